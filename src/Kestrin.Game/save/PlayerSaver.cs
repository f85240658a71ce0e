using System.Globalization;
using System.Numerics;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin;

/// <summary>
/// Saves the player into a slot (position, health, the weapons carried with their magazines and reserves, the
/// throwable stacks) and, when the level starts with a slot to resume ("LastSavedKey"), puts the player back as the
/// slot has it before anything else in the scene starts. The first save point the restored player then touches
/// replays the level's scripted state (doors opened, a key taken) up to that point.
/// </summary>
public sealed class PlayerSaver : Component, IVolumeEvents
{
    /// <summary>The slot being resumed: "LastSavedKey" as the scene started (empty if none).</summary>
    public string SlotKey = "";
    public int PlayerCurrentHealth;
    public Vector3 PlayerPosition;
    public List<WeaponClassification> PlayerWeapons = new();
    public List<Throwables> PlayerThrowables = new();

    private bool InvokeOnResumeEvent;
    private SaveComponentsHelper? _saveComponentsHelper;
    private bool _loaded;

    /// <summary>A slot was applied and its resume events wait for the first save point touched.</summary>
    public bool ResumePending => InvokeOnResumeEvent;

    protected override void OnEnable()
    {
        // Once a scene: the player being switched off and on again must not be put back at the save.
        if (_loaded) return;
        _loaded = true;
        _saveComponentsHelper = GetComponent<SaveComponentsHelper>() ?? Runtime.FindComponent<SaveComponentsHelper>();
        var prefs = Runtime.Preferences;
        SlotKey = prefs.GetString(SaveKeys.LastSavedKey);
        if (SlotKey.Length == 0 || !prefs.HasKey(SlotKey)) return;
        int level = GameRun.Of(Runtime).current_leevl;
        if (!SaveKeys.BelongsHere(prefs, SlotKey, Runtime.Scenes.Active?.Name, level))
        {
            Log.Write($"The save in slot {SlotKey} was made elsewhere than level {level.ToString(CultureInfo.InvariantCulture)}; the level starts fresh.");
            return;
        }
        Log.Write("Data Retrieved from Key : " + SlotKey);
        SetPlayerData();
    }

    /// <summary>Saves the player into slot <paramref name="_sKey"/>, and makes it the slot the next start of the level resumes from.</summary>
    public void SavePlayerData(string _sKey)
    {
        if (string.IsNullOrEmpty(_sKey))
        {
            Log.Write("A save slot has no key; nothing was saved.");
            return;
        }
        GetPlayerData();
        var prefs = Runtime.Preferences;
        prefs.SetString(_sKey, PlayerRecordJson.Write(SlotKey, PlayerCurrentHealth, PlayerPosition, PlayerWeapons, PlayerThrowables));
        prefs.SetString(SaveKeys.LastSavedKey, _sKey);
        prefs.SetString(SaveKeys.LoadedScene(_sKey), Runtime.Scenes.Active?.Name ?? "");
        prefs.SetInt(SaveKeys.Level(_sKey), GameRun.Of(Runtime).current_leevl);
        prefs.SetString(SaveKeys.SavedAt(_sKey), DateTime.Now.ToString(SaveKeys.SavedAtFormat, CultureInfo.InvariantCulture));
        prefs.Flush();
        Log.Write("Data Saved with key : " + _sKey);
    }

    /// <summary>
    /// Fills the record from the live player. The weapons and throwables are copies: the save takes what they hold
    /// now and never changes the records the weapon handler plays with.
    /// </summary>
    public void GetPlayerData()
    {
        PlayerPosition = Transform.Position;
        PlayerWeapons = new List<WeaponClassification>();
        if (GetComponent<WeaponHandler>() is { } handler)
            foreach (var w in handler.Weapons)
            {
                var copy = Copy(w);
                if (w.WeaponObject?.Owner is { IsDestroyed: false } weapon && weapon.GetComponent<WeaponShooter>() is { } shooter)
                {
                    copy.Ammo = shooter.shooterProperties.totalAmmo;
                    copy.CurrentAmmo = shooter.shooterProperties.currentAmmo;
                    copy.originalWeaponPosition = Vector3.Zero;
                    copy.originalWeaponRotation = Vector3.Zero;
                }
                PlayerWeapons.Add(copy);
            }
        PlayerThrowables = GetComponent<ThrowablesHandler>() is { } throwables ? throwables.AllThrowables.Select(Copy).ToList() : new List<Throwables>();
        var controller = GetComponent<KestrinFPSController>();
        int shown = Runtime.Instances.Get<gc_PlayerHealthManager>()?.currentHealth ?? 0;
        PlayerCurrentHealth = shown > 0 ? shown : controller?.Health.currentHealth ?? 0;
    }

    /// <summary>
    /// Puts the player as the current slot has it. A slot whose text cannot be read is left alone (and said so in
    /// the log): the level starts as designed.
    /// </summary>
    public bool SetPlayerData()
    {
        var prefs = Runtime.Preferences;
        if (!PlayerRecordJson.TryRead(prefs.GetString(SlotKey), out var record, out var error))
        {
            Log.Write($"The save in slot {SlotKey} cannot be read ({error}); the level starts fresh.");
            return false;
        }
        PlayerCurrentHealth = record.PlayerCurrentHealth;
        PlayerPosition = record.PlayerPosition;
        PlayerWeapons = record.PlayerWeapons;
        PlayerThrowables = record.PlayerThrowables;

        if (GetComponent<CharacterCapsule>() is { } capsule) capsule.Teleport(PlayerPosition);
        else Transform.Position = PlayerPosition;
        if (GetComponent<WeaponHandler>() is { } handler)
        {
            var weapons = RetrieveWeaponsFromHelper();
            if (weapons.Count > 0) handler.Weapons = weapons;
            else Log.Write($"No weapon of slot {SlotKey} is in this level; the player keeps the level's own.");
        }
        if (GetComponent<ThrowablesHandler>() is { } throwables) throwables.AllThrowables = RetrieveThrowablesFromHelper();
        if (GetComponent<KestrinFPSController>() is { } controller && PlayerCurrentHealth > 0)
            controller.Health.currentHealth = Math.Min(PlayerCurrentHealth, Math.Max(1, controller.Health.Health));
        InvokeOnResumeEvent = true;
        return true;
    }

    /// <summary>
    /// The saved weapons with their objects found again by name, their magazines and reserves handed to the
    /// firearms. A saved name the level has no weapon for is left out. Weapons the player held at the scene's start
    /// but not in the save go back on the rig for their pickups.
    /// </summary>
    public List<WeaponClassification> RetrieveWeaponsFromHelper()
    {
        var handler = GetComponent<WeaponHandler>();
        var startedWith = handler?.Weapons.ToList() ?? new List<WeaponClassification>();
        var restored = new List<WeaponClassification>();
        foreach (var w in PlayerWeapons)
        {
            Transform? found = w.WeaponType switch
            {
                WeaponType.Shooter => _saveComponentsHelper?.ReturnShooterWeapon(w.WeaponName),
                WeaponType.Melee => _saveComponentsHelper?.ReturnMeleeWeapon(w.WeaponName),
                _ => null,
            };
            if (found == null)
            {
                Log.Write($"The saved weapon '{w.WeaponName}' is not in this level; it is left out.");
                continue;
            }
            if (restored.Any(r => r.WeaponObject == found)) continue; // saved twice: carried once
            w.WeaponObject = found;
            if (w.WeaponType == WeaponType.Shooter && found.Owner.GetComponent<WeaponShooter>() is { } shooter)
            {
                shooter.shooterProperties.totalAmmo = w.Ammo;
                shooter.shooterProperties.currentAmmo = w.CurrentAmmo;
            }
            // The scene's own record of this weapon knows its icon and its pose in the hands.
            if (startedWith.FirstOrDefault(s => s.WeaponObject == found) is { } own)
            {
                w.UIIcon ??= own.UIIcon;
                w.originalWeaponPosition = own.originalWeaponPosition;
                w.originalWeaponRotation = own.originalWeaponRotation;
                w.originalWeaponScale = own.originalWeaponScale;
                w.hasSetPositions = own.hasSetPositions;
            }
            else w.UIIcon ??= _saveComponentsHelper?.IconFor(w.WeaponName);
            restored.Add(w);
        }
        if (restored.Count > 0)
            foreach (var s in startedWith)
                if (s.WeaponObject?.Owner is { IsDestroyed: false } weapon && restored.All(r => r.WeaponObject != s.WeaponObject)
                    && weapon.GetComponent<PickupWeaponStandby>() == null)
                    weapon.AddComponent<PickupWeaponStandby>();
        PlayerWeapons = restored.ToList();
        return restored;
    }

    /// <summary>
    /// The saved throwable stacks with their throw models found again by name. A kind the level has no model for
    /// is left out; a kind the player carries in the level but not in the save stays, empty, for its pickups.
    /// </summary>
    public List<Throwables> RetrieveThrowablesFromHelper()
    {
        var startedWith = GetComponent<ThrowablesHandler>()?.AllThrowables.ToList() ?? new List<Throwables>();
        var restored = new List<Throwables>();
        foreach (var t in PlayerThrowables)
        {
            var model = _saveComponentsHelper?.ReturnThrowableWeapon(t.ItemName);
            if (model == null)
            {
                Log.Write($"The saved throwable '{t.ItemName}' is not in this level; it is left out.");
                continue;
            }
            if (restored.Any(r => r.ItemName == t.ItemName)) continue;
            t.Throwable = model;
            if (startedWith.FirstOrDefault(s => s.ItemName == t.ItemName) is { } own)
            {
                t._ThrowableItem ??= own._ThrowableItem;
                t._ItemIcon ??= own._ItemIcon;
            }
            restored.Add(t);
        }
        foreach (var s in startedWith)
            if (restored.All(r => r.ItemName != s.ItemName))
            {
                s._ItemQuantity = 0;
                restored.Add(s);
            }
        PlayerThrowables = restored.ToList();
        return restored;
    }

    void IVolumeEvents.OnVolumeEnter(Collider other)
    {
        if (!InvokeOnResumeEvent || other.IsDestroyed || other.Object.GetComponent<SaveTrigger>() is not { } savePoint) return;
        InvokeOnResumeEvent = false;
        savePoint.InvokeResumeEvents();
    }

    private static WeaponClassification Copy(WeaponClassification w) => new()
    {
        WeaponObject = w.WeaponObject,
        WeaponType = w.WeaponType,
        Ammo = w.Ammo,
        Capacity = w.Capacity,
        CurrentAmmo = w.CurrentAmmo,
        WeaponName = w.WeaponName,
        UIIcon = w.UIIcon,
        Weapon_ID = w.Weapon_ID,
        WeaponPosition = w.WeaponPosition,
        WeaponRotation = w.WeaponRotation,
        WeaponScale = w.WeaponScale,
        originalWeaponPosition = w.originalWeaponPosition,
        originalWeaponRotation = w.originalWeaponRotation,
        originalWeaponScale = w.originalWeaponScale,
    };

    private static Throwables Copy(Throwables t) => new()
    {
        ItemName = t.ItemName,
        Throwable = t.Throwable,
        _ThrowableItem = t._ThrowableItem,
        _ThrowForce = t._ThrowForce,
        _ItemQuantity = t._ItemQuantity,
        _ItemIcon = t._ItemIcon,
        AddToInventory = t.AddToInventory,
    };
}
