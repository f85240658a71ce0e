using System.Collections;
using System.Numerics;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin;

/// <summary>
/// The weapons the player carries, in switching order; a weapon's index is its identity. All weapons are hidden
/// in their holstered pose shortly after the level starts, the first one is made current at 0.2 s and swings in
/// at 0.7 s. Next, previous and the scroll wheel switch: the old weapon swings away and hides, then the new one
/// appears and swings up. Switching, firing and reloading wait while a swing runs.
/// </summary>
public sealed class WeaponHandler : Component
{
    public List<WeaponClassification> Weapons = new();
    public int currentWeapon_ID;
    public int nextWeapon_ID;
    public float scrollWheelInput;

    public const float HideDelay = 0.1f;
    public const float FirstWeaponDelay = 0.2f;
    public const float FirstSwingDelay = 0.5f;

    /// <summary>The player controller on the same object.</summary>
    public KestrinFPSController? Controller { get; private set; }
    public KestrinFPSInputs? Inputs => Controller?.Inputs;

    protected override void OnCreate()
    {
        Controller = GetComponent<KestrinFPSController>();
        // The pose the scene gave each weapon, before anything sways or bobs it. The weapons stay out (their
        // firearms wire themselves up at start) but out of sight until they are put away.
        foreach (var w in Weapons)
        {
            w.InitializeOriginalValues();
            ShowMeshes(w, false);
        }
        StartRoutine(CreationRoutine());
    }

    protected override void OnStart() => StartRoutine(StartSequence());

    /// <summary>Names and numbers the weapons, hands them their ammunition and hides them, holstered.</summary>
    public IEnumerator CreationRoutine()
    {
        yield return Wait.Seconds(HideDelay);
        if (Weapons.Count == 0) yield return null;
        for (int i = 0; i < Weapons.Count; i++)
        {
            var w = Weapons[i];
            if (w.WeaponObject == null || w.WeaponObject.Owner.IsDestroyed)
            {
                Log.Write($"Weapon {i} has no object.");
                continue;
            }
            Identify(w, i);
            // Upgrades bought for the weapon, before its magazine is handed over.
            Runtime.Instances.Get<IWeaponUpgrades>()?.ApplyTo(w);
            w.SetAmmo();
            if (w.originalWeaponPosition == Vector3.Zero) w.InitializeOriginalValues();
            w.SetWeaponTransform();
            w.WeaponObject.LocalScale = w.WeaponScale;
            Holster(w);
            w.WeaponObject.Owner.SetActive(false);
            ShowMeshes(w, true);
        }
    }

    private static void ShowMeshes(WeaponClassification w, bool show)
    {
        if (w.WeaponObject?.Owner is not { IsDestroyed: false } o) return;
        foreach (var r in o.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            if (r.GetComponent<FlashGlow>() == null) r.Enabled = show; // the muzzle glow keeps its own visibility
    }

    /// <summary>Makes the first weapon current and, half a second later, swings it in.</summary>
    public IEnumerator StartSequence()
    {
        yield return Wait.Seconds(FirstWeaponDelay);
        if (Weapons.Count == 0) yield break;
        var first = Weapons[0];
        if (first.WeaponObject == null || first.WeaponObject.Owner.IsDestroyed) yield break;
        Runtime.Instances.Get<gc_AmmoManager>()?.Initialize(first.WeaponObject, first.UIIcon);
        CopyName(first);
        PlaceAtRest(first);
        StartRoutine(EquipFirstWeapon(first.WeaponPosition, first.WeaponRotation));
    }

    public IEnumerator EquipFirstWeapon(Vector3 _weaponPos, Vector3 _weaponRot)
    {
        yield return Wait.Seconds(FirstSwingDelay);
        if (Weapons.Count == 0 || Weapons[0].WeaponObject is not { } t || t.Owner.IsDestroyed) yield break;
        var sway = Procedural(Weapons[0])?._equipSway;
        if (sway != null) yield return sway.EquipSwayCoroutine(_weaponPos, _weaponRot, t);
        else t.Owner.SetActive(true);
    }

    protected override void OnFrame()
    {
        var inputs = Inputs;
        scrollWheelInput = inputs != null ? Input.GetAxis(inputs.mouseScrollWheel) : 0f;
        var ammo = Runtime.Instances.Get<gc_AmmoManager>();
        if (ammo == null || ammo._currentWeapon == null || ammo.isReloading || ammo.isEquipping || ammo.isThrowing) return;
        if (Weapons.Count == 1 || inputs == null || Inventory.IsOpen(Runtime)) return;
        if (inputs.nextWeaponInput) TryEquipNextWeapon();
        if (inputs.previousWeaponInput) TryEquipPreviousWeapon();
        if (scrollWheelInput > 0f) TryEquipNextWeapon();
        else if (scrollWheelInput < 0f) TryEquipPreviousWeapon();
        // The number keys pick a weapon by its place in the list: 1 the first.
        int count = Math.Min(Weapons.Count, 9);
        for (int i = 0; i < count; i++)
            if (Input.GetKeyDown(Key.Alpha1 + i)) TryEquipWeapon(i);
    }

    /// <summary>Switches to weapon <paramref name="id"/> unless it is already in the hands or a switch runs.</summary>
    public void TryEquipWeapon(int id)
    {
        if (gc_AmmoManager.Instance is not { } ammo || ammo.isEquipping || ammo.isThrowing || !Valid(id)) return;
        int current = ammo._currentWeapon != null ? GetWeaponID(ammo._currentWeapon) : 0;
        if (current == id) return;
        LeaveIronSight();
        currentWeapon_ID = current;
        nextWeapon_ID = id;
        StartRoutine(EquipWeaponCoroutine(currentWeapon_ID, nextWeapon_ID));
    }

    public void TryEquipNextWeapon() => TrySwitch(+1);
    public void TryEquipPreviousWeapon() => TrySwitch(-1);

    private void TrySwitch(int direction)
    {
        // A second request in the same frame waits for this switch to end.
        if (Runtime.Instances.Get<gc_AmmoManager>() is not { } ammo || ammo.isEquipping || Weapons.Count == 0) return;
        LeaveIronSight();
        // The weapon in the hands, gun or blade, by its place in the list.
        if (ammo._currentWeapon is { } current && !current.Owner.IsDestroyed)
        {
            currentWeapon_ID = GetWeaponID(current);
            nextWeapon_ID = currentWeapon_ID + direction;
        }
        if (nextWeapon_ID >= Weapons.Count) nextWeapon_ID = 0;
        if (nextWeapon_ID < 0) nextWeapon_ID = Weapons.Count - 1;
        StartRoutine(EquipWeaponCoroutine(currentWeapon_ID, nextWeapon_ID));
    }

    /// <summary>Switches from one weapon to another.</summary>
    public void EquipWeapon(int from_Weapon_ID, int to_Weapon_ID) => StartRoutine(EquipWeaponCoroutine(from_Weapon_ID, to_Weapon_ID));

    /// <summary>
    /// The switch: the new weapon is current at once; the old one swings away and hides; then the new one is
    /// placed and swings in. The swings run one after the other inside this routine, so the flag that gates
    /// switching stays up from the first frame of the first swing to the last frame of the second.
    /// </summary>
    public IEnumerator EquipWeaponCoroutine(int from_Weapon_ID, int to_Weapon_ID)
    {
        if (!Valid(from_Weapon_ID) || !Valid(to_Weapon_ID)) yield break;
        var from = Weapons[from_Weapon_ID];
        var to = Weapons[to_Weapon_ID];
        Runtime.Instances.Get<gc_AmmoManager>()?.Initialize(to.WeaponObject, to.UIIcon);
        var fromProcedural = Procedural(from);
        if (fromProcedural != null) yield return fromProcedural._equipSway.Un_EquipSwayCoroutine(from.WeaponObject!, fromProcedural._weaponSway);
        else from.WeaponObject!.Owner.SetActive(false);
        if (to.WeaponObject!.Owner.IsDestroyed) yield break;
        PlaceAtRest(to);
        var toProcedural = Procedural(to);
        if (toProcedural != null) yield return toProcedural._equipSway.EquipSwayCoroutine(to.WeaponPosition, to.WeaponRotation, to.WeaponObject);
        else to.WeaponObject.Owner.SetActive(true);
    }

    /// <summary>
    /// Swings weapon <paramref name="id"/> away and hides it. Returns the swing while it runs (null when it was
    /// hidden at once), so a caller can wait for it to finish before bringing a weapon up again.
    /// </summary>
    public TimedRoutine? UnequipCurrentWeapon(int id)
    {
        LeaveIronSight();
        if (!Valid(id)) return null;
        var w = Weapons[id];
        if (Procedural(w) is { } p) return StartRoutine(p._equipSway.Un_EquipSwayCoroutine(w.WeaponObject!, p._weaponSway));
        w.WeaponObject!.Owner.SetActive(false);
        return null;
    }

    /// <summary>Makes weapon <paramref name="id"/> current and swings it in.</summary>
    public void EquipCurrentWeapon(int id)
    {
        LeaveIronSight();
        if (!Valid(id)) return;
        var w = Weapons[id];
        Runtime.Instances.Get<gc_AmmoManager>()?.Initialize(w.WeaponObject, w.UIIcon);
        PlaceAtRest(w);
        if (Procedural(w) is { } p) StartRoutine(p._equipSway.EquipSwayCoroutine(w.WeaponPosition, w.WeaponRotation, w.WeaponObject!));
        else w.WeaponObject!.Owner.SetActive(true);
    }

    /// <summary>
    /// Ends a switch at once (the player died): the swings stop where they are, the switching flag drops, and every
    /// carried weapon but the current one is hidden, as its swing away would have left it.
    /// </summary>
    public void CancelSwitch()
    {
        StopAllRoutines();
        var ammo = gc_AmmoManager.Instance;
        foreach (var w in Weapons)
        {
            if (w.WeaponObject is not { } t || t.Owner.IsDestroyed) continue;
            if (Procedural(w) is { } p) p._equipSway.isEquipSway = false;
            if (t != ammo?._currentWeapon) t.Owner.SetActive(false);
        }
        if (ammo != null) ammo.isEquipping = false;
    }

    /// <summary>Numbers and places every weapon again after one was added to the list.</summary>
    public void OnWeaponAdded()
    {
        var current = Runtime.Instances.Get<gc_AmmoManager>()?._currentWeapon;
        for (int i = 0; i < Weapons.Count; i++)
        {
            var w = Weapons[i];
            if (w.WeaponObject == null || w.WeaponObject.Owner.IsDestroyed) continue;
            Identify(w, i);
            if (w.originalWeaponPosition == Vector3.Zero) w.InitializeOriginalValues();
            w.SetWeaponTransform();
            w.WeaponObject.LocalScale = w.WeaponScale;
            if (w.WeaponObject == current) continue;
            if (Procedural(w) is { } p && p._equipSway.myLocalPos == Vector3.Zero) Holster(w);
            w.WeaponObject.Owner.SetActive(false);
        }
    }

    /// <summary>The index of the weapon whose object this is; 0 if it is not carried.</summary>
    public int GetWeaponID(Transform _wpnTransform)
    {
        for (int i = 0; i < Weapons.Count; i++)
            if (Weapons[i].WeaponObject == _wpnTransform) return i;
        return 0;
    }

    // ---- helpers ------------------------------------------------------------------------------

    private bool Valid(int id)
    {
        if (id >= 0 && id < Weapons.Count && Weapons[id].WeaponObject is { } t && !t.Owner.IsDestroyed) return true;
        Log.Write($"There is no weapon {id} to switch to or from.");
        return false;
    }

    private static WeaponProceduralKestrin? Procedural(WeaponClassification w) =>
        w.WeaponObject?.Owner.GetComponent<WeaponProceduralKestrin>();

    private static void CopyName(WeaponClassification w)
    {
        var obj = w.WeaponObject?.Owner;
        if (obj == null) return;
        if (Procedural(w)?.weaponType == WeaponType.Shooter && obj.GetComponent<WeaponShooter>() is { } shooter) w.WeaponName = shooter.WeaponName;
        else if (obj.GetComponent<WeaponMelee>() is { } melee) w.WeaponName = melee.WeaponName;
    }

    private static void Identify(WeaponClassification w, int index)
    {
        CopyName(w);
        w.Weapon_ID = index;
        if (Procedural(w)?.weaponType == WeaponType.Shooter && w.WeaponObject?.Owner.GetComponent<WeaponShooter>() is { } shooter) shooter.Weapon_ID = index;
        if (w.WeaponObject?.Owner.GetComponent<WeaponMelee>() is { } melee) melee.Weapon_ID = index;
    }

    /// <summary>The holstered pose: the captured rest pose moved by the equip offsets.</summary>
    private static void Holster(WeaponClassification w)
    {
        if (w.WeaponObject == null || Procedural(w) is not { } p) return;
        w.WeaponObject.LocalPosition = p._equipSway.GetOffsetPositionForInit(w.originalWeaponPosition);
        w.WeaponObject.LocalRotation = p._equipSway.GetOffsetRotationForInit(w.originalWeaponRotation);
    }

    /// <summary>
    /// Reads the placement and makes it the rest pose of everything that returns the weapon to rest: the sway,
    /// the recoil (position and rotation) and the hip pose the sights return to.
    /// </summary>
    private static void PlaceAtRest(WeaponClassification w)
    {
        w.SetWeaponTransform();
        if (Procedural(w) is { } p) p._weaponSway.defPos = w.WeaponPosition;
        if (w.WeaponObject?.Owner.GetComponent<WeaponShooter>() is { } shooter)
        {
            shooter.recoilProperties.defRot = w.WeaponRotation;
            shooter.recoilProperties.defPos = w.WeaponPosition;
            shooter.ironSightProperties.SetHipPose(w.WeaponPosition, MathUtil.Euler(w.WeaponRotation));
        }
        if (w.WeaponObject?.Owner.GetComponent<WeaponMelee>() is { } melee)
        {
            melee.recoilProperties.defRot = w.WeaponRotation;
            melee.recoilProperties.defPos = w.WeaponPosition;
        }
    }

    /// <summary>Brings the sights down on whichever firearm is out.</summary>
    private void LeaveIronSight()
    {
        foreach (var w in Weapons)
            if (w.WeaponObject?.Owner is { ActiveInHierarchy: true } o && o.GetComponent<WeaponShooter>() is { IsActiveAndEnabled: true } shooter)
                shooter.StartRoutine(shooter.ironSightProperties.tweenIronSight(false));
    }
}
