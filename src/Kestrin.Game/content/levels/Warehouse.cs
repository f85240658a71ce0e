using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Content.Levels;

/// <summary>
/// Level 2, the warehouse: a roofless hall under its trusses on a grey afternoon. Three rows of pallet racks cut the
/// floor into aisles; an office mezzanine with a stair runs along the north-west wall; forklift-sized crates and a
/// dispatch office fill the east end. The player comes in by the loading bay in the south-west corner.
/// </summary>
public static class Warehouse
{
    private static readonly Color RackBlue = Color.Hex("#2f5d9a");
    private static readonly Color BeamOrange = Color.Hex("#c8641e");
    private static readonly Color Cardboard = Color.Hex("#c9a36b");
    private static readonly Color ForkliftYellow = Color.Hex("#d9a417");

    public static LevelLayout Layout()
    {
        var l = new LevelLayout
        {
            Number = 2,
            Title = "The Warehouse",
            PlayerStart = new Vector3(-19f, 0.05f, -14.5f),
            PlayerYaw = 55f,
            Area = new PlayArea(-25, -19, 25, 19),
            KillTarget = 3,
            Mood = new LevelMood(new Vector3(62, -35, 0), new Color(0.92f, 0.93f, 0.95f), 0.85f, new Color(0.44f, 0.45f, 0.48f),
                new Color(0.56f, 0.59f, 0.63f), new Color(0.64f, 0.66f, 0.68f), 25f, 110f),
        };
        var k = new LevelKit(l);

        // The hall: floor, outer walls, the closed roller door the player came in by, and the roof trusses.
        k.Floor("Floor", -25, -19, 25, 19, 0f, Surface.Concrete);
        k.Perimeter("Wall", l.Area, 7.5f, 1f, Surface.Brick);
        k.Span("RollerDoor", -22, -18, -16, -17.92f, 0f, 4.5f, Surface.Metal, Color.Hex("#8c969c"));
        k.Span("RollerDoorHood", -22.3f, -18, -15.7f, -17.6f, 4.5f, 5.0f, Surface.Metal, Color.Hex("#5d646a"));
        for (int i = 0; i < 6; i++)
            k.Span($"Truss{i + 1}", -24, -15.15f + i * 6f, 24, -14.85f + i * 6f, 7.0f, 7.5f, Surface.Metal, Color.Hex("#4a4f55"));
        k.Span("RoofOverOffice", -24, 12.15f, 24, 18, 7.15f, 7.45f, Surface.Metal, Color.Hex("#5a6066"));
        // Painted lanes on the floor.
        k.Span("LaneSouth", -23.5f, -8.6f, 23.5f, -8.4f, 0f, 0.01f, Surface.Hazard);
        k.Span("LaneEast", 10.9f, -8.4f, 11.1f, 10.5f, 0f, 0.01f, Surface.Hazard);

        // The loading bay: a forklift and pallet stacks around the start, a wall of crates to the east of it.
        Forklift(k, "Forklift", -14.5f, -13.5f, 80f);
        k.Box("BayStack1", -19.5f, 0, -10.2f, 2.2f, 1.4f, 2.2f, Surface.Wood);
        k.Box("BayStack1Top", -19.3f, 1.4f, -10.3f, 1.8f, 1.0f, 1.8f, Surface.Wood, 6f, Cardboard);
        k.Box("BayPallets", -23f, 0, -12.5f, 1.2f, 0.9f, 2.4f, Surface.Wood);
        k.Box("CrateWall1", -7.5f, 0, -16.2f, 2.2f, 2.4f, 2.4f, Surface.Wood);
        k.Box("CrateWall2", -7.5f, 0, -13.4f, 2.2f, 2.4f, 2.8f, Surface.Wood, 0f, Color.Hex("#b08a5c"));
        k.Box("CrateWall3", -7.3f, 0, -10.6f, 2.2f, 2.0f, 2.4f, Surface.Wood);
        k.Box("CrateWall2Top", -7.6f, 2.4f, -13.6f, 1.8f, 1.2f, 1.8f, Surface.Wood, -8f, Cardboard);
        // A stack at the west end of the racks hides the stair and the space under the mezzanine.
        k.Box("WestStack", -20.5f, 0, -3.2f, 3.2f, 2.2f, 2.2f, Surface.Wood);
        k.Box("WestStackTop", -20.2f, 2.2f, -3.0f, 2.0f, 1.2f, 1.6f, Surface.Wood, 10f, Cardboard);

        // Three rows of racks, each in two runs with a cross aisle between.
        foreach (var (row, z) in new[] { ("A", -6f), ("B", 0f), ("C", 6f) })
        {
            Rack(k, $"Rack{row}W", -17f, -5f, z, row[0] * 7);
            Rack(k, $"Rack{row}E", -3f, 9f, z, row[0] * 13);
        }

        // The mezzanine along the north-west wall, on pillars, with a parapet and a stair up its west end.
        k.Span("Mezzanine", -24, 11.5f, -4, 18, 3.2f, 3.5f, Surface.Metal, Color.Hex("#6f767d"));
        k.Span("MezzParapet", -21.6f, 11.5f, -4, 11.65f, 3.5f, 4.5f, Surface.Metal, Color.Hex("#8a8f96"));
        k.Span("MezzParapetEnd", -4.15f, 11.65f, -4, 18, 3.5f, 4.5f, Surface.Metal, Color.Hex("#8a8f96"));
        foreach (float x in new[] { -17f, -11f, -5f })
            k.Span($"MezzPillar{x}", x - 0.2f, 11.8f, x + 0.2f, 12.2f, 0f, 3.2f, Surface.Metal, Color.Hex("#4a4f55"));
        k.Stairs("MezzStairs", -22.8f, 0f, 3.1f, Vector3.UnitZ, 14, 0.25f, 0.6f, 2f, Surface.Metal);
        // Office furniture up top: a desk, filing cabinets, boxes to crouch behind.
        k.Box("MezzDesk", -14f, 3.5f, 14.5f, 2.0f, 0.8f, 0.9f, Surface.Wood);
        k.Box("MezzCabinets", -8f, 3.5f, 17.55f, 2.4f, 1.4f, 0.8f, Surface.Painted, 0f, Color.Hex("#7a8288"));
        k.Box("MezzBoxes", -19.5f, 3.5f, 16.5f, 1.4f, 1.0f, 1.4f, Surface.Wood, 0f, Cardboard);
        // Under the mezzanine: stored crates.
        k.Box("UnderCrate1", -15f, 0, 15.5f, 2.0f, 1.6f, 2.0f, Surface.Wood);
        k.Box("UnderCrate2", -8.5f, 0, 16f, 1.6f, 1.2f, 1.6f, Surface.Wood, 15f);

        // The east end: forklift-sized crates and the dispatch office.
        k.Box("EastCrate1", 15f, 0, -12f, 2.2f, 1.8f, 2.2f, Surface.Wood);
        k.Box("EastCrate2", 20.5f, 0, -8f, 2.4f, 2.2f, 2.2f, Surface.Wood, 0f, Color.Hex("#b08a5c"));
        k.Box("EastCrate3", 14.5f, 0, -3f, 2.2f, 1.6f, 2.8f, Surface.Wood, 12f);
        k.Box("EastCrate4", 19.5f, 0, 1.5f, 2.0f, 2.0f, 2.0f, Surface.Wood);
        k.Box("EastCrate4Top", 19.6f, 2.0f, 1.4f, 1.4f, 1.0f, 1.4f, Surface.Wood, -10f, Cardboard);
        Forklift(k, "EastForklift", 16f, 5.5f, 200f);
        k.WallAlongX("OfficeFront", 14f, 23.99f, 9f, 0f, 3.2f, 0.25f, Surface.Painted, Color.Hex("#9aa6ad"), new Opening(17f, 1.6f, 2.4f));
        k.WallAlongZ("OfficeSide", 9.125f, 17.99f, 14.125f, 0f, 3.2f, 0.25f, Surface.Painted, Color.Hex("#9aa6ad"));
        k.Span("OfficeRoof", 13.9f, 8.8f, 24, 18, 3.2f, 3.4f, Surface.Metal, Color.Hex("#6f767d"));
        k.Box("OfficeDesk", 20f, 0, 14f, 2.2f, 0.8f, 1.0f, Surface.Wood);
        k.Box("OfficeShelf", 23.55f, 0, 12f, 0.8f, 2.0f, 2.4f, Surface.Painted, 0f, Color.Hex("#7a8288"));

        // Five soldiers: one watching from the mezzanine, one walking the middle aisle, one in the office, one
        // circling the east crates and one waiting under the mezzanine.
        k.Enemy("MezzWatch", -12.5f, 3.5f, 15.8f, 180f, guard: true);
        k.Enemy("AislePatrol", -14f, 0, 3f, 90f, "MiddleAisle");
        k.Enemy("OfficeGuard", 19f, 0, 12f, 200f, guard: true);
        k.Enemy("CratePatrol", 13f, 0, 3f, 180f, "EastCrates");
        k.Enemy("UnderMezz", -12f, 0, 14f, 150f);
        // A ray turret on the dispatch office's roof watches over the east end.
        k.Turret("OfficeRoofTurret", 21.5f, 3.4f, 12f, 225f);
        k.Zombie("AisleZombieA", -8f, 0, -3f, 90f, "AisleAB");
        k.Zombie("AisleZombieB", 6f, 0, 9f, 270f, "NorthAisle", look: 2, ragdoll: true);
        k.Zombie("BayZombie", -1f, 0, -14f, 0f, hungry: true, look: 1);
        k.Food("BayCarcass", 2f, 0, -12.5f, 70f);
        k.Route("AisleAB", PatrolMode.BackAndForth, LevelKit.At(-8f, 0, -3f), LevelKit.At(7f, 0, -3f));
        k.Route("NorthAisle", PatrolMode.BackAndForth, LevelKit.At(7f, 0, 9f), LevelKit.At(-14f, 0, 9.2f));
        k.Route("MiddleAisle", PatrolMode.BackAndForth, LevelKit.At(-14f, 0, 3f), LevelKit.At(7f, 0, 3f));
        k.Route("EastCrates", PatrolMode.Loop, LevelKit.At(13f, 0, 3f), LevelKit.At(22.5f, 0, 4.5f), LevelKit.At(22.5f, 0, -3f), LevelKit.At(17.5f, 0, -5.5f));
        // Pickups: a health kit and powerups near the way in, a gun to find and rounds for the pistol or the SMG.
        l.Place(ItemPickups.PowerupPickup, new Vector3(-15.1f, 0, -9.9f), name: "Healthkit", settings: new PlacementSettings { { "type", "Healthkit" } });
        l.Place(ItemPickups.PowerupPickup, new Vector3(-11.9f, 0, -10f), name: "Invincibility", settings: new PlacementSettings { { "type", "Invincibility" } });
        l.Place(ItemPickups.PowerupPickup, new Vector3(-15.6f, 0, -4.3f), name: "DamageMultiplier", settings: new PlacementSettings { { "type", "DamageMultiplier" } });
        l.Place(ItemPickups.WeaponPickup, new Vector3(-12.4f, 0, -4.3f), name: "BattleRifle", settings: new PlacementSettings { { "gun", 3 } });
        l.Place(ItemPickups.WeaponPickup, new Vector3(-8.2f, 0, -7.9f), name: "PistolRounds", settings: new PlacementSettings { { "gun", 0 } });
        // Props to break along the bay and in the office, the office door, and ammunition by the start.
        k.BreakableCrate("BayCrate1", -12f, 0, -16.6f, 5f, 1.1f, "AmmoBox");
        k.BreakableCrate("BayCrate2", -10.7f, 0, -16.7f, -10f, 0.9f);
        k.Barrel("BayDrum", -4.6f, 0, -11.6f, "#2f5d9a");
        k.Barrel("EastDrum", 22.6f, 0, -14f);
        k.BreakableCrate("MezzCrate", -2f, 0, 15.6f, 0f, 1f, "HealthKit");
        k.Table("OfficeTable", 16.4f, 0, 12.6f, 90f, "AmmoBox");
        k.Ammo("BayAmmo", -20.5f, 0, -15.5f);
        k.Door("OfficeDoor", 17f, 0, 9f, 0f, 1.6f, 2.4f, tint: "#6d7b86");
        // Throwables to pick up and loose crates a blast throws about, a few steps from the start.
        k.Throwable("GrenadePickup", -17.85f, 0, -11.40f, ArmouryTemplates.Grenade);
        k.Throwable("SoundAttractorPickup", -15.70f, 0, -12.60f, ArmouryTemplates.SoundAttractor);
        k.LooseCrate("LooseCrate1", -13.95f, 0, -12.37f, 0.6f);
        k.LooseCrate("LooseCrate2", -13.15f, 0, -12.40f, 0.5f);
        // Save points: in the loading bay, and in the office behind its door.
        k.SavePoint("BaySave", -16.5f, 0, -16.6f, 270f, "The Warehouse: the loading bay");
        k.SavePoint("OfficeSave", 16.2f, 0, 16.8f, 90f, "The Warehouse: the office", previous: "BaySave", opens: "OfficeDoor", reach: 2f);
        return l;
    }

    /// <summary>A run of pallet racking along X, 1.2 m deep and 4.2 m high, loaded with cargo.</summary>
    private static void Rack(LevelKit k, string name, float x0, float x1, float z, int seed)
    {
        int bays = (int)MathF.Round((x1 - x0) / 4f);
        float bay = (x1 - x0) / bays;
        for (int i = 0; i <= bays; i++)
            k.Box($"{name}_Upright{i}", x0 + i * bay, 0, z, 0.12f, 4.2f, 1.2f, Surface.Metal, 0f, RackBlue);
        foreach (var (level, y) in new[] { (1, 1.5f), (2, 2.9f) })
            k.Box($"{name}_Beam{level}", (x0 + x1) / 2f, y - 0.1f, z, x1 - x0, 0.1f, 1.16f, Surface.Metal, 0f, BeamOrange);
        var rand = new Random(seed);
        for (int i = 0; i < bays; i++)
        {
            // Loads fill each bay from upright to upright, so the rows screen the aisles; only the top shelf has gaps.
            float left = x0 + i * bay + 0.06f, right = x0 + (i + 1) * bay - 0.06f;
            foreach (var (level, y) in new[] { (0, 0f), (1, 1.5f), (2, 2.9f) })
            {
                float split = left + (right - left) * (0.4f + (float)rand.NextDouble() * 0.2f);
                for (int half = 0; half < 2; half++)
                {
                    if (level == 2 && rand.NextDouble() < 0.3) continue;
                    float a = half == 0 ? left : split, b = half == 0 ? split : right;
                    float h = level == 0 ? 1.4f : 0.8f + (float)rand.NextDouble() * 0.45f;
                    float depth = half == 0 ? 1.0f : 0.92f;
                    var tint = rand.NextDouble() < 0.5 ? Cardboard : (Color?)null;
                    k.Box($"{name}_Load{i}{level}{half}", (a + b) / 2f, y, z, b - a, h, depth, Surface.Wood, 0f, tint);
                }
            }
        }
    }

    /// <summary>A parked forklift: body, overhead guard and mast with its forks on the floor.</summary>
    private static void Forklift(LevelKit k, string name, float x, float z, float yaw)
    {
        // Built facing +Z about its own origin, then turned by placing each part around it.
        var turn = MathUtil.Euler(0, yaw, 0);
        void Part(string part, float px, float py, float pz, float sx, float sy, float sz, Surface s, Color tint)
        {
            var p = Vector3.Transform(new Vector3(px, 0, pz), turn);
            k.Box($"{name}{part}", x + p.X, py, z + p.Z, sx, sy, sz, s, yaw, tint);
        }
        Part("Body", 0, 0.25f, 0, 1.2f, 1.1f, 2.2f, Surface.Painted, ForkliftYellow);
        Part("Wheels", 0, 0, 0, 1.3f, 0.25f, 1.6f, Surface.Metal, Color.Hex("#26282b"));
        Part("Guard", 0, 2.15f, -0.1f, 1.2f, 0.08f, 1.3f, Surface.Metal, Color.Hex("#2c2f33"));
        Part("PostL", -0.55f, 1.35f, 0.45f, 0.08f, 0.8f, 0.08f, Surface.Metal, Color.Hex("#2c2f33"));
        Part("PostR", 0.55f, 1.35f, 0.45f, 0.08f, 0.8f, 0.08f, Surface.Metal, Color.Hex("#2c2f33"));
        Part("Mast", 0, 0.05f, 1.18f, 1.0f, 2.4f, 0.15f, Surface.Metal, Color.Hex("#3a3d42"));
        Part("Forks", 0, 0f, 1.85f, 0.9f, 0.05f, 1.2f, Surface.Metal, Color.Hex("#3a3d42"));
    }
}
