using System.Globalization;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin;

/// <summary>
/// Puts the upgrades bought in the shop on the player's weapons: each stored value, kept under the weapon's name,
/// replaces the weapon's own. The weapon handler asks for it as it sets up the carried weapons, and a pickup when
/// it hands a weapon over. A stored value that is not a sensible one (not a number, nothing or less, a damage or
/// magazine beyond any weapon's) is logged and the weapon keeps its own.
/// </summary>
public sealed class WeaponUpgradesHelper : Component, IWeaponUpgrades
{
    /// <summary>The player's weapon handler.</summary>
    public WeaponHandler? _handler;

    /// <summary>The largest whole damage or magazine a stored value may give.</summary>
    public const int MostWhole = 1_000_000;

    protected override void OnCreate() => Runtime.Instances.Set<IWeaponUpgrades>(this);

    protected override void OnDestroyed() => Runtime.Instances.Remove<IWeaponUpgrades>(this);

    /// <summary>Upgrades every weapon the handler carries.</summary>
    public void UpgradeWeaponHandler()
    {
        _handler = GetComponent<WeaponHandler>();
        if (_handler == null) return;
        foreach (var record in _handler.Weapons) ApplyTo(record);
    }

    /// <summary>Upgrades one carried weapon: a firearm with its record, else a melee weapon.</summary>
    public void ApplyTo(WeaponClassification weapon)
    {
        if (weapon.WeaponObject?.Owner is not { IsDestroyed: false } o) return;
        if (o.GetComponent<WeaponShooter>() is { } shooter) UpgradeShooterWeapon(weapon.WeaponName, shooter, weapon);
        else if (o.GetComponent<WeaponMelee>() is { } melee) UpgradeMeleeWeapon(weapon.WeaponName, melee);
    }

    public void UpgradeShooterWeapon(string WeaponName, WeaponShooter _shooter, WeaponClassification _wc)
    {
        var s = _shooter.shooterProperties;
        s.ShootRange = Positive(WeaponName, WeaponUpgradesTypes.ShootRange, s.ShootRange);
        s.fireRate = Positive(WeaponName, WeaponUpgradesTypes.FireRate, s.fireRate);
        s.HearRange = Positive(WeaponName, WeaponUpgradesTypes.HearRange, s.HearRange);
        var hits = _shooter.bulletHitProperties;
        hits.maxDamage = Whole(WeaponName, WeaponUpgradesTypes.Damage, hits.maxDamage);
        hits.minDamage = Whole(WeaponName, WeaponUpgradesTypes.Damage, hits.minDamage);
        _wc.Capacity = Whole(WeaponName, WeaponUpgradesTypes.AmmoCapacity, _wc.Capacity);
    }

    public void UpgradeMeleeWeapon(string WeaponName, WeaponMelee _melee)
    {
        _melee._MeleeAttackRange.AttackDistance = Positive(WeaponName, WeaponUpgradesTypes.MeleeAttackDistance, _melee._MeleeAttackRange.AttackDistance);
        _melee._MeleeAttack.maxDamage = Whole(WeaponName, WeaponUpgradesTypes.Damage, _melee._MeleeAttack.maxDamage);
        _melee._MeleeAttack.minDamage = Whole(WeaponName, WeaponUpgradesTypes.Damage, _melee._MeleeAttack.minDamage);
    }

    /// <summary>The stored value of a range or rate: above nothing, else the weapon's own.</summary>
    private float Positive(string weaponName, WeaponUpgradesTypes kind, float own)
    {
        if (Stored(weaponName, kind) is not { } v) return own;
        if (v > 0f) return v;
        Refuse(weaponName, kind, v);
        return own;
    }

    /// <summary>The stored value of a damage or magazine, cut to a whole number toward zero: at least 1, else the weapon's own.</summary>
    private int Whole(string weaponName, WeaponUpgradesTypes kind, int own)
    {
        if (Stored(weaponName, kind) is not { } v) return own;
        float whole = MathF.Truncate(v);
        if (whole >= 1f && whole <= MostWhole) return (int)whole;
        Refuse(weaponName, kind, v);
        return own;
    }

    /// <summary>The number stored for the weapon's kind; null when there is none or the store holds something else there.</summary>
    private float? Stored(string weaponName, WeaponUpgradesTypes kind)
    {
        var prefs = Runtime.Preferences;
        if (WeaponUpgradeKeys.Value(weaponName, kind) is not { } key || !prefs.HasKey(key)) return null;
        float v = prefs.GetFloat(key, float.NaN);
        if (float.IsFinite(v)) return v;
        Log.Write($"The stored {key} is not a number; {weaponName} keeps its own value.");
        return null;
    }

    private static void Refuse(string weaponName, WeaponUpgradesTypes kind, float v) =>
        Log.Write($"The stored {WeaponUpgradeKeys.Value(weaponName, kind)} of {v.ToString(CultureInfo.InvariantCulture)} is not one a weapon can have; {weaponName} keeps its own value.");
}
