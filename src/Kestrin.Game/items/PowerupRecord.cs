using Kestrin.Platform;

namespace Kestrin;

/// <summary>
/// One powerup's stack, held by the <see cref="PowerupsManager"/>: its icon, the charges not yet used and the
/// inventory slot that shows them (there while charges remain). A timed powerup is active from the use of a
/// charge until the last of its running HUD bars ends.
/// </summary>
public abstract class PowerupRecord
{
    public TextureData? icon;
    public int powerupCount;
    public bool isActive;

    internal PowerupsManager? _manager;

    public abstract PowerupType Type { get; }

    /// <summary>The inventory slot that shows this stack, while it has charges.</summary>
    public abstract ItemIdentifier_Powerups? Slot { get; set; }

    /// <summary>The seconds one charge runs for; 0 for an instant one.</summary>
    public virtual float Duration => 0f;

    /// <summary>Adds a charge; the first one of an empty stack makes its inventory slot.</summary>
    protected void AddCharge()
    {
        int old = powerupCount;
        powerupCount++;
        if (old == 0 || !Slot.Exists()) Slot = Inventory.Instance?.AddInventorySlot_Powerups(Type);
        else Slot!.SetUI();
        Kestrin.Platform.Diagnostics.Log.Write("Picked up " + LogName);
    }

    /// <summary>The name the log writes for a pickup of this kind.</summary>
    protected virtual string LogName => Type.ToString();

    /// <summary>Uses one charge.</summary>
    public abstract void Consume();

    /// <summary>Takes one charge off the stack; the slot goes with the last one (a running effect goes on).</summary>
    protected void TakeCharge()
    {
        if (powerupCount > 0) powerupCount--;
        var slot = Slot;
        if (!slot.Exists()) return;
        slot!.SetUI();
        if (powerupCount == 0)
        {
            slot.Object.Runtime?.Destroy(slot.Object);
            Slot = null;
            Inventory.Instance?.OnPowerupSlotRemoved();
        }
    }

    /// <summary>A timed charge: its bar starts and the effect is on from now.</summary>
    protected void StartTimed()
    {
        _manager?.InstantiatePowerupHUD(Duration, icon, Type);
        isActive = true;
        TakeCharge();
    }
}
