using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Content.Levels;

/// <summary>
/// Level 9, the factory, in a brown smoggy haze: one long hall under open roof trusses on a grid of pillars, filled
/// with presses, lathes, a furnace with its stack, storage tanks and a conveyor line. Two catwalks hang from the
/// trusses the length of the hall, joined by a cross catwalk and reached by stairs at opposite ends; the control room
/// sits up at catwalk level. The player comes in through the locker room in the south-west corner, where two
/// companions wait a little way out on the floor.
/// </summary>
public static class Factory
{
    private const float Walk = 5f;
    private static readonly Color Steel = Color.Hex("#5d646a"), Dark = Color.Hex("#33363a"), Machine = Color.Hex("#4f6b5a"),
        Press = Color.Hex("#6a5a3a"), Safety = Color.Hex("#c9a227"), Rust = Color.Hex("#7a4a32"), Tank = Color.Hex("#8d9296");

    public static LevelLayout Layout()
    {
        var l = new LevelLayout
        {
            Number = 9,
            Title = "The Factory",
            PlayerStart = new Vector3(-41.5f, 0.05f, -27f),
            PlayerYaw = 33f,
            Area = new PlayArea(-45, -30, 45, 30),
            KillTarget = 8,
            Mood = new LevelMood(new Vector3(38, 25, 0), new Color(1f, 0.82f, 0.6f), 0.9f, new Color(0.42f, 0.38f, 0.34f),
                new Color(0.6f, 0.52f, 0.42f), new Color(0.58f, 0.5f, 0.41f), 18f, 95f),
        };
        var k = new LevelKit(l);

        // The hall: floor, walls, roof trusses across it, and the grid of pillars under them.
        k.Floor("Floor", -45, -30, 45, 30, 0f, Surface.Concrete, Color.Hex("#86817a"));
        k.Perimeter("Wall", l.Area, 10f, 1f, Surface.Brick, Color.Hex("#7d5a48"));
        for (int i = 0; i < 11; i++)
        {
            float x = -40f + i * 8f;
            k.Span($"Truss{i}", x - 0.15f, -29, x + 0.15f, 29, 9.4f, 10f, Surface.Metal, Dark);
        }
        foreach (float x in new[] { -24f, -8f, 8f, 24f })
            foreach (float z in new[] { -18f, -6f, 6f, 18f })
                k.Box($"Pillar{x}_{z}", x, 0, z, 0.8f, 9.4f, 0.8f, Surface.Concrete, 0f, Color.Hex("#9a958c"));
        k.Span("WalkLaneW", -33.5f, -24.6f, -33.3f, 24.6f, 0f, 0.01f, Surface.Hazard);
        k.Span("WalkLaneE", 33.3f, -24.6f, 33.5f, 24.6f, 0f, 0.01f, Surface.Hazard);

        // The locker room by the start, opening onto the hall floor.
        // A wide way out, so a companion standing in it never shuts the player in.
        k.WallAlongX("LockerNorth", -44f, -35f, -21.2f, 0f, 3f, 0.4f, Surface.Painted, Color.Hex("#8c9a94"), new Opening(-38f, 2.4f, 2.4f));
        k.WallAlongZ("LockerEast", -29f, -21.4f, -35.2f, 0f, 3f, 0.4f, Surface.Painted, Color.Hex("#8c9a94"));
        k.Span("LockerRoof", -44f, -29f, -35f, -21f, 3f, 3.2f, Surface.Metal, Steel);
        k.Span("LockerScreen", -40f, -19.3f, -35f, -18.9f, 0f, 3f, Surface.Painted, Color.Hex("#8c9a94"));
        k.Box("Lockers", -43.6f, 0, -24.5f, 0.7f, 2.0f, 4f, Surface.Metal, 0f, Color.Hex("#4e6a7a"));
        k.Box("LockerBench", -40f, 0, -24f, 3f, 0.45f, 0.5f, Surface.Wood);

        // Catwalks hanging from the trusses along the hall, a cross catwalk, and the stairs up at each end.
        foreach (var (name, z) in new[] { ("South", -12f), ("North", 12f) })
        {
            k.Span($"Catwalk{name}", -33.5f, z - 0.8f, 33.5f, z + 0.8f, Walk - 0.1f, Walk, Surface.Metal, Steel);
            // Rails along both edges, open where the cross catwalk and the control-room bridge join.
            var inner = z < 0 ? (z + 0.75f, z + 0.8f) : (z - 0.8f, z - 0.75f);
            var outer = z < 0 ? (z - 0.8f, z - 0.75f) : (z + 0.75f, z + 0.8f);
            Rail(k, $"Catwalk{name}Inner", inner.Item1, inner.Item2, (-0.8f, 0.8f));
            Rail(k, $"Catwalk{name}Outer", outer.Item1, outer.Item2, z > 0 ? (21f, 23f) : (0f, 0f));
            for (int i = 0; i < 9; i++)
            {
                float x = -32f + i * 8f;
                // No hanger where the cross catwalk joins the inner edge.
                if (!(i == 4 && z > 0)) k.Span($"Catwalk{name}HangerS{i}", x - 0.03f, z - 0.86f, x + 0.03f, z - 0.8f, Walk - 0.1f, 9.4f, Surface.Metal, Dark);
                if (!(i == 4 && z < 0)) k.Span($"Catwalk{name}HangerN{i}", x - 0.03f, z + 0.8f, x + 0.03f, z + 0.86f, Walk - 0.1f, 9.4f, Surface.Metal, Dark);
            }
        }
        k.Span("CatwalkCross", -0.8f, -11.2f, 0.8f, 11.2f, Walk - 0.1f, Walk, Surface.Metal, Steel);
        k.Span("CatwalkCrossRailW", -0.8f, -11.2f, -0.75f, 11.2f, Walk + 1.0f, Walk + 1.06f, Surface.Metal, Safety);
        k.Span("CatwalkCrossRailE", 0.75f, -11.2f, 0.8f, 11.2f, Walk + 1.0f, Walk + 1.06f, Surface.Metal, Safety);
        foreach (float side in new[] { -1f, 1f })
            k.Span($"CatwalkCrossHanger{side}", side * 0.8f - (side < 0 ? 0.06f : 0f), -0.03f, side * 0.8f + (side > 0 ? 0.06f : 0f), 0.03f,
                Walk - 0.1f, 9.4f, Surface.Metal, Dark);
        // Two metres wide, their foot two metres out from the end wall, so soldiers walk them as the player does.
        k.Stairs("StairsSouth", -42f, 0f, -12f, Vector3.UnitX, 17, Walk / 17f, 0.5f, 2f, Surface.Metal);
        k.Stairs("StairsNorth", 42f, 0f, 12f, -Vector3.UnitX, 17, Walk / 17f, 0.5f, 2f, Surface.Metal);

        // The control room up at catwalk level, on its plant room, with a short bridge from the north catwalk.
        k.Span("PlantRoom", 16f, 18.4f, 28f, 29f, 0f, Walk, Surface.Concrete, Color.Hex("#8a857c"));
        k.Span("ControlBridge", 21f, 12.8f, 23f, 18.4f, Walk - 0.1f, Walk, Surface.Metal, Steel);
        k.WallAlongX("ControlSouth", 16f, 28f, 18.55f, Walk, 2.8f, 0.3f, Surface.Painted, Color.Hex("#b8b2a4"),
            Opening.Window(18.5f, 2.4f, 1.0f, 2.3f), new Opening(22f, 1.4f, 2.3f), Opening.Window(25.5f, 2.4f, 1.0f, 2.3f));
        k.WallAlongZ("ControlWest", 18.7f, 29f, 16.15f, Walk, 2.8f, 0.3f, Surface.Painted, Color.Hex("#b8b2a4"), Opening.Window(23.5f, 3f, 1.0f, 2.3f));
        k.WallAlongZ("ControlEast", 18.7f, 29f, 27.85f, Walk, 2.8f, 0.3f, Surface.Painted, Color.Hex("#b8b2a4"));
        k.Span("ControlRoof", 15.8f, 18.2f, 28.2f, 29f, Walk + 2.8f, Walk + 3.0f, Surface.Metal, Steel);
        k.Box("ControlDesk", 22f, Walk, 26.5f, 5f, 1.0f, 1.0f, Surface.Metal, 0f, Machine);
        k.Box("ControlPanel", 22f, Walk + 1.0f, 26.9f, 4.6f, 0.6f, 0.3f, Surface.Painted, 0f, Color.Hex("#d8d2bf"), new Color(0.25f, 0.3f, 0.2f));

        // Machines on the floor: presses, lathes, the furnace and its stack, tanks, the conveyor line.
        foreach (var (x, z) in new[] { (-32f, 0f), (-14f, 1f), (12f, 0f), (30f, 1f) })
        {
            k.Box($"Press{x}", x, 0, z, 3.2f, 3.4f, 2.8f, Surface.Metal, 0f, Press);
            k.Box($"Press{x}Head", x, 3.4f, z, 2.2f, 1.2f, 2.2f, Surface.Metal, 0f, Dark);
            k.Box($"Press{x}Guard", x + 1.65f, 0, z, 0.1f, 1.0f, 2.4f, Surface.Hazard);
        }
        foreach (var (x, z) in new[] { (-28f, -24f), (-14f, -24.5f), (0f, -24f), (14f, -24.5f), (28f, -24f), (-12f, 24f), (2f, 24.5f) })
        {
            k.Box($"Lathe{x}{z}", x, 0, z, 4.2f, 1.2f, 1.4f, Surface.Metal, 0f, Machine);
            k.Box($"Lathe{x}{z}Head", x - 1.4f, 1.2f, z, 1.2f, 0.6f, 1.2f, Surface.Metal, 0f, Dark);
        }
        k.Box("Furnace", -30f, 0, 21f, 9f, 6.5f, 6f, Surface.Brick, 0f, Color.Hex("#6b4a3a"));
        k.Box("FurnaceMouth", -30f, 0.8f, 17.97f, 2.4f, 1.6f, 0.06f, Surface.Painted, 0f, Color.Hex("#e0813a"), new Color(0.85f, 0.4f, 0.12f));
        k.Box("FurnaceStack", -33f, 6.5f, 22f, 1.6f, 2.9f, 1.6f, Surface.Brick, 0f, Color.Hex("#5c3f32"));
        k.Box("FurnaceHood", -30f, 6.5f, 17.2f, 5f, 0.5f, 1.6f, Surface.Metal, 0f, Dark);
        foreach (var (x, z) in new[] { (38f, -24f), (38f, -19.5f), (41.8f, -24f) })
            k.Box($"Tank{x}{z}", x, 0, z, 3.4f, 6f, 3.4f, Surface.Metal, 0f, Tank);
        k.Box("TankPipe", 38f, 4.5f, -21.75f, 0.4f, 0.4f, 1.1f, Surface.Metal, 0f, Rust);
        foreach (var (a, b) in new[] { (-22f, -3f), (3f, 22f) })
        {
            k.Span($"Conveyor{a}", a, -7f, b, -6.1f, 0f, 1.0f, Surface.Metal, Steel);
            k.Span($"ConveyorBelt{a}", a, -6.95f, b, -6.15f, 1.0f, 1.06f, Surface.Metal, Color.Hex("#222325"));
        }
        k.Box("ConveyorBox1", -15f, 1.06f, -6.55f, 0.7f, 0.5f, 0.6f, Surface.Wood);
        k.Box("ConveyorBox2", 10f, 1.06f, -6.55f, 0.7f, 0.5f, 0.6f, Surface.Wood, 15f);

        // Loose cover: pallets, drums, crates, a parts cage, a forklift-sized crate stack.
        k.Box("Pallets1", -27f, 0, -13f, 2.4f, 1.3f, 1.6f, Surface.Wood);
        k.Box("Drums1", -20f, 0, -14.5f, 1.4f, 0.95f, 1.4f, Surface.Metal, 0f, Color.Hex("#3f5a7a"));
        k.Box("Crates1", -4f, 0, -16f, 2.0f, 1.6f, 2.0f, Surface.Wood, 10f);
        k.Box("Crates2", 18f, 0, -15f, 2.2f, 2.0f, 2.2f, Surface.Wood);
        k.Box("Drums2", 30f, 0, -8f, 1.4f, 0.95f, 1.4f, Surface.Metal, 0f, Rust);
        k.Box("Cage", 36.5f, 0, 0f, 4f, 2.6f, 3f, Surface.Metal, 0f, Dark);
        k.Box("Crates3", 0f, 0, 9f, 2.4f, 1.4f, 1.6f, Surface.Wood);
        k.Box("Crates4", -20f, 0, 11f, 1.6f, 1.2f, 1.6f, Surface.Wood, -12f);
        k.Box("Crates5", 36f, 0, 19f, 2.4f, 2.2f, 2.4f, Surface.Wood);
        k.Box("Drums3", -40f, 0, 8f, 1.4f, 0.95f, 1.4f, Surface.Metal, 0f, Color.Hex("#3f5a7a"));
        k.Box("Pallets2", 10f, 0, 14f, 1.6f, 1.0f, 2.4f, Surface.Wood);

        // Twelve soldiers: both catwalks and the cross catwalk, the control room, and the floor; two companions wait
        // behind the pallets out from the locker room.
        k.Waves("FactoryWaves", new[] { 4, 5, 6 }, new[] { LevelKit.At(-30f, 0, -20f), LevelKit.At(-12f, 0, -22f), LevelKit.At(6f, 0, -20f), LevelKit.At(-30f, 0, 0f) },
            cap: 2, distance: 34f, delay: 8f);
        k.Zombie("LatheZombie", 0f, 0, 18f, 90f, look: 1);
        k.Zombie("TankZombie", 28f, 0, -18f, 0f, runner: true, ragdoll: true, look: 2);
        k.Enemy("SouthCatwalk", 10f, Walk, -12f, 270f, "SouthWalk");
        k.Enemy("NorthCatwalk", -20f, Walk, 12f, 90f, "NorthWalk");
        k.Enemy("CrossWatch", 0f, Walk, 4f, 180f, guard: true);
        k.Enemy("ControlRoom", 20f, Walk, 22.5f, 200f, guard: true);
        k.Enemy("FurnaceGuard", -24f, 0, 16f, 160f, guard: true);
        k.Enemy("PressPatrol", -22f, 0, 4.5f, 90f, "Presses");
        k.Enemy("LatheNorth", 8f, 0, 22f, 180f, guard: true);
        k.Enemy("TankGuard", 34f, 0, -22f, 270f, guard: true);
        k.Enemy("EastPatrol", 40f, 0, -10f, 0f, "EastFloor");
        k.Enemy("ConveyorPatrol", 24f, 0, -3.5f, 270f, "Conveyor");
        k.Enemy("CageGuard", 35f, 0, 4f, 225f, guard: true);
        k.Enemy("NorthWest", -38f, 0, 26f, 135f);
        // Turrets on the floor: a ray turret among the machines east of the cross catwalk and a rocket turret by the tanks.
        k.Turret("FloorTurret", 12f, 0, -20f, 250f);
        k.Turret("TankTurret", 28f, 0, 12f, 225f, rockets: true);
        k.Route("SouthWalk", PatrolMode.BackAndForth, LevelKit.At(10f, Walk, -12f), LevelKit.At(31f, Walk, -12f));
        k.Route("NorthWalk", PatrolMode.BackAndForth, LevelKit.At(-20f, Walk, 12f), LevelKit.At(15f, Walk, 12f));
        k.Route("Presses", PatrolMode.BackAndForth, LevelKit.At(-22f, 0, 4.5f), LevelKit.At(22f, 0, 4.5f));
        k.Route("EastFloor", PatrolMode.Loop, LevelKit.At(40f, 0, -10f), LevelKit.At(40f, 0, 8f), LevelKit.At(30f, 0, 8f), LevelKit.At(30f, 0, -3.5f));
        k.Route("Conveyor", PatrolMode.BackAndForth, LevelKit.At(24f, 0, -3.5f), LevelKit.At(5f, 0, -3.5f));
        k.Companion("AllyA", -26.5f, 0, -15f, 45f, guard: true);
        k.Companion("AllyB", -28.5f, 0, -15.2f, 30f, guard: true);
        // Pickups: a health kit and powerups near the way in, a gun to find and rounds for the pistol or the SMG.
        l.Place(ItemPickups.PowerupPickup, new Vector3(-36.7f, 0, -25.5f), name: "Healthkit", settings: new PlacementSettings { { "type", "Healthkit" } });
        l.Place(ItemPickups.PowerupPickup, new Vector3(-41.1f, 0, -18.6f), name: "Speedboost", settings: new PlacementSettings { { "type", "Speedboost" } });
        l.Place(ItemPickups.PowerupPickup, new Vector3(-38.1f, 0, -17.6f), name: "DamageMultiplier", settings: new PlacementSettings { { "type", "DamageMultiplier" } });
        l.Place(ItemPickups.WeaponPickup, new Vector3(-35f, 0, -16.6f), name: "Carbine", settings: new PlacementSettings { { "gun", 2 } });
        l.Place(ItemPickups.WeaponPickup, new Vector3(-41.8f, 0, -16.2f), name: "SmgRounds", settings: new PlacementSettings { { "gun", 1 } });
        // Props to break on the shop floor.
        k.Barrel("FloorDrum1", -18.4f, 0, -14.6f, "#3f5a7a");
        k.BreakableCrate("FloorCrate1", -1.8f, 0, -16.2f, 5f, 1f, "AmmoBox");
        k.BreakableCrate("FloorCrate2", 2f, 0, 9.4f, -8f, 1f, "HealthKit");
        k.Barrel("FloorDrum2", 28.6f, 0, -8.2f);
        k.Ammo("LockerAmmo", -42.5f, 0, -25.5f);
        // Throwables to pick up and loose crates a blast throws about, a few steps from the start.
        k.Throwable("StickyGrenadePickup", -41.83f, 0, -23.48f, ArmouryTemplates.StickyGrenade);
        k.Throwable("SoundAttractorPickup", -39.00f, 0.45f, -24.10f, ArmouryTemplates.SoundAttractor);
        k.Throwable("GrenadePickup", -39.70f, 0, -22.10f, ArmouryTemplates.Grenade);
        k.LooseCrate("LooseCrate1", -37.60f, 0, -23.80f, 0.6f);
        k.LooseCrate("LooseCrate2", -37.00f, 0, -23.10f, 0.5f);
        return l;
    }

    /// <summary>A catwalk's kick plate and hand rail along X between z0 and z1, over its whole length but for a gap.</summary>
    private static void Rail(LevelKit k, string name, float z0, float z1, (float From, float To) gap)
    {
        foreach (var (a, b, part) in new[] { (-33.5f, gap.From, "W"), (gap.To, 33.5f, "E") })
        {
            if (b - a < 0.01f) continue;
            k.Span($"{name}Kick{part}", a, z0, b, z1, Walk, Walk + 0.15f, Surface.Metal, Safety);
            k.Span($"{name}Rail{part}", a, z0, b, z1, Walk + 1.0f, Walk + 1.06f, Surface.Metal, Safety);
        }
    }
}
