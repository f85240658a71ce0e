/*
 * Runs levels from kill to win and on to the next level or the menu, with the pause, the HUD and
 * the screenshots on the way. Level opens a harness on a fresh in-memory store, and Kill reports
 * deaths to the level without fighting. Progress is read from the preferences "deaths", "coins"
 * and "levelN", which change at the moment of the kill, while panels and texts need frames to
 * follow. Frame counts stand for time at 60 a second, so 130 frames lie just past the two seconds
 * that a win waits.
 */
using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Tests.Support;

namespace Kestrin.Tests.Shell;

/// <summary>
/// The game's levels here are 1 to 10, with 0 and 11 used as the cases outside. The kill targets
/// written in these tests must change along with the level layouts: level 1 needs 2 kills and level
/// 2 needs 3.
/// </summary>
public sealed class LevelPlayTests
{
    /// <summary>
    /// The seed runs before the level opens, so the level starts from the seeded values. No frames
    /// are stepped after opening, so a test that needs the level settled steps them itself.
    /// </summary>
    private static GameHarness Level(int level, Action<PreferenceStore>? seed = null)
    {
        var prefs = PreferenceStore.InMemory();
        seed?.Invoke(prefs);
        return new GameHarness(prefs, options: new GameOptions { StartLevel = level }).Open(GameScenes.Combat);
    }

    /// <summary>An enemy soldier's death as the level sees it: its win check runs.</summary>
    private static void Kill(GameHarness g)
    {
        // The soldier is a bare object made for the call, so a test can kill more soldiers than
        // the level fields. The level must already be open, because the win script is handed the
        // current Uicontrols, and the death is counted before the soldier is destroyed.
        var soldier = new SceneObject("Soldier") { Tag = "ShooterAI" };
        var win = soldier.AddComponent<winningscript>(w => w.ui_ref = Uicontrols.Instance);
        g.Runtime.Add(soldier);
        win.CountDeath();
        win.Destroyenemy();
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(3, 4)]
    [InlineData(4, 3)]
    [InlineData(7, 7)]
    [InlineData(8, 7)]
    [InlineData(10, 9)]
    public void The_kill_that_reaches_the_target_wins(int level, int target)
    {
        // Traced for level 1 with a target of 2: one kill leaves the coins at 4 and the deaths at
        // 1. The second pays 25, making 29, sets "level2" to 1 and puts the deaths back to 0.
        var g = Level(level, p => p.SetInt("coins", 4));
        for (int i = 1; i < target; i++) Kill(g);
        Assert.Equal(4, g.Prefs.GetInt("coins"));
        Assert.Equal(target - 1, g.Prefs.GetInt("deaths"));

        Kill(g);
        // Paid and unlocked at once, before the panel and any break.
        Assert.Equal(29, g.Prefs.GetInt("coins"));
        // Level 10 has no level after it, so "level11" must stay unset and read 0.
        Assert.Equal(level < 10 ? 1 : 0, g.Prefs.GetInt("level" + (level + 1)));
        Assert.Equal(0, g.Prefs.GetInt("deaths"));
        var panel = Uicontrols.Instance!.winpanel!;
        Assert.False(panel.ActiveSelf);
        // The two checks bracket the wait of 120 frames: the panel is still hidden after 90 and
        // shown after 90 + 40 = 130.
        g.Step(90);
        Assert.False(panel.ActiveSelf);
        g.Step(40);
        Assert.True(panel.ActiveSelf);
        Assert.Empty(g.Exceptions);
    }

    [Fact]
    public void Enough_soldiers_for_twice_the_target_win_twice()
    {
        var g = Level(1);
        // The count returns to 0 with each win, so four kills against a target of 2 make two wins
        // of 25 coins each.
        for (int i = 0; i < 4; i++) Kill(g);
        Assert.Equal(50, g.Prefs.GetInt("coins"));
    }

    [Fact]
    public void Kills_count_from_zero_in_every_level_run()
    {
        // Five deaths are left over from an earlier run, more than the 3 that level 2 needs.
        // Without the reset on opening, they would count towards its win.
        var g = Level(2, p => p.SetInt("deaths", 5));
        Assert.Equal(0, g.Prefs.GetInt("deaths"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    public void Outside_the_ten_levels_nothing_is_shown_and_kills_never_win(int level)
    {
        var g = Level(level);
        for (int n = 1; n <= 10; n++) Assert.False(g.Object("Level" + n).ActiveSelf);
        // Twelve kills are more than the highest target tested above, 9, so a level that borrowed
        // another's target would pay coins here.
        for (int i = 0; i < 12; i++) Kill(g);
        Assert.Equal(0, g.Prefs.GetInt("coins"));
    }

    [Fact]
    public void Only_the_chosen_level_is_active()
    {
        var g = Level(1);
        Assert.True(g.Object("Level1").ActiveSelf);
        for (int n = 2; n <= 10; n++) Assert.False(g.Object("Level" + n).ActiveSelf);
    }

    [Fact]
    public void Pause_crawls_and_resume_restores_time()
    {
        var g = Level(1);
        g.Click("PauseButton");
        // The level's pause panel is the save screens' pause menu, and pauses as they do.
        Assert.Equal(SaveUIController.PausedTimeScale, g.Runtime.Time.TimeScale);
        Assert.True(g.Object("PausePanel").ActiveSelf);
        Assert.False(g.Runtime.Display.CursorLocked);
        g.Click("Resume");
        Assert.Equal(1f, g.Runtime.Time.TimeScale);
        Assert.False(g.Object("PausePanel").ActiveSelf);
    }

    /// <summary>However the level was paused and resumed (a key, or the panel's Resume button: Key.None), the view turns with the mouse again.</summary>
    [Theory]
    [InlineData(Key.P, Key.None)]
    [InlineData(Key.Escape, Key.None)]
    [InlineData(Key.Escape, Key.Escape)]
    [InlineData(Key.Escape, Key.P)]
    [InlineData(Key.P, Key.Escape)]
    [InlineData(Key.P, Key.P)]
    public void After_a_resume_the_view_turns_with_the_mouse_again(Key pauseKey, Key resumeKey)
    {
        var g = Level(1);
        var view = KestrinFPSController.Instance!.camController!;
        // The cursor has to be locked to begin with, or finding it locked after the resume would
        // prove nothing.
        g.Step(5);
        Assert.True(g.Runtime.Display.CursorLocked);
        g.Runtime.Input.KeyTapped(pauseKey);
        g.Step(2);
        Assert.True(Uicontrols.Instance!.IsPaused);
        Assert.False(g.Runtime.Display.CursorLocked); // the pointer is free for the panel

        if (resumeKey == Key.None) g.Click("Resume");
        else g.Runtime.Input.KeyTapped(resumeKey);
        g.Step(2);
        Assert.False(Uicontrols.Instance!.IsPaused);
        Assert.True(g.Runtime.Display.CursorLocked);
        // The yaw is read after the resume and just before the mouse moves, so the difference
        // comes from this one motion. Only a change is asked for, which keeps the test free of the
        // mouse sensitivity.
        float yaw = view.yRot;
        g.Runtime.Input.AddMouseMotion(new Vector2(100, 0));
        g.Step();
        Assert.NotEqual(yaw, view.yRot);
    }

    [Fact]
    public void The_pause_key_toggles_pause()
    {
        var g = Level(1);
        g.Runtime.Input.KeyTapped(Key.P);
        g.Step();
        Assert.True(Uicontrols.Instance!.IsPaused);
        g.Runtime.Input.KeyTapped(Key.P);
        g.Step();
        Assert.False(Uicontrols.Instance!.IsPaused);
    }

    [Fact]
    public void Restart_keeps_the_level_and_next_level_raises_it()
    {
        var g = Level(3);
        Uicontrols.Instance!.Restart();
        g.Step(2);
        Assert.Equal(3, main_menuController.current_leevl);
        Assert.Equal(GameScenes.Combat, g.Runtime.Scenes.Active!.Index);

        Uicontrols.Instance!.nextlevel();
        Uicontrols.Instance!.nextlevel(); // a second press while the level loads does nothing
        // The load is left to finish only after both calls, so the second one falls while it is
        // under way. The level goes from 3 to 4 and not to 5.
        g.Step(4);
        Assert.Equal(4, main_menuController.current_leevl);
        Assert.True(g.Object("Level4").ActiveSelf);
    }

    [Fact]
    public void Next_level_after_the_last_returns_to_the_menu()
    {
        var g = Level(10);
        Uicontrols.Instance!.nextlevel();
        g.Step(3);
        Assert.Equal(GameScenes.Menu, g.Runtime.Scenes.Active!.Index);
    }

    [Fact]
    public void The_win_panel_leads_on_to_the_next_level()
    {
        var g = Level(1);
        // Two kills meet level 1's target, and the frames after them bring up the panel that holds
        // the NextLevel button.
        Kill(g);
        Kill(g);
        g.Step(130);
        g.Click("NextLevel");
        g.Step(3);
        Assert.Equal(2, main_menuController.current_leevl);
    }

    /// <summary>A pause taken on the win panel gives the pointer back to the panel afterwards, not to the view.</summary>
    [Theory]
    [InlineData(Key.P)]
    [InlineData(Key.Escape)]
    public void After_a_pause_on_the_win_panel_its_buttons_can_still_be_clicked(Key key)
    {
        var g = Level(1);
        Kill(g);
        Kill(g);
        g.Step(130);
        Assert.True(g.Object("WinPanel").ActiveSelf);
        g.Runtime.Input.KeyTapped(key);
        g.Step(2);
        g.Runtime.Input.KeyTapped(key);
        g.Step(2);
        Assert.False(Uicontrols.Instance!.IsPaused);
        // An ordinary resume locks the cursor again. Here the win panel is still up, and a locked
        // cursor would leave its buttons out of reach.
        Assert.False(g.Runtime.Display.CursorLocked);
        g.Click("NextLevel");
        g.Step(3);
        Assert.Equal(2, main_menuController.current_leevl);
    }

    [Fact]
    public void Each_screenshot_key_press_asks_for_a_new_picture_in_the_screenshots_folder_and_says_where()
    {
        var g = Level(1);
        // Set before the first key press, because the picture's path is built from this folder.
        g.Runtime.Device.DataFolder = "/data/kestrin";
        var shots = new List<string>();
        for (int i = 0; i < 2; i++)
        {
            g.Runtime.Input.KeyTapped(Key.F12);
            // The frame is run in its separate parts so that the requests can be read before they
            // are cleared. Left in the list, the first picture would be collected again in the
            // second round.
            g.Runtime.RunFrame(GameHarness.Frame);
            shots.AddRange(g.Runtime.Device.PendingScreenshots);
            g.Runtime.RunGui();
            g.Runtime.EndFrame();
            g.Runtime.Device.PendingScreenshots.Clear(); // the host takes them after drawing
        }
        Assert.Equal(2, shots.Distinct().Count());
        // The optional number at the end leaves room for two pictures whose names would otherwise
        // be the same.
        Assert.All(shots, s => Assert.Matches(@"^/data/kestrin/screenshots/someLevel6-\d{8}-\d{6}-\d{3}(-\d+)?\.png$", s));
        var notice = g.Get<Text>("ScreenshotNotice");
        Assert.True(notice.Object.ActiveInHierarchy);
        Assert.StartsWith("Screenshot saved: screenshots/someLevel6-", notice.Content);
        // Four seconds of frames are enough for the notice to have gone.
        g.Step(4 * 60);
        Assert.False(notice.Object.ActiveInHierarchy);

        // Moving back is not a screenshot: S goes down and frames run after it.
        g.Runtime.Input.KeyTapped(Key.S);
        g.Step(3);
        Assert.Empty(g.Runtime.Device.PendingScreenshots);
    }

    [Fact]
    public void The_kill_count_and_coins_show_on_the_hud()
    {
        // One kill is short of level 2's target, so no win is paid and the coins still show the
        // seeded 7.
        var g = Level(2, p => p.SetInt("coins", 7));
        Kill(g);
        g.Step();
        Assert.Equal("1 / 3", g.Get<Text>("KillCount").Content); // level 2 needs 3
        Assert.Equal("7", g.Get<Text>("CoinCount").Content);
    }

    [Fact]
    public void From_the_winning_kill_to_the_win_panel_the_hud_says_the_level_is_won()
    {
        var g = Level(1);
        var banner = g.Object("LevelWonBanner");
        Kill(g);
        g.Step();
        Assert.Equal("1 / 2", g.Get<Text>("KillCount").Content);
        Assert.False(banner.ActiveSelf);

        Kill(g); // the winning kill: "deaths" is back to 0 at once
        Assert.Equal(0, g.Prefs.GetInt("deaths"));
        // "deaths" already reads 0 here, so the HUD cannot simply show that number: it has to hold
        // "2 / 2" until the panel comes. These 100 frames stay inside the wait, and the 30 after
        // them pass its end.
        for (int i = 0; i < 100; i++)
        {
            g.Step();
            Assert.Equal("2 / 2", g.Get<Text>("KillCount").Content);
            Assert.True(banner.ActiveSelf);
        }
        g.Step(30);
        Assert.True(Uicontrols.Instance!.winpanel!.ActiveSelf);
        Assert.False(banner.ActiveSelf); // the panel says it now
    }

    [Fact]
    public void Without_a_kill_target_the_hud_shows_the_count_alone()
    {
        // Level 0 lies outside the ten levels and has no target, so the text has no slash and no
        // second number.
        var g = Level(0);
        Kill(g);
        g.Step();
        Assert.Equal("1", g.Get<Text>("KillCount").Content);
    }

    [Fact]
    public void A_dead_soldier_is_cleared_away_two_seconds_later()
    {
        var g = Level(2);
        Kill(g);
        // The reference is taken while the soldier is still in the scene, since a search by name
        // could not find it once it is cleared away. The checks at 100 and 130 frames lie on
        // either side of two seconds.
        var soldier = g.Runtime.Find("Soldier")!;
        g.Step(100);
        Assert.True(soldier.Exists());
        g.Step(30);
        Assert.False(soldier.Exists());
    }

    [Fact]
    public void Wins_paid_on_a_balance_near_the_top_stop_there_instead_of_going_negative()
    {
        // The balance starts 7 below the largest int, so the first win of 25 would already
        // overflow. It has to stop at int.MaxValue, and the two wins after it must leave it there.
        var g = Level(1, p => p.SetInt("coins", int.MaxValue - 7));
        for (int i = 0; i < 3; i++) Uicontrols.Instance!.Gamewin();
        Assert.Equal(int.MaxValue, g.Prefs.GetInt("coins"));
    }
}
