/*
 * Supplies the size, length and slot of the speed boost to PowerupRecord, which keeps the charge
 * count and does the timed run.
 */
namespace Kestrin;

/// <summary>The speed boost: for <see cref="SpeedBoostDuration"/> seconds the player moves <see cref="SpeedBoostAmount"/> faster.</summary>
public sealed class SpeedBoost : PowerupRecord
{
    public float SpeedBoostAmount = 5f;
    public float SpeedBoostDuration = 10f;
    public ItemIdentifier_Powerups? _SpeedBoostSlot;

    public override PowerupType Type => PowerupType.Speedboost;
    public override ItemIdentifier_Powerups? Slot { get => _SpeedBoostSlot; set => _SpeedBoostSlot = value; }
    public override float Duration => SpeedBoostDuration;
    protected override string LogName => "SpeedBoost";

    /// <summary>
    /// Both settings are overwritten before the charge is added, so charges already held take the
    /// newest values too.
    /// </summary>
    public void Initialize(float _SpeedBoostAmount, float _SpeedBoostDuration)
    {
        SpeedBoostAmount = _SpeedBoostAmount;
        SpeedBoostDuration = _SpeedBoostDuration;
        AddCharge();
    }

    public override void Consume() { if (powerupCount > 0) StartTimed(); }
}
