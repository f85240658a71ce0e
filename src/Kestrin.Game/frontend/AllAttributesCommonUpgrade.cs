namespace Kestrin;

/// <summary>One upgrade level of a weapon: the new value of each attribute and the price.</summary>
public sealed class AllAttributesCommonUpgrade
{
    public List<AttributeUpgrade> AttributeUpgrade = new();
    public int price;
    /// <summary>Bought; read from the store when the shop shows the weapon.</summary>
    public bool UpgradeAcquired;
}
