/*
 * Opens the title scene in a GameHarness and follows each of its buttons to the place it leads, by
 * pointer and by keys. Title does the common start: it opens the scene, waits out the fade-in and
 * makes sure the widgets take input; Hover moves the pointer and steps once so the move is
 * noticed. Several tests hold on to MainMenuAudioManager.Instance across a scene change, because
 * the menu music must live on through the menu scenes and end when a level starts. Step counts
 * matter throughout, since fades and sliding panels move only as the harness steps.
 */
using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Tests.Support;

namespace Kestrin.Tests.FrontEnd;

/// <summary>The title screen the game opens on: its buttons, help line, panels and where each button leads.</summary>
public sealed class TitleScreenTests
{
    /// <summary>The title, faded in and ready for the pointer.</summary>
    private static GameHarness Title(PreferenceStore? prefs = null)
    {
        var g = new GameHarness(prefs).Open(GameScenes.FrontEnd);
        // Clicks are ignored until the fade-in ends, so a test using this helper may click at
        // once.
        g.Step(65);
        Assert.True(g.Runtime.Widgets.Enabled, "the fade-in is over");
        return g;
    }

    private static void Hover(GameHarness g, string name)
    {
        g.Runtime.Input.SetMousePosition(g.CentreOf(name));
        g.Step();
    }

    /// <summary>
    /// With neither asked for, the title opens. A level alone opens the combat scene, and a scene
    /// alone opens itself. With both given the scene wins: scene 2 with level 3 opens the sniper
    /// scene.
    /// </summary>
    [Theory]
    [InlineData(null, null, GameScenes.FrontEnd)]
    [InlineData(null, 4, GameScenes.Combat)]
    [InlineData(0, null, GameScenes.Menu)]
    [InlineData(2, 3, GameScenes.Sniper)]
    public void The_game_opens_on_the_title_unless_a_scene_or_a_level_is_asked_for(int? scene, int? level, int opened)
    {
        Assert.Equal(opened, GameSetup.FirstScene(scene, level));
    }

    [Fact]
    public void The_title_fades_in_from_black_and_shows_its_buttons_the_soldier_and_the_music()
    {
        // Opened without the Title helper, which steps past the fade; here the black cover and the
        // disabled widgets must be seen first.
        var g = new GameHarness().Open(GameScenes.FrontEnd);
        Assert.Equal(GameScenes.FrontEndName, g.Runtime.Scenes.Active!.Name);
        var fader = MainMenuFader.Instance!;
        Assert.True(fader.BlackFader!.Object.ActiveInHierarchy);
        Assert.False(g.Runtime.Widgets.Enabled);
        g.Step(65);
        Assert.False(fader.BlackFader.Object.ActiveInHierarchy);

        foreach (var name in new[] { "Start", "Load", "Shop", "Options", "Armoury", "Quit" })
        {
            // Every button must lie wholly inside a 1280 by 720 screen, edges included.
            var r = g.Get<WidgetRect>(name).ScreenRect();
            Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= 1280 && r.YMax <= 720, $"{name} at {r}");
        }
        Assert.NotNull(g.Object("MenuSoldier").GetComponent<MainMenuCharIK>());
        Assert.True(g.Object("MenuSoldier").Transform.Find(Humanoid.Rifle) != null, "the soldier holds a rifle");
        var music = MainMenuAudioManager.Instance!.audioDatas.Single(d => d.ClipName == "Main Menu")._mySource!;
        Assert.True(music.IsPlaying && music.Loop);
        Assert.Equal(MainMenuController.SelectDelay, 0.5f);
        Assert.Same(g.Object("Start"), g.Runtime.Widgets.Selected); // the keys start from Start
        Assert.Empty(g.Exceptions);
    }

    [Theory]
    [InlineData("Start", "Choose a mission and go in.")]
    [InlineData("Load", "Carry on from a saved game.")]
    [InlineData("Shop", "Spend your earnings on weapon upgrades.")]
    [InlineData("Options", "Picture quality, shadows, screen size and more.")]
    [InlineData("Quit", "Back to the desktop.")]
    [InlineData("Armoury", "The mission board, the gun racks and your coins.")]
    public void Hovering_a_button_puts_its_help_on_the_line_under_the_buttons(string button, string help)
    {
        var g = Title();
        Hover(g, button);
        Assert.Equal(help, g.Get<Text>("ButtonInfo").Content);
    }

    [Fact]
    public void A_hover_name_outside_the_table_only_plays_the_hover_sound()
    {
        var g = Title();
        var menu = g.Runtime.FindComponent<MainMenuController>()!;
        var hover = MainMenuAudioManager.Instance!.audioDatas.Single(d => d.ClipName == "Button Hover")._mySource!;
        menu.OnHoverChangeText("Load");
        // The first call has already started the sound. Stopping it here means that playing at the
        // end can only come from the second call, whose unknown name must leave the help line as
        // it was.
        hover.Stop();
        menu.OnHoverChangeText("Somewhere Else");
        Assert.Equal("Carry on from a saved game.", g.Get<Text>("ButtonInfo").Content);
        Assert.True(hover.IsPlaying);
    }

    [Fact]
    public void Start_fades_out_to_the_level_tiles_with_the_music_playing_on()
    {
        var g = Title();
        var audio = MainMenuAudioManager.Instance!;
        g.Click("Start");
        Assert.False(g.Runtime.Widgets.Enabled); // the fade out takes no more clicks
        // Long enough for the fade-out to finish and the level tiles to become the active scene.
        g.Step(64);
        Assert.Equal(GameScenes.SceneSelectName, g.Runtime.Scenes.Active!.Name);
        // The same object, and not just some manager, must still be there; a new one would start
        // the music over.
        Assert.Same(audio, MainMenuAudioManager.Instance);
        Assert.True(audio.audioDatas.Single(d => d.ClipName == "Main Menu")._mySource!.IsPlaying);
        // Gives the new scene time to settle before counting, so that a second manager brought
        // along by it would be found.
        g.Step(65);
        Assert.Single(g.Runtime.FindComponents<MainMenuAudioManager>());
        Assert.Empty(g.Exceptions);
    }

    [Fact]
    public void Armoury_opens_the_games_menu_and_its_Back_button_returns_to_the_title()
    {
        var g = Title();
        g.Click("Armoury");
        g.Step(64);
        Assert.Equal(GameScenes.Menu, g.Runtime.Scenes.Active!.Index);
        Assert.NotNull(main_menuController.instance);
        Assert.NotNull(MainMenuAudioManager.Instance); // the music goes on in the armoury
        // The armoury has to be stepped before its button is clicked, and the return needs two
        // steps only, with no long fade to wait for.
        g.Step(2);
        g.Click("Back");
        g.Step(2);
        Assert.Equal(GameScenes.FrontEnd, g.Runtime.Scenes.Active!.Index);
        // Coming back loads the title scene again, which must not leave a second manager, and so a
        // second copy of the music, beside the one that lived on.
        Assert.Single(g.Runtime.FindComponents<MainMenuAudioManager>());
        Assert.Empty(g.Exceptions);
    }

    [Fact]
    public void A_level_reached_any_other_way_than_a_tile_ends_the_menu_music_too()
    {
        var g = Title();
        g.Click("Armoury");
        g.Step(64);
        // Held in a local so that its destruction can still be checked once the level has been
        // loaded.
        var audio = MainMenuAudioManager.Instance!;
        g.Step(2);
        g.Click("Level1");
        g.Step(2);
        Assert.Equal(GameScenes.Combat, g.Runtime.Scenes.Active!.Index);
        Assert.True(audio.IsDestroyed);
        // Checks the sound that is really playing too: destroying the manager would not be enough
        // if its voice went on. Stopped voices may stay in the list.
        Assert.DoesNotContain(g.Runtime.Audio.Voices, v => v.Clip == SoundBank.MenuMusic && !v.Stopped);
    }

    [Fact]
    public void Shop_fades_out_to_the_shop_with_the_music_playing_on()
    {
        var g = Title();
        var audio = MainMenuAudioManager.Instance!;
        g.Click("Shop");
        g.Step(64);
        Assert.Equal(FrontEndScene.ShopSceneName, g.Runtime.Scenes.Active!.Name);
        Assert.Same(audio, MainMenuAudioManager.Instance);
        Assert.Empty(g.Exceptions);
    }

    [Fact]
    public void Quit_quits()
    {
        var g = Title();
        g.Click("Quit");
        Assert.True(g.Runtime.Device.QuitRequested);
    }

    private static MenuPanelSlide Slide(GameHarness g, string panel) => g.Get<MenuPanelSlide>(panel);

    [Fact]
    public void Options_and_Load_slide_their_panels_open_one_at_a_time_and_Close_slides_them_shut()
    {
        var g = Title();
        var options = Slide(g, FrontEndScene.OptionsPanelName);
        var load = Slide(g, FrontEndScene.LoadPanelName);
        // Taken while the panel is shut: its left edge must be at or beyond the right edge of the
        // 1280-wide screen.
        float closedX = options.rect!.ScreenRect().X;
        Assert.False(options.IsOpen || load.IsOpen);
        Assert.True(closedX >= 1280, "a closed panel lies off the screen");

        g.Click("Options");
        // Three steps catch the panel part of the way, which proves that it slides and does not
        // jump; thirty more bring it to exactly 1.
        g.Step(3);
        Assert.InRange(options.Openness, 0.01f, 0.99f); // on its way in
        g.Step(30);
        Assert.Equal(1f, options.Openness);
        Assert.True(options.rect.ScreenRect().XMax <= 1280, "the open panel is on the screen");
        Assert.NotNull(g.Object(FrontEndScene.OptionsPanelName).Transform.Find(FrontEndScene.OptionsRowsName + "/Texture Quality Row"));
        Hover(g, "Shadows"); // an options row's button names its help as the title's buttons do
        Assert.Equal("Shadows from the sun: off, hard, or hard and soft.", g.Get<Text>("ButtonInfo").Content);

        // Options is still open at this point and is not closed by hand, so opening Load is what
        // must shut it.
        g.Click("Load");
        g.Step(30);
        Assert.True(load.IsOpen);
        Assert.False(options.IsOpen);
        // Looked up beneath the load panel, and clicked further down by its place on screen, so
        // that a button of the same name elsewhere cannot be taken for it.
        var close = g.Object(FrontEndScene.LoadPanelName).Transform.Find("Box/Close")!.Owner;
        Assert.Same(close, g.Runtime.Widgets.Selected); // the keys go on in the panel
        Assert.Equal(3, g.Object(FrontEndScene.LoadPanelName).GetComponentsInChildren<LoadSlotsHelper>().Count);

        g.ClickAt(close.GetComponent<WidgetRect>()!.ScreenRect().Center);
        g.Step(30);
        Assert.Equal(0f, load.Openness);
        Assert.Empty(g.Exceptions);
    }

    [Fact]
    public void A_saved_slot_in_the_load_panel_resumes_its_level_and_an_empty_one_cannot_be_pressed()
    {
        var prefs = PreferenceStore.InMemory();
        // The scene, the level and the message are stored under separate keys for Slot2. Slots 1
        // and 3 get none and so stand for empty saves.
        prefs.SetString(SaveKeys.LoadedScene("Slot2"), "Combat");
        prefs.SetInt(SaveKeys.Level("Slot2"), 3);
        prefs.SetString(SaveKeys.ProgressMessage("Slot2"), "The street's cafe");
        var g = Title(prefs);
        g.Click("Load");
        g.Step(30);
        var slots = g.Object(FrontEndScene.LoadPanelName).GetComponentsInChildren<LoadSlotsHelper>();
        // The array counts from 0, so slots[0] is the empty Slot1 and slots[1] is the Slot2 filled
        // above.
        Assert.False(slots[0]._SlotButton!.Interactable);
        Assert.Equal("The street's cafe", slots[1].ProgressText!.Content);
        Hover(g, "LoadSlot2");
        Assert.Equal("Resume this save.", g.Get<Text>("ButtonInfo").Content);

        // The empty slot is clicked first, while the title is still open; the scene staying as it
        // is shows that the click had no effect.
        g.Click("LoadSlot1");
        Assert.Equal(GameScenes.FrontEnd, g.Runtime.Scenes.Active!.Index);
        g.Click("LoadSlot2");
        Assert.Equal(GameScenes.Combat, g.Runtime.Scenes.Active!.Index);
        Assert.Equal(3, g.Run.current_leevl);
        // Resuming must also record which slot was used, along with setting the run's level to the
        // stored 3.
        Assert.Equal("Slot2", prefs.GetString(SaveKeys.LastSavedKey));
        Assert.Null(MainMenuAudioManager.Instance); // the menu music ended with the title
        Assert.Empty(g.Exceptions);
    }

    [Fact]
    public void The_arrow_keys_walk_the_buttons_and_Enter_presses_the_one_lit()
    {
        var g = Title();
        // Press and release each get a step of their own, so the game sees the key go up before
        // the next press and two taps on Down count as two moves.
        void Tap(Key key) { g.Runtime.Input.KeyDown(key); g.Step(); g.Runtime.Input.KeyUp(key); g.Step(); }
        Tap(Key.Down);
        Assert.Same(g.Object("Load"), g.Runtime.Widgets.Selected);
        Assert.Equal("Carry on from a saved game.", g.Get<Text>("ButtonInfo").Content);
        // The first tap went from Start to Load; these two pass over one button and end on
        // Options.
        Tap(Key.Down);
        Tap(Key.Down);
        Assert.Same(g.Object("Options"), g.Runtime.Widgets.Selected);
        Tap(Key.Enter);
        g.Step(30);
        Assert.True(Slide(g, FrontEndScene.OptionsPanelName).IsOpen);
    }

    [Fact]
    public void The_title_keeps_the_sound_setting_and_a_first_run_stores_the_look_sensitivity()
    {
        var prefs = PreferenceStore.InMemory();
        // A stored 1 means the sound is off, hence the master volume of 0 below. The sensitivity
        // key is left unset, so that opening the title has to write its default.
        prefs.SetInt(ProgressKeys.Sound, 1);
        var g = Title(prefs);
        Assert.Equal(0f, g.Runtime.Audio.MasterVolume);
        Assert.Equal(main_menuController.DefaultSensitivity, prefs.GetFloat(ProgressKeys.Sensitivity));
    }
}
