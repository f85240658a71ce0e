namespace Kestrin;

/// <summary>
/// The upgrades bought for weapons, put on a weapon when it joins the player: on the carried weapons when the
/// level sets them up and on a weapon picked up during the level. Whatever sells upgrades puts itself on the
/// runtime's instances under this type; without it weapons stay as they are.
/// </summary>
public interface IWeaponUpgrades
{
    void ApplyTo(WeaponClassification weapon);
}
