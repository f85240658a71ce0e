/*
 * Stages the inventory, the powerup bars and the pickups as look scenes around a real player with
 * the combat HUD. Each entry in Scenes holds a builder that runs only when its scene is opened.
 * The builders all start with Player, which lays the yard, managers, player and HUD; InventoryLook
 * then leaves the rest to a LookInventory component, while PickupsLook sets items out on the
 * floor.
 */
using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;

namespace Kestrin.Looks;

/// <summary>The items: the inventory overlay on each tab, the running powerup bars, and the pickups as they lie in a level.</summary>
public static class ItemLooks
{
    public static IEnumerable<LookScene> Scenes
    {
        get
        {
            yield return new LookScene("inventory-weapons", "the inventory held open on the weapons tab, four guns carried", s => InventoryLook(s, Inventory.Tab.Weapons));
            yield return new LookScene("inventory-powerups", "the inventory held open on the powerups tab", s => InventoryLook(s, Inventory.Tab.Powerups));
            yield return new LookScene("inventory-throwables", "the inventory on the throwables tab, none carried", s => InventoryLook(s, Inventory.Tab.Throwables));
            yield return new LookScene("powerup-bars", "two powerups running on the HUD, the inventory shut", s => InventoryLook(s, Inventory.Tab.Weapons, open: false));
            yield return new LookScene("pickups", "the pickups lying ahead: a health kit, the four powerups and two guns", PickupsLook);
        }
    }

    private static SceneObject Player(LookStage s, params int[] guns)
    {
        s.Daylight();
        s.Floor();
        s.Wall(9f, Surface.Brick, width: 16f);
        var managers = s.Build.Add("GameManagers");
        managers.AddComponent<gc_StateManager>();
        managers.AddComponent<gc_AmmoManager>();
        // Settle speeds the clock for 1.6 s of game time. At 60 frames a second LookSettle picks a
        // scale of 4 (1/15 over 1/60), so this passes in about 0.4 real seconds.
        s.Settle(1.6f);
        var player = s.Add(PlayerTemplate.Build("PlayerDefault", guns));
        s.Build.Add(CombatHud.Build(s.Runtime));
        s.Build.Add("Screens").AddComponent<gc_PlayerHealthManager>();
        return player;
    }

    private static void InventoryLook(LookStage s, Inventory.Tab tab, bool open = true)
    {
        Player(s, 0, 1, 2, 3);
        // With open false LookInventory still fills the bag and starts two powerups, but returns
        // before it reads the tab, so the tab passed for powerup-bars has no effect.
        s.Build.Add("LookInventory").AddComponent<LookInventory>(l => { l.tab = tab; l.open = open; });
    }

    private static void PickupsLook(LookStage s)
    {
        Player(s, 0);
        // The row starts at -3.2 and moves 1.6 per type: four types stand at -3.2, -1.6, 0 and
        // 1.6, and a fifth would land at 3.2.
        float x = -3.2f;
        foreach (PowerupType type in Enum.GetValues<PowerupType>())
        {
            s.Add(ItemPickups.Powerup(type.ToString(), type), new Vector3(x, 0, 4.5f));
            x += 1.6f;
        }
        s.Add(ItemPickups.Weapon("Carbine", new PlacementSettings { { "gun", 2 } }, null), new Vector3(-1.5f, 0, 7f));
        s.Add(ItemPickups.Weapon("BattleRifle", new PlacementSettings { { "gun", 3 } }, null), new Vector3(1.5f, 0, 7f));
    }
}
