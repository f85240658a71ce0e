/*
 * Keeps one heal amount for a stack of kits; Initialize sets it and adds a charge, and Consume
 * spends a charge on an immediate heal, with no timed run.
 */
using Kestrin.Platform.Diagnostics;

namespace Kestrin;

/// <summary>Health kits: each heals the player at once by <see cref="healthAmount"/>, up to full health.</summary>
public sealed class HealthKit : PowerupRecord
{
    public int healthAmount = 50;
    public ItemIdentifier_Powerups? _healthkitSlot;

    public override PowerupType Type => PowerupType.Healthkit;
    public override ItemIdentifier_Powerups? Slot { get => _healthkitSlot; set => _healthkitSlot = value; }
    protected override string LogName => "HealthKit";

    public void Initialize(int _healthAmount)
    {
        healthAmount = _healthAmount;
        AddCharge();
    }

    public override void Consume()
    {
        // An empty stack stops here, before the heal, so no health is given without a charge to
        // take.
        if (powerupCount <= 0) return;
        _manager?.Object.Runtime?.FindComponent<KestrinFPSController>()?.HealthkitPickup(healthAmount);
        TakeCharge();
        Log.Write("Consumed Healthkit and added : " + healthAmount + " health points");
    }
}
