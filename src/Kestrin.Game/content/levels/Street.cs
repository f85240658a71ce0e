using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Content.Levels;

/// <summary>
/// Level 3, the street, at dusk: a straight street between two rows of buildings, some of them open (a cafe, a
/// garage, a store, a bar), with side alleys, parked cars, and a barricade across the road near the north end. The
/// player comes in behind a bus left across the south end; a companion waits in the cafe.
/// </summary>
public static class Street
{
    private const float Front = 8f;
    private const float Back = 14f;
    private static readonly Color WindowDark = Color.Hex("#1d232b");
    private static readonly Color Plaster = Color.Hex("#b9ab94");
    private static readonly Color Stucco = Color.Hex("#a7866a");
    private static readonly Color Slate = Color.Hex("#7f8a94");

    public static LevelLayout Layout()
    {
        var l = new LevelLayout
        {
            Number = 3,
            Title = "The Street",
            PlayerStart = new Vector3(-1.5f, 0.05f, -36.5f),
            PlayerYaw = 55f,
            Area = new PlayArea(-15, -40, 15, 40),
            KillTarget = 4,
            CarriesLauncher = true,
            Mood = new LevelMood(new Vector3(16, 58, 0), new Color(1f, 0.66f, 0.42f), 1.1f, new Color(0.36f, 0.32f, 0.4f),
                new Color(0.36f, 0.33f, 0.55f), new Color(0.8f, 0.57f, 0.47f), 22f, 115f),
        };
        var k = new LevelKit(l);

        // Road, pavements and the walls closing the street and the backs of the buildings.
        k.Floor("Road", -15, -40, 15, 40, 0f, Surface.Concrete, Color.Hex("#6a6a6e"));
        k.Span("PavementWest", -Front, -39, -5, 39, 0f, 0.15f, Surface.Concrete, Color.Hex("#b1aca3"));
        k.Span("PavementEast", 5, -39, Front, 39, 0f, 0.15f, Surface.Concrete, Color.Hex("#b1aca3"));
        k.Perimeter("Wall", l.Area, 11f, 1f, Surface.Brick);
        k.Span("NorthGate", -4.5f, 38.9f, 4.5f, 39f, 0f, 5f, Surface.Metal, Color.Hex("#4d5358"));
        k.Span("SouthGate", -4.5f, -39f, 4.5f, -38.9f, 0f, 5f, Surface.Metal, Color.Hex("#4d5358"));
        for (int i = 0; i < 7; i++)
        {
            float z = -27f + i * 10f;
            k.Span($"LineMark{i}", -0.1f, z - 1.5f, 0.1f, z + 1.5f, 0f, 0.01f, Surface.Painted, Color.Hex("#d8d2bf"));
        }

        // West side, south to north.
        Solid(k, "FlatsSW", -1, -39, -27, 9f, Surface.Brick, null);
        Shop(k, "Cafe", -1, -27, -13, 7f, 3.6f, Surface.Painted, Plaster, new Opening(-22f, 1.8f, 2.5f), new Opening(-16f, 1.4f, 2.3f));
        k.Box("CafeCounter", -12.5f, 0, -24f, 1.0f, 1.1f, 3.5f, Surface.Wood);
        k.Box("CafeTable1", -11f, 0, -18.5f, 1.0f, 0.75f, 1.0f, Surface.Wood);
        k.Box("CafeTable2", -10.5f, 0, -15f, 1.0f, 0.75f, 1.0f, Surface.Wood, 20f);
        Bins(k, "AlleyWestBins", -12.8f, -11.5f);
        Solid(k, "HousesW", -1, -10, 5, 7.5f, Surface.Painted, Stucco);
        Shop(k, "Store", -1, 5, 20, 6.5f, 3.6f, Surface.Brick, null, new Opening(9f, 1.6f, 2.4f), new Opening(16.5f, 1.6f, 2.4f));
        k.Box("StoreShelf1", -12.9f, 0, 12.5f, 1.0f, 2.0f, 5.0f, Surface.Metal, 0f, Color.Hex("#8c969c"));
        k.Box("StoreShelf2", -11f, 0, 7.5f, 3.0f, 1.6f, 0.8f, Surface.Metal, 0f, Color.Hex("#8c969c"));
        k.Box("StoreCrates", -12.6f, 0, 18f, 1.2f, 1.2f, 1.2f, Surface.Wood, 10f);
        Solid(k, "TowerNW", -1, 20, 39, 10f, Surface.Brick, Color.Hex("#9a8478"));

        // East side, south to north.
        Solid(k, "FlatsSE", 1, -39, -30, 6.5f, Surface.Painted, Slate);
        Shop(k, "Garage", 1, -30, -16, 6f, 4.2f, Surface.Concrete, null, new Opening(-23f, 3.6f, 3.4f));
        k.Car("GarageCar", 11.5f, -21.5f, Color.Hex("#3a5f8a"), 5f);
        k.Box("GarageBench", 13.5f, 0, -28.4f, 0.9f, 0.9f, 2.4f, Surface.Wood);
        Solid(k, "OfficesE", 1, -16, -2, 8f, Surface.Brick, Color.Hex("#8d6e5e"));
        Bins(k, "AlleyEastBins", 12.7f, 1.2f);
        Shop(k, "Bar", 1, 2, 18, 6.5f, 3.6f, Surface.Painted, Color.Hex("#6e5b4e"), new Opening(10f, 1.6f, 2.4f));
        k.Box("BarCounter", 12.8f, 0, 11.5f, 1.0f, 1.1f, 6.0f, Surface.Wood);
        k.Box("BarTable", 10.8f, 0, 5.5f, 1.2f, 0.75f, 1.2f, Surface.Wood);
        Solid(k, "FlatsNE", 1, 18, 39, 9f, Surface.Painted, Plaster);

        // The street: a bus across the south end, parked cars, a kiosk, lamp posts, a burnt-out car and the barricade.
        k.Box("BusWheels", 0, 0, -29f, 9.0f, 0.45f, 2.2f, Surface.Metal, 0f, Color.Hex("#1f2124"));
        k.Box("Bus", 0, 0.45f, -29f, 10.6f, 2.7f, 2.5f, Surface.Painted, 0f, Color.Hex("#9b3b2f"));
        k.Box("BusWindows", 0.3f, 1.75f, -29f, 9.6f, 0.9f, 2.56f, Surface.Metal, 0f, Color.Hex("#2a3440"));
        k.Car("CarW1", -3.8f, -23.5f, Color.Hex("#5a6b3c"), 2f);
        k.Car("CarE1", 3.8f, -13f, Color.Hex("#c2c4c6"), -3f);
        k.Car("CarW2", -3.9f, -5f, Color.Hex("#2e4a6e"));
        k.Box("VanE", 3.7f, 0, 3.5f, 2.1f, 2.4f, 5.2f, Surface.Painted, 180f, Color.Hex("#e0ddd2"));
        k.Box("VanEWheels", 3.7f, 0, 3.5f, 1.9f, 0.35f, 4.0f, Surface.Metal, 180f, Color.Hex("#1f2124"));
        k.Car("BurntCar", -0.6f, 11.5f, Color.Hex("#3b3734"), 65f);
        k.Car("CarW3", -3.8f, 29f, Color.Hex("#8a2f2f"), 178f);
        k.Car("CarE2", 3.8f, 33f, Color.Hex("#506070"));
        k.Box("Kiosk", 6.6f, 0.15f, -6f, 1.8f, 2.4f, 2.4f, Surface.Painted, 0f, Color.Hex("#3d6b4f"));
        k.Box("KioskRoof", 6.6f, 2.55f, -6f, 2.2f, 0.15f, 2.8f, Surface.Metal, 0f, Color.Hex("#2c2f33"));
        for (int i = 0; i < 4; i++)
        {
            k.Box($"LampW{i}", -5.5f, 0.15f, -20f + i * 16f, 0.18f, 5f, 0.18f, Surface.Metal, 0f, Color.Hex("#2c2f33"));
            k.Box($"LampE{i}", 5.5f, 0.15f, -12f + i * 16f, 0.18f, 5f, 0.18f, Surface.Metal, 0f, Color.Hex("#2c2f33"));
        }
        // The barricade: concrete blocks and sandbags across the road with a gap on the east side, and cover on the
        // pavements either side of it.
        k.Box("BarrierW", -3.6f, 0, 18.5f, 2.6f, 1.1f, 0.7f, Surface.Concrete, 0f, Color.Hex("#b8b4aa"));
        k.Box("BarrierMid", -0.6f, 0, 18.8f, 2.6f, 1.1f, 0.7f, Surface.Concrete, 8f, Color.Hex("#b8b4aa"));
        k.Box("SandbagsE", 3.6f, 0, 19.5f, 2.4f, 1.15f, 0.9f, Surface.Concrete, 0f, Color.Hex("#a8976c"));
        k.Box("SandbagsPavementW", -6.6f, 0.15f, 19.2f, 1.8f, 1.0f, 0.9f, Surface.Concrete, 0f, Color.Hex("#a8976c"));
        k.Box("SandbagsPavementE", 6.9f, 0.15f, 21.5f, 1.6f, 1.0f, 0.9f, Surface.Concrete, 0f, Color.Hex("#a8976c"));
        k.Box("BarricadeCrate", 1.6f, 0, 21.8f, 1.2f, 1.2f, 1.2f, Surface.Wood, 12f);

        // Soldiers. The barricade is held by two, one walks the east pavement, one waits in the store, one in the
        // east alley, one by the north gate. The companion is in the cafe.
        k.Enemy("BarricadeGuard", -2f, 0, 21f, 180f, guard: true);
        k.Enemy("BarricadePatrol", 3f, 0, 23f, 270f, "BehindBarricade");
        k.Enemy("PavementPatrol", 6.5f, 0.15f, -1f, 0f, "EastPavement");
        k.Enemy("StoreLurker", -11.5f, 0, 14.5f, 90f);
        k.Enemy("AlleyFlanker", 11f, 0, 0.4f, 270f, guard: true);
        k.Enemy("GateWatch", 0.5f, 0, 35.5f, 180f, guard: true);
        k.Waves("StreetWaves", new[] { 3, 4, 5 }, new[] { LevelKit.At(0f, 0, -6f), LevelKit.At(-3f, 0, 4f), LevelKit.At(3.5f, 0, 13f), LevelKit.At(0f, 0, 25f) },
            cap: 2, distance: 40f, delay: 8f);
        k.Barricade("CafeBarricade", -8.2f, 0f, -16f, 90f, width: 1.4f);
        k.Food("KioskCarcass", 6.5f, 0.15f, -10f, 20f);
        k.Zombie("KioskZombie", 6.6f, 0.15f, -14.5f, 0f, hungry: true, look: 1);
        k.Route("BehindBarricade", PatrolMode.BackAndForth, LevelKit.At(3f, 0, 23f), LevelKit.At(-4f, 0, 23.5f));
        k.Route("EastPavement", PatrolMode.BackAndForth, LevelKit.At(6.5f, 0.15f, -1f), LevelKit.At(6.5f, 0.15f, 16f));
        k.Companion("Ally", -11.5f, 0, -20f, 60f, guard: true);
        // Pickups: a health kit and powerups near the way in, a gun to find and rounds for the pistol or the SMG.
        l.Place(ItemPickups.PowerupPickup, new Vector3(-0.7f, 0, -33.6f), name: "Healthkit", settings: new PlacementSettings { { "type", "Healthkit" } });
        l.Place(ItemPickups.PowerupPickup, new Vector3(1.7f, 0, -34.2f), name: "InfiniteAmmo", settings: new PlacementSettings { { "type", "InfiniteAmmo" } });
        l.Place(ItemPickups.WeaponPickup, new Vector3(2.5f, 0, -31.4f), name: "Carbine", settings: new PlacementSettings { { "gun", 2 } });
        l.Place(ItemPickups.WeaponPickup, new Vector3(-0.4f, 0, -26.5f), name: "SmgRounds", settings: new PlacementSettings { { "gun", 1 } });
        // The garage's roller shutter and the bar's door; props to break up the street.
        k.Door("GarageShutter", 8.2f, 0, -23f, 90f, 3.6f, 3.4f, "shutter");
        k.Door("BarDoor", 8.2f, 0, 10f, 90f, 1.6f, 2.4f, tint: "#5a3b2a");
        k.Barrel("BusDrum", 3.6f, 0, -25.5f);
        k.BreakableCrate("PavementCrate", -5.6f, 0.15f, -18.8f, 12f, 1f, "AmmoBox");
        k.BreakableCrate("GarageCrate", 12.5f, 0, -18f, 0f, 1f, "HealthKit");
        k.Table("CafeTerrace", -5.8f, 0.15f, -14f, 90f);
        k.Ammo("StartAmmo", -3f, 0, -34.5f);
        // Throwables to pick up and loose crates a blast throws about, a few steps from the start.
        k.Throwable("StickyGrenadePickup", -2.00f, 0, -33.30f, ArmouryTemplates.StickyGrenade);
        k.Throwable("GrenadePickup", 0.70f, 0, -33.40f, ArmouryTemplates.Grenade);
        k.LooseCrate("LooseCrate1", 2.20f, 0, -32.90f, 0.6f);
        k.LooseCrate("LooseCrate2", 2.60f, 0, -32.20f, 0.5f);
        // Save points: at the south gate, and at the back of the bar.
        k.SavePoint("SouthGateSave", 3.0f, 0, -36.5f, 270f, "The Street: the south gate");
        k.SavePoint("BarSave", 11f, 0, 16.8f, 180f, "The Street: the bar", previous: "SouthGateSave", opens: "BarDoor", reach: 2f);
        return l;
    }

    private static float Min(float a, float b) => MathF.Min(a, b);
    private static float Max(float a, float b) => MathF.Max(a, b);

    /// <summary>A building that cannot be entered: one solid mass with rows of dark windows on its street face.</summary>
    private static void Solid(LevelKit k, string name, int side, float z0, float z1, float height, Surface s, Color? tint)
    {
        float front = side * Front, back = side * Back;
        k.Span(name, Min(front, back), z0, Max(front, back), z1, 0f, height, s, tint);
        Windows(k, name, side, z0, z1, 1.2f, height);
    }

    /// <summary>
    /// A building with a ground floor that can be entered through openings in its street wall: side walls, a ceiling,
    /// and the upper floors as one mass above it. The back of the room is the street's outer wall.
    /// </summary>
    private static void Shop(LevelKit k, string name, int side, float z0, float z1, float height, float ceiling, Surface s, Color? tint,
        params Opening[] doors)
    {
        float inner = side * (Front + 0.4f), back = side * Back;
        float x0 = Min(inner, back), x1 = Max(inner, back);
        k.WallAlongZ(name + "Front", z0, z1, side * (Front + 0.2f), 0f, height, 0.4f, s, tint, doors);
        k.Span(name + "SouthWall", x0, z0, x1, z0 + 0.3f, 0f, ceiling + 0.3f, s, tint);
        k.Span(name + "NorthWall", x0, z1 - 0.3f, x1, z1, 0f, ceiling + 0.3f, s, tint);
        k.Span(name + "Ceiling", x0, z0 + 0.3f, x1, z1 - 0.3f, ceiling, ceiling + 0.3f, Surface.Concrete);
        k.Span(name + "Upper", x0, z0, x1, z1, ceiling + 0.3f, height, s, tint);
        Windows(k, name, side, z0, z1, ceiling + 0.3f, height);
    }

    /// <summary>Rows of dark window panes, a storey apart, standing just proud of a street face.</summary>
    private static void Windows(LevelKit k, string name, int side, float z0, float z1, float from, float to)
    {
        float face = side * Front;
        int across = (int)MathF.Floor((z1 - z0 - 1f) / 3f);
        if (across < 1) return;
        float gap = (z1 - z0) / across;
        int row = 0;
        for (float y = from + 0.9f; y + 1.4f <= to - 0.4f; y += 3f, row++)
            for (int i = 0; i < across; i++)
            {
                float z = z0 + gap * (i + 0.5f);
                k.Span($"{name}_Window{row}_{i}", Min(face, face - side * 0.06f), z - 0.6f, Max(face, face - side * 0.06f), z + 0.6f, y, y + 1.4f,
                    Surface.Metal, WindowDark);
            }
    }

    /// <summary>Two wheelie bins and a skip at the dead end of an alley.</summary>
    private static void Bins(LevelKit k, string name, float x, float z)
    {
        k.Box(name + "1", x, 0, z, 0.8f, 1.1f, 0.8f, Surface.Painted, 0f, Color.Hex("#2f5a3a"));
        k.Box(name + "2", x, 0, z + (z > 0 ? -1.0f : 1.0f), 0.8f, 1.1f, 0.8f, Surface.Painted, 15f, Color.Hex("#3a3f46"));
    }
}
