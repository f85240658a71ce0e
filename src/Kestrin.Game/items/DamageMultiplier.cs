/*
 * Keeps the factor and length of the damage boost for a whole stack of charges: Initialize stores
 * both and adds a charge, and Consume starts the inherited timed run.
 */
namespace Kestrin;

/// <summary>The damage boost: for <see cref="DamageMultiplierDuration"/> seconds bullet damage is multiplied by <see cref="DamageMultiplierAmount"/>.</summary>
public sealed class DamageMultiplier : PowerupRecord
{
    public int DamageMultiplierAmount = 2;
    public float DamageMultiplierDuration = 10f;
    public ItemIdentifier_Powerups? _DamageMultiplierSlot;

    public override PowerupType Type => PowerupType.DamageMultiplier;
    public override ItemIdentifier_Powerups? Slot { get => _DamageMultiplierSlot; set => _DamageMultiplierSlot = value; }
    public override float Duration => DamageMultiplierDuration;

    /// <summary>
    /// The latest pickup's values replace the earlier ones: after (2, 10) and (3, 5), both charges
    /// use 3 and 5.
    /// </summary>
    public void Initialize(int _DamageMultiplierAmount, float _DamageMultiplierDuration)
    {
        DamageMultiplierAmount = _DamageMultiplierAmount;
        DamageMultiplierDuration = _DamageMultiplierDuration;
        AddCharge();
    }

    public override void Consume() { if (powerupCount > 0) StartTimed(); }
}
