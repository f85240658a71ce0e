using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Tests.Support;

namespace Kestrin.Tests.EndToEnd;

/// <summary>
/// A saved game kept on disk across two runs of the game: saved in the street, quit, a new game of the yard started
/// from the menu, then the slot loaded from the yard's pause panel: the street again, where the save was made, with
/// the health and ammunition of the save. And the same slot loaded from a row of slots in the menu, where there is
/// no player.
/// </summary>
public sealed class SaveRoundTripTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("kestrin-saves-").FullName;
    private string PrefsFile => Path.Combine(_folder, "preferences.json");

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    private static KestrinFPSController PlayerOf(GameHarness g) => g.Runtime.Instances.Get<KestrinFPSController>()!;

    private static void Press(GameHarness g, Key key)
    {
        g.Runtime.Input.KeyDown(key);
        g.Step(2);
        g.Runtime.Input.KeyUp(key);
        g.Step(2);
    }

    private static WeaponShooter GunNamed(GameHarness g, string name) =>
        PlayerOf(g).GetComponent<WeaponHandler>()!.Weapons.First(w => w.WeaponName == name).WeaponObject!.Owner.GetComponent<WeaponShooter>()!;

    /// <summary>The first run: the street from the menu, a save at its south gate into slot 2, then back to the menu and quit.</summary>
    private (Vector3 Where, string Gun) SaveInTheStreetAndQuit()
    {
        var prefs = PreferenceStore.Open(PrefsFile);
        prefs.SetInt("level3", 1);
        var g = new GameHarness(prefs).Open(GameScenes.Menu);
        g.Click("Level3");
        g.Step(60);
        Assert.Equal(3, g.Run.current_leevl);

        var player = PlayerOf(g);
        player.Health.OnDamage(22);
        var gun = g.Runtime.Instances.Get<gc_AmmoManager>()!._currentWeapon!.Owner.GetComponent<WeaponShooter>()!;
        gun.shooterProperties.currentAmmo = 7;
        gun.shooterProperties.totalAmmo = 40;
        g.Runtime.Instances.Get<gc_AmmoManager>()!.currentWeaponCurrentAmmo = 7;
        var radio = g.Object("SouthGateSave").Transform;
        var feet = radio.Position + Vector3.Transform(Vector3.UnitZ, radio.Rotation) * 0.85f + new Vector3(0, 0.05f, 0);
        player.GetComponent<CharacterCapsule>()!.Teleport(feet);
        g.Step(6);
        Press(g, Key.F);
        g.Click("SaveSlot2");
        var where = player.Transform.Position;
        g.Click("CloseSave");
        Press(g, Key.Escape);
        g.Click("Menu");
        g.Step(3);
        Assert.Equal(GameScenes.Menu, g.Runtime.Scenes.Active!.Index);
        g.Click("Quit");
        Assert.Empty(g.Exceptions);
        return (where, gun.WeaponName);
    }

    private static void AssertBackInTheStreet(GameHarness g, Vector3 where, string gunName)
    {
        Assert.Equal(GameScenes.Combat, g.Runtime.Scenes.Active!.Index);
        Assert.Equal(3, g.Run.current_leevl);
        Assert.True(g.Object("Level3").ActiveSelf);
        var player = PlayerOf(g);
        Assert.True(Vector3.Distance(where, player.Transform.Position) < 0.3f, $"at {player.Transform.Position}, saved at {where}");
        Assert.Equal(78, player.Health.currentHealth);
        var gun = GunNamed(g, gunName);
        Assert.Equal(7, gun.shooterProperties.currentAmmo);
        Assert.Equal(40, gun.shooterProperties.totalAmmo);
        Assert.Equal(1f, g.Runtime.Time.TimeScale);
        Assert.Empty(g.Exceptions);
    }

    [Fact]
    public void Saved_quit_a_new_game_then_loaded_from_the_pause_panel_is_the_same_level_place_health_and_ammunition()
    {
        var (where, gun) = SaveInTheStreetAndQuit();

        var g = new GameHarness(PreferenceStore.Open(PrefsFile)).Open(GameScenes.Menu);
        g.Click("Level1");
        g.Step(60);
        Assert.Equal(1, g.Run.current_leevl);
        Assert.True(Vector3.Distance(Kestrin.Content.Levels.Yard.Layout().PlayerStart, PlayerOf(g).Transform.Position) < 0.5f); // a new game, fresh

        Press(g, Key.Escape);
        g.Click("LoadGame");
        Assert.Equal("The Street: the south gate", g.Object("LoadSlot2").FindDescendant("ProgressText")!.GetComponent<Text>()!.Content);
        g.Click("LoadSlot2");
        g.Step(90);
        AssertBackInTheStreet(g, where, gun);
    }

    [Fact]
    public void A_row_of_load_slots_built_in_the_menu_loads_the_saved_level_with_no_player_there()
    {
        var (where, gun) = SaveInTheStreetAndQuit();

        var g = new GameHarness(PreferenceStore.Open(PrefsFile)).Open(GameScenes.Menu);
        Assert.Null(g.Runtime.Instances.Get<KestrinFPSController>());
        var canvas = UiKit.Canvas("LoadPanel", sortOrder: 20);
        bool musicStopped = false;
        var slots = SaveScreens.BuildLoadSlots(canvas, () => musicStopped = true);
        g.Runtime.Add(canvas);
        g.Step(2);
        Assert.Equal(SaveScreens.SlotKeys, slots.Select(s => s.SlotKey));
        Assert.Equal("The Street: the south gate", slots[1].ProgressText!.Content);

        g.Click("LoadSlot1"); // never saved: nothing happens
        g.Step(2);
        Assert.Equal(GameScenes.Menu, g.Runtime.Scenes.Active!.Index);
        g.Click("LoadSlot2");
        g.Step(90);
        Assert.True(musicStopped);
        AssertBackInTheStreet(g, where, gun);
    }
}
