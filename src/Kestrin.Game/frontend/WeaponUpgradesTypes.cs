namespace Kestrin;

/// <summary>The kinds of weapon attribute the shop sells; each is kept in the store under the weapon's name and its suffix.</summary>
public enum WeaponUpgradesTypes
{
    ShootRange = 0,
    FireRate = 1,
    HearRange = 2,
    Damage = 3,
    MeleeAttackDistance = 4,
    AmmoCapacity = 5,
}

/// <summary>The preference keys of the weapon upgrades.</summary>
public static class WeaponUpgradeKeys
{
    /// <summary>The suffix of a kind: "_ShootRange", "_fireRate", "_HearRange", "_Damage", "_AttackDistance", "_AmmoCapacity"; null for a value outside the kinds.</summary>
    public static string? Suffix(WeaponUpgradesTypes kind) => kind switch
    {
        WeaponUpgradesTypes.ShootRange => "_ShootRange",
        WeaponUpgradesTypes.FireRate => "_fireRate",
        WeaponUpgradesTypes.HearRange => "_HearRange",
        WeaponUpgradesTypes.Damage => "_Damage",
        WeaponUpgradesTypes.MeleeAttackDistance => "_AttackDistance",
        WeaponUpgradesTypes.AmmoCapacity => "_AmmoCapacity",
        _ => null,
    };

    /// <summary>The key of weapon <paramref name="weaponName"/>'s value of <paramref name="kind"/>; null for a value outside the kinds.</summary>
    public static string? Value(string weaponName, WeaponUpgradesTypes kind) => Suffix(kind) is { } s ? weaponName + s : null;

    /// <summary>The key that holds 1 once level <paramref name="level"/> (from 0) of the weapon has been bought.</summary>
    public static string Level(string weaponName, int level) => weaponName + "_" + level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The shop's currency, apart from the coins the levels pay.</summary>
    public const string Currency = "InGameCurrency";
    public const int DefaultCurrency = 1000000;
}
