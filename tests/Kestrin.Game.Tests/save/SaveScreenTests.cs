/*
 * Drives a headless level by key presses and button clicks, then checks what the screens leave
 * behind in the active objects, the time scale, the cursor and the stored preferences. Each test
 * opens its own harness through Level and acts through StandAt, Press and SaveAt. A key takes
 * effect in the frames that Press steps, while a click is mostly checked straight after it. The
 * slot to resume is kept under "LastSavedKey", apart from the slot's own record, so one can be
 * forgotten while the other stays.
 */
using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Tests.Support;
using static Kestrin.Tests.Saves.SaveFixture;

namespace Kestrin.Tests.Saves;

/// <summary>
/// The pause panel, the save screen and the load screen of a level: one screen for one press, the game paused
/// behind them and playing again after, the way back from the load screen, and leaving to the main menu.
/// </summary>
public sealed class SaveScreenTests
{
    [Fact]
    public void While_the_save_screen_is_open_the_game_is_paused_and_the_pause_input_does_nothing_and_closing_plays_on()
    {
        // The prompt is checked before F is pressed, which shows that the place beside the radio
        // is inside the save point's reach. The capsule is fetched once and asked again after
        // closing, so both asserts speak of the same component.
        var g = Level(1);
        StandAt(g, BesideRadio(g, "YardGateSave"));
        Assert.Equal(SaveTrigger.PromptText, InteractionPrompt.Of(g.Runtime)!.Showing);
        Press(g, Key.F);
        var screens = Screens(g);
        var capsule = PlayerOf(g).GetComponent<CharacterCapsule>()!;
        Assert.True(screens.isOpen);
        Assert.Equal(SaveUIController.PausedTimeScale, g.Runtime.Time.TimeScale);
        Assert.False(capsule.Enabled);
        Assert.Equal(0f, g.Get<CanvasGroup>("HUD").Alpha);

        // F is in the list because it opened the screen: a second F must neither close it nor open
        // anything else. The time scale is read after each key, since a pause toggled behind the
        // screen could set the game running while the screen still shows.
        foreach (var key in new[] { Key.Escape, Key.P, Key.F })
        {
            Press(g, key);
            Assert.True(g.Object("SaveUI").ActiveSelf);
            Assert.False(g.Object("PausePanel").ActiveSelf);
            Assert.Equal(SaveUIController.PausedTimeScale, g.Runtime.Time.TimeScale);
        }

        g.Click("CloseSave");
        Assert.False(screens.isOpen);
        Assert.False(g.Object("SaveUI").ActiveSelf);
        Assert.Equal(1f, g.Runtime.Time.TimeScale);
        Assert.True(capsule.Enabled);
        Assert.Equal(1f, g.Get<CanvasGroup>("HUD").Alpha);
        Assert.False(Uicontrols.Instance!.IsPaused);
        Assert.Empty(g.Exceptions);
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.P)]
    public void One_press_of_pause_opens_the_one_pause_panel_and_the_next_closes_it(Key key)
    {
        // The same key is used for both presses, so each of the two keys has to open the panel and
        // close it by itself.
        var g = Level(1);
        Press(g, key);
        Assert.True(g.Object("PausePanel").ActiveSelf);
        Assert.False(g.Object("SaveUI").ActiveSelf);
        Assert.False(g.Object("LoadUI").ActiveSelf);
        Assert.True(Uicontrols.Instance!.IsPaused);
        Assert.True(Screens(g).isOpen);
        Assert.Equal(SaveUIController.PausedTimeScale, g.Runtime.Time.TimeScale);
        Assert.Equal(1, g.Runtime.Time.Requests.Count); // one holder pauses, not two

        Press(g, key);
        Assert.False(g.Object("PausePanel").ActiveSelf);
        Assert.False(Uicontrols.Instance!.IsPaused);
        Assert.Equal(1f, g.Runtime.Time.TimeScale);
    }

    [Fact]
    public void Closing_the_load_screen_returns_to_the_pause_panel_still_paused_and_pause_does_nothing_on_it()
    {
        var g = Level(1);
        Press(g, Key.Escape);
        g.Click("LoadGame");
        Assert.True(g.Object("LoadUI").ActiveSelf);
        Assert.False(g.Object("PausePanel").ActiveSelf);
        // Escape closed the panel in the test above, but here the load screen covers it, so the
        // press must leave that screen up. Only CloseLoad leads back, and the pause has to last
        // across both changes of screen until Resume is clicked.
        Press(g, Key.Escape);
        Assert.True(g.Object("LoadUI").ActiveSelf);

        g.Click("CloseLoad");
        Assert.False(g.Object("LoadUI").ActiveSelf);
        Assert.True(g.Object("PausePanel").ActiveSelf);
        Assert.True(Screens(g).isOpen);
        Assert.Equal(SaveUIController.PausedTimeScale, g.Runtime.Time.TimeScale);

        g.Click("Resume");
        Assert.False(Screens(g).isOpen);
        Assert.Equal(1f, g.Runtime.Time.TimeScale);
        Assert.True(g.Runtime.Display.CursorLocked);
    }

    [Fact]
    public void A_pause_lets_go_of_only_its_own_request_so_an_aim_held_behind_it_is_still_there_after()
    {
        var g = Level(1);
        var aim = new object();
        // Two holders now ask for a time scale: the aim for 0.5 and the pause for PausedTimeScale,
        // which wins while both are held. Resume must drop just the pause's request and so give
        // 0.5. A resume that wrote 1 or cleared the requests would end the aim's slow motion.
        g.Runtime.Time.Requests.Set(aim, 0.5f);
        Press(g, Key.Escape);
        Assert.Equal(SaveUIController.PausedTimeScale, g.Runtime.Time.TimeScale);
        g.Click("Resume");
        Assert.Equal(0.5f, g.Runtime.Time.TimeScale);
    }

    /// <summary>How the player leaves for the menu or starts a level from it; afterwards no save is resumed.</summary>
    public enum Leave { PausePanelMenuButton, MenuLevelButton, MenuPlayButton }

    [Theory]
    [InlineData(Leave.PausePanelMenuButton)]
    [InlineData(Leave.MenuLevelButton)]
    [InlineData(Leave.MenuPlayButton)]
    public void Leaving_by_the_pause_panel_s_menu_button_or_starting_a_level_from_the_menu_forgets_the_slot_to_resume(Leave how)
    {
        var g = Level(1);
        SaveAt(g, "YardGateSave", 1);
        g.Click("CloseSave");
        // This way ends in the menu with the slot already forgotten, so it returns early. The
        // other two ways go on to start a level from the menu.
        if (how == Leave.PausePanelMenuButton)
        {
            Press(g, Key.Escape);
            g.Click("Menu");
            g.Step(3);
            Assert.Equal(GameScenes.Menu, g.Runtime.Scenes.Active!.Index);
            Assert.False(g.Prefs.HasKey("LastSavedKey"));
            return;
        }
        // Loading the scene directly passes by the pause panel's Menu button, so the slot to
        // resume is still set on arrival. That lets the asserts below pin the forgetting on the
        // button clicked in the menu.
        g.Runtime.Scenes.LoadNow(GameScenes.Menu);
        g.Step(2);
        Assert.Equal("Slot1", g.Prefs.GetString("LastSavedKey")); // the win panel's way out keeps it; the menu's start forgets it
        g.Click(how == Leave.MenuLevelButton ? "Level1" : "Play");
        g.Step(60);
        Assert.Equal(GameScenes.Combat, g.Runtime.Scenes.Active!.Index);
        Assert.False(g.Prefs.HasKey("LastSavedKey"));
        // Standing within 0.5 of the layout's start shows that the level began fresh, as the save
        // was made over by the gate.
        Assert.True(Vector3.Distance(Kestrin.Content.Levels.Yard.Layout().PlayerStart, PlayerOf(g).Transform.Position) < 0.5f);
        Assert.True(g.Prefs.HasKey("Slot1")); // the slot itself stays for its load button
    }

    [Theory]
    [InlineData(1, "YardGateSave")]
    [InlineData(1, "YardHutSave")]
    [InlineData(2, "BaySave")]
    [InlineData(2, "OfficeSave")]
    [InlineData(3, "SouthGateSave")]
    [InlineData(3, "BarSave")]
    [InlineData(5, "TrenchSave")]
    [InlineData(5, "CourtyardSave")]
    [InlineData(5, "MapRoomSave")]
    public void Every_save_point_stands_clear_on_walkable_ground_and_opens_the_save_screen(int level, string savePoint)
    {
        var g = Level(level);
        var feet = BesideRadio(g, savePoint);
        // The feet are looked up on the navigation ground within 0.5, and the height is then held
        // to 0.3, so ground found well above or below the radio does not count.
        Assert.True(g.Runtime.Navigation.SamplePosition(feet, out var ground, 0.5f), $"{savePoint}: no ground to stand on by the radio");
        Assert.True(MathF.Abs(ground.Position.Y - feet.Y) < 0.3f);
        // The capsule's lowest point is 0.45 - 0.35 = 0.10 above the feet, so level floor does not
        // count as an obstacle, and its top is at 1.6 + 0.35 = 1.95. The player's layer is masked
        // out, and triggers are ignored because the spot lies inside the save point's own volume.
        Assert.False(g.Runtime.Physics.CheckCapsule(feet + new Vector3(0, 0.45f, 0), feet + new Vector3(0, 1.6f, 0), 0.35f, ~(1 << GameLayers.Player),
            QueryTriggers.Ignore), $"{savePoint}: no room to stand by the radio");
        // The radio on its table stands free: nothing solid but the floor within its reach.
        var radio = g.Object(savePoint).FindDescendant("Radio")!;
        // The sphere reaches down to 0.75 - 0.45 = 0.30 above the radio's origin, which keeps the
        // floor out of it. The radio's own collider is filtered out, and names are collected so
        // that a failure tells what crowds it.
        var crowding = g.Runtime.Physics.OverlapSphere(radio.Transform.Position + new Vector3(0, 0.75f, 0), 0.45f, triggers: QueryTriggers.Ignore)
            .Where(c => c.Object != radio).Select(c => c.Object.Name);
        Assert.Empty(crowding);
        StandAt(g, feet);
        Press(g, Key.F);
        Assert.True(g.Object("SaveUI").ActiveSelf);
    }

    [Fact]
    public void A_load_slot_never_saved_does_nothing()
    {
        var g = Level(1);
        Press(g, Key.Escape);
        g.Click("LoadGame");
        // Nothing has been saved in this run, so slot 3 has no record. The three frames give a
        // wrongly started load time to show before the asserts.
        g.Click("LoadSlot3");
        g.Step(3);
        Assert.True(g.Object("LoadUI").ActiveSelf);
        Assert.False(g.Runtime.Scenes.IsLoading);
        Assert.False(g.Prefs.HasKey("LastSavedKey"));
    }
}
