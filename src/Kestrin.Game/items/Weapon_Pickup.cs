using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin;

/// <summary>
/// A weapon lying in the level. The first time the player walks into it, the weapon (already on the player's
/// rig, out of sight) joins the weapons carried with its magazine and reserve and gets an inventory slot; a gun
/// already carried takes the pickup's rounds into its reserve instead. While a reload, a swing or a throw runs
/// the pickup waits, and is taken on the first physics step after it if the player is still there.
/// </summary>
public sealed class Weapon_Pickup : Component, IVolumeEvents
{
    /// <summary>Only the player takes it: the volume hears nothing else.</summary>
    public IReadOnlyList<string>? VolumeTags => PlayerOnly;
    private static readonly string[] PlayerOnly = { GameTags.Player };

    public AudioClip? pickupSound;
    /// <summary>The weapon on the player's rig this pickup grants.</summary>
    public Transform? WeaponObject;
    /// <summary>The weapon's object name on the player's rig, found when <see cref="WeaponObject"/> is not set.</summary>
    public string weaponObjectName = "";
    /// <summary>What the label and the messages call the weapon; the weapon's own name when empty.</summary>
    public string displayName = "";
    public int Ammo = 100;
    public int Capacity = 20;
    public bool equipOnPickup;
    public TextureData? UIIcon;
    public Template? PickupTextPrefab;
    /// <summary>Called after a pickup.</summary>
    public Action? OnPickup;
    public SceneObject? PickupMessagesContainer;

    /// <summary>The label over the pickup.</summary>
    public string LabelText => "Pickup\n" + ShownName;

    private string ShownName => displayName.Length > 0 ? displayName
        : WeaponObject?.Owner.GetComponent<WeaponShooter>()?.WeaponName ?? (weaponObjectName.Length > 0 ? weaponObjectName : Object.Name);

    protected override void OnCreate() => PickupMessagesContainer = Runtime.Find(PickupMessages.ContainerName);

    protected override void OnStart()
    {
        if (GetComponent<Collider>() is { } collider) collider.IsTrigger = true;
        if (GetComponentInChildren<WorldLabel>(includeInactive: true) is { } label) label.Content = LabelText;
    }

    public void OnVolumeEnter(Collider other) => OnVolumeStay(other);

    public void OnVolumeStay(Collider other)
    {
        if (!Object.ActiveSelf) return;
        var ammo = Runtime.Instances.Get<gc_AmmoManager>();
        if (ammo is { isReloading: true } or { isEquipping: true } or { isThrowing: true }) return;
        var player = other.Object;
        if (!player.CompareTag(GameTags.Player)) return;
        if (player.GetComponent<KestrinFPSController>() is { IsDead: true }) return;
        Take(player);
    }

    /// <summary>The pickup taken by <paramref name="player"/>: the weapon or its rounds, the message, the sound, then it goes.</summary>
    public void Take(SceneObject player)
    {
        ResolveWeapon(player);
        if (player.GetComponent<WeaponHandler>() is { } handler) AddItemtoWeaponHandler(handler);
        else Log.Write("Please assign the weapon object");
        ShowPickupMessage();
        if (pickupSound != null) Runtime.Audio.PlayAt(pickupSound, Transform.Position);
        try { OnPickup?.Invoke(); }
        catch (Exception ex) { Log.Write("A pickup listener failed: " + ex.Message); }
        Object.SetActive(false);
    }

    private void ResolveWeapon(SceneObject player)
    {
        if (Exists(WeaponObject) || weaponObjectName.Length == 0) return;
        WeaponObject = player.FindDescendant(weaponObjectName)?.Transform;
    }

    private static bool Exists(Transform? t) => t != null && !t.Owner.IsDestroyed;

    public void AddItemtoWeaponHandler(WeaponHandler _WeaponHandler)
    {
        if (!Exists(WeaponObject))
        {
            Log.Write("Please assign the weapon object");
            return;
        }
        gc_PlayerDialoguesManager.Of(Runtime)?.PlayDialogueClip(gc_PlayerDialoguesManager.DialogueType.Pickup);
        var kind = WeaponObject!.Owner.GetComponent<WeaponProceduralKestrin>()?.weaponType ?? WeaponType.Shooter;
        if (kind == WeaponType.Shooter && WeaponObject.Owner.GetComponent<WeaponShooter>() != null) AddShooterWeaponToHandler(_WeaponHandler);
        else AddMeleeWeaponToHandler(_WeaponHandler);
    }

    private string WeaponNameOf() =>
        WeaponObject?.Owner.GetComponent<WeaponShooter>()?.WeaponName ?? WeaponObject?.Owner.Name ?? "";

    private bool Owned(WeaponHandler handler, string name) =>
        handler.Weapons.Any(w => w.WeaponObject == WeaponObject || (name.Length > 0 && w.WeaponName == name));

    public void AddShooterWeaponToHandler(WeaponHandler _WeaponHandler)
    {
        var handler = _WeaponHandler;
        var shooter = WeaponObject!.Owner.GetComponent<WeaponShooter>()!;
        string name = shooter.WeaponName;
        if (!Owned(handler, name))
        {
            var record = new WeaponClassification { WeaponObject = WeaponObject, WeaponType = WeaponType.Shooter, Ammo = 100, Capacity = 15 };
            handler.Weapons.Add(record);
            handler.OnWeaponAdded();
            var s = shooter.shooterProperties;
            s.ammoCapacity = Capacity;
            s.totalAmmo = 0;
            s.currentAmmo = 0;
            AddAmmo();
            foreach (var w in handler.Weapons)
            {
                if (w.WeaponName != name) continue;
                w.UIIcon = UIIcon ?? w.UIIcon;
                w.Capacity = Capacity;
                w.Ammo = Ammo;
                w.CurrentAmmo = 0;
                // Upgrades bought for this weapon hold for a picked-up one too, its magazine included.
                Runtime.Instances.Get<IWeaponUpgrades>()?.ApplyTo(w);
                w.SetAmmo();
            }
            Inventory.Instance?.AddInventorySlot_Weapons(shooter.Weapon_ID, UIIcon, name);
            if (handler.Weapons.Count == 1)
            {
                handler.StartRoutine(handler.StartSequence());
                return;
            }
        }
        else
        {
            AddAmmo();
            if (Runtime.Instances.Get<gc_AmmoManager>()?._currentWeapon == WeaponObject) return;
        }
        if (equipOnPickup) EquipGun(handler);
    }

    public void AddMeleeWeaponToHandler(WeaponHandler _WeaponHandler)
    {
        var handler = _WeaponHandler;
        string name = WeaponNameOf();
        if (!Owned(handler, name))
        {
            var record = new WeaponClassification { WeaponObject = WeaponObject, WeaponType = WeaponType.Melee, WeaponName = name, UIIcon = UIIcon };
            handler.Weapons.Add(record);
            handler.OnWeaponAdded();
            if (record.WeaponName.Length == 0) record.WeaponName = name;
            Runtime.Instances.Get<IWeaponUpgrades>()?.ApplyTo(record);
            Inventory.Instance?.AddInventorySlot_Weapons(handler.Weapons.IndexOf(record), UIIcon, name);
            if (handler.Weapons.Count == 1)
            {
                handler.StartRoutine(handler.StartSequence());
                return;
            }
        }
        else if (Runtime.Instances.Get<gc_AmmoManager>()?._currentWeapon == WeaponObject) return;
        if (equipOnPickup) EquipGun(handler);
    }

    /// <summary>Switches to the picked weapon from the one in hand (or simply draws it when nothing is in hand).</summary>
    public void EquipGun(WeaponHandler _WeaponHandler)
    {
        int to = _WeaponHandler.Weapons.FindIndex(w => w.WeaponObject == WeaponObject);
        if (to < 0) return;
        int from = ItemIdentifier_Weapons.CurrentWeaponId(_WeaponHandler);
        if (from == to) return;
        if (from < 0) _WeaponHandler.EquipCurrentWeapon(to);
        else _WeaponHandler.EquipWeapon(from, to);
    }

    /// <summary>The pickup's rounds into the firearm's reserve; the HUD shows them at once when it is in hand.</summary>
    public void AddAmmo()
    {
        if (WeaponObject?.Owner.GetComponent<WeaponShooter>() is not { } shooter) return;
        var s = shooter.shooterProperties;
        s.totalAmmo += Ammo;
        var ammo = Runtime.Instances.Get<gc_AmmoManager>();
        if (ammo == null || ammo._currentWeapon != WeaponObject) return;
        ammo.currentWeaponTotalAmmo = s.totalAmmo;
        ammo.currentWeaponCurrentAmmo = s.currentAmmo;
        ammo.SetAmmoUI();
    }

    public void ShowPickupMessage()
    {
        bool firearm = WeaponObject?.Owner.GetComponent<WeaponShooter>() != null
            && (WeaponObject.Owner.GetComponent<WeaponProceduralKestrin>()?.weaponType ?? WeaponType.Shooter) == WeaponType.Shooter;
        string text = "Picked " + ShownName + (firearm ? " (+" + Ammo.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")" : "");
        PickupMessages.Show(Runtime, PickupTextPrefab, PickupMessagesContainer, text);
    }
}
