using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Content.Levels;

/// <summary>
/// Level 4, the rooftops, by the light of a low moon: three flat roofs at 8, 11 and 14 m between taller tower blocks,
/// joined by scaffold ramps and plank bridges over the alleys. Parapets, plant, water tanks and a billboard give
/// cover. Anyone who falls into the alleys climbs back by the fire escape. The player starts on the lowest roof.
/// </summary>
public static class Rooftops
{
    private const float RoofA = 8f, RoofB = 11f, RoofC = 14f;
    private static readonly Color Tar = Color.Hex("#62656b");
    private static readonly Color ParapetGrey = Color.Hex("#8e8a84");
    private static readonly Color Plant = Color.Hex("#9aa3a8");
    private static readonly Color Board = Color.Hex("#8a6d4a");

    public static LevelLayout Layout()
    {
        var l = new LevelLayout
        {
            Number = 4,
            Title = "The Rooftops",
            PlayerStart = new Vector3(-29f, RoofA + 0.05f, -23.5f),
            PlayerYaw = 10f,
            Area = new PlayArea(-34, -28, 30, 30),
            KillTarget = 3,
            Mood = new LevelMood(new Vector3(13, 125, 0), new Color(0.66f, 0.74f, 0.95f), 0.75f, new Color(0.25f, 0.28f, 0.38f),
                new Color(0.07f, 0.09f, 0.18f), new Color(0.16f, 0.19f, 0.28f), 25f, 120f),
        };
        var k = new LevelKit(l);

        // The alleys at street level and the ring of taller blocks around everything.
        k.Floor("Alley", -34, -28, 30, 30, 0f, Surface.Concrete, Color.Hex("#595b5e"));
        k.Perimeter("Towers", l.Area, 18f, 1f, Surface.Brick, Color.Hex("#6e5a50"));
        k.WindowsFacingX("TowersWestWindows", -33f, 1, 14.2f, 29f, 8.5f, 18f, 0.25f, 3);
        k.WindowsFacingZ("TowersNorthWindows", 29f, -1, -8f, 29f, RoofC + 0.5f, 18f, 0.25f, 4);
        k.WindowsFacingZ("TowersSouthWindows", -27f, 1, -33f, -12f, RoofA + 1.2f, 18f, 0.2f, 5);

        // The three buildings whose roofs are the fight, and the two tall ones beside them.
        k.Span("BuildingA", -33, -27, -12, 14, 0f, RoofA, Surface.Brick, Color.Hex("#7d6250"));
        k.Span("BuildingB", -7, -27, 13, -1, 0f, RoofB, Surface.Concrete, Color.Hex("#9c9488"));
        k.Span("BuildingC", -8, 6, 29, 29, 0f, RoofC, Surface.Brick, Color.Hex("#6b5f5a"));
        k.Span("TowerD", -33, 14, -12, 29, 0f, 20f, Surface.Painted, Color.Hex("#75808a"));
        k.Span("TowerE", 13, -27, 29, -1, 0f, 19f, Surface.Painted, Color.Hex("#857a6c"));
        k.WindowsFacingZ("TowerDSouth", 14f, -1, -33f, -12f, RoofA + 0.3f, 20f, 0.3f, 6);
        k.WindowsFacingX("TowerDEast", -12f, 1, 14f, 29f, 1f, 20f, 0.2f, 7);
        k.WindowsFacingX("TowerEWest", 13f, -1, -27f, -1f, RoofB + 0.3f, 19f, 0.3f, 8);
        k.WindowsFacingZ("TowerENorth", -1f, 1, 13f, 29f, 1f, 19f, 0.2f, 9);
        k.WindowsFacingX("BuildingAEast", -12f, 1, -27f, -17f, 1f, RoofA, 0.15f, 10);
        k.WindowsFacingZ("BuildingCSouth", 6f, -1, 12f, 29f, 1f, RoofC, 0.15f, 11);

        // Roofing felt over each roof, inside its parapets.
        k.Span("FeltA", -33, -27, -12.3f, 14, RoofA, RoofA + 0.02f, Surface.Concrete, Tar);
        k.Span("FeltB", -6.7f, -27, 13, -1.3f, RoofB, RoofB + 0.02f, Surface.Concrete, Tar);
        k.Span("FeltC", -7.7f, 6.3f, 29, 29, RoofC, RoofC + 0.02f, Surface.Concrete, Tar);

        // Parapets on the open edges, with gaps where the bridges land and the fire escape comes up.
        Parapet(k, "ParapetAEast", -12.3f, -12f, -27f, 14f, RoofA, alongZ: true, (-0.2f, 1.6f));
        Parapet(k, "ParapetBWest", -7f, -6.7f, -27f, -1f, RoofB, alongZ: true, (-19.8f, -18.2f), (-6.8f, -5.2f));
        Parapet(k, "ParapetBNorth", -1.3f, -1f, -6.7f, 13f, RoofB, alongZ: false, (1.2f, 2.8f), (9.2f, 10.8f));
        Parapet(k, "ParapetCSouth", 6f, 6.3f, -8f, 29f, RoofC, alongZ: false, (1.2f, 2.8f), (9.2f, 10.8f));
        Parapet(k, "ParapetCWest", -8f, -7.7f, 6.3f, 29f, RoofC, alongZ: true);

        // A to B: a scaffold ramp, and a stair up to a plank bridge.
        k.Ramp("RampAB", new Vector3(-19.5f, RoofA, -19f), new Vector3(-7f, RoofB, -19f), 2f, Surface.Wood);
        k.Stairs("StairsAB", -24f, RoofA, -6f, Vector3.UnitX, 12, 0.25f, 0.5f, 2f, Surface.Metal);
        k.Span("BridgeAB", -18f, -7f, -7f, -5f, RoofB - 0.2f, RoofB, Surface.Wood, Board);
        k.Span("BridgeABPost1", -15.1f, -6.1f, -14.9f, -5.9f, RoofA, RoofB - 0.2f, Surface.Metal, Tar);
        // B to C: a scaffold ramp, and a stair up to a plank bridge.
        k.Ramp("RampBC", new Vector3(2f, RoofB, -4.5f), new Vector3(2f, RoofC, 6f), 2f, Surface.Wood);
        k.Stairs("StairsBC", 10f, RoofB, -13f, Vector3.UnitZ, 12, 0.25f, 0.5f, 2f, Surface.Metal);
        k.Span("BridgeBC", 9f, -7f, 11f, 6f, RoofC - 0.2f, RoofC, Surface.Wood, Board);
        k.Span("BridgeBCPost1", 9.9f, -4.1f, 10.1f, -3.9f, RoofB, RoofC - 0.2f, Surface.Metal, Tar);

        // The fire escape: two flights up the east face of building A, on a solid base, from the alley to the roof.
        k.Stairs("FireEscape1", -11.3f, 0f, -16f, Vector3.UnitZ, 16, 0.25f, 0.5f, 1.4f, Surface.Metal);
        k.Span("FireEscapeLanding", -12f, -8f, -10.6f, -6.6f, 0f, 4f, Surface.Metal, Tar);
        k.Span("FireEscapeBase", -12f, -6.6f, -10.6f, 1.4f, 0f, 4f, Surface.Concrete, Color.Hex("#6a6c70"));
        k.Stairs("FireEscape2", -11.3f, 4f, -6.6f, Vector3.UnitZ, 16, 0.25f, 0.5f, 1.4f, Surface.Metal);
        k.Span("FireEscapeTop", -12f, 1.4f, -10.6f, 1.6f, 0f, RoofA, Surface.Metal, Tar);

        // Roof A: the stairwell hut by the start, a billboard, plant and skylights.
        k.Box("StairwellA", -24.5f, RoofA, -21f, 3.4f, 3.0f, 3.4f, Surface.Painted, 0f, Plant);
        k.Box("StairwellADoor", -26.23f, RoofA, -21f, 0.06f, 2.1f, 1.1f, Surface.Metal, 0f, Color.Hex("#3d4a56"));
        k.Box("StairwellALamp", -26.25f, RoofA + 2.3f, -21f, 0.1f, 0.2f, 0.4f, Surface.Painted, 0f, LitPaneTint, new Color(0.8f, 0.7f, 0.45f));
        k.Box("BillboardPanel", -20f, RoofA + 2.0f, -12f, 9f, 3.6f, 0.3f, Surface.Painted, 0f, Color.Hex("#b84a3a"));
        k.Box("BillboardFace", -20f, RoofA + 2.3f, -12.18f, 8.2f, 3.0f, 0.06f, Surface.Painted, 0f, Color.Hex("#e8d9b0"), new Color(0.25f, 0.22f, 0.15f));
        foreach (float x in new[] { -23.5f, -16.5f })
            k.Box($"BillboardLeg{x}", x, RoofA, -12f, 0.3f, 2.0f, 0.3f, Surface.Metal, 0f, Tar);
        k.Box("PlantA1", -28f, RoofA, -15f, 2.2f, 1.3f, 1.6f, Surface.Metal, 0f, Plant);
        k.Box("PlantA2", -16f, RoofA, -23.5f, 1.6f, 1.2f, 2.4f, Surface.Metal, 0f, Plant);
        k.Box("PlantA3", -17.5f, RoofA, 3f, 2.4f, 1.4f, 2.4f, Surface.Metal, 0f, Plant);
        k.Box("SkylightA1", -27f, RoofA, -3f, 3.0f, 0.5f, 2.0f, Surface.Metal, 0f, Color.Hex("#3b4b5c"));
        k.Box("SkylightA2", -27f, RoofA, 4f, 3.0f, 0.5f, 2.0f, Surface.Metal, 0f, Color.Hex("#3b4b5c"));
        k.Box("ChimneyA", -30.5f, RoofA, 10f, 1.2f, 2.6f, 1.2f, Surface.Brick);

        // Roof B: plant, a water tank on legs, a chimney stack.
        k.Box("PlantB1", -3.5f, RoofB, -15f, 1.6f, 1.3f, 2.6f, Surface.Metal, 0f, Plant);
        k.Box("PlantB2", 5f, RoofB, -9f, 2.4f, 1.3f, 1.6f, Surface.Metal, 0f, Plant);
        k.Box("PlantB3", -2.5f, RoofB, -5f, 1.8f, 1.2f, 1.8f, Surface.Metal, 0f, Plant);
        k.Box("TankB", 5.5f, RoofB + 2.2f, -21f, 3.2f, 2.6f, 3.2f, Surface.Metal, 0f, Color.Hex("#6c7a72"));
        foreach (var (dx, dz) in new[] { (-1.3f, -1.3f), (1.3f, -1.3f), (-1.3f, 1.3f), (1.3f, 1.3f) })
            k.Box($"TankBLeg{dx}{dz}", 5.5f + dx, RoofB, -21f + dz, 0.25f, 2.2f, 0.25f, Surface.Metal, 0f, Tar);
        k.Box("ChimneyB", 10.5f, RoofB, -24f, 1.4f, 2.4f, 1.4f, Surface.Brick);
        k.Box("SkylightB", 0.5f, RoofB, -23f, 3.0f, 0.5f, 2.0f, Surface.Metal, 0f, Color.Hex("#3b4b5c"));

        // Roof C: the plant room, an aerial mast, plant and skylights.
        k.Box("PlantRoomC", 16f, RoofC, 19f, 6f, 3.2f, 5f, Surface.Concrete, 0f, Color.Hex("#8f8a82"));
        k.Box("PlantRoomCLamp", 16f, RoofC + 2.4f, 16.47f, 0.4f, 0.2f, 0.06f, Surface.Painted, 0f, LitPaneTint, new Color(0.8f, 0.7f, 0.45f));
        k.Box("MastC", 24f, RoofC, 25f, 0.4f, 8f, 0.4f, Surface.Metal, 0f, Tar);
        k.Box("PlantC1", -3f, RoofC, 9.5f, 2.2f, 1.3f, 1.6f, Surface.Metal, 0f, Plant);
        k.Box("PlantC2", 6f, RoofC, 12f, 1.6f, 1.3f, 2.4f, Surface.Metal, 0f, Plant);
        k.Box("PlantC3", 22f, RoofC, 10f, 2.4f, 1.4f, 2.0f, Surface.Metal, 0f, Plant);
        k.Box("SkylightC1", 3f, RoofC, 20f, 4.0f, 0.5f, 2.5f, Surface.Metal, 0f, Color.Hex("#3b4b5c"));
        k.Box("SkylightC2", -3f, RoofC, 24f, 2.5f, 0.5f, 4.0f, Surface.Metal, 0f, Color.Hex("#3b4b5c"));
        k.Box("TankC", 10f, RoofC, 25.5f, 2.8f, 2.4f, 2.8f, Surface.Metal, 0f, Color.Hex("#6c7a72"));

        // Six soldiers: two on roof B, three on roof C (one watching the ramps from its corner), one in the alley.
        k.Enemy("PlantGuardB", -2.5f, RoofB, -13f, 270f, guard: true);
        k.Enemy("PatrolB", 2f, RoofB, -18f, 0f, "RoofB");
        k.Enemy("CornerWatchC", -5.5f, RoofC, 8.5f, 200f, guard: true);
        k.Enemy("PatrolC", 8f, RoofC, 16f, 90f, "RoofC");
        k.Enemy("PlantRoomGuard", 19.8f, RoofC, 16f, 225f, guard: true);
        k.Enemy("AlleyWatch", 18f, 0f, 2.5f, 270f, "Alley");
        // A rocket turret on the top roof, between the plant room and the water tank, covers the bridges up to it.
        k.Turret("RoofCTurret", 14f, RoofC + 0.02f, 24f, 200f, rockets: true);
        k.Route("RoofB", PatrolMode.Loop, LevelKit.At(2f, RoofB, -18f), LevelKit.At(2f, RoofB, -8f), LevelKit.At(8f, RoofB, -4.5f), LevelKit.At(8f, RoofB, -16f));
        k.Route("RoofC", PatrolMode.BackAndForth, LevelKit.At(8f, RoofC, 16f), LevelKit.At(24f, RoofC, 14f));
        k.Route("Alley", PatrolMode.BackAndForth, LevelKit.At(18f, 0f, 2.5f), LevelKit.At(-4f, 0f, 2.5f));
        // Pickups: a health kit and powerups near the way in, a gun to find and rounds for the pistol or the SMG.
        l.Place(ItemPickups.PowerupPickup, new Vector3(-30.2f, 8.02f, -19.8f), name: "Healthkit", settings: new PlacementSettings { { "type", "Healthkit" } });
        l.Place(ItemPickups.PowerupPickup, new Vector3(-27.9f, 8.02f, -20.7f), name: "DamageMultiplier", settings: new PlacementSettings { { "type", "DamageMultiplier" } });
        l.Place(ItemPickups.PowerupPickup, new Vector3(-29.1f, 8.02f, -17f), name: "Speedboost", settings: new PlacementSettings { { "type", "Speedboost" } });
        l.Place(ItemPickups.WeaponPickup, new Vector3(-23.7f, 8.02f, -17f), name: "BattleRifle", settings: new PlacementSettings { { "gun", 3 } });
        l.Place(ItemPickups.WeaponPickup, new Vector3(-25.3f, 8.02f, -14.2f), name: "PistolRounds", settings: new PlacementSettings { { "gun", 0 } });
        // Props to break on the roofs.
        k.BreakableCrate("RoofCrateA", -31.5f, RoofA, -26f, 8f, 1f, "AmmoBox");
        k.Barrel("RoofDrumA", -30.1f, RoofA, -26.6f, "#3f5a7a");
        k.BreakableCrate("RoofCrateB", -2.6f, RoofB, -22.5f, -6f, 1f, "HealthKit");
        k.Barrel("RoofDrumC", 10f, RoofC, 14f);
        // Throwables to pick up and loose crates a blast throws about, a few steps from the start.
        k.Throwable("GrenadePickup", -29.10f, RoofA + 0.02f, -20.20f, ArmouryTemplates.Grenade);
        k.Throwable("SoundAttractorPickup", -26.65f, RoofA + 0.02f, -20.17f, ArmouryTemplates.SoundAttractor);
        k.LooseCrate("LooseCrate1", -24.02f, RoofA + 0.02f, -18.88f, 0.6f);
        return l;
    }

    private static readonly Color LitPaneTint = Color.Hex("#e8c987");

    /// <summary>A parapet 1.1 m high along one roof edge (from a to b, between c0 and c1 across), with gaps left open.</summary>
    private static void Parapet(LevelKit k, string name, float c0, float c1, float a, float b, float roof, bool alongZ, params (float From, float To)[] gaps)
    {
        float cursor = a;
        int part = 0;
        foreach (var (from, to) in gaps.OrderBy(g => g.From).Append((b, b)))
        {
            if (from > cursor)
            {
                if (alongZ) k.Span($"{name}{++part}", c0, cursor, c1, from, roof, roof + 1.1f, Surface.Concrete, ParapetGrey);
                else k.Span($"{name}{++part}", cursor, c0, from, c1, roof, roof + 1.1f, Surface.Concrete, ParapetGrey);
            }
            cursor = to;
        }
    }
}
