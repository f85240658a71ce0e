using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Content.Levels;

/// <summary>
/// Level 8, the rail yard, under a storm sky: six tracks of boxcars, tank wagons, flatcars and a locomotive, crossed
/// by a footbridge on piers; a signal tower with an outside stair watches over the north side, where the goods shed
/// and the water tower stand. The player comes in by the station house in the south-west corner.
/// </summary>
public static class RailYard
{
    private static readonly float[] Tracks = { -20f, -12f, -4f, 4f, 12f, 20f };
    private static readonly Color Ballast = Color.Hex("#6f675d"), RailSteel = Color.Hex("#4a4744"), Oxide = Color.Hex("#7a3a2a"),
        Brown = Color.Hex("#5e4632"), Teal = Color.Hex("#3c6266"), Grey = Color.Hex("#6e7377"), Black = Color.Hex("#2a2b2d"),
        Signal = Color.Hex("#8d3b30"), Cream = Color.Hex("#cfc3a6");

    public static LevelLayout Layout()
    {
        var l = new LevelLayout
        {
            Number = 8,
            Title = "The Rail Yard",
            PlayerStart = new Vector3(-30f, 0.05f, -23f),
            PlayerYaw = 90f,
            Area = new PlayArea(-50, -35, 50, 35),
            KillTarget = 7,
            CarriesLauncher = true,
            Mood = new LevelMood(new Vector3(50, 20, 0), new Color(0.85f, 0.88f, 0.82f), 0.8f, new Color(0.4f, 0.42f, 0.44f),
                new Color(0.3f, 0.34f, 0.4f), new Color(0.47f, 0.5f, 0.52f), 22f, 105f),
        };
        var k = new LevelKit(l);

        // Ground, walls, and the six tracks: ballast, two rails and a buffer stop at each end.
        k.Floor("Ground", -50, -35, 50, 35, 0f, Surface.Concrete, Color.Hex("#6a655e"));
        k.Perimeter("Wall", l.Area, 8f, 1f, Surface.Brick, Color.Hex("#7b5a4a"));
        foreach (float z in Tracks)
        {
            k.Span($"Ballast{z}", -49, z - 1.6f, 49, z + 1.6f, 0f, 0.1f, Surface.Concrete, Ballast);
            k.Span($"RailS{z}", -49, z - 0.76f, 49, z - 0.68f, 0.1f, 0.25f, Surface.Metal, RailSteel);
            k.Span($"RailN{z}", -49, z + 0.68f, 49, z + 0.76f, 0.1f, 0.25f, Surface.Metal, RailSteel);
            k.Box($"BufferW{z}", -48.2f, 0.1f, z, 0.6f, 1.2f, 2.6f, Surface.Metal, 0f, Signal);
            k.Box($"BufferE{z}", 48.2f, 0.1f, z, 0.6f, 1.2f, 2.6f, Surface.Metal, 0f, Signal);
        }

        // Rolling stock, track by track from the south.
        Boxcar(k, "Car20A", -30f, -20f, Oxide);
        Boxcar(k, "Car20B", -16.5f, -20f, Brown);
        Boxcar(k, "Car20C", 16f, -20f, Teal);
        Flatcar(k, "Flat20", 31f, -20f);
        Tanker(k, "Tank12A", -37f, -12f);
        Boxcar(k, "Car12A", -9f, -12f, Grey);
        Boxcar(k, "Car12B", 20f, -12f, Oxide);
        Boxcar(k, "Car12C", 33.5f, -12f, Brown);
        Boxcar(k, "Car4A", -25f, -4f, Teal);
        Hopper(k, "Hopper4", -4f, -4f);
        Boxcar(k, "Car4B", 21f, -4f, Oxide);
        Locomotive(k, "Loco", -33f, 4f);
        Boxcar(k, "CarN4A", 0f, 4f, Brown);
        Boxcar(k, "CarN4B", 37f, 4f, Grey);
        Boxcar(k, "CarN12A", -19f, 12f, Oxide);
        Boxcar(k, "CarN12B", 10f, 12f, Teal);
        Flatcar(k, "FlatN12", 29f, 12f);
        Boxcar(k, "CarN20A", -33f, 20f, Grey);
        Boxcar(k, "CarN20B", -6f, 20f, Brown);
        Tanker(k, "TankN20", 17f, 20f);
        Boxcar(k, "CarN20C", 39f, 20f, Oxide);

        // The footbridge across all six tracks, on piers between them, with a stair down at each end.
        const float deck = 5.4f;
        k.Span("BridgeDeck", 4f, -24f, 6f, 24f, deck - 0.3f, deck, Surface.Metal, Grey);
        k.Span("BridgeRailW", 4f, -24f, 4.08f, 24f, deck, deck + 1.0f, Surface.Metal, Black);
        k.Span("BridgeRailE", 5.92f, -24f, 6f, 24f, deck, deck + 1.0f, Surface.Metal, Black);
        foreach (float z in new[] { -16f, 0f, 16f })
            k.Span($"BridgePier{z}", 4.7f, z - 0.3f, 5.3f, z + 0.3f, 0f, deck - 0.3f, Surface.Concrete, Grey);
        k.Stairs("BridgeStairsSouth", 5f, 0f, -33f, Vector3.UnitZ, 18, 0.3f, 0.5f, 2f, Surface.Metal);
        k.Stairs("BridgeStairsNorth", 5f, 0f, 33f, -Vector3.UnitZ, 18, 0.3f, 0.5f, 2f, Surface.Metal);

        // South side: the station house by the start and the engine shed.
        k.WallAlongX("StationSouth", -49f, -38f, -27.2f, 0f, 4f, 0.4f, Surface.Brick, null, new Opening(-43f, 1.4f, 2.4f));
        k.WallAlongX("StationNorth", -49f, -38f, -23.2f, 0f, 4f, 0.4f, Surface.Brick, null, Opening.Window(-45f), Opening.Window(-41f));
        k.WallAlongZ("StationEast", -27f, -23.4f, -38.2f, 0f, 4f, 0.4f, Surface.Brick, null, new Opening(-25.2f, 1.4f, 2.4f));
        k.Span("StationRoof", -49f, -27.6f, -37.8f, -22.8f, 4f, 4.3f, Surface.Metal, Black);
        k.Box("StationBench", -44f, 0, -24f, 2.4f, 0.5f, 0.6f, Surface.Wood);
        k.WallAlongX("ShedNorth", -34f, -20f, -24.2f, 0f, 6f, 0.4f, Surface.Brick, Color.Hex("#8a6a58"));
        k.WallAlongZ("ShedWest", -34f, -24.4f, -33.8f, 0f, 6f, 0.4f, Surface.Brick, Color.Hex("#8a6a58"), new Opening(-29f, 1.4f, 2.4f));
        k.WallAlongZ("ShedEast", -34f, -24.4f, -20.2f, 0f, 6f, 0.4f, Surface.Brick, Color.Hex("#8a6a58"), new Opening(-29f, 4f, 4.5f));
        k.Span("ShedRoof", -34.2f, -34f, -19.8f, -23.8f, 6f, 6.3f, Surface.Metal, Black);
        k.Box("ShedWorkbench", -30f, 0, -33.2f, 3f, 0.9f, 1.0f, Surface.Wood);
        k.Box("ShedWheels", -25f, 0, -30f, 2.2f, 1.1f, 1.1f, Surface.Metal, 0f, Black);
        k.Box("SouthCrates", -8f, 0, -28f, 2.4f, 1.6f, 1.6f, Surface.Wood, 10f);
        k.Box("SouthCrates2", 18f, 0, -29f, 1.6f, 1.2f, 1.6f, Surface.Wood);
        k.Box("SouthSleepers", 30f, 0, -28f, 4.0f, 0.8f, 2.0f, Surface.Wood, 0f, Brown);

        // North side: the goods shed, the water tower and the signal tower with its stair.
        k.Span("GoodsBack", -45f, 33.6f, -25f, 34f, 0f, 5f, Surface.Brick, Color.Hex("#8a6a58"));
        k.Span("GoodsRoof", -45.2f, 26f, -24.8f, 34f, 5f, 5.3f, Surface.Metal, Black);
        foreach (float x in new[] { -45f, -35f, -25f })
            k.Span($"GoodsPost{x}", x - 0.2f, 26f, x + 0.2f, 26.4f, 0f, 5f, Surface.Metal, Black);
        k.Box("GoodsCrates1", -41f, 0, 31f, 2.4f, 2.0f, 2.4f, Surface.Wood);
        k.Box("GoodsCrates2", -30f, 0, 30.5f, 3.0f, 1.4f, 2.0f, Surface.Wood, 0f, Brown);
        k.Box("GoodsCrates3", -35.5f, 0, 28.5f, 1.4f, 1.2f, 1.4f, Surface.Wood, 20f);
        k.Box("WaterTank", -10f, 5f, 29f, 4f, 3f, 4f, Surface.Metal, 0f, Color.Hex("#55606a"));
        foreach (var (dx, dz) in new[] { (-1.7f, -1.7f), (1.7f, -1.7f), (-1.7f, 1.7f), (1.7f, 1.7f) })
            k.Box($"WaterLeg{dx}{dz}", -10f + dx, 0, 29f + dz, 0.3f, 5f, 0.3f, Surface.Metal, 0f, Black);
        k.Span("SignalBase", 26f, 26f, 30f, 30f, 0f, 6f, Surface.Brick, Signal);
        k.Span("SignalLanding", 25f, 26.3f, 26f, 28.3f, 0f, 6f, Surface.Brick, Signal);
        k.Stairs("SignalStairs", 15f, 0f, 27.3f, Vector3.UnitX, 20, 0.3f, 0.5f, 2f, Surface.Metal);
        k.WallAlongZ("CabinWest", 26f, 30f, 26.15f, 6f, 2.6f, 0.3f, Surface.Painted, Cream, new Opening(27.3f, 1.3f, 2.25f), Opening.Window(29f, 1.0f, 1.0f, 2.2f));
        k.WallAlongZ("CabinEast", 26f, 30f, 29.85f, 6f, 2.6f, 0.3f, Surface.Painted, Cream, Opening.Window(28f, 2.6f, 1.0f, 2.2f));
        k.WallAlongX("CabinSouth", 26.3f, 29.7f, 26.15f, 6f, 2.6f, 0.3f, Surface.Painted, Cream, Opening.Window(28f, 2.6f, 1.0f, 2.2f));
        k.WallAlongX("CabinNorth", 26.3f, 29.7f, 29.85f, 6f, 2.6f, 0.3f, Surface.Painted, Cream, Opening.Window(28f, 2.0f, 1.0f, 2.2f));
        k.Span("CabinRoof", 25.7f, 25.7f, 30.3f, 30.3f, 8.6f, 8.9f, Surface.Metal, Black);
        k.Box("LeverFrame", 28f, 6f, 29.2f, 2.6f, 1.0f, 0.6f, Surface.Metal, 0f, Signal);
        k.Box("RelayHut", 40f, 0, 28f, 3f, 2.6f, 2.4f, Surface.Painted, 0f, Grey);

        // Eleven soldiers: the signal cabin, the footbridge, between the tracks, in the goods shed and the far corners.
        k.Enemy("SignalCabin", 27.6f, 6f, 27.6f, 225f, guard: true);
        k.Enemy("BridgePatrol", 5f, deck, -12f, 0f, "Bridge");
        k.Enemy("BridgeNorthWatch", 5f, deck, 21f, 180f, guard: true);
        k.Enemy("MiddlePatrol", -14f, 0, 0f, 90f, "Middle");
        k.Enemy("NorthPatrol", -20f, 0, 16f, 90f, "North");
        k.Enemy("GoodsGuard", -37f, 0, 30f, 160f, guard: true);
        k.Enemy("LocoGuard", -22f, 0, 8f, 200f, guard: true);
        k.Enemy("EastGuard", 44f, 0, -8f, 270f, guard: true);
        k.Enemy("EastPatrol", 43f, 0, 8f, 180f, "East");
        k.Enemy("SouthFlanker", 24f, 0, -16f, 270f, "SouthTracks");
        k.Enemy("YardWatch", 12f, 0, 28.5f, 200f, guard: true);
        k.Route("Bridge", PatrolMode.BackAndForth, LevelKit.At(5f, deck, -12f), LevelKit.At(5f, deck, 14f));
        k.Route("Middle", PatrolMode.BackAndForth, LevelKit.At(-14f, 0, 0f), LevelKit.At(14f, 0, 0f));
        k.Route("North", PatrolMode.BackAndForth, LevelKit.At(-20f, 0, 16f), LevelKit.At(22f, 0, 16f));
        k.Route("East", PatrolMode.Loop, LevelKit.At(43f, 0, 8f), LevelKit.At(43f, 0, 24.5f), LevelKit.At(33f, 0, 24.5f), LevelKit.At(33f, 0, 8f));
        k.Route("SouthTracks", PatrolMode.BackAndForth, LevelKit.At(24f, 0, -16f), LevelKit.At(44f, 0, -16f));
        // Pickups: a health kit and powerups near the way in, a gun to find and rounds for the pistol or the SMG.
        l.Place(ItemPickups.PowerupPickup, new Vector3(-26.7f, 0, -22.8f), name: "Healthkit", settings: new PlacementSettings { { "type", "Healthkit" } });
        l.Place(ItemPickups.PowerupPickup, new Vector3(-28.1f, 0, -17.3f), name: "Invincibility", settings: new PlacementSettings { { "type", "Invincibility" } });
        l.Place(ItemPickups.PowerupPickup, new Vector3(-24.3f, 0, -16.8f), name: "InfiniteAmmo", settings: new PlacementSettings { { "type", "InfiniteAmmo" } });
        l.Place(ItemPickups.WeaponPickup, new Vector3(-20.9f, 0, -14.8f), name: "BattleRifle", settings: new PlacementSettings { { "gun", 3 } });
        l.Place(ItemPickups.WeaponPickup, new Vector3(-19.6f, 0, -17f), name: "PistolRounds", settings: new PlacementSettings { { "gun", 0 } });
        // Props to break by the tracks and the goods yard.
        k.BreakableCrate("SouthCrate", -5.8f, 0, -28.6f, 5f, 1f, "AmmoBox");
        k.Barrel("SouthDrum", 16.3f, 0, -29.3f);
        k.BreakableCrate("GoodsCrate", -33.2f, 0, 28.2f, -10f, 1f, "HealthKit");
        k.Barrel("GoodsDrum", -27.8f, 0, 29.8f, "#3f5a7a");
        k.Ammo("StartAmmo", -28f, 0, -25f);
        // Throwables to pick up and loose crates a blast throws about, a few steps from the start.
        k.Throwable("GrenadePickup", -28.49f, 0, -21.85f, ArmouryTemplates.Grenade);
        k.Throwable("StickyGrenadePickup", -26.20f, 0, -22.30f, ArmouryTemplates.StickyGrenade);
        k.LooseCrate("LooseCrate1", -24.90f, 0, -23.10f, 0.6f);
        k.LooseCrate("LooseCrate2", -24.00f, 0, -22.90f, 0.5f);
        return l;
    }

    /// <summary>A boxcar on the track at z: a dark under-frame on the rails and a 12 m body.</summary>
    private static void Boxcar(LevelKit k, string name, float x, float z, Color paint)
    {
        k.Box(name + "Frame", x, 0.25f, z, 10.5f, 0.85f, 2.5f, Surface.Metal, 0f, Black);
        k.Box(name, x, 1.1f, z, 12f, 3.0f, 3.0f, Surface.Metal, 0f, paint);
        k.Box(name + "DoorS", x, 1.3f, z - 1.53f, 2.6f, 2.5f, 0.06f, Surface.Metal, 0f, LevelKit.Shade(paint, 0.8f));
        k.Box(name + "DoorN", x, 1.3f, z + 1.53f, 2.6f, 2.5f, 0.06f, Surface.Metal, 0f, LevelKit.Shade(paint, 0.8f));
    }

    /// <summary>A flatcar with a load of crates lashed to it.</summary>
    private static void Flatcar(LevelKit k, string name, float x, float z)
    {
        k.Box(name + "Frame", x, 0.25f, z, 10.5f, 0.85f, 2.5f, Surface.Metal, 0f, Black);
        k.Box(name, x, 1.1f, z, 12f, 0.3f, 3.0f, Surface.Wood, 0f, Brown);
        k.Box(name + "Load1", x - 3f, 1.4f, z, 2.6f, 1.6f, 2.4f, Surface.Wood);
        k.Box(name + "Load2", x + 1.5f, 1.4f, z + 0.1f, 3.2f, 2.0f, 2.6f, Surface.Wood, 0f, Color.Hex("#a98b5e"));
    }

    /// <summary>A tank wagon: a long drum (as a box) on a frame, with a dome on top.</summary>
    private static void Tanker(LevelKit k, string name, float x, float z)
    {
        k.Box(name + "Frame", x, 0.25f, z, 10.5f, 0.85f, 2.5f, Surface.Metal, 0f, Black);
        k.Box(name, x, 1.1f, z, 11f, 2.6f, 2.8f, Surface.Metal, 0f, Color.Hex("#2f3336"));
        k.Box(name + "Dome", x, 3.7f, z, 1.2f, 0.5f, 1.2f, Surface.Metal, 0f, Color.Hex("#2f3336"));
    }

    /// <summary>An ore hopper: a wagon with sloping ends, here a body and a shorter top.</summary>
    private static void Hopper(LevelKit k, string name, float x, float z)
    {
        k.Box(name + "Frame", x, 0.25f, z, 8.5f, 0.85f, 2.5f, Surface.Metal, 0f, Black);
        k.Box(name, x, 1.1f, z, 10f, 1.8f, 3.0f, Surface.Metal, 0f, Color.Hex("#5a5048"));
        k.Box(name + "Top", x, 2.9f, z, 8f, 1.0f, 3.0f, Surface.Metal, 0f, Color.Hex("#5a5048"));
    }

    /// <summary>A locomotive: a long hood, a cab at the west end and a chimney.</summary>
    private static void Locomotive(LevelKit k, string name, float x, float z)
    {
        k.Box(name + "Frame", x, 0.25f, z, 13f, 0.85f, 2.6f, Surface.Metal, 0f, Black);
        k.Box(name + "Hood", x + 1.5f, 1.1f, z, 10f, 2.6f, 2.6f, Surface.Metal, 0f, Color.Hex("#3b5b3a"));
        k.Box(name + "Cab", x - 5.3f, 1.1f, z, 3.4f, 3.4f, 3.1f, Surface.Metal, 0f, Color.Hex("#3b5b3a"));
        k.Box(name + "CabRoof", x - 5.3f, 4.5f, z, 3.8f, 0.2f, 3.3f, Surface.Metal, 0f, Black);
        k.Box(name + "Stack", x + 5f, 3.7f, z, 0.6f, 0.8f, 0.6f, Surface.Metal, 0f, Black);
        k.Box(name + "Lamp", x + 6.55f, 2.6f, z, 0.1f, 0.4f, 0.6f, Surface.Painted, 0f, Color.Hex("#f1e6c4"), new Color(0.7f, 0.65f, 0.45f));
    }
}
