namespace Kestrin;

/// <summary>One attribute of a weapon on offer: its row label, kind, the ends of its bars and its value now.</summary>
public sealed class UnitAttribute
{
    /// <summary>The row label; a level's entries are matched to the attribute by it.</summary>
    public string AttributeName = "";
    public WeaponUpgradesTypes weaponUpgradesTypes = WeaponUpgradesTypes.ShootRange;
    public float MaxValue = 100f;
    public float MinValue = 1f;
    /// <summary>The weapon's own value; replaced in memory by the value of the last level bought.</summary>
    public float CurrentValue = 20f;
}
