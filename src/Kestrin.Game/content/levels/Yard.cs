using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Content.Levels;

/// <summary>
/// Level 1, the yard: a walled depot yard with crates and barriers for cover, a ramp and a flight of stairs up to
/// a walkway along the north wall, a small guard hut, and a low pipe run that has to be crawled under. Four soldiers:
/// two behind the hut (one walking its back wall), one behind each container, waiting for the player to come round.
/// </summary>
public static class Yard
{
    public static LevelLayout Layout()
    {
        var l = new LevelLayout
        {
            Number = 1,
            Title = "The Yard",
            PlayerStart = new Vector3(0, 0.05f, -15f),
            PlayerYaw = 0f,
            Area = new PlayArea(-21, -21, 21, 21),
            KillTarget = 2,
            Mood = new LevelMood(new Vector3(48, 32, 0), new Color(1f, 0.95f, 0.85f), 1.15f, new Color(0.36f, 0.39f, 0.45f),
                new Color(0.36f, 0.55f, 0.82f), new Color(0.7f, 0.76f, 0.82f), 35f, 140f),
        };
        var b = l.Blocks;
        // Ground and the outer wall.
        b.Add(new Block("Ground", new Vector3(0, -0.25f, 0), new Vector3(44, 0.5f, 44), Surface.Concrete));
        // The verge runs on past the fog's end, so the land melts into the sky instead of stopping at an edge.
        b.Add(new Block("Verge", new Vector3(0, -0.26f, 0), new Vector3(400, 0.5f, 400), Surface.Grass, Scenery: true));
        b.Add(new Block("WallNorth", new Vector3(0, 2.5f, 20.5f), new Vector3(42, 5, 1), Surface.Brick));
        b.Add(new Block("WallSouth", new Vector3(0, 2.5f, -20.5f), new Vector3(42, 5, 1), Surface.Brick));
        b.Add(new Block("WallWest", new Vector3(-20.5f, 2.5f, 0), new Vector3(1, 5, 40), Surface.Brick));
        b.Add(new Block("WallEast", new Vector3(20.5f, 2.5f, 0), new Vector3(1, 5, 40), Surface.Brick));

        // The walkway along the north wall, 3 m up, with a rail.
        b.Add(new Block("Walkway", new Vector3(0, 2.85f, 18.5f), new Vector3(34, 0.3f, 3), Surface.Metal));
        b.Add(new Block("WalkwayRail", new Vector3(0, 3.5f, 17.05f), new Vector3(26, 1.0f, 0.1f), Surface.Metal, Tint: Color.Hex("#8a8f96")));
        for (int i = -2; i <= 2; i++)
            b.Add(new Block($"WalkwayPost{i + 2}", new Vector3(i * 5f, 1.35f, 17.3f), new Vector3(0.3f, 2.7f, 0.3f), Surface.Metal, Tint: Color.Hex("#5c6168")));
        l.Ramps.Add(new Ramp("Ramp", new Vector3(-15.5f, 0, 7f), new Vector3(-15.5f, 3f, 17f), 3f, 0.3f, Surface.Metal));
        l.Stairs.Add(new Stairs("Stairs", new Vector3(15.5f, 0, 8.6f), Vector3.UnitZ, 12, 0.25f, 0.7f, 3f, Surface.Concrete));

        // Cover: crates, stacks and concrete barriers.
        b.Add(new Block("Crate1", new Vector3(-4, 0.6f, -8), new Vector3(1.2f, 1.2f, 1.2f), Surface.Wood));
        b.Add(new Block("Crate2", new Vector3(-2.7f, 0.6f, -8.2f), new Vector3(1.2f, 1.2f, 1.2f), Surface.Wood, new Vector3(0, 12, 0)));
        b.Add(new Block("Crate3", new Vector3(-3.4f, 1.8f, -8.1f), new Vector3(1.2f, 1.2f, 1.2f), Surface.Wood, new Vector3(0, -8, 0)));
        b.Add(new Block("Crate4", new Vector3(6, 0.5f, -3), new Vector3(1, 1, 1), Surface.Wood));
        b.Add(new Block("Crate5", new Vector3(7.2f, 0.5f, -2.6f), new Vector3(1, 1, 1), Surface.Wood, new Vector3(0, 30, 0)));
        b.Add(new Block("Barrier1", new Vector3(0, 0.5f, -2), new Vector3(3, 1, 0.5f), Surface.Concrete, Tint: Color.Hex("#b8b4aa")));
        b.Add(new Block("Barrier2", new Vector3(-8, 0.5f, 3), new Vector3(3, 1, 0.5f), Surface.Concrete, new Vector3(0, 35, 0), Color.Hex("#b8b4aa")));
        b.Add(new Block("Barrier3", new Vector3(9, 0.5f, 6), new Vector3(3, 1, 0.5f), Surface.Concrete, new Vector3(0, -20, 0), Color.Hex("#b8b4aa")));
        b.Add(new Block("Container", new Vector3(-12, 1.3f, -12), new Vector3(2.6f, 2.6f, 6.5f), Surface.Metal, Tint: Color.Hex("#7b3b2e")));
        b.Add(new Block("Container2", new Vector3(12.5f, 1.3f, -13), new Vector3(6.5f, 2.6f, 2.6f), Surface.Metal, Tint: Color.Hex("#2e5b7b")));

        // The guard hut with an open doorway on its south side.
        b.Add(new Block("HutBack", new Vector3(4, 1.5f, 12), new Vector3(6, 3, 0.3f), Surface.Painted));
        b.Add(new Block("HutLeft", new Vector3(1.15f, 1.5f, 10), new Vector3(0.3f, 3, 3.7f), Surface.Painted));
        b.Add(new Block("HutRight", new Vector3(6.85f, 1.5f, 10), new Vector3(0.3f, 3, 3.7f), Surface.Painted));
        b.Add(new Block("HutFrontLeft", new Vector3(2.1f, 1.5f, 8), new Vector3(2.2f, 3, 0.3f), Surface.Painted));
        b.Add(new Block("HutFrontRight", new Vector3(5.9f, 1.5f, 8), new Vector3(2.2f, 3, 0.3f), Surface.Painted));
        b.Add(new Block("HutLintel", new Vector3(4, 2.7f, 8), new Vector3(1.6f, 0.6f, 0.3f), Surface.Painted));
        b.Add(new Block("HutRoof", new Vector3(4, 3.1f, 10), new Vector3(6.4f, 0.2f, 4.4f), Surface.Metal));
        l.Doorways.Add(new Doorway("HutDoor", new Vector3(4, 0, 8), 0f, 1.6f, 2.4f));

        // A pipe run on trestles: 1.2 m of clearance, so it is crawled under.
        b.Add(new Block("PipeTrestleA", new Vector3(-8, 0.6f, -1), new Vector3(0.4f, 1.2f, 2.6f), Surface.Metal, Tint: Color.Hex("#55595e")));
        b.Add(new Block("PipeTrestleB", new Vector3(-4, 0.6f, -1), new Vector3(0.4f, 1.2f, 2.6f), Surface.Metal, Tint: Color.Hex("#55595e")));
        b.Add(new Block("PipeRun", new Vector3(-6, 1.45f, -1), new Vector3(5, 0.5f, 2.6f), Surface.Hazard));

        // Soldiers. The hut and the two containers hide them from the gate the player comes in by.
        var k = new LevelKit(l);
        k.Enemy("HutGuard", 5.5f, 0, 14.6f, 270f, guard: true);
        k.Enemy("HutPatrol", 2.2f, 0, 15.4f, 90f, "BehindHut");
        k.Enemy("WestContainer", -16.5f, 0, -11.5f, 90f, guard: true);
        k.Enemy("EastContainer", 17.5f, 0, -12f, 270f);
        // Zombies: one walks the walkway and drops off its west end by the ramp, one vaults the low planter wall
        // behind the barriers, one is hungry and goes for the carcass by the pipe run.
        b.Add(new Block("PlanterWall", new Vector3(-7f, 0.55f, 14.5f), new Vector3(10f, 1.1f, 0.35f), Surface.Concrete, Tint: Color.Hex("#9c968a")));
        k.Link("WalkwayDrop", new Vector3(-13.5f, 3.0f, 17.7f), new Vector3(-13.5f, 0f, 15.9f), Vorrak.ZombieAnimation.JumpDown);
        k.Link("PlanterVault", new Vector3(-7f, 0f, 13.6f), new Vector3(-7f, 0f, 15.4f), Vorrak.ZombieAnimation.Vault, Vorrak.ZombieAnimation.Vault);
        k.Zombie("WalkwayZombie", -6f, 3.0f, 18.6f, 270f, "WalkwayDown", look: 1);
        k.Zombie("PlanterZombie", -7f, 0f, 11.5f, 0f, "OverPlanter");
        k.Zombie("HungryZombie", -11f, 0f, 2.5f, 90f, hungry: true, look: 2, ragdoll: true);
        k.Food("Carcass", -6.5f, 0f, 2.2f, 30f);
        l.Routes.Add(new PatrolRoute("WalkwayDown", new[] { new Vector3(-6f, 3.0f, 18.6f), new Vector3(-11.5f, 0f, 12.5f), new Vector3(-15.5f, 0f, 4f) }));
        l.Routes.Add(new PatrolRoute("OverPlanter", new[] { new Vector3(-7f, 0f, 11.5f), new Vector3(-7f, 0f, 16.4f) }, PatrolMode.BackAndForth));
        l.Routes.Add(new PatrolRoute("BehindHut", new[] { new Vector3(2.2f, 0, 15.4f), new Vector3(7.2f, 0, 15.4f) }, PatrolMode.BackAndForth));
        // Pickups: a health kit and powerups near the way in, a gun to find and rounds for the pistol or the SMG.
        l.Place(ItemPickups.PowerupPickup, new Vector3(-4.5f, 0, -12f), name: "Healthkit", settings: new PlacementSettings { { "type", "Healthkit" } });
        l.Place(ItemPickups.PowerupPickup, new Vector3(-0.5f, 0, -9f), name: "Speedboost", settings: new PlacementSettings { { "type", "Speedboost" } });
        l.Place(ItemPickups.WeaponPickup, new Vector3(5f, 0, -7.5f), name: "Carbine", settings: new PlacementSettings { { "gun", 2 } });
        l.Place(ItemPickups.WeaponPickup, new Vector3(3f, 0, -6f), name: "PistolRounds", settings: new PlacementSettings { { "gun", 0 } });
        // Props to break, what they hold, and the hut's door.
        k.BreakableCrate("SupplyCrate", 1.8f, 0, -10.5f, 10f, drops: "AmmoBox");
        k.Barrel("YardDrum1", 3.4f, 0, -10.8f);
        k.Barrel("YardDrum2", -8.5f, 0, -12f, "#3f5a7a");
        k.BreakableCrate("CornerCrate", 8.6f, 0, -5.5f, -15f, 0.9f, "HealthKit");
        k.Ammo("StartAmmo", -1.5f, 0, -12.5f);
        k.Door("HutDoor", 4f, 0, 8f, 0f, 1.6f, 2.4f);
        // Throwables to pick up and loose crates a blast throws about, a few steps from the start.
        k.Throwable("GrenadePickup", -1.30f, 0, -12.00f, ArmouryTemplates.Grenade);
        k.Throwable("StickyGrenadePickup", 1.30f, 0, -11.40f, ArmouryTemplates.StickyGrenade);
        k.LooseCrate("LooseCrate1", 2.60f, 0, -10.60f, 0.6f);
        k.LooseCrate("LooseCrate2", 2.90f, 0, -9.80f, 0.5f);
        // Save points: by the way in, and in the guard hut (whose door a resumed player finds open).
        k.SavePoint("YardGateSave", -6.0f, 0, -15.5f, 90f, "The Yard: the gate");
        k.SavePoint("YardHutSave", 5.6f, 0, 11.2f, 180f, "The Yard: the guard hut", previous: "YardGateSave", opens: "HutDoor", reach: 2f);
        return l;
    }
}
