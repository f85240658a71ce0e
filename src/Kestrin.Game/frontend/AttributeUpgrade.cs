namespace Kestrin;

/// <summary>One attribute's value at one level. Entry k of every level belongs to attribute k of the offer.</summary>
public sealed class AttributeUpgrade
{
    public string AttributeName = "";
    /// <summary>The attribute's absolute value once the level is bought.</summary>
    public int UpgradeValue;
    /// <summary>Copied from the offer's attribute at the same place when the shop opens.</summary>
    public WeaponUpgradesTypes weaponUpgradesTypes;
}
