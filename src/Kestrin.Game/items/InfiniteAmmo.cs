/*
 * Keeps the length of the infinite ammunition effect for a stack of charges; Initialize sets it
 * and adds a charge, and Consume starts the inherited timed run.
 */
namespace Kestrin;

/// <summary>Infinite ammunition: for <see cref="InfiniteAmmoDuration"/> seconds firing takes nothing from the magazine.</summary>
public sealed class InfiniteAmmo : PowerupRecord
{
    public float InfiniteAmmoDuration = 10f;
    public ItemIdentifier_Powerups? _InfiniteAmmoSlot;

    public override PowerupType Type => PowerupType.InfiniteAmmo;
    public override ItemIdentifier_Powerups? Slot { get => _InfiniteAmmoSlot; set => _InfiniteAmmoSlot = value; }
    public override float Duration => InfiniteAmmoDuration;

    public void Initialize(float _InfiniteAmmoDuration)
    {
        InfiniteAmmoDuration = _InfiniteAmmoDuration;
        AddCharge();
    }

    /// <summary>
    /// With no charge left, a use does nothing.
    /// </summary>
    public override void Consume() { if (powerupCount > 0) StartTimed(); }
}
