using Kestrin.Platform;

namespace Kestrin.Looks;

/// <summary>
/// For the item looks: fills the bag with a few powerups once the level is up, starts one of them, and after a
/// moment of real time holds the inventory open on the tab asked for.
/// </summary>
public sealed class LookInventory : Component
{
    public Inventory.Tab tab = Inventory.Tab.Weapons;
    public bool open = true;
    /// <summary>Real seconds before the bag opens (the first gun is in hand by then).</summary>
    public float openAfter = 0.9f;

    private bool _filled;

    protected override void OnFrame()
    {
        var powerups = Runtime.Instances.Get<PowerupsManager>();
        if (!_filled && powerups != null && Time.Time > 0.3)
        {
            _filled = true;
            for (int i = 0; i < 3; i++) powerups._HealthKit.Initialize(50);
            powerups._Invincibility.Initialize(20f);
            powerups._Invincibility.Initialize(20f);
            powerups._SpeedBoost.Initialize(5f, 15f);
            powerups._DamageMultiplier.Initialize(2, 12f);
            powerups._InfiniteAmmo.Initialize(10f);
            powerups._Invincibility.Slot?.OnItemSelect();
            powerups._DamageMultiplier.Slot?.OnItemSelect();
        }
        if (!open || Time.RealTime < openAfter || Runtime.Instances.Get<KestrinFPSController>() is not { } player) return;
        player.Inputs.SetTouch(ButtonType.Inventory, true);
        if (Runtime.Instances.Get<Inventory>() is { inventoryIsOpen: true } inventory && inventory.Shown != tab)
        {
            if (tab == Inventory.Tab.Powerups) inventory.OnCLick_Powerups();
            else if (tab == Inventory.Tab.Throwables) inventory.OnCLick_Throwables();
            else inventory.OnCLick_Weapons();
        }
    }
}
