namespace Kestrin;

/// <summary>The two kinds of item the inventory holds.</summary>
public enum ItemTypes
{
    Guns = 0,
    Pickups = 1,
}
