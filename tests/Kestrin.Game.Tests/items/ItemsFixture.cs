using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Tests.Weapons;

namespace Kestrin.Tests.Items;

/// <summary>A player with guns and the combat HUD (so the inventory and the powerups are there), on a floor.</summary>
public static class ItemsFixture
{
    public static WeaponFixture Make(params int[] guns) => new WeaponFixture(guns: guns.Length == 0 ? new[] { 0 } : guns, hud: true);

    public static Inventory Inventory(this WeaponFixture f) => f.Runtime.Instances.Get<Inventory>()!;
    public static PowerupsManager Powerups(this WeaponFixture f) => f.Runtime.Instances.Get<PowerupsManager>()!;

    /// <summary>Holds the inventory input for a frame (it opens) or lets go (it closes).</summary>
    public static void HoldInventory(this WeaponFixture f, bool held)
    {
        f.Inputs.SetTouch(ButtonType.Inventory, held);
        f.Step(2);
    }

    /// <summary>A powerup pickup put down where the player stands, taken on the next steps.</summary>
    public static Powerups_Pickup DropPowerup(this WeaponFixture f, PowerupType type, Action<Powerups_Pickup>? tune = null)
    {
        var o = ItemPickups.Powerup(type + "Pickup", type);
        if (o.GetComponent<Powerups_Pickup>() is { } p) tune?.Invoke(p);
        f.Runtime.Add(o, f.Player.Transform.Position + new Vector3(0, 0, 5));
        f.Step();
        o.Transform.Position = f.Player.Transform.Position;
        f.Step(3);
        return o.GetComponent<Powerups_Pickup>()!;
    }

    /// <summary>A weapon pickup for gun <paramref name="gun"/> a few metres ahead; <see cref="Walk"/> brings the player in.</summary>
    public static Weapon_Pickup PlaceGun(this WeaponFixture f, int gun, int ammo, int capacity, bool equip = false)
    {
        var o = ItemPickups.Weapon("GunPickup" + gun, new PlacementSettings { { "gun", gun }, { "ammo", ammo }, { "capacity", capacity }, { "equip", equip } }, null);
        f.Runtime.Add(o, f.Player.Transform.Position + new Vector3(0, 0, 6));
        f.Step();
        return o.GetComponent<Weapon_Pickup>()!;
    }

    /// <summary>Moves the pickup onto the player, so the next steps find the player inside it.</summary>
    public static void Walk(this WeaponFixture f, Component pickup, int steps = 3)
    {
        pickup.Transform.Position = f.Player.Transform.Position;
        f.Step(steps);
    }

    public static void Away(this WeaponFixture f, Component pickup, int steps = 2)
    {
        pickup.Transform.Position = f.Player.Transform.Position + new Vector3(0, 0, 8);
        f.Step(steps);
    }
}
