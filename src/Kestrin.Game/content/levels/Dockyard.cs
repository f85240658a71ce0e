using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Content.Levels;

/// <summary>
/// Level 6, the dockyard, on a foggy morning: a container yard in rows, some stacked two high, a gantry crane whose
/// machinery deck looks over the quay, a timber pier out into the basin and a harbour office. The player comes in by
/// the gatehouse in the south-west corner; two companions wait behind the first row of containers.
/// </summary>
public static class Dockyard
{
    private const float Box = 2.6f;
    private static readonly Color Rust = Color.Hex("#8a3b2a"), Navy = Color.Hex("#2e5b7b"), Moss = Color.Hex("#3f6b4a"),
        Amber = Color.Hex("#b5622a"), Ash = Color.Hex("#7d8288"), Mustard = Color.Hex("#b89b2f"), Bone = Color.Hex("#c8c8c0");
    private static readonly Color CraneYellow = Color.Hex("#c9a227"), Timber = Color.Hex("#7a5c3e"), Sea = Color.Hex("#34505a");

    public static LevelLayout Layout()
    {
        var l = new LevelLayout
        {
            Number = 6,
            Title = "The Dockyard",
            PlayerStart = new Vector3(-35.5f, 0.05f, -28f),
            PlayerYaw = 20f,
            Area = new PlayArea(-40, -32, 40, 32),
            KillTarget = 6,
            CarriesLauncher = true,
            Mood = new LevelMood(new Vector3(22, 60, 0), new Color(1f, 0.9f, 0.78f), 0.75f, new Color(0.46f, 0.48f, 0.5f),
                new Color(0.68f, 0.71f, 0.74f), new Color(0.74f, 0.76f, 0.78f), 12f, 80f),
        };
        var k = new LevelKit(l);

        // The quay, the basin north of it, and the walls: sheds on three sides, the breakwater across the basin.
        k.Floor("Quay", -39, -31, 39, 16, 0f, Surface.Concrete, Color.Hex("#8e8b84"), thickness: 2f);
        k.Span("Basin", -39, 16, 39, 31, -2f, -1.5f, Surface.Painted, Sea);
        k.Span("ShedsSouth", -40, -32, 40, -31, -2f, 8f, Surface.Metal, Color.Hex("#6e7a80"));
        k.Span("ShedsWest", -40, -31, -39, 31, -2f, 8f, Surface.Metal, Color.Hex("#6e7a80"));
        k.Span("ShedsEast", 39, -31, 40, 31, -2f, 8f, Surface.Metal, Color.Hex("#6e7a80"));
        k.Span("Breakwater", -40, 31, 40, 32, -2f, 2.5f, Surface.Concrete, Color.Hex("#77746d"));
        k.Span("QuayEdge", -39, 15.7f, 39, 16f, 0f, 0.15f, Surface.Hazard);
        for (int i = 0; i < 7; i++)
            k.Box($"Bollard{i}", -33f + i * 11f, 0, 14.9f, 0.5f, 0.6f, 0.5f, Surface.Metal, 0f, Color.Hex("#2c2f33"));
        k.Stairs("BoatStepsWest", -26f, -1.5f, 18.5f, -Vector3.UnitZ, 5, 0.3f, 0.5f, 1.4f);
        k.Stairs("BoatStepsEast", 31f, -1.5f, 18.5f, -Vector3.UnitZ, 5, 0.3f, 0.5f, 1.4f);

        // The gatehouse by the entrance, with its barrier arm.
        k.WallAlongX("GatehouseSouth", -33f, -27f, -29.8f, 0f, 3f, 0.3f, Surface.Painted, Bone);
        k.WallAlongX("GatehouseNorth", -33f, -27f, -24.2f, 0f, 3f, 0.3f, Surface.Painted, Bone);
        k.WallAlongZ("GatehouseWest", -29.65f, -24.35f, -32.85f, 0f, 3f, 0.3f, Surface.Painted, Bone, new Opening(-27f, 1.4f, 2.3f));
        k.WallAlongZ("GatehouseEast", -29.65f, -24.35f, -27.15f, 0f, 3f, 0.3f, Surface.Painted, Bone);
        k.Span("GatehouseRoof", -33.2f, -30.2f, -26.8f, -23.8f, 3f, 3.25f, Surface.Metal, Color.Hex("#4d5358"));
        k.Box("GatehouseDesk", -28.5f, 0, -27f, 0.8f, 0.8f, 2.0f, Surface.Wood);
        k.Box("BarrierPost", -36f, 0, -22.5f, 0.4f, 1.0f, 0.4f, Surface.Hazard);
        k.Box("BarrierArm", -37.6f, 0.85f, -22.5f, 2.8f, 0.12f, 0.12f, Surface.Painted, 0f, Color.Hex("#d8d2bf"));
        k.Container("EntryStack", -36.5f, 0f, -17f, Amber, 90f, 6.1f);

        // The container yard: three rows lying east-west with cross aisles, a few turned across the aisles.
        Row(k, "A", -14f, (-22f, 12.2f, 1, Rust), (-8f, 12.2f, 2, Navy), (8f, 6.1f, 1, Moss), (20f, 12.2f, 1, Ash));
        Row(k, "B", -6f, (-25f, 6.1f, 1, Mustard), (-14f, 12.2f, 1, Bone), (2f, 12.2f, 2, Rust), (16f, 12.2f, 1, Navy), (29f, 6.1f, 1, Amber));
        Row(k, "C", 2f, (-20f, 12.2f, 2, Moss), (-4f, 6.1f, 1, Ash), (8f, 12.2f, 1, Amber), (25.6f, 9f, 2, Rust));
        k.Container("CrossW", -31f, 0f, -10f, Navy, 0f, 5.5f);
        k.Container("CrossMid", 11.5f, 0f, -10f, Mustard, 0f, 5.5f);
        k.Container("CrossN", -10.5f, 0f, 6.5f, Bone, 0f, 6.1f);
        k.Container("CrossE", 33f, 0f, 6f, Moss, 0f, 6.1f);
        // A stair up the north side of one container, for a look-out on its roof; the row behind stops short of its foot.
        k.Stairs("LookoutStairs", 20f, 0f, 0.22f, -Vector3.UnitZ, 10, 0.26f, 0.5f, 2f, Surface.Metal);
        k.Box("LookoutCrates", 14.5f, Box, -6f, 1.2f, 1.2f, 1.2f, Surface.Wood, 0f);

        // The gantry crane straddling the quay: legs, its machinery deck with a stair and rails, the boom over the basin.
        foreach (var (x, z) in new[] { (-4f, 9f), (4f, 9f), (-4f, 15f), (4f, 15f) })
            k.Box($"CraneLeg{x}{z}", x, 0, z, 1.2f, 14f, 1.2f, Surface.Metal, 0f, CraneYellow);
        k.Span("CraneDeck", -4.6f, 9.6f, 4.6f, 14.4f, 3.7f, 4f, Surface.Metal, Color.Hex("#5d646a"));
        k.Stairs("CraneStairs", -12.6f, 0f, 12f, Vector3.UnitX, 16, 0.25f, 0.5f, 2f, Surface.Metal);
        k.Span("CraneRailSouth", -3.4f, 9.6f, 3.4f, 9.75f, 4f, 5f, Surface.Metal, CraneYellow);
        k.Span("CraneRailNorth", -3.4f, 14.25f, 3.4f, 14.4f, 4f, 5f, Surface.Metal, CraneYellow);
        k.Span("CraneRailEast", 4.45f, 9.75f, 4.6f, 14.25f, 4f, 5f, Surface.Metal, CraneYellow);
        k.Span("CraneRailWestA", -4.6f, 9.75f, -4.45f, 11f, 4f, 5f, Surface.Metal, CraneYellow);
        k.Span("CraneRailWestB", -4.6f, 13f, -4.45f, 14.25f, 4f, 5f, Surface.Metal, CraneYellow);
        k.Box("CraneWinch", 1.5f, 4f, 12f, 1.8f, 1.2f, 2.4f, Surface.Metal, 0f, Color.Hex("#3a3d42"));
        k.Span("CraneBoom", -1.5f, 3f, 1.5f, 29f, 14f, 15.5f, Surface.Metal, CraneYellow);
        k.Span("CraneHouse", -3f, 7f, 3f, 13f, 15.5f, 18.5f, Surface.Painted, Color.Hex("#d8d2bf"));
        k.Span("CraneTies", -4.5f, 8.5f, 4.5f, 15.5f, 13.3f, 13.9f, Surface.Metal, CraneYellow);

        // The pier on its piles, with a hut and crates at its end.
        k.Span("PierDeck", 14, 16, 20, 30, -0.4f, 0f, Surface.Wood, Timber);
        foreach (float z in new[] { 19f, 23f, 27f, 29.6f })
            foreach (float x in new[] { 14.3f, 19.7f })
                k.Box($"Pile{x}{z}", x, -1.5f, z, 0.4f, 1.1f, 0.4f, Surface.Wood, 0f, Color.Hex("#4e3b2a"));
        k.WallAlongZ("PierHutWest", 25.5f, 29.2f, 15.65f, 0f, 2.8f, 0.3f, Surface.Wood);
        k.WallAlongX("PierHutNorth", 15.5f, 18.5f, 29.35f, 0f, 2.8f, 0.3f, Surface.Wood);
        k.Span("PierHutRoof", 15.3f, 25.3f, 18.7f, 29.7f, 2.8f, 3f, Surface.Metal, Color.Hex("#4d5358"));
        k.Box("PierCrates", 18.6f, 0, 21.5f, 1.2f, 1.2f, 1.2f, Surface.Wood, 10f);
        k.Box("PierCrates2", 15.4f, 0, 20f, 1.0f, 1.0f, 2.0f, Surface.Wood);

        // The harbour office in the south-east corner.
        k.WallAlongX("OfficeNorth", 27f, 38.99f, -18f, 0f, 3.2f, 0.3f, Surface.Brick, null, new Opening(31f, 1.6f, 2.4f));
        k.WallAlongZ("OfficeWest", -30.99f, -18.15f, 27.15f, 0f, 3.2f, 0.3f, Surface.Brick, null, new Opening(-22f, 1.4f, 2.3f));
        k.Span("OfficeRoof", 27f, -31f, 39f, -17.85f, 3.2f, 3.5f, Surface.Metal, Color.Hex("#4d5358"));
        k.Box("OfficeDesk", 34f, 0, -24f, 2.4f, 0.8f, 1.2f, Surface.Wood);
        k.Box("OfficeFiles", 38.5f, 0, -27f, 0.8f, 1.8f, 3.0f, Surface.Metal, 0f, Ash);
        // Loose cover round the yard: pallets, drums, a forklift-sized crate and a parked truck.
        k.Box("Drums1", -16f, 0, -22f, 1.4f, 0.95f, 1.4f, Surface.Metal, 0f, Navy);
        k.Box("Pallets1", -4f, 0, -22.5f, 1.2f, 1.0f, 2.4f, Surface.Wood);
        k.Box("Crate1", 6.5f, 0, -24f, 2.0f, 1.6f, 2.0f, Surface.Wood, 12f);
        k.Box("TruckCab", 22f, 0, -26f, 2.4f, 2.8f, 2.2f, Surface.Painted, 0f, Color.Hex("#5a6b3c"));
        k.Container("TruckLoad", 22f, 0.6f, -21.4f, Ash, 0f, 6.1f);
        k.Box("TruckChassis", 22f, 0, -21.4f, 2.0f, 0.6f, 6.0f, Surface.Metal, 0f, Color.Hex("#26282b"));
        k.Box("Drums2", -24f, 0, 11f, 1.4f, 0.95f, 1.4f, Surface.Metal, 0f, Rust);
        k.Box("Crate2", 10f, 0, 12.5f, 1.6f, 1.4f, 1.6f, Surface.Wood, -8f);
        k.Box("Crate3", -18f, 0, 12.5f, 1.2f, 1.2f, 1.2f, Surface.Wood);

        // Nine soldiers: the crane deck, the look-out, the pier, the quay, the aisles, the office and the far corner.
        k.Enemy("CraneWatch", 0f, 4f, 12.5f, 180f, guard: true);
        k.Enemy("Lookout", 17.5f, Box, -6f, 250f, guard: true);
        k.Enemy("PierPatrol", 17f, 0, 19f, 0f, "Pier");
        k.Enemy("QuayPatrol", -30f, 0, 13f, 90f, "Quay");
        k.Enemy("AisleWest", -18f, 0, -2f, 90f, "AisleBC");
        k.Enemy("AisleEast", 30f, 0, -10f, 270f, "AisleAB");
        k.Enemy("OfficeGuard", 32f, 0, -27f, 0f, guard: true);
        k.Enemy("CraneFoot", 6.5f, 0, 7f, 200f, guard: true);
        k.Enemy("TruckFlanker", 26f, 0, -23.5f, 270f);
        // A rocket turret on the crane's machinery deck, and a ray turret with its back to the middle cross container looking down the aisle.
        k.Turret("CraneTurret", -2.6f, 4f, 11f, 180f, rockets: true);
        k.Turret("AisleTurret", 8.5f, 0, -10f, 270f);
        k.Route("Pier", PatrolMode.BackAndForth, LevelKit.At(17f, 0, 19f), LevelKit.At(17f, 0, 24.5f));
        k.Route("Quay", PatrolMode.BackAndForth, LevelKit.At(-30f, 0, 13f), LevelKit.At(32f, 0, 13f));
        k.Route("AisleBC", PatrolMode.BackAndForth, LevelKit.At(-18f, 0, -2f), LevelKit.At(14f, 0, -2f));
        k.Route("AisleAB", PatrolMode.BackAndForth, LevelKit.At(30f, 0, -10f), LevelKit.At(16f, 0, -10f), LevelKit.At(16f, 0, -17.5f));
        k.Companion("AllyA", -21f, 0, -18.5f, 0f, guard: true);
        k.Companion("AllyB", -23.5f, 0, -18.5f, 20f, guard: true);
        // Pickups: a health kit and powerups near the way in, a gun to find and rounds for the pistol or the SMG.
        l.Place(ItemPickups.PowerupPickup, new Vector3(-36.2f, 0, -24.2f), name: "Healthkit", settings: new PlacementSettings { { "type", "Healthkit" } });
        l.Place(ItemPickups.PowerupPickup, new Vector3(-30.5f, 0, -27.4f), name: "InfiniteAmmo", settings: new PlacementSettings { { "type", "InfiniteAmmo" } });
        l.Place(ItemPickups.PowerupPickup, new Vector3(-29.3f, 0, -22.3f), name: "Speedboost", settings: new PlacementSettings { { "type", "Speedboost" } });
        l.Place(ItemPickups.WeaponPickup, new Vector3(-31.5f, 0, -21.1f), name: "BattleRifle", settings: new PlacementSettings { { "gun", 3 } });
        l.Place(ItemPickups.WeaponPickup, new Vector3(-31.7f, 0, -16.4f), name: "PistolRounds", settings: new PlacementSettings { { "gun", 0 } });
        // Props to break along the quay.
        k.Barrel("QuayDrum1", -14.5f, 0, -22.5f, "#2d4a6b");
        k.Barrel("QuayDrum2", -22.5f, 0, 11.2f, "#8a4b2a");
        k.BreakableCrate("QuayCrate1", 9.2f, 0, -22.2f, 0f, 1f, "AmmoBox");
        k.BreakableCrate("QuayCrate2", -16.6f, 0, 12.6f, 8f, 1f, "HealthKit");
        k.Ammo("GateAmmo", -35f, 0, -25.5f);
        // Throwables to pick up and loose crates a blast throws about, a few steps from the start.
        k.Throwable("StickyGrenadePickup", -35.10f, 0, -24.80f, ArmouryTemplates.StickyGrenade);
        k.Throwable("GrenadePickup", -32.10f, 0, -25.50f, ArmouryTemplates.Grenade);
        k.LooseCrate("LooseCrate1", -31.00f, 0, -25.50f, 0.6f);
        k.LooseCrate("LooseCrate2", -30.40f, 0, -24.90f, 0.5f);
        return l;
    }

    /// <summary>A row of containers lying east-west on a line of z; each is (centre x, length, stacked how high, colour).</summary>
    private static void Row(LevelKit k, string row, float z, params (float X, float Length, int High, Color Tint)[] containers)
    {
        foreach (var (x, length, high, tint) in containers)
        {
            k.Container($"Row{row}{x}", x, 0f, z, tint, 90f, length);
            if (high > 1) k.Container($"Row{row}{x}Top", x + 0.15f, Box, z, LevelKit.Shade(tint, 0.8f), 90f, length - 0.3f);
        }
    }
}
