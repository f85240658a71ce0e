using System.Numerics;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin;

/// <summary>
/// One carried weapon in the weapon handler's list: its object, its ammunition, its icon and its placement in
/// the hands. A placement tuned by hand can be kept in the preference store under "PosX_" … "ScaleZ_" followed by
/// the weapon's name.
/// </summary>
public sealed class WeaponClassification
{
    public Transform? WeaponObject;
    public WeaponType WeaponType;
    /// <summary>Reserve cartridges handed to the firearm.</summary>
    public int Ammo;
    /// <summary>Magazine size handed to the firearm.</summary>
    public int Capacity;
    /// <summary>Cartridges in the magazine handed to the firearm; 0 means a full magazine, unless <see cref="MagazineAsRecorded"/>.</summary>
    public int CurrentAmmo;
    /// <summary>
    /// The magazine count is one the player left it at (a saved game), so 0 is an empty magazine rather than a
    /// fresh one. Not part of any stored record.
    /// </summary>
    [System.Text.Json.Serialization.JsonIgnore] public bool MagazineAsRecorded;
    public string WeaponName = "";
    public TextureData? UIIcon;
    public int Weapon_ID;
    public Vector3 WeaponPosition;
    public Vector3 WeaponRotation;
    public Vector3 WeaponScale;
    public Vector3 originalWeaponPosition;
    public Vector3 originalWeaponRotation;
    public Vector3 originalWeaponScale;
    public bool hasSetPositions;

    public static readonly string[] PlacementKeys = { "PosX_", "PosY_", "PosZ_", "RotX_", "RotY_", "RotZ_", "ScaleX_", "ScaleY_", "ScaleZ_" };

    /// <summary>Captures the weapon's pose as the scene placed it, once.</summary>
    public void InitializeOriginalValues()
    {
        if (hasSetPositions || WeaponObject == null) return;
        hasSetPositions = true;
        originalWeaponPosition = WeaponObject.LocalPosition;
        originalWeaponRotation = WeaponObject.LocalEulerAngles;
        originalWeaponScale = WeaponObject.LocalScale;
    }

    /// <summary>
    /// The placement: the stored one when "PosX_" + name is in the store, else the captured one. A stored value
    /// that is missing or not a number falls back to the captured value (a lost scale key would otherwise shrink
    /// the weapon to nothing).
    /// </summary>
    public void SetWeaponTransform()
    {
        var prefs = WeaponObject?.Owner.Runtime?.Preferences;
        if (prefs == null || !prefs.HasKey(PlacementKeys[0] + WeaponName))
        {
            WeaponPosition = originalWeaponPosition;
            WeaponRotation = originalWeaponRotation;
            WeaponScale = originalWeaponScale;
            return;
        }
        WeaponPosition = Read(prefs, 0, originalWeaponPosition);
        WeaponRotation = Read(prefs, 3, originalWeaponRotation);
        WeaponScale = Read(prefs, 6, originalWeaponScale);
        Log.Debug("WeaponRotation" + WeaponRotation);
    }

    private Vector3 Read(PreferenceStore prefs, int first, Vector3 fallback) => new(
        ReadOne(prefs, first, fallback.X), ReadOne(prefs, first + 1, fallback.Y), ReadOne(prefs, first + 2, fallback.Z));

    private float ReadOne(PreferenceStore prefs, int index, float fallback)
    {
        string key = PlacementKeys[index] + WeaponName;
        if (!prefs.HasKey(key)) return fallback;
        float v = prefs.GetFloat(key, fallback);
        if (float.IsFinite(v)) return v;
        Log.Write($"The stored {key} is not a number; the weapon keeps its own placement there.");
        return fallback;
    }

    /// <summary>Stores the weapon's current local pose as its placement.</summary>
    public void SaveWeaponTransform()
    {
        var prefs = WeaponObject?.Owner.Runtime?.Preferences;
        if (prefs == null || WeaponObject == null) return;
        var p = WeaponObject.LocalPosition;
        var r = WeaponObject.LocalEulerAngles;
        var s = WeaponObject.LocalScale;
        float[] values = { p.X, p.Y, p.Z, r.X, r.Y, r.Z, s.X, s.Y, s.Z };
        for (int i = 0; i < values.Length; i++) prefs.SetFloat(PlacementKeys[i] + WeaponName, values[i]);
    }

    /// <summary>Hands the record's ammunition to its firearm (nothing for a melee weapon).</summary>
    public void SetAmmo()
    {
        var weapon = WeaponObject?.Owner;
        if (weapon == null) return;
        if (weapon.GetComponent<WeaponProceduralKestrin>()?.weaponType == WeaponType.Melee) return;
        if (weapon.GetComponent<WeaponShooter>() is not { } shooter) return;
        var s = shooter.shooterProperties;
        s.totalAmmo = Ammo;
        s.ammoCapacity = Capacity;
        s.currentAmmo = CurrentAmmo != 0 || MagazineAsRecorded ? CurrentAmmo : Capacity;
    }
}
