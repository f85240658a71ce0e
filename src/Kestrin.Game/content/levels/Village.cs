/*
 * Builds the layout of level 7 as data: one call to Layout fills a LevelLayout with ground,
 * buildings, props, soldiers, routes and pickups, and returns it. Nearly everything goes in
 * through a LevelKit made over that layout, while powerups and guns are placed on the layout
 * directly. House and Cart break a compound object into kit calls, with the given name as a prefix
 * for the names of its parts. Positions are typed as world coordinates, so a door, the path to it
 * and whoever stands behind it agree only because their numbers do. Move one and the others must
 * be moved by hand.
 */
using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Content.Levels;

/// <summary>
/// Level 7, the village, on a bright late morning: plastered houses with pitched roofs and walled yards round a
/// cobbled square with a well, a chapel whose bell tower is climbed by an outside stair, a barn with a hay loft and an
/// orchard, all inside tall hedgerows. The player starts in the farmyard in the south-west corner.
/// </summary>
public static class Village
{
    private static readonly Color Stone = Color.Hex("#8c8376"), Cream = Color.Hex("#d9cfb8"), Ochre = Color.Hex("#c9a66b"),
        Chalk = Color.Hex("#e2ddd2"), Rose = Color.Hex("#c99a86"), Terracotta = Color.Hex("#9c4a32"), SlateRoof = Color.Hex("#4f5560"),
        DarkRed = Color.Hex("#7a3328"), Hedge = Color.Hex("#3e5a2e"), Hay = Color.Hex("#c8a95a"), Dirt = Color.Hex("#8a7456"),
        Leaves = Color.Hex("#4f7a38"), Bark = Color.Hex("#5a4330");

    /// <summary>
    /// The position is the opening's centre in world coordinates along the wall, not a distance
    /// from the wall's end: Door(-19.5) in a wall from x -22 to -14 leaves a gap from -20.15 to
    /// -18.85.
    /// </summary>
    private static Opening Door(float at) => new(at, 1.3f, 2.3f);
    private static Opening Window(float at) => Opening.Window(at);

    /// <summary>
    /// Low z is south and low x is west, so the farmyard corner is the one where both are most
    /// negative.
    /// </summary>
    public static LevelLayout Layout()
    {
        // The kill target of 7 is below the ten soldiers placed by hand further down, so the level
        // can be won with some of them left alive.
        var l = new LevelLayout
        {
            Number = 7,
            Title = "The Village",
            PlayerStart = new Vector3(-36.5f, 0.05f, -31f),
            PlayerYaw = 55f,
            Area = new PlayArea(-42, -36, 42, 36),
            KillTarget = 7,
            Mood = new LevelMood(new Vector3(42, 30, 0), new Color(1f, 0.94f, 0.8f), 1.1f, new Color(0.4f, 0.41f, 0.4f),
                new Color(0.42f, 0.6f, 0.86f), new Color(0.76f, 0.8f, 0.82f), 45f, 160f),
        };
        // Span takes two opposite corners and then a bottom and a top height; Box takes the centre
        // in x and z, the height of its underside, and then its size. Mixing the two up shifts a
        // piece by half its width.
        var k = new LevelKit(l);

        // Fields, hedgerows, the cobbled square and the paths.
        k.Floor("Fields", -42, -36, 42, 36, 0f, Surface.Grass);
        // The hedge takes its bounds from the play area, but the Fields floor repeats the same
        // four numbers by hand, so a change of area needs both.
        k.Perimeter("Hedgerow", l.Area, 6f, 1f, Surface.Grass, Hedge);
        // The cobbles are 0.03 high, which is why things standing on the square are given that
        // height instead of 0.
        k.Span("Square", -11, -10, 11, 10, 0f, 0.03f, Surface.Concrete, Color.Hex("#a39d92"));
        // Four pieces make one run from the farm gate to the square. They meet edge to edge and do
        // not overlap, because their tops share the height 0.02 and faces in the same plane would
        // flicker.
        k.Span("PathFarm", -25.5f, -23.5f, -22.5f, -19f, 0f, 0.02f, Surface.Painted, Dirt);
        k.Span("PathFarmWest", -29.5f, -22f, -25.5f, -19f, 0f, 0.02f, Surface.Painted, Dirt);
        k.Span("PathFarmNorth", -29.5f, -19f, -26.5f, -6.5f, 0f, 0.02f, Surface.Painted, Dirt);
        k.Span("PathWest", -29.5f, -6.5f, -11f, -3.5f, 0f, 0.02f, Surface.Painted, Dirt);
        k.Span("PathChapel", -1.5f, 10f, 1.5f, 16f, 0f, 0.02f, Surface.Painted, Dirt);
        k.Span("PathEast", 11f, -1.5f, 28f, 1.5f, 0f, 0.02f, Surface.Painted, Dirt);

        // The well in the middle of the square.
        k.Span("WellSouth", -1f, -1f, 1f, -0.7f, 0f, 0.9f, Surface.Concrete, Stone);
        k.Span("WellNorth", -1f, 0.7f, 1f, 1f, 0f, 0.9f, Surface.Concrete, Stone);
        // The west and east sides fit between the other two, from z -0.7 to 0.7, so the corners
        // are not filled twice.
        k.Span("WellWest", -1f, -0.7f, -0.7f, 0.7f, 0f, 0.9f, Surface.Concrete, Stone);
        k.Span("WellEast", 0.7f, -0.7f, 1f, 0.7f, 0f, 0.9f, Surface.Concrete, Stone);
        k.Span("WellWater", -0.7f, -0.7f, 0.7f, 0.7f, 0f, 0.3f, Surface.Painted, Color.Hex("#2f4650"));
        // From here the well is a stack: the posts start on the rim at 0.9, the beam on the posts
        // at 2.3 and the roof on the beam at 2.45. A change to one height has to be carried
        // upwards.
        k.Span("WellPostW", -0.95f, -0.1f, -0.75f, 0.1f, 0.9f, 2.3f, Surface.Wood);
        k.Span("WellPostE", 0.75f, -0.1f, 0.95f, 0.1f, 0.9f, 2.3f, Surface.Wood);
        k.Span("WellBeam", -1.1f, -0.1f, 1.1f, 0.1f, 2.3f, 2.45f, Surface.Wood);
        k.Box("WellRoof", 0, 2.45f, 0, 2.4f, 0.12f, 1.6f, Surface.Wood, 0f, Terracotta);

        // The farmyard: a stable, a haystack, a cart, and the yard wall with its gate.
        House(k, "Stable", -31f, -35f, -22f, -28f, ridgeAlongZ: false, Color.Hex("#8a6d4a"), DarkRed,
            south: null, north: new[] { new Opening(-26f, 2.4f, 2.6f) }, west: new[] { new Opening(-32.2f, 1.6f, 2.4f) }, east: new[] { Window(-31.5f) },
            surface: Surface.Wood); // a back door: the barricaded front never shuts the player in
        // The gap is as high as the wall, 2.5, so nothing is left above it. It runs from x -25.5
        // to -22.5, the same width as PathFarm, which starts at this wall.
        k.WallAlongX("FarmWall", -41f, -22f, -23.5f, 0f, 2.5f, 0.5f, Surface.Concrete, Stone, new Opening(-24f, 3f, 2.5f));
        k.Box("Haystack", -38f, 0, -26.5f, 3f, 2.4f, 3.4f, Surface.Concrete, 8f, Hay);
        Cart(k, "FarmCart", -32.5f, -27f, 100f);
        k.Box("Trough", -39.5f, 0, -33f, 1.8f, 0.7f, 0.7f, Surface.Wood);

        // Houses round the square, each with its yard wall.
        House(k, "HouseSW", -22f, -18f, -14f, -12f, ridgeAlongZ: false, Cream, Terracotta,
            south: null, north: new[] { Door(-19.5f), Window(-16f) }, west: null, east: new[] { Window(-15f) });
        k.WallAlongX("YardSW", -22.5f, -12f, -22f, 0f, 1.0f, 0.5f, Surface.Concrete, Stone, new Opening(-15f, 1.8f, 1.0f));
        // Starts at z -21.75, the inner face of the wall across the yard, and ends 0.01 short of
        // the house's south face at z -18.
        k.WallAlongZ("YardSWSide", -21.75f, -18.01f, -22.25f, 0f, 1.0f, 0.5f, Surface.Concrete, Stone);
        House(k, "HouseSE", 14f, -18f, 22f, -12f, ridgeAlongZ: false, Ochre, SlateRoof,
            south: new[] { Window(18f) }, north: new[] { Door(16f), Window(19.5f) }, west: new[] { Window(-15f) }, east: null);
        k.WallAlongZ("YardSE", -24f, -12f, 24.5f, 0f, 1.0f, 0.5f, Surface.Concrete, Stone, new Opening(-16f, 1.8f, 1.0f));
        // The ridge runs along z here because the house is longer that way, 10 against 7. The
        // other pitched roofs in the village follow their longer side too, so the slopes cross the
        // shorter span.
        House(k, "HouseW", -25f, -2f, -18f, 8f, ridgeAlongZ: true, Chalk, Terracotta,
            south: new[] { Window(-21.5f) }, north: new[] { Window(-21.5f) }, west: new[] { Door(1f) }, east: new[] { Door(4.5f), Window(0f) });
        k.WallAlongZ("YardW", -4f, 10f, -30f, 0f, 1.0f, 0.5f, Surface.Concrete, Stone, new Opening(3f, 1.8f, 1.0f));
        House(k, "HouseE", 17f, -7f, 24f, 4f, ridgeAlongZ: true, Rose, SlateRoof,
            south: new[] { Window(20.5f) }, north: new[] { Door(20.5f) }, west: new[] { Door(-3.5f), Window(1f) }, east: new[] { Window(-1.5f) });
        // The gap is centred on x 20.5, in line with the north door of HouseE.
        k.WallAlongX("YardE", 15f, 27f, 7f, 0f, 1.0f, 0.5f, Surface.Concrete, Stone, new Opening(20.5f, 1.8f, 1.0f));
        House(k, "HouseNW", -21f, 14f, -12f, 20f, ridgeAlongZ: false, Ochre, DarkRed,
            south: new[] { Door(-16.5f), Window(-19f), Window(-13.8f) }, north: new[] { Window(-16.5f) }, west: null, east: new[] { Window(17f) });
        House(k, "HouseNE", 14f, 12f, 22f, 18f, ridgeAlongZ: false, Cream, Terracotta,
            south: new[] { Door(18f), Window(15.8f) }, north: new[] { Window(18f) }, west: new[] { Window(15f) }, east: null);
        House(k, "HouseFarNE", 29f, 20f, 36f, 29f, ridgeAlongZ: true, Chalk, SlateRoof,
            south: new[] { Window(32.5f) }, north: null, west: new[] { Door(24.5f), Window(27f) }, east: null);
        k.WallAlongX("YardFarNE", 26f, 38f, 17.5f, 0f, 1.0f, 0.5f, Surface.Concrete, Stone, new Opening(30f, 1.8f, 1.0f));

        // The chapel, its bell tower and the outside stair up to the bell chamber.
        k.WallAlongX("ChapelSouth", -4f, 4f, 16.25f, 0f, 5f, 0.5f, Surface.Concrete, Stone, new Opening(0f, 1.6f, 2.8f));
        k.WallAlongX("ChapelNorth", -4f, 4f, 29.75f, 0f, 5f, 0.5f, Surface.Concrete, Stone, Opening.Window(0f, 1.0f, 2.2f, 4.2f));
        // The long walls run from z 16.5 to 29.5, between the inner faces of the two end walls,
        // which are 0.5 thick.
        k.WallAlongZ("ChapelWest", 16.5f, 29.5f, -3.75f, 0f, 5f, 0.5f, Surface.Concrete, Stone,
            Opening.Window(20f, 1.0f, 1.4f, 3.8f), Opening.Window(24f, 1.0f, 1.4f, 3.8f), Opening.Window(27.5f, 1.0f, 1.4f, 3.8f));
        // Left without windows: the tower base and the outside stair stand against this side.
        k.WallAlongZ("ChapelEast", 16.5f, 29.5f, 3.75f, 0f, 5f, 0.5f, Surface.Concrete, Stone);
        k.GableRoof("ChapelRoof", -4f, 16f, 4f, 30f, 5f, ridgeAlongZ: true, SlateRoof, Surface.Concrete, Stone, 50f, 0.5f, 0.1f);
        for (int i = 0; i < 4; i++)
            k.Box($"Pew{i}", 0f, 0, 19.5f + i * 2.2f, 4f, 0.8f, 0.6f, Surface.Wood); // aisles wide enough for soldiers to walk
        k.Box("Altar", 0f, 0, 28.3f, 2.4f, 1.0f, 1.0f, Surface.Concrete, 0f, Chalk);
        // The base is solid up to 6, and that top is the floor of the bell chamber. The four walls
        // above start at 6 and are 5 high, which puts the cap at 11.
        k.Span("TowerBase", 4f, 16f, 8f, 20f, 0f, 6f, Surface.Concrete, Stone);
        // The doorway spans x 4.7 to 6.1, within the width of the stair, which arrives at this
        // wall from the north.
        k.WallAlongX("TowerNorth", 4f, 8f, 19.75f, 6f, 5f, 0.5f, Surface.Concrete, Stone, new Opening(5.4f, 1.4f, 2.3f));
        k.WallAlongX("TowerSouth", 4f, 8f, 16.25f, 6f, 5f, 0.5f, Surface.Concrete, Stone, Opening.Window(6f, 1.8f, 1.0f, 3.6f));
        k.WallAlongZ("TowerWest", 16.5f, 19.5f, 4.25f, 6f, 5f, 0.5f, Surface.Concrete, Stone, Opening.Window(18f, 1.4f, 1.0f, 3.6f));
        k.WallAlongZ("TowerEast", 16.5f, 19.5f, 7.75f, 6f, 5f, 0.5f, Surface.Concrete, Stone, Opening.Window(18f, 1.4f, 1.0f, 3.6f));
        k.Span("TowerCap", 3.8f, 15.8f, 8.2f, 20.2f, 11f, 11.4f, Surface.Concrete, Stone);
        k.Box("TowerSpire", 6f, 11.4f, 18f, 1.6f, 2.6f, 1.6f, Surface.Metal, 0f, SlateRoof);
        // The bell ends at 9.2, where its beam begins, and its underside at 8.3 leaves 2.3 clear
        // above the chamber floor for the soldier posted there.
        k.Box("Bell", 6f, 8.3f, 18f, 0.9f, 0.9f, 0.9f, Surface.Metal, 0f, Color.Hex("#8a7440"));
        k.Box("BellBeam", 6f, 9.2f, 18f, 3f, 0.25f, 0.25f, Surface.Wood);
        // Twenty steps of 0.3 climb exactly 6, the height of the tower base, and twenty treads of
        // 0.5 cover 10, from z 30 to the base's north face at z 20. Changing the count, rise or
        // tread alone leaves the stair short of the doorway or running past it.
        k.Stairs("TowerStairs", 5.1f, 0f, 30f, -Vector3.UnitZ, 20, 0.3f, 0.5f, 2.2f, Surface.Concrete);

        // The barn with its hay loft and ramp.
        k.WallAlongZ("BarnWest", 4f, 20f, -37.75f, 0f, 5.5f, 0.5f, Surface.Wood, null);
        k.WallAlongZ("BarnEast", 4.5f, 19.5f, -28.25f, 0f, 5.5f, 0.5f, Surface.Wood, null, new Opening(12f, 5f, 4f));
        k.WallAlongX("BarnSouth", -37.5f, -28f, 4.25f, 0f, 5.5f, 0.5f, Surface.Wood, null);
        k.WallAlongX("BarnNorth", -37.5f, -28f, 19.75f, 0f, 5.5f, 0.5f, Surface.Wood, null);
        k.GableRoof("BarnRoof", -38f, 4f, -28f, 20f, 5.5f, ridgeAlongZ: true, DarkRed, Surface.Wood, null, 35f, 0.5f, 0.3f);
        // The top at 3 is the height used for the loft's hay, the landing, the head of the ramp
        // and the soldier on watch.
        k.Span("Loft", -37.5f, 4.5f, -33f, 19.5f, 2.8f, 3f, Surface.Wood, Color.Hex("#7a5c3e"));
        foreach (float z in new[] { 8f, 16f })
            k.Span($"LoftPost{z}", -33.3f, z - 0.15f, -33f, z + 0.15f, 0f, 2.8f, Surface.Wood);
        // Climbs 3 over a run of 8, and ends at z 10.5 where the landing begins. At 2 wide about x
        // -32, its west side lies along the loft's edge at x -33.
        k.Ramp("LoftRamp", new Vector3(-32f, 0f, 18.5f), new Vector3(-32f, 3f, 10.5f), 2f, Surface.Wood, 0.2f);
        k.Floor("LoftLanding", -33f, 9f, -31f, 10.5f, 3f, Surface.Wood, Color.Hex("#7a5c3e"), 0.2f);
        k.Box("LoftHay1", -36f, 3f, 7f, 2.2f, 1.2f, 1.4f, Surface.Concrete, 0f, Hay);
        k.Box("LoftHay2", -35.5f, 3f, 17.5f, 1.4f, 1.2f, 2.2f, Surface.Concrete, 0f, Hay);
        k.Box("BarnHay", -30f, 0, 6.5f, 1.4f, 1.2f, 2.4f, Surface.Concrete, 0f, Hay);
        Cart(k, "BarnCart", -35f, 11.5f, 0f);

        // The orchard in the east: rows of trees.
        var rand = new Random(7);
        // Each tree draws three numbers, for x, z and the turn of the canopy, in that order from a
        // fixed seed. An extra draw, or a change in the loop order, moves the trees that come
        // after it.
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 4; col++)
            {
                // Rows stand 4.5 apart and trees 6 apart, with a shift of less than 0.8 and 1.2.
                // The last tree can reach x 38.8 and z -9.8 at most, inside the hedge and short of
                // the apple crates.
                float x = 29f + row * 4.5f + (float)rand.NextDouble() * 0.8f, z = -29f + col * 6f + (float)rand.NextDouble() * 1.2f;
                k.Box($"Tree{row}{col}", x, 0, z, 0.35f, 2.4f, 0.35f, Surface.Wood, 0f, Bark);
                // The canopy starts at 2.2, below the trunk's top at 2.4, so no gap shows between
                // them.
                k.Box($"Canopy{row}{col}", x, 2.2f, z, 2.8f, 2.2f, 2.8f, Surface.Grass, (float)rand.NextDouble() * 40f, Leaves);
            }
        k.Box("AppleCrates", 33f, 0, -8f, 1.2f, 0.9f, 1.8f, Surface.Wood, 20f);

        // Furniture and loose cover.
        k.Box("TableW", -21.5f, 0, 3f, 1.6f, 0.8f, 1.0f, Surface.Wood);
        // Stands 0.05 off the inner face of the east wall, north of that wall's window at z -1.5.
        k.Box("DresserE", 23.3f, 0, 1.5f, 0.5f, 1.8f, 2.0f, Surface.Wood);
        k.Box("TableNW", -16.5f, 0, 17.5f, 1.8f, 0.8f, 1.0f, Surface.Wood);
        k.Box("TableFarNE", 32.5f, 0, 25f, 1.2f, 0.8f, 1.8f, Surface.Wood);
        k.Box("SquareBarrels", 8.5f, 0, 7.5f, 1.3f, 1.0f, 1.3f, Surface.Wood, 0f, Color.Hex("#6b4a2e"));
        k.Box("SquareBench", -7f, 0, -6.5f, 2.2f, 0.5f, 0.6f, Surface.Wood);
        k.Box("MarketStall", -7.5f, 0.03f, 6f, 3f, 1.0f, 1.4f, Surface.Wood, 0f, Color.Hex("#8a6d4a"));
        k.Box("MarketAwning", -7.5f, 2.2f, 6f, 3.4f, 0.1f, 2.0f, Surface.Painted, 0f, Color.Hex("#a8413a"));
        foreach (var (x, z) in new[] { (-9.1f, 5.1f), (-5.9f, 5.1f), (-9.1f, 6.9f), (-5.9f, 6.9f) })
            k.Box($"AwningPole{x}{z}", x, 1.03f, z, 0.1f, 1.17f, 0.1f, Surface.Wood);
        Cart(k, "SquareCart", 6f, -6f, 30f);
        k.Box("WoodPile", -10f, 0, -15f, 2.4f, 1.1f, 1.0f, Surface.Wood, 0f, Color.Hex("#6b4a2e"));
        k.Box("Hay2", 10f, 0, -21f, 2.4f, 1.2f, 1.4f, Surface.Concrete, 0f, Hay);

        // Ten soldiers: the bell tower, the well, the square, the houses, the barn loft, the orchard.
        k.Enemy("BellTower", 6f, 6f, 17.6f, 180f, guard: true);
        k.Enemy("WellGuard", 2.2f, 0.03f, 2.6f, 200f, guard: true);
        // The last argument names a route added further down, and the two strings must match.
        // Soldiers with a route start on its first point, here (-8, 8.5).
        k.Enemy("SquarePatrol", -8f, 0.03f, 8.5f, 90f, "Square");
        k.Enemy("HouseWLurker", -22f, 0, 6f, 90f);
        k.Enemy("YardEPatrol", 20.5f, 0, 9.5f, 270f, "YardE");
        // Stands between the last pew, which ends at z 26.4, and the altar, which begins at 27.8.
        k.Enemy("ChapelGuard", 0f, 0, 27.1f, 180f, guard: true);
        k.Enemy("LoftWatch", -35f, 3f, 14f, 90f, guard: true);
        k.Enemy("OrchardPatrol", 30f, 0, -2f, 180f, "Orchard");
        k.Enemy("FarNEGuard", 31f, 0, 27f, 225f, guard: true);
        k.Enemy("NorthFlanker", -8f, 0, 31f, 90f, "Behind");
        k.Waves("VillageWaves", new[] { 2, 3, 4 }, new[] { LevelKit.At(-30f, 0, -18f), LevelKit.At(-12f, 0.03f, 0f), LevelKit.At(0f, 0.03f, 6f), LevelKit.At(12f, 0.03f, -4f) },
            cap: 1, distance: 36f, delay: 12f);
        // Same centre and width as the stable's north opening, x -26 and 2.4, so the two have to
        // be changed together.
        k.Barricade("StableBarricade", -26f, 0f, -28f, 0f, width: 2.4f, planks: 5);
        // Shares the Orchard route with a soldier, but starts away from its first point.
        k.Zombie("OrchardZombie", 28f, 0, -14f, 0f, "Orchard", look: 2);
        k.Food("OrchardCarcass", 33f, 0, -20f, 0f);
        k.Zombie("OrchardEater", 35f, 0, -24f, 300f, hungry: true, ragdoll: true);
        k.Route("Square", PatrolMode.Loop, LevelKit.At(-8f, 0.03f, 8.5f), LevelKit.At(9.5f, 0.03f, 9f), LevelKit.At(9.5f, 0.03f, 2.5f), LevelKit.At(-4f, 0.03f, 3f));
        k.Route("YardE", PatrolMode.BackAndForth, LevelKit.At(20.5f, 0, 9.5f), LevelKit.At(26f, 0, 10.5f), LevelKit.At(27f, 0, -6f));
        k.Route("Orchard", PatrolMode.BackAndForth, LevelKit.At(30f, 0, -2f), LevelKit.At(35.5f, 0, -26f));
        k.Route("Behind", PatrolMode.BackAndForth, LevelKit.At(-8f, 0, 31f), LevelKit.At(12f, 0, 31.5f));
        // Pickups: a health kit and powerups near the way in, a gun to find and rounds for the pistol or the SMG.
        l.Place(ItemPickups.PowerupPickup, new Vector3(-32.6f, 0, -31.3f), name: "Healthkit", settings: new PlacementSettings { { "type", "Healthkit" } });
        // Lies inside the stable, while the health kit before it is outside by the back door. The
        // template is the same for both, and the type setting tells them apart.
        l.Place(ItemPickups.PowerupPickup, new Vector3(-29.3f, 0, -30.8f), name: "DamageMultiplier", settings: new PlacementSettings { { "type", "DamageMultiplier" } });
        l.Place(ItemPickups.WeaponPickup, new Vector3(-27.4f, 0, -26.5f), name: "Carbine", settings: new PlacementSettings { { "gun", 2 } });
        // The same template as the carbine above; only the gun number differs.
        l.Place(ItemPickups.WeaponPickup, new Vector3(-30.6f, 0, -22f), name: "SmgRounds", settings: new PlacementSettings { { "gun", 1 } });
        // Props to break about the square and the orchard.
        k.Barrel("SquareDrum", 10.2f, 0, 7.6f, "#6b4a2e");
        k.BreakableCrate("OrchardCrate", 31.2f, 0, -9.5f, 15f, 0.9f, "AmmoBox");
        k.Table("SquareTable", 5.5f, 0.03f, -3.5f, 20f, "HealthKit");
        k.BreakableCrate("FarmCrate", -39.5f, 0, -30.5f, 0f, 1f, "AmmoBox");
        // Throwables to pick up and loose crates a blast throws about, a few steps from the start.
        k.Throwable("SoundAttractorPickup", -34.80f, 0, -28.20f, ArmouryTemplates.SoundAttractor);
        k.Throwable("GrenadePickup", -32.80f, 0, -30.00f, ArmouryTemplates.Grenade);
        k.LooseCrate("LooseCrate1", -31.46f, 0, -30.36f, 0.6f);
        // Inside the stable, whereas LooseCrate1 stands just outside its west wall at x -31.
        k.LooseCrate("LooseCrate2", -30.10f, 0, -30.40f, 0.5f);
        return l;
    }

    /// <summary>
    /// A house from (x0, z0) to (x1, z1): four walls 3 m high with the openings given for each side, a ceiling, and a
    /// pitched roof with stepped gables.
    /// </summary>
    private static void House(LevelKit k, string name, float x0, float z0, float x1, float z1, bool ridgeAlongZ, Color plaster, Color roof,
        Opening[]? south, Opening[]? north, Opening[]? west, Opening[]? east, Surface surface = Surface.Painted)
    {
        // Wall thickness and wall height, shared by all the pieces below so that walls, ceiling
        // and roof stay in step.
        const float t = 0.4f, h = 3f;
        // A wall is placed by its centre line, so it is moved in by half its thickness to keep the
        // outer face on the given corner: z0 = -18 puts the centre at -17.8. A null side becomes
        // an empty list, which gives a blank wall.
        k.WallAlongX(name + "South", x0, x1, z0 + t / 2f, 0f, h, t, surface, plaster, south ?? Array.Empty<Opening>());
        k.WallAlongX(name + "North", x0, x1, z1 - t / 2f, 0f, h, t, surface, plaster, north ?? Array.Empty<Opening>());
        // The side walls are shortened by one thickness at each end, as the south and north walls
        // already fill the corners.
        k.WallAlongZ(name + "West", z0 + t, z1 - t, x0 + t / 2f, 0f, h, t, surface, plaster, west ?? Array.Empty<Opening>());
        k.WallAlongZ(name + "East", z0 + t, z1 - t, x1 - t / 2f, 0f, h, t, surface, plaster, east ?? Array.Empty<Opening>());
        // Lies inside the walls with its top level with theirs, leaving 2.8 of headroom. An
        // opening taller than that would cut into the ceiling's height; the tallest in use is the
        // stable's, at 2.6.
        k.Span(name + "Ceiling", x0 + t, z0 + t, x1 - t, z1 - t, h - 0.2f, h, Surface.Wood, Color.Hex("#7a5c3e"));
        k.GableRoof(name + "Roof", x0, z0, x1, z1, h, ridgeAlongZ, roof, surface, plaster, 35f, t);
    }

    /// <summary>A farm cart: a bed on two wheels and a shaft.</summary>
    private static void Cart(LevelKit k, string name, float x, float z, float yaw)
    {
        var turn = MathUtil.Euler(0, yaw, 0);
        // Offsets are measured from the cart's centre before it is turned, with the shaft towards
        // +z. The height is passed on as it is, since the turn is about the vertical axis.
        void Part(string part, float dx, float bottom, float dz, float sx, float sy, float sz)
        {
            // Turning the offset and giving the box the same yaw keeps the parts together at any
            // angle. With only one of the two, the wheels and shaft would come away from the bed.
            var p = Vector3.Transform(new Vector3(dx, 0, dz), turn);
            k.Box(name + part, x + p.X, bottom, z + p.Z, sx, sy, sz, Surface.Wood, yaw);
        }
        Part("Bed", 0, 0.5f, 0, 1.6f, 0.6f, 2.6f);
        // The bed reaches 0.8 to each side and the wheel's inner face is at 0.825, so the two do
        // not overlap.
        Part("WheelL", -0.9f, 0, 0, 0.15f, 1.0f, 1.0f);
        Part("WheelR", 0.9f, 0, 0, 0.15f, 1.0f, 1.0f);
        // Runs from 1.3 to 2.9 ahead of the centre, starting where the 2.6 long bed ends.
        Part("Shaft", 0, 0.55f, 2.1f, 0.2f, 0.15f, 1.6f);
    }
}
