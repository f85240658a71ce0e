/*
 * Stages props, doors, keys, save points and the minimap as look scenes, some on a bare floor and
 * some inside the real combat scene. Scenes pairs names with builder methods, which run only when
 * a scene is opened. A builder places everything at once; whatever must happen to a running scene,
 * such as breaking a crate or opening a screen, is handed to a LookAct that fires once after a
 * short delay. The looks with a player in them set no camera through the stage, while the others
 * aim one at the piece.
 */
using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;

namespace Kestrin.Looks;

/// <summary>The level's world objects alone: the props whole and broken, a door, a key, the pickups and the minimap on the HUD.</summary>
public static class WorldLooks
{
    public static IEnumerable<LookScene> Scenes
    {
        get
        {
            yield return new LookScene("crate", "a plank crate, a steel drum and a table, whole", PropsLook);
            yield return new LookScene("crate-broken", "a crate and a drum shot to pieces, the pieces lying where they fell", BrokenLook);
            yield return new LookScene("barrel", "a steel drum close up: staves, hoops and rims", BarrelLook);
            yield return new LookScene("door", "a wall with a swing door opening and a sliding steel door shut", DoorLook);
            yield return new LookScene("door-locked", "the player at a locked door: the prompt in the crosshair's place", LockedDoorLook);
            yield return new LookScene("key", "a door key spinning over its glow, beside an ammunition can and a first-aid kit", KeyLook);
            yield return new LookScene("save-point", "a save point: the field radio on its table, glowing over its ring", SavePointLook);
            yield return new LookScene("save-point-level", "the player at the gate's save point of level 1, the prompt in the crosshair's place", SavePointInLevelLook);
            yield return new LookScene("save-screen", "level 1 behind the save screen, two of its three slots saved", s => SaveScreenLook(s, Screen.Save));
            yield return new LookScene("load-screen", "level 1 behind the load screen reached from the pause panel", s => SaveScreenLook(s, Screen.Load));
            yield return new LookScene("pause-panel", "level 1 behind its pause panel, with the load button", s => SaveScreenLook(s, Screen.Pause));
            yield return new LookScene("minimap-hud", "the combat HUD with the minimap over a yard of soldiers and pickups", MinimapLook);
        }
    }

    private static void SavePointLook(LookStage s)
    {
        s.Daylight();
        s.Floor();
        s.Add(SavePoints.Build("SavePoint", new PlacementSettings { { "message", "A look" } }), Vector3.Zero, 200f);
        s.Camera(new Vector3(1.2f, 1.7f, -2.2f), new Vector3(0f, 0.9f, 0f), fieldOfView: 45f);
    }

    private static void SavePointInLevelLook(LookStage s)
    {
        // The level number is set before the build so that the combat scene is built with the run
        // already on level 1.
        GameRun.Of(s.Runtime).current_leevl = 1;
        CombatScene.Build(s.Build);
        var act = s.Build.Add("Stand").AddComponent<LookAct>();
        act.after = 0.3f;
        // CombatScene.Build hands back no player here, so the action looks one up when it fires,
        // and does nothing if there is none.
        act.act = () =>
        {
            if (act.Runtime.Instances.Get<KestrinFPSController>() is not { } player) return;
            player.GetComponent<CharacterCapsule>()?.Teleport(new Vector3(-4.8f, 0.05f, -14.6f));
            if (player.camController is { } view)
            {
                // Each angle and its current twin get the same value, so neither is left at the
                // old heading after the teleport.
                view.yRot = view.currentYRot = 255f;
                view.xRot = view.currentXRot = 18f;
            }
        };
    }

    /// <summary>
    /// Save opens directly; Pause and Load both go through the pause menu, and Load then goes one
    /// step further.
    /// </summary>
    private enum Screen { Save, Load, Pause }

    /// <summary>The real combat scene of level 1 with the save, load or pause screen open over it.</summary>
    private static void SaveScreenLook(LookStage s, Screen screen)
    {
        var prefs = s.Runtime.Preferences;
        // Only Slot1 and Slot2 are written, before the scene is built, which gives the save and
        // load screens two filled slots to list.
        foreach (var (slot, message, level) in new[] { ("Slot1", "The Yard: the gate", 1), ("Slot2", "The Bunker: the map room", 5) })
        {
            // An empty JSON object gives the slot a value without any saved progress in it; the
            // label, level and time shown come from the separate keys below.
            prefs.SetString(slot, "{}");
            prefs.SetString(SaveKeys.LoadedScene(slot), "Combat");
            prefs.SetString(SaveKeys.ProgressMessage(slot), message);
            prefs.SetInt(SaveKeys.Level(slot), level);
            prefs.SetString(SaveKeys.SavedAt(slot), "2026-12-25 16:40");
        }
        GameRun.Of(s.Runtime).current_leevl = 1;
        CombatScene.Build(s.Build);
        var act = s.Build.Add("Open").AddComponent<LookAct>();
        act.after = 0.5f;
        // The order matters: the load screen is reached from the pause menu, so that is opened
        // first, and the time request is released last, once the screens that may have made it are
        // open.
        act.act = () =>
        {
            if (SaveUIController.Of(act.Runtime) is not { } screens) return;
            if (screen == Screen.Save) screens.OpenSaveUI();
            else screens.OpenPauseMenuUI();
            if (screen == Screen.Load) screens.OnClick_LoadGame();
            // Shown, not paused: a look scene runs on at full speed.
            act.Runtime.Time.Requests.Release(screens);
        };
    }

    private static void PropsLook(LookStage s)
    {
        s.Daylight();
        s.Floor();
        s.Add(WorldTemplates.BuildCrate("Crate", 1f), new Vector3(-1.3f, 0, 0), 20f);
        s.Add(WorldTemplates.BuildBarrel("Barrel", Color.Hex("#a8322a")), new Vector3(0.1f, 0, 0.3f));
        s.Add(WorldTemplates.BuildTable("Table"), new Vector3(1.7f, 0, 0.2f), -25f);
        s.Camera(new Vector3(0.3f, 1.9f, -3.8f), new Vector3(0.2f, 0.5f, 0.2f), fieldOfView: 42f);
    }

    /// <summary>
    /// The props start whole and are broken by real damage after 0.15 s, so the pieces fall from
    /// where each prop stood. Both are kept in variables for the action to reach.
    /// </summary>
    private static void BrokenLook(LookStage s)
    {
        s.Daylight();
        s.Floor();
        var crate = s.Add(WorldTemplates.BuildCrate("Crate", 1f), new Vector3(-0.7f, 0, 0.4f), 20f);
        var barrel = s.Add(WorldTemplates.BuildBarrel("Barrel", Color.Hex("#3f5a7a")), new Vector3(1.2f, 0, 0.6f));
        var act = s.Build.Add("Break").AddComponent<LookAct>();
        act.after = 0.15f;
        act.act = () =>
        {
            crate.GetComponent<DestructibleProps>()?.OnDamage(1000);
            barrel.GetComponent<DestructibleProps>()?.OnDamage(1000);
        };
        s.Camera(new Vector3(0.2f, 2.6f, -4.2f), new Vector3(0.3f, 0.2f, 0.8f), fieldOfView: 50f);
    }

    private static void BarrelLook(LookStage s)
    {
        s.Daylight();
        s.Floor();
        s.Add(WorldTemplates.BuildBarrel("Barrel", Color.Hex("#a8322a")), Vector3.Zero);
        // The eye is about 1.9 from the drum, against some 4.2 from the middle of the group in
        // PropsLook, so the hoops and rims fill the view.
        s.Camera(new Vector3(0.5f, 1.3f, -1.6f), new Vector3(0f, 0.45f, 0f), fieldOfView: 40f);
    }

    private static void DoorLook(LookStage s)
    {
        s.Daylight();
        s.Floor();
        // A wall along X with two openings, built as the levels build theirs.
        var layout = new LevelLayout
        {
            Number = 0, Title = "Doors", PlayerStart = Vector3.Zero, Area = new PlayArea(-6, -6, 6, 6), KillTarget = null,
            Mood = Kestrin.Content.Levels.Yard.Layout().Mood,
        };
        var kit = new Kestrin.Content.Levels.LevelKit(layout);
        // The first number of each Opening is the x at which its door is placed below (-1.6 and
        // 1.8). Move an opening and its door together, or the door will stand in brick.
        kit.WallAlongX("Wall", -5f, 5f, 0f, 0f, 3.2f, 0.3f, Surface.Brick, null, new Kestrin.Content.Levels.Opening(-1.6f, 1.6f, 2.4f), new Kestrin.Content.Levels.Opening(1.8f, 1.6f, 2.4f));
        var wall = s.Build.Add("Walls");
        // The kit only records blocks in the layout; nothing stands in the scene until each one is
        // added here.
        foreach (var b in layout.Blocks) LevelBuilder.AddBlock(wall, b);
        var swing = s.Add(WorldTemplates.BuildDoor("SwingDoor", new PlacementSettings { { "kind", "swing" } }), new Vector3(-1.6f, 0, 0), 180f);
        s.Add(WorldTemplates.BuildDoor("SlideDoor", new PlacementSettings { { "kind", "slide" } }), new Vector3(1.8f, 0, 0), 180f);
        var act = s.Build.Add("Open").AddComponent<LookAct>();
        act.after = 0.6f;
        // Only the swing door is opened. The sliding door is never touched, so the two states can
        // be seen side by side.
        act.act = () => swing.GetComponentInChildren<DoorAction>()?.OpenDoor();
        s.Camera(new Vector3(0.2f, 1.7f, -4.6f), new Vector3(0.1f, 1.2f, 0f), fieldOfView: 50f);
    }

    /// <summary>
    /// Puts a player with the full HUD before a locked door, since the prompt belongs to the HUD
    /// and needs someone near the door to show it.
    /// </summary>
    private static void LockedDoorLook(LookStage s)
    {
        s.Daylight();
        s.Floor();
        var layout = new LevelLayout
        {
            Number = 0, Title = "Doors", PlayerStart = Vector3.Zero, Area = new PlayArea(-6, -6, 6, 6), KillTarget = null,
            Mood = Kestrin.Content.Levels.Yard.Layout().Mood,
        };
        var kit = new Kestrin.Content.Levels.LevelKit(layout);
        kit.WallAlongX("Wall", -5f, 5f, 2.2f, 0f, 3.2f, 0.3f, Surface.Concrete, null, new Kestrin.Content.Levels.Opening(0f, 1.6f, 2.25f));
        var wall = s.Build.Add("Walls");
        foreach (var b in layout.Blocks) LevelBuilder.AddBlock(wall, b);
        // The door repeats the opening's figures: x 0, depth 2.2 and height 2.25. A change to the
        // wall above must be made here too.
        s.Add(WorldTemplates.BuildDoor("VaultDoor", new PlacementSettings { { "kind", "swing" }, { "locked", true }, { "height", 2.25f }, { "tint", "#4b5157" } }), new Vector3(0, 0, 2.2f));
        var managers = s.Build.Add("GameManagers");
        managers.AddComponent<gc_StateManager>();
        managers.AddComponent<gc_AmmoManager>();
        s.Settle(1.6f);
        // The player stands 0.3 to the side and turns back 6 degrees. Over the 2.2 to the door
        // that shifts the aim by about 0.23, so the crosshair falls close to the door's middle.
        s.Add(PlayerTemplate.Build("PlayerDefault", 0), new Vector3(0.3f, 0.05f, 0f), -6f);
        s.Build.Add(CombatHud.Build(s.Runtime));
        s.Build.Add("Screens").AddComponent<gc_PlayerHealthManager>();
    }

    private static void KeyLook(LookStage s)
    {
        s.Daylight();
        s.Floor();
        // The key stands at the centre, where the camera aims, with the other two 0.8 to either
        // side and slightly behind it.
        s.Add(WorldTemplates.BuildKey("Key", Array.Empty<string>(), false), Vector3.Zero);
        s.Add(WorldTemplates.BuildAmmoBox("Ammo"), new Vector3(-0.8f, 0, 0.1f));
        s.Add(WorldTemplates.BuildHealthKit("Medkit"), new Vector3(0.8f, 0, 0.1f));
        s.Camera(new Vector3(0f, 1.3f, -1.9f), new Vector3(0f, 0.7f, 0f), fieldOfView: 45f);
    }

    private static void MinimapLook(LookStage s)
    {
        s.Daylight();
        // The floor is 60 across, reaching 30 each way, so it runs well past the walls at 12 and
        // 14 and the map has ground on both sides of them.
        s.Floor(60f);
        var managers = s.Build.Add("GameManagers");
        managers.AddComponent<gc_StateManager>();
        managers.AddComponent<gc_AmmoManager>();
        s.Settle(1.6f);
        s.Add(PlayerTemplate.Build("PlayerDefault", 0), new Vector3(0, 0.05f, 0), 30f);
        // Soldiers both sides, a crate and pickups about the player, the yard's walls round them.
        s.Add(SoldierTemplate.Build("EnemyA", AIType.Enemy), new Vector3(6f, 0, 7f), 200f);
        s.Add(SoldierTemplate.Build("EnemyB", AIType.Enemy), new Vector3(-5f, 0, 9f), 160f);
        s.Add(SoldierTemplate.Build("Friend", AIType.Companion), new Vector3(-2.5f, 0, -3f), 30f);
        s.Add(WorldTemplates.BuildAmmoBox("Ammo"), new Vector3(3f, 0, -2f));
        s.Add(WorldTemplates.BuildHealthKit("Medkit"), new Vector3(-4f, 0, 3f));
        s.Add(WorldTemplates.BuildCrate("Crate", 1.2f), new Vector3(2f, 0, 4f), 15f);
        // Each tuple is centre x, centre z, width and depth. The side walls run from z -10 to 14
        // (2 plus or minus 12) and so meet the far wall at z 14; the side behind the player stays
        // open.
        foreach (var (x, z, w, d) in new[] { (0f, 14f, 24f, 0.6f), (-12f, 2f, 0.6f, 24f), (12f, 2f, 0.6f, 24f) })
            LevelBuilder.AddBlock(s.Build.Add("YardWall"), new Block("Wall", new Vector3(x, 1.5f, z), new Vector3(w, 3f, d), Surface.Brick));
        s.Build.Add(CombatHud.Build(s.Runtime));
        s.Build.Add("Screens").AddComponent<gc_PlayerHealthManager>();
    }
}
