/*
 * Keeps a stack of invincibility charges, each spent through the base class's timed start.
 */
namespace Kestrin;

/// <summary>Invincibility: for <see cref="InvincibilityDuration"/> seconds hits take no health.</summary>
public sealed class Invincibility : PowerupRecord
{
    public float InvincibilityDuration = 10f;
    public ItemIdentifier_Powerups? _InvincibilitySlot;

    public override PowerupType Type => PowerupType.Invincibility;
    public override ItemIdentifier_Powerups? Slot { get => _InvincibilitySlot; set => _InvincibilitySlot = value; }
    public override float Duration => InvincibilityDuration;

    public void Initialize(float _InvincibilityDuration)
    {
        // Covers charges already held: pickups of 10 then 5 leave two of 5 seconds.
        InvincibilityDuration = _InvincibilityDuration;
        AddCharge();
    }

    /// <summary>
    /// The check matters because StartTimed would turn the effect on even with no charges.
    /// </summary>
    public override void Consume() { if (powerupCount > 0) StartTimed(); }
}
