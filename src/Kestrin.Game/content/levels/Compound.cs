using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Content.Levels;

/// <summary>
/// Level 10, the compound, at desert noon: a walled base in a rocky basin. Guard towers stand in its four corners,
/// each climbed by a stair along the inside of the wall; a headquarters with a manned roof holds the middle of wide
/// open ground, with barracks, a motor pool, a helipad and fuel tanks round it. The way in is by the main gate, a
/// back gate or a breach in the west wall. The player starts among the rocks south-west of the walls.
/// </summary>
public static class Compound
{
    private const float TowerTop = 6f, WallH = 4f;
    private static readonly Color Sand = Color.Hex("#cdb088"), Rock = Color.Hex("#b39a7e"), Cliff = Color.Hex("#c4a27a"), Render = Color.Hex("#c9b89a"),
        Khaki = Color.Hex("#8f8560"), Olive = Color.Hex("#5f6648"), Steel = Color.Hex("#6d737a"), Tarp = Color.Hex("#7b7256"),
        Bags = Color.Hex("#b3a27a");

    public static LevelLayout Layout()
    {
        var l = new LevelLayout
        {
            Number = 10,
            Title = "The Compound",
            PlayerStart = new Vector3(-47f, 0.05f, -49.5f),
            PlayerYaw = -5f,
            Area = new PlayArea(-56, -56, 56, 56),
            KillTarget = 9,
            CarriesLauncher = true,
            Mood = new LevelMood(new Vector3(64, 35, 0), new Color(1f, 0.96f, 0.88f), 1.2f, new Color(0.58f, 0.54f, 0.48f),
                new Color(0.35f, 0.55f, 0.85f), new Color(0.86f, 0.79f, 0.67f), 60f, 190f),
        };
        var k = new LevelKit(l);
        var c = Surface.Concrete;

        // The basin: sand, the rock walls round it, and boulders.
        k.Floor("Sand", -56, -56, 56, 56, 0f, c, Sand);
        k.Perimeter("Cliffs", l.Area, 9f, 1f, c, Cliff);
        var boulders = new (string Name, float X, float Z, float W, float H, float D, float Yaw)[]
        {
            ("StartRock", -42f, -43f, 7f, 4.2f, 5f, 20f), ("StartRock2", -51.5f, -45f, 4f, 3f, 5f, -15f), ("Rock3", -30f, -38f, 4.5f, 2.4f, 3f, 40f),
            ("Rock4", -20f, -44f, 3.5f, 1.8f, 3f, 10f), ("Rock5", -44f, -22f, 5f, 3.2f, 4f, -25f), ("Rock6", -46f, 5f, 4f, 2.6f, 6f, 5f),
            ("Rock7", -12f, -35f, 3f, 1.6f, 2.6f, 60f), ("Rock8", 12f, -40f, 5f, 2.8f, 3.4f, -30f), ("Rock9", 30f, -36f, 3.6f, 2.0f, 3f, 15f),
            ("Rock10", 45f, -15f, 4.5f, 3.5f, 5f, 35f), ("Rock11", 44f, 20f, 3.5f, 2.2f, 3f, -10f), ("Rock12", -45f, 30f, 5f, 3.4f, 4f, 50f),
            ("Rock13", 0f, 50f, 6f, 3f, 3f, 0f), ("Rock14", 40f, 48f, 4f, 2.6f, 4f, 25f), ("Rock15", -2f, -46f, 4f, 2.2f, 3f, -40f), ("Rock16", -35f, -45.5f, 4.5f, 3.6f, 3.5f, 30f),
        };
        foreach (var (name, x, z, w, h, d, yaw) in boulders)
            Boulder(k, name, x, z, w, h, d, yaw, LevelKit.Shade(Rock, 0.88f + (h % 1f) * 0.25f));
        Truck(k, "WreckedTruck", -26f, -47f, 75f, Color.Hex("#6b5a44"));
        k.Span("Road", -3f, -55f, 3f, -25f, 0f, 0.02f, c, Color.Hex("#a9987a"));

        // The compound wall with its main gate, back gate and the breach.
        k.WallAlongX("WallSouth", -35, 35, -24.6f, 0f, WallH, 0.8f, c, Render, new Opening(0f, 6f, WallH));
        k.WallAlongX("WallNorth", -35, 35, 44.6f, 0f, WallH, 0.8f, c, Render, new Opening(-20f, 3f, WallH));
        k.WallAlongZ("WallWest", -24.2f, 44.2f, -34.6f, 0f, WallH, 0.8f, c, Render, new Opening(5f, 3.2f, WallH));
        k.WallAlongZ("WallEast", -24.2f, 44.2f, 34.6f, 0f, WallH, 0.8f, c, Render);
        k.Box("BreachRubble1", -36.6f, 0, 3.2f, 1.6f, 0.7f, 1.8f, c, 25f, Render);
        k.Box("BreachRubble2", -36.2f, 0, 7.4f, 1.2f, 0.5f, 1.4f, c, -15f, Render);
        k.Box("GateSignPost", 4f, 0, -26.2f, 0.2f, 2.4f, 0.2f, Surface.Metal, 0f, Steel);
        k.Box("GateSign", 4f, 2.4f, -26.2f, 1.8f, 1.0f, 0.08f, Surface.Painted, 0f, Color.Hex("#c8c2b0"));

        // Guard towers in the corners, each climbed by a stair along the inside of a wall.
        Tower(k, "TowerSW", -34.2f, -24.2f, 'E', (-24.2f, -22.7f));
        k.Stairs("TowerSWStairs", -21.2f, 0f, -23.45f, -Vector3.UnitX, 20, 0.3f, 0.5f, 1.5f);
        Tower(k, "TowerSE", 31.2f, -24.2f, 'W', (-24.2f, -22.7f));
        k.Stairs("TowerSEStairs", 21.2f, 0f, -23.45f, Vector3.UnitX, 20, 0.3f, 0.5f, 1.5f);
        Tower(k, "TowerNE", 31.2f, 41.2f, 'W', (42.7f, 44.2f));
        k.Stairs("TowerNEStairs", 21.2f, 0f, 43.45f, Vector3.UnitX, 20, 0.3f, 0.5f, 1.5f);
        Tower(k, "TowerNW", -34.2f, 41.2f, 'S', (-34.2f, -32.7f));
        k.Stairs("TowerNWStairs", -33.45f, 0f, 31.2f, Vector3.UnitZ, 20, 0.3f, 0.5f, 1.5f);

        // The gatehouse and the emplacements inside the gate.
        k.WallAlongX("GatehouseNorth", -9f, -4f, -19.8f, 0f, 3f, 0.3f, c, Render, new Opening(-6.5f, 1.3f, 2.3f));
        k.WallAlongZ("GatehouseWest", -24.2f, -19.95f, -8.85f, 0f, 3f, 0.3f, c, Render, Opening.Window(-22f, 1.4f));
        k.WallAlongZ("GatehouseEast", -24.2f, -19.95f, -4.15f, 0f, 3f, 0.3f, c, Render, Opening.Window(-22f, 1.4f));
        k.Span("GatehouseRoof", -9.2f, -24.2f, -3.8f, -19.5f, 3f, 3.25f, Surface.Metal, Steel);
        Sandbags(k, "GateBagsE", 6.5f, -17f, 4f, 90f);
        Sandbags(k, "GateBagsW", -5.5f, -13f, 4f, 0f);
        k.Box("BarrierA", 0f, 0, -10f, 3f, 1.0f, 0.6f, c, 0f, Color.Hex("#b8b4aa"));
        k.Box("BarrierB", -14f, 0, -4f, 3f, 1.0f, 0.6f, c, 30f, Color.Hex("#b8b4aa"));
        k.Box("BarrierC", 14f, 0, -2f, 3f, 1.0f, 0.6f, c, -25f, Color.Hex("#b8b4aa"));
        k.Container("ContainerSW", -20f, 0f, -14f, Color.Hex("#7b3b2e"), 90f, 6.1f);
        k.Container("ContainerSE", 18f, 0f, -15f, Color.Hex("#2e5b7b"), 0f, 6.1f);

        // The headquarters: three rooms, a flat roof with a parapet, and a stair up its north side to the roof.
        k.WallAlongX("HQSouth", -10f, 10f, 5.2f, 0f, WallH, 0.4f, c, Render,
            Opening.Window(-7f), new Opening(0f, 1.8f, 2.6f), Opening.Window(7f));
        k.WallAlongX("HQNorth", -10f, 10f, 18.8f, 0f, WallH, 0.4f, c, Render, new Opening(-6f, 1.4f, 2.4f), Opening.Window(6f));
        k.WallAlongZ("HQWest", 5.4f, 18.6f, -9.8f, 0f, WallH, 0.4f, c, Render, new Opening(12f, 1.4f, 2.4f));
        k.WallAlongZ("HQEast", 5.4f, 18.6f, 9.8f, 0f, WallH, 0.4f, c, Render, new Opening(9f, 1.4f, 2.4f), Opening.Window(15f));
        k.WallAlongZ("HQInnerW", 5.4f, 18.6f, -3.5f, 0f, WallH, 0.3f, c, Render, new Opening(15f, 1.4f, 2.3f));
        k.WallAlongZ("HQInnerE", 5.4f, 18.6f, 3.5f, 0f, WallH, 0.3f, c, Render, new Opening(8.5f, 1.4f, 2.3f));
        k.Span("HQRoof", -10f, 5f, 10f, 19f, WallH, WallH + 0.3f, c, Color.Hex("#b3a68c"));
        const float roof = WallH + 0.3f;
        k.Span("HQParapetS", -10f, 5f, 10f, 5.3f, roof, roof + 1.1f, c, Render);
        k.Span("HQParapetW", -10f, 5.3f, -9.7f, 18.7f, roof, roof + 1.1f, c, Render);
        k.Span("HQParapetE", 9.7f, 5.3f, 10f, 18.7f, roof, roof + 1.1f, c, Render);
        k.Span("HQParapetN1", -10f, 18.7f, 1.6f, 19f, roof, roof + 1.1f, c, Render);
        k.Span("HQParapetN2", 3.4f, 18.7f, 10f, 19f, roof, roof + 1.1f, c, Render);
        k.Stairs("HQStairs", -5f, 0f, 20f, Vector3.UnitX, 15, roof / 15f, 0.5f, 2f);
        // A landing at the top, so the stair's last step meets the gap in the parapet squarely.
        k.Span("HQStairsLanding", 2.5f, 19f, 3.6f, 21f, 0f, roof, c, Render);
        k.Box("HQTank", 6f, roof, 15.5f, 2.4f, 1.8f, 2.4f, Surface.Metal, 0f, Steel);
        k.Box("HQAirCon", -6f, roof, 9f, 2.0f, 1.2f, 1.4f, Surface.Metal, 0f, Color.Hex("#9aa3a8"));
        Sandbags(k, "HQRoofBags", 0f, 7f, 3f, 0f, roof);
        k.Box("HQMast", -8f, roof, 17f, 0.3f, 6f, 0.3f, Surface.Metal, 0f, Steel);
        k.Box("HQDesk", -6.5f, 0, 15f, 2.2f, 0.8f, 1.0f, Surface.Wood);
        k.Box("HQMapTable", 0f, 0, 12f, 2.4f, 0.9f, 1.6f, Surface.Wood);
        k.Box("HQCabinets", 9.1f, 0, 13f, 0.6f, 1.8f, 3f, Surface.Metal, 0f, Olive);
        k.Box("HQCrates", 6.5f, 0, 16.5f, 1.2f, 1.2f, 1.2f, Surface.Wood);

        // Barracks along the west side.
        k.WallAlongZ("BarracksEast", 10f, 30f, -18.2f, 0f, 3.2f, 0.4f, c, Khaki, new Opening(14f, 1.4f, 2.4f), Opening.Window(20f), new Opening(26f, 1.4f, 2.4f));
        k.WallAlongZ("BarracksWest", 10f, 30f, -29.8f, 0f, 3.2f, 0.4f, c, Khaki, Opening.Window(15f), Opening.Window(25f));
        k.WallAlongX("BarracksSouth", -29.6f, -18.4f, 10.2f, 0f, 3.2f, 0.4f, c, Khaki);
        k.WallAlongX("BarracksNorth", -29.6f, -18.4f, 29.8f, 0f, 3.2f, 0.4f, c, Khaki);
        k.Span("BarracksRoof", -30.2f, 9.8f, -17.8f, 30.2f, 3.2f, 3.45f, Surface.Metal, Tarp);
        for (int i = 0; i < 4; i++)
        {
            k.Box($"BunkW{i}", -28.4f, 0, 12.5f + i * 4.6f, 1.0f, 1.7f, 2.0f, Surface.Metal, 0f, Olive);
            k.Box($"BunkE{i}", -23.6f, 0, 12.5f + i * 4.6f, 1.0f, 1.7f, 2.0f, Surface.Metal, 0f, Olive);
        }

        // The motor pool: a shelter on posts with trucks under it, and fuel drums.
        foreach (float x in new[] { 18f, 24f, 30f })
            foreach (float z in new[] { 6f, 24f })
                k.Box($"ShelterPost{x}_{z}", x, 0, z, 0.3f, 4f, 0.3f, Surface.Metal, 0f, Steel);
        k.Span("ShelterRoof", 17.6f, 5.6f, 30.4f, 24.4f, 4f, 4.2f, Surface.Metal, Tarp);
        Truck(k, "TruckA", 21f, 11f, 0f, Khaki);
        Truck(k, "TruckB", 27f, 17f, 180f, Olive);
        k.Car("Jeep", 21.5f, 20.5f, Color.Hex("#7d7550"), 10f);
        k.Box("FuelDrums", 28.5f, 0, 8.5f, 1.6f, 0.95f, 1.6f, Surface.Metal, 0f, Olive);

        // The north side: the helipad, fuel tanks, the comms mast and stores.
        k.Span("Helipad", -26f, 31f, -12f, 41f, 0f, 0.03f, c, Color.Hex("#8f8a80"));
        k.Span("HelipadH1", -20.6f, 33.5f, -19.6f, 38.5f, 0.03f, 0.04f, Surface.Painted, Color.Hex("#e6e0d0"));
        k.Span("HelipadH2", -16.4f, 33.5f, -15.4f, 38.5f, 0.03f, 0.04f, Surface.Painted, Color.Hex("#e6e0d0"));
        k.Span("HelipadH3", -19.6f, 35.5f, -16.4f, 36.5f, 0.03f, 0.04f, Surface.Painted, Color.Hex("#e6e0d0"));
        k.Box("FuelTankA", 12f, 0, 37f, 4f, 3.2f, 6f, Surface.Metal, 0f, Color.Hex("#9a9a90"));
        k.Box("FuelTankB", 18f, 0, 37f, 4f, 3.2f, 6f, Surface.Metal, 0f, Color.Hex("#9a9a90"));
        k.Box("CommsMast", 0f, 0, 36f, 0.8f, 16f, 0.8f, Surface.Metal, 0f, Color.Hex("#b04a3a"));
        k.Box("CommsHut", 0f, 0, 33f, 3f, 2.6f, 2.4f, Surface.Painted, 0f, Render);
        k.Container("StoreContainer", -2f, 0f, 40.5f, Olive, 90f, 12.2f);
        Sandbags(k, "NorthBags", -8f, 28f, 4f, 0f);
        k.Box("CrateStack", 6f, 0, 27f, 1.8f, 1.6f, 1.8f, Surface.Wood);

        // Thirteen soldiers: the towers, the roof of the headquarters, the gate, the rooms and the yard, one walking
        // the outside of the east wall.
        k.Enemy("TowerSWGuard", -32.7f, TowerTop, -22.5f, 150f, guard: true);
        k.Enemy("TowerSEGuard", 32.7f, TowerTop, -22f, 210f, guard: true);
        k.Enemy("TowerNEGuard", 32.7f, TowerTop, 42.7f, 225f, guard: true);
        k.Enemy("HQRoofGuard", 0f, roof, 8.6f, 180f, guard: true);
        k.Enemy("HQRoofPatrol", -7f, roof, 16f, 90f, "HQRoof");
        k.Enemy("GateGuard", -6.5f, 0, -22.3f, 0f, guard: true);
        k.Enemy("GatePatrol", 8f, 0, -19f, 270f, "InsideGate");
        k.Enemy("HQInside", -6.5f, 0, 9f, 90f, guard: true);
        k.Enemy("BarracksGuard", -26f, 0, 20f, 90f, guard: true);
        k.Enemy("MotorPatrol", 24f, 0, 3f, 0f, "MotorPool");
        k.Enemy("YardPatrol", -14f, 0, 2f, 0f, "AroundHQ");
        k.Enemy("BackGateGuard", -20f, 0, 42f, 180f, guard: true);
        k.Enemy("OutsideEast", 42f, 0, -22f, 0f, "OutsideEast");
        // A rocket turret on the headquarters' roof looks over the yard; a ray turret behind the barrier inside the main gate covers the way in.
        k.Turret("HQRoofTurret", -5f, roof, 12f, 180f, rockets: true);
        k.Turret("GateTurret", 0f, 0, -8f, 180f);
        k.Route("HQRoof", PatrolMode.BackAndForth, LevelKit.At(-7f, roof, 16f), LevelKit.At(7f, roof, 12f));
        k.Route("InsideGate", PatrolMode.BackAndForth, LevelKit.At(8f, 0, -19f), LevelKit.At(20f, 0, -20f), LevelKit.At(26f, 0, -8f));
        k.Route("MotorPool", PatrolMode.Loop, LevelKit.At(24f, 0, 3f), LevelKit.At(32f, 0, 3f), LevelKit.At(32f, 0, 28f), LevelKit.At(16f, 0, 28f));
        k.Route("AroundHQ", PatrolMode.Loop, LevelKit.At(-14f, 0, 2f), LevelKit.At(-14f, 0, 24f), LevelKit.At(14f, 0, 24f), LevelKit.At(14f, 0, 1f));
        k.Route("OutsideEast", PatrolMode.BackAndForth, LevelKit.At(42f, 0, -22f), LevelKit.At(40f, 0, 35f));
        // Pickups: a health kit and powerups near the way in, a gun to find and rounds for the pistol or the SMG.
        l.Place(ItemPickups.PowerupPickup, new Vector3(-48.4f, 0, -36.9f), name: "Healthkit", settings: new PlacementSettings { { "type", "Healthkit" } });
        l.Place(ItemPickups.PowerupPickup, new Vector3(-46.3f, 0, -34.3f), name: "Invincibility", settings: new PlacementSettings { { "type", "Invincibility" } });
        l.Place(ItemPickups.PowerupPickup, new Vector3(-41.4f, 0, -35.3f), name: "InfiniteAmmo", settings: new PlacementSettings { { "type", "InfiniteAmmo" } });
        l.Place(ItemPickups.WeaponPickup, new Vector3(-43.9f, 0, -34.8f), name: "BattleRifle", settings: new PlacementSettings { { "gun", 3 } });
        // The headquarters' double door; props to break about the yard.
        k.Door("HQDoor", 0f, 0, 5.2f, 0f, 1.8f, 2.6f, "double", tint: "#6b5a45");
        k.BreakableCrate("YardCrate", 4.2f, 0, 27.2f, 10f, 1f, "AmmoBox");
        k.Barrel("FuelDrum", 26.8f, 0, 8.4f, "#55603a");
        k.BreakableCrate("HQCrate", 5f, 0, 16.8f, 0f, 0.9f, "HealthKit");
        k.Barrel("GateDrum", 4f, 0, -21f);
        // Throwables to pick up and loose crates a blast throws about, a few steps from the start.
        k.Throwable("GrenadePickup", -47.60f, 0, -46.30f, ArmouryTemplates.Grenade);
        k.Throwable("StickyGrenadePickup", -45.00f, 0, -46.20f, ArmouryTemplates.StickyGrenade);
        k.Throwable("SoundAttractorPickup", -46.38f, 0, -44.53f, ArmouryTemplates.SoundAttractor);
        k.LooseCrate("LooseCrate1", -43.50f, 0, -45.70f, 0.6f);
        return l;
    }

    /// <summary>
    /// A guard tower on a 3 m footprint from (x0, z0): a solid base up to the platform, a parapet round the platform
    /// open on one side (N, S, E or W) between two values along it, and a roof on corner posts.
    /// </summary>
    private static void Tower(LevelKit k, string name, float x0, float z0, char openSide, (float From, float To) gap)
    {
        const float size = 3f, t = 0.25f, top = TowerTop, rim = TowerTop + 1.1f;
        float x1 = x0 + size, z1 = z0 + size;
        k.Span(name, x0, z0, x1, z1, 0f, top, Surface.Concrete, Color.Hex("#b8a888"));
        void Edge(char side, float a0, float a1, Action<string, float, float> span)
        {
            if (side != openSide) { span($"{name}Parapet{side}", a0, a1); return; }
            if (gap.From > a0) span($"{name}Parapet{side}1", a0, gap.From);
            if (gap.To < a1) span($"{name}Parapet{side}2", gap.To, a1);
        }
        Edge('S', x0, x1, (n, a, b) => k.Span(n, a, z0, b, z0 + t, top, rim, Surface.Concrete, Render));
        Edge('N', x0, x1, (n, a, b) => k.Span(n, a, z1 - t, b, z1, top, rim, Surface.Concrete, Render));
        Edge('W', z0 + t, z1 - t, (n, a, b) => k.Span(n, x0, a, x0 + t, b, top, rim, Surface.Concrete, Render));
        Edge('E', z0 + t, z1 - t, (n, a, b) => k.Span(n, x1 - t, a, x1, b, top, rim, Surface.Concrete, Render));
        foreach (var (px, pz) in new[] { (x0 + 0.1f, z0 + 0.1f), (x1 - 0.1f, z0 + 0.1f), (x0 + 0.1f, z1 - 0.1f), (x1 - 0.1f, z1 - 0.1f) })
            k.Box($"{name}Post{px}{pz}", px, rim, pz, 0.18f, 1.5f, 0.18f, Surface.Metal, 0f, Steel);
        k.Span($"{name}Roof", x0 - 0.2f, z0 - 0.2f, x1 + 0.2f, z1 + 0.2f, rim + 1.5f, rim + 1.7f, Surface.Metal, Tarp);
    }

    /// <summary>
    /// A boulder: a block leaning a little off square, sunk into the sand so no edge lifts clear of it, with a smaller
    /// block turned the other way on top.
    /// </summary>
    private static void Boulder(LevelKit k, string name, float x, float z, float w, float h, float d, float yaw, Color tint)
    {
        float lean = 4f + (w * 7f % 5f), tip = 3f + (d * 5f % 4f);
        // How far the lowest corner of the leaning block rises above its centre's base: sink the block by that.
        float sink = (w * MathF.Sin(lean * MathUtil.Deg2Rad) + d * MathF.Sin(tip * MathUtil.Deg2Rad)) / 2f + 0.05f;
        k.Layout.Blocks.Add(new Block(name, new Vector3(x, h / 2f - sink, z), new Vector3(w, h, d), Surface.Concrete, new Vector3(tip, yaw, lean), tint));
        k.Layout.Blocks.Add(new Block(name + "Cap", new Vector3(x + w * 0.08f, h - sink - 0.1f, z - d * 0.06f), new Vector3(w * 0.6f, h * 0.45f, d * 0.65f),
            Surface.Concrete, new Vector3(-tip * 0.7f, yaw + 23f, -lean), LevelKit.Shade(tint, 1.08f)));
    }

    /// <summary>A low wall of sandbags of a length, turned by yaw, standing on <paramref name="bottom"/>.</summary>
    private static void Sandbags(LevelKit k, string name, float x, float z, float length, float yaw, float bottom = 0f) =>
        k.Box(name, x, bottom, z, length, 1.1f, 0.9f, Surface.Concrete, yaw, Bags);

    /// <summary>A lorry: cab, chassis and a covered load bed, lying along Z unless turned.</summary>
    private static void Truck(LevelKit k, string name, float x, float z, float yaw, Color paint)
    {
        var turn = MathUtil.Euler(0, yaw, 0);
        void Part(string part, float dz, float bottom, float sx, float sy, float sz, Surface s, Color tint)
        {
            var p = Vector3.Transform(new Vector3(0, 0, dz), turn);
            k.Box(name + part, x + p.X, bottom, z + p.Z, sx, sy, sz, s, yaw, tint);
        }
        Part("Chassis", 0, 0, 2.2f, 0.9f, 7.2f, Surface.Metal, Color.Hex("#26282b"));
        Part("Cab", 2.6f, 0.9f, 2.4f, 1.9f, 2.0f, Surface.Painted, paint);
        Part("Bed", -1.1f, 0.9f, 2.4f, 2.4f, 4.8f, Surface.Painted, Tarp);
    }
}
