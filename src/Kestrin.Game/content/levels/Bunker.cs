using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Content.Levels;

/// <summary>
/// Level 5, the bunker, on a cold grey morning: an earth-covered concrete complex entered down a trench through a
/// blast door and an airlock. A long corridor with a low ceiling feeds the generator room, the mess, a store, the
/// barracks and an open courtyard, and past them the radio room, the command room and the map room.
/// </summary>
public static class Bunker
{
    private const float Ceiling = 2.8f, Low = 2.3f, Roof = 3.4f, Wall = 0.5f;
    private static readonly Color Raw = Color.Hex("#a3a19b");
    private static readonly Color Olive = Color.Hex("#5f6648");
    private static readonly Color Steel = Color.Hex("#6d737a");
    private static readonly Color LampGlass = Color.Hex("#f1e6c4");
    private static readonly Color LampGlow = new(0.75f, 0.68f, 0.5f);

    public static LevelLayout Layout()
    {
        var l = new LevelLayout
        {
            Number = 5,
            Title = "The Bunker",
            PlayerStart = new Vector3(0f, 0.05f, -21.5f),
            PlayerYaw = 0f,
            Area = new PlayArea(-25, -25, 25, 25),
            KillTarget = 5,
            Mood = new LevelMood(new Vector3(32, -55, 0), new Color(0.9f, 0.93f, 1f), 0.9f, new Color(0.44f, 0.46f, 0.5f),
                new Color(0.6f, 0.66f, 0.72f), new Color(0.72f, 0.75f, 0.78f), 30f, 120f),
        };
        var k = new LevelKit(l);
        var c = Surface.Concrete;

        // Ground, the earth banks round the site, and the trench down to the blast door.
        k.Floor("Ground", -25, -25, 25, 25, 0f, c, Color.Hex("#8f8c84"));
        k.Perimeter("Bank", l.Area, 5.5f, 1f, c, Color.Hex("#6b6254"));
        k.Span("TrenchWallWest", -24, -24, -4, -17.25f, 0f, Roof, c, Raw);
        k.Span("TrenchWallEast", 4, -24, 24, -17.25f, 0f, Roof, c, Raw);
        k.Span("TurfWest", -24, -24, -4.3f, -17.25f, Roof, Roof + 0.1f, Surface.Grass);
        k.Span("TurfEast", 4.3f, -24, 24, -17.25f, Roof, Roof + 0.1f, Surface.Grass);
        k.Box("TrenchSandbags", -2.6f, 0, -19.5f, 1.4f, 0.9f, 2.6f, Surface.Concrete, 0f, Color.Hex("#a8976c"));
        k.Box("TrenchDrum", 3.2f, 0, -23f, 0.7f, 0.95f, 0.7f, Surface.Metal, 0f, Olive);
        k.Span("BlastDoorPostW", -1.25f, -17.31f, -0.85f, -17.25f, 0f, 2.8f, Surface.Hazard);
        k.Span("BlastDoorPostE", 0.85f, -17.31f, 1.25f, -17.25f, 0f, 2.8f, Surface.Hazard);
        k.Span("BlastDoorHead", -0.85f, -17.31f, 0.85f, -17.25f, 2.45f, 2.8f, Surface.Hazard);
        k.Span("BlastDoorLeaf", -2.85f, -17.33f, -1.25f, -17.25f, 0f, 2.4f, Surface.Metal, Steel);

        // Walls: the bunker front, the airlock, the corridor, and the walls between the rooms north of it.
        k.WallAlongX("FrontWall", -24, 24, -17f, 0f, Ceiling, Wall, c, Raw, new Opening(0f, 1.6f, 2.4f));
        k.WallAlongZ("AirlockWest", -16.75f, -11.5f, -4f, 0f, Ceiling, Wall, c, Raw);
        k.WallAlongZ("AirlockEast", -16.75f, -11.5f, 4f, 0f, Ceiling, Wall, c, Raw);
        k.WallAlongX("CorridorSouth", -24, 24, -11.25f, 0f, Ceiling, Wall, c, Raw,
            new Opening(-14f, 1.6f, 2.25f), new Opening(2.8f, 1.6f, 2.25f), new Opening(14f, 1.6f, 2.25f));
        k.WallAlongX("CorridorNorth", -24, 24, -8.25f, 0f, Ceiling, Wall, c, Raw,
            new Opening(-20f, 1.6f, 2.25f), new Opening(-6f, 1.8f, 2.25f), new Opening(6f, 1.8f, 2.25f), new Opening(20f, 1.6f, 2.25f));
        k.WallAlongZ("WestWing", -8f, 9.75f, -10f, 0f, Ceiling, Wall, c, Raw, new Opening(2f, 1.6f, 2.3f));
        k.WallAlongZ("EastWing", -8f, 9.75f, 10f, 0f, Ceiling, Wall, c, Raw, new Opening(3f, 1.6f, 2.3f));
        k.WallAlongX("NorthRooms", -24, 24, 10f, 0f, Ceiling, Wall, c, Raw,
            new Opening(-17f, 1.6f, 2.25f), new Opening(0f, 2.0f, 2.4f), new Opening(17f, 1.6f, 2.25f));
        k.WallAlongZ("RadioWall", 10.25f, 24f, -10f, 0f, Ceiling, Wall, c, Raw, new Opening(17f, 1.6f, 2.25f));
        k.WallAlongZ("MapWall", 10.25f, 24f, 10f, 0f, Ceiling, Wall, c, Raw, new Opening(17f, 1.6f, 2.25f));

        // The roof over everything but the courtyard, and lower ceilings along the middle of the corridor and in the radio room.
        k.Span("RoofNorth", -24, 9.75f, 24, 24, Ceiling, Roof, c, Raw);
        k.Span("RoofWest", -24, -17.25f, -9.75f, 9.75f, Ceiling, Roof, c, Raw);
        k.Span("RoofEast", 9.75f, -17.25f, 24, 9.75f, Ceiling, Roof, c, Raw);
        k.Span("RoofMiddle", -9.75f, -17.25f, 9.75f, -8f, Ceiling, Roof, c, Raw);
        k.Span("LowCorridor", -10f, -11f, 10f, -8.5f, Low, Ceiling, c, Color.Hex("#8d8b85"));
        k.Span("LowRadioRoom", -24, 10.25f, -10.25f, 24, Low, Ceiling, c, Color.Hex("#8d8b85"));
        k.Span("TurfRoof", -24, 10.05f, 24, 24, Roof, Roof + 0.1f, Surface.Grass);

        // Lamps along the corridor and in the rooms.
        foreach (var (name, x, z, under) in new[]
        {
            ("LampAirlock", 0f, -14f, Ceiling), ("LampCorridorW", -18f, -9.75f, Ceiling), ("LampCorridorMid", -4f, -9.75f, Low),
            ("LampCorridorMid2", 6f, -9.75f, Low), ("LampCorridorE", 18f, -9.75f, Ceiling), ("LampGenerator", -14f, -14f, Ceiling),
            ("LampMess", 14f, -14f, Ceiling), ("LampStore", -17f, 1f, Ceiling), ("LampBarracks", 17f, 1f, Ceiling),
            ("LampRadio", -17f, 17f, Low), ("LampCommand", 0f, 17f, Ceiling), ("LampMap", 17f, 17f, Ceiling),
        })
            k.Box(name, x, under - 0.08f, z, 1.2f, 0.08f, 0.3f, Surface.Painted, 0f, LampGlass, LampGlow);

        // Generator room: two generator sets, fuel drums, a switchboard.
        Machine(k, "GeneratorA", -20.5f, -14.1f, 3.2f, 1.7f, 1.8f);
        Machine(k, "GeneratorB", -10.5f, -14.1f, 3.2f, 1.7f, 1.8f);
        k.Box("FuelDrums", -6f, 0, -15.6f, 1.4f, 0.95f, 1.6f, Surface.Metal, 0f, Olive);
        k.Box("Switchboard", -19.5f, 0, -11.8f, 2.4f, 2.0f, 0.5f, Surface.Metal, 0f, Steel);
        // Mess: tables and benches.
        for (int i = 0; i < 3; i++)
        {
            float x = 8f + i * 5f;
            k.Box($"MessTable{i}", x, 0, -14.5f, 2.6f, 0.78f, 1.0f, Surface.Wood);
            k.Box($"MessBench{i}", x, 0, -15.6f, 2.6f, 0.45f, 0.4f, Surface.Wood);
        }
        k.Box("MessCounter", 22.5f, 0, -14f, 1.0f, 1.0f, 4.0f, Surface.Metal, 0f, Steel);
        // Store: shelving in rows and crates.
        for (int i = 0; i < 3; i++)
            k.Box($"StoreShelf{i}", -21f + i * 3.4f, 0, -3f, 0.7f, 2.1f, 6f, Surface.Metal, 0f, Steel);
        k.Box("StoreCrate1", -20f, 0, 6f, 1.4f, 1.4f, 1.4f, Surface.Wood);
        k.Box("StoreCrate2", -14.5f, 0, 7f, 1.2f, 1.2f, 1.2f, Surface.Wood, 15f);
        k.Box("StoreCrate3", -13f, 0, 3.6f, 1.4f, 1.0f, 2.0f, Surface.Wood, 0f, Olive);
        // Barracks: bunks in two rows, lockers.
        for (int i = 0; i < 4; i++)
        {
            k.Box($"BunkW{i}", 12.2f, 0, -5.5f + i * 3.6f, 1.0f, 1.7f, 2.0f, Surface.Metal, 0f, Olive);
            k.Box($"BunkE{i}", 22.8f, 0, -5.5f + i * 3.6f, 1.0f, 1.7f, 2.0f, Surface.Metal, 0f, Olive);
        }
        k.Box("Lockers", 21.5f, 0, 9.4f, 4.0f, 2.0f, 0.6f, Surface.Metal, 0f, Steel);
        // The courtyard: a sandbagged gun pit, a vent stack, crates and drums.
        k.Box("GunPitNorth", 0f, 0, 6.6f, 5.0f, 1.1f, 0.9f, Surface.Concrete, 0f, Color.Hex("#a8976c"));
        k.Box("GunPitWest", -2.9f, 0, 4.2f, 0.9f, 1.1f, 3.9f, Surface.Concrete, 0f, Color.Hex("#a8976c"));
        k.Box("GunPitEast", 2.9f, 0, 4.2f, 0.9f, 1.1f, 3.9f, Surface.Concrete, 0f, Color.Hex("#a8976c"));
        k.Box("GunMount", 0f, 0, 4.2f, 1.2f, 1.0f, 1.2f, Surface.Metal, 0f, Olive);
        k.Box("GunBarrel", 0f, 1.0f, 3.2f, 0.2f, 0.2f, 2.6f, Surface.Metal, 0f, Color.Hex("#3a3d42"));
        k.Box("VentStack", -6f, 0, -3f, 1.6f, 2.6f, 1.6f, Surface.Metal, 0f, Steel);
        k.Box("CourtCrate1", 6f, 0, 0f, 1.4f, 1.4f, 1.4f, Surface.Wood);
        k.Box("CourtCrate2", 5.4f, 0, 1.6f, 1.2f, 1.0f, 1.2f, Surface.Wood, 25f);
        k.Box("CourtDrums", -5.5f, 0, 7.5f, 1.3f, 0.95f, 1.3f, Surface.Metal, 0f, Olive);
        k.Box("CourtBarrier", 1.5f, 0, -4f, 3.0f, 1.0f, 0.6f, c, 0f, Color.Hex("#b8b4aa"));
        // Radio room: desks and radio sets under the low ceiling.
        k.Box("RadioDesk1", -21f, 0, 22.6f, 4.0f, 0.8f, 1.0f, Surface.Wood);
        k.Box("RadioSets", -21f, 0.8f, 22.9f, 3.0f, 0.6f, 0.5f, Surface.Metal, 0f, Olive);
        k.Box("RadioDesk2", -13.5f, 0, 13.5f, 1.0f, 0.8f, 3.0f, Surface.Wood);
        k.Box("RadioCabinet", -23.4f, 0, 13f, 0.8f, 1.9f, 1.6f, Surface.Metal, 0f, Steel);
        // Command room: the map table, consoles and pillars.
        k.Box("MapTable", 0f, 0, 17.5f, 4.0f, 0.9f, 2.4f, Surface.Wood);
        k.Box("MapSheet", 0f, 0.9f, 17.5f, 3.6f, 0.02f, 2.0f, Surface.Painted, 0f, Color.Hex("#cdbf94"));
        k.Box("Consoles", 0f, 0, 23.45f, 10f, 1.3f, 1.1f, Surface.Metal, 0f, Steel);
        k.Box("CommandPillarW", -5f, 0, 14f, 0.6f, Ceiling, 0.6f, c, 0f, Raw);
        k.Box("CommandPillarE", 5f, 0, 14f, 0.6f, Ceiling, 0.6f, c, 0f, Raw);
        // Map room: cabinets and a desk.
        k.Box("MapCabinets", 23.45f, 0, 17f, 1.1f, 1.6f, 5f, Surface.Metal, 0f, Steel);
        k.Box("MapDesk", 15.5f, 0, 21.5f, 2.4f, 0.8f, 1.2f, Surface.Wood);

        // Eight soldiers through the rooms; the corridor patrol passes the airlock's inner door.
        k.Enemy("CorridorPatrol", -20f, 0, -9.75f, 90f, "Corridor");
        k.Enemy("GeneratorGuard", -16.5f, 0, -13.4f, 90f, guard: true);
        k.Enemy("StoreLurker", -16.5f, 0, 4.5f, 120f);
        k.Enemy("CourtyardGuard", -1.2f, 0, 7.8f, 180f, guard: true);
        k.Enemy("CourtyardPatrol", 7.5f, 0, -5.5f, 0f, "Courtyard");
        k.Enemy("BarracksPatrol", 15f, 0, -5.5f, 0f, "Barracks");
        k.Enemy("MapTableGuard", 2.8f, 0, 19.5f, 180f, guard: true);
        k.Enemy("RadioOperator", -19f, 0, 20.5f, 0f, guard: true);
        k.Route("Corridor", PatrolMode.BackAndForth, LevelKit.At(-20f, 0, -9.75f), LevelKit.At(21f, 0, -9.75f));
        k.Route("Courtyard", PatrolMode.Loop, LevelKit.At(7.5f, 0, -5.5f), LevelKit.At(7.5f, 0, 8f), LevelKit.At(-7.5f, 0, 8.5f),
            LevelKit.At(-7.5f, 0, 1f), LevelKit.At(-3f, 0, -6f));
        k.Route("Barracks", PatrolMode.BackAndForth, LevelKit.At(15f, 0, -5.5f), LevelKit.At(20f, 0, 7f));
        // Pickups: a health kit and powerups near the way in, a gun to find and rounds for the pistol or the SMG.
        l.Place(ItemPickups.PowerupPickup, new Vector3(2.5f, 0, -18.5f), name: "Healthkit", settings: new PlacementSettings { { "type", "Healthkit" } });
        l.Place(ItemPickups.PowerupPickup, new Vector3(-2.5f, 0, -15.5f), name: "Invincibility", settings: new PlacementSettings { { "type", "Invincibility" } });
        l.Place(ItemPickups.WeaponPickup, new Vector3(2.5f, 0, -15.5f), name: "Carbine", settings: new PlacementSettings { { "gun", 2 } });
        l.Place(ItemPickups.WeaponPickup, new Vector3(-2.5f, 0, -6.5f), name: "SmgRounds", settings: new PlacementSettings { { "gun", 1 } });
        // The map room is locked: its two doors open with the key on the radio room floor. Inside, supplies.
        k.Door("MapRoomDoorNorth", 17f, 0, 10f, 0f, 1.6f, 2.25f, locked: true, tint: "#4b5157");
        k.Door("MapRoomDoorWest", 10f, 0, 17f, 90f, 1.6f, 2.25f, locked: true, tint: "#4b5157");
        k.Key("MapRoomKey", -15.5f, 0, 18.5f, "MapRoomDoorNorth,MapRoomDoorWest");
        k.BreakableCrate("MapRoomCrate", 20.5f, 0, 12.5f, 10f, 1.1f, "HealthKit,AmmoBox");
        k.Ammo("MapRoomAmmo", 13.5f, 0, 12.5f);
        k.Medkit("MapRoomMedkit", 19f, 0, 19.5f);
        // The generator room's and the mess's doors off the corridor; drums and crates to break.
        k.Door("GeneratorDoor", -14f, 0, -11.25f, 0f, 1.6f, 2.25f, tint: "#5d646a");
        k.Door("MessDoor", 14f, 0, -11.25f, 0f, 1.6f, 2.25f, tint: "#5d646a");
        k.Barrel("GeneratorDrum", -7.6f, 0, -13.2f, "#55603a");
        k.Barrel("CourtDrum", -3.8f, 0, -1.5f, "#55603a");
        k.BreakableCrate("StoreCrate", -17.5f, 0, 7.5f, 0f, 1f, "AmmoBox");
        k.Table("RadioTable", -19f, 0, 15.5f, 0f);
        // Throwables to pick up and loose crates a blast throws about, a few steps from the start.
        k.Throwable("GrenadePickup", -1.30f, 0, -18.50f, ArmouryTemplates.Grenade);
        k.Throwable("StickyGrenadePickup", 1.30f, 0, -17.90f, ArmouryTemplates.StickyGrenade);
        k.Throwable("SoundAttractorPickup", 0.00f, 0, -16.30f, ArmouryTemplates.SoundAttractor);
        k.LooseCrate("LooseCrate1", 2.23f, 0, -17.75f, 0.6f);
        k.LooseCrate("LooseCrate2", 2.90f, 0, -16.30f, 0.5f);
        // Save points: in the trench, in the courtyard, and in the map room, which a resumed player finds unlocked
        // and open, its key gone from the radio room.
        k.SavePoint("TrenchSave", 2.6f, 0, -21f, 270f, "The Bunker: the trench");
        k.SavePoint("CourtyardSave", -8.4f, 0, -5.2f, 90f, "The Bunker: the courtyard", previous: "TrenchSave");
        k.SavePoint("MapRoomSave", 20.5f, 0, 22.8f, 180f, "The Bunker: the map room", previous: "TrenchSave,CourtyardSave",
            opens: "MapRoomDoorNorth", takes: "MapRoomKey");
        return l;
    }

    /// <summary>A generator set: a long olive body with a hazard-striped end and an exhaust pipe to the ceiling.</summary>
    private static void Machine(LevelKit k, string name, float x, float z, float length, float height, float depth)
    {
        k.Box(name, x, 0, z, length, height, depth, Surface.Metal, 0f, Olive);
        k.Box(name + "Stripe", x + length / 2f + 0.03f, 0, z, 0.06f, height * 0.8f, depth * 0.8f, Surface.Hazard);
        k.Box(name + "Exhaust", x - length / 4f, height, z, 0.3f, Ceiling - height, 0.3f, Surface.Metal, 0f, Color.Hex("#3a3d42"));
    }
}
