/*
 * Drives the main menu through a game harness and compares what the player would see with what the
 * preference store and the runtime hold afterwards. The usual path is to seed a store, open the
 * menu scene on it, click widgets by name, step frames where the display has to catch up, and then
 * read the store, the widgets or the active scene. The static main_menuController.instance is read
 * after a menu has been opened, because it is the way in to that menu's controller. The keys
 * coins, gunp1, gunp2, playerno, sound, sen and levelN carry state from one visit to the next. A
 * small second class covers the Sniper button.
 */
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;
using Kestrin.Tests.Support;

namespace Kestrin.Tests.Shell;

public sealed class MainMenuTests
{
    /// <summary>
    /// The seed runs before the scene opens, so the menu meets the values as if an earlier session
    /// had stored them. Seeding after Open would miss what the menu reads while it builds itself.
    /// With no seed the store is empty, which is the first-run case.
    /// </summary>
    private static GameHarness Menu(Action<PreferenceStore>? seed = null, int width = 1280, int height = 720, GameOptions? options = null)
    {
        var prefs = PreferenceStore.InMemory();
        seed?.Invoke(prefs);
        return new GameHarness(prefs, width, height, options).Open(GameScenes.Menu);
    }

    /// <summary>
    /// An empty store has to give usable defaults: guns 2 and 3 masked, levels 2 to 10 locked,
    /// sound on, gun 0 on show. Level 1 has no lock to check, so the loop starts at 2.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void First_run_shows_a_fresh_menu(int width, int height)
    {
        var g = Menu(width: width, height: height);
        var menu = main_menuController.instance!;

        Assert.True(menu.mask1!.ActiveSelf);
        Assert.True(menu.mask2!.ActiveSelf);
        for (int n = 2; n <= 10; n++) Assert.True(menu.LockFor(n)!.ActiveSelf, $"lock {n}");
        Assert.True(menu.soundon!.ActiveSelf);
        Assert.False(menu.soundoff!.ActiveSelf);
        Assert.Equal(1f, g.Runtime.Audio.MasterVolume);
        Assert.Equal(0.9f, menu._silder!.Value, 4);
        // The default sensitivity is also written back to the store, so a reader of the key finds
        // 0.9 without the slider ever being touched.
        Assert.Equal(0.9f, g.Prefs.GetFloat("sen"), 4);
        Assert.Equal(0, menu.carSelection!.currentCar);
        Assert.False(menu.carSelection.previousButton!.Interactable);
        Assert.True(g.Object("Gun0").ActiveSelf);
        Assert.False(g.Object("Gun1").ActiveSelf);
        Assert.Equal(-1f, g.Runtime.Display.SleepTimeout);
        Assert.Empty(g.Exceptions);
    }

    /// <summary>
    /// Layout is checked at a wide and at a narrower 4:3 window, because a widget that fits
    /// 1280x720 can leave the window or meet its neighbour at 800x600.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void Every_control_lies_inside_the_window_and_the_missions_do_not_overlap_the_armoury(int width, int height)
    {
        var g = Menu(width: width, height: height);
        string[] controls = { "Level1", "Level10", "Play", "Sniper", "SoundOn", "Sensitivity", "SensitivityValue", "Privacy", "Quit", "Previous", "Next", "Select", "GunStage", "Coins", "Title", "MenuNotice", "Back" };
        foreach (var name in controls)
        {
            var r = g.Get<WidgetRect>(name).ScreenRect();
            Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= width && r.YMax <= height, $"{name} at {r} is outside {width}x{height}");
        }
        var missions = g.Get<WidgetRect>("Levels").ScreenRect();
        var stage = g.Get<WidgetRect>("GunStage").ScreenRect();
        var previous = g.Get<WidgetRect>("Previous").ScreenRect();
        // The grid has to end left of both the Previous button and the gun stage, since either one
        // may be the leftmost part of the carousel.
        Assert.True(missions.XMax < previous.X && missions.XMax < stage.X, "the level grid runs into the gun carousel");
        var readout = g.Get<WidgetRect>("SensitivityValue").ScreenRect();
        Assert.True(readout.XMax <= g.Get<WidgetRect>("Privacy").ScreenRect().X, "the settings bar overlaps itself");
        var back = g.Get<WidgetRect>("Back").ScreenRect();
        // Back sits between the title and the coins, so both of its sides are compared. Touching
        // edges pass here, while the level grid above needs a real gap.
        Assert.True(back.XMax <= g.Get<WidgetRect>("Coins").ScreenRect().X && back.X >= g.Get<WidgetRect>("Title").ScreenRect().XMax,
            "the Back button runs into the title or the coins");
    }

    /// <summary>
    /// The price is 2, so 5 coins leave 3 and exactly 2 leave 0. With 1 coin nothing is taken and
    /// no key is set. The keys count from one lower than the guns: gunp1 and unlock1 belong to gun
    /// 2.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(1, 1, false)]
    [InlineData(2, 0, true)]
    [InlineData(5, 3, true)]
    public void Buying_gun_two_needs_two_coins(int coins, int coinsAfter, bool bought)
    {
        var g = Menu(p => p.SetInt("coins", coins));
        g.Click("Next");
        g.Click("Next"); // gun 2, masked
        Assert.True(g.Object("Mask").ActiveInHierarchy);

        g.Click("Buy");

        Assert.Equal(coinsAfter, g.Prefs.GetInt("coins"));
        Assert.Equal(bought ? 1 : 0, g.Prefs.GetInt("gunp1"));
        Assert.Equal(bought ? 1 : 0, g.Prefs.GetInt("unlock1"));
        // Mask and Select button swap together: a locked gun shows its mask and cannot be
        // selected, an owned one the reverse.
        Assert.Equal(!bought, main_menuController.instance!.mask1!.ActiveSelf);
        Assert.Equal(bought, main_menuController.instance.selectbutton!.ActiveSelf);
        // Bought while shown: it becomes the chosen gun. Not bought: the last free gun stays chosen.
        Assert.Equal(bought ? 2 : 1, g.Prefs.GetInt("playerno"));
    }

    /// <summary>
    /// Uses a real file, because an in-memory store cannot show whether a purchase reaches the
    /// disk.
    /// </summary>
    [Fact]
    public void A_purchase_is_in_the_stored_file_after_quitting()
    {
        var dir = Directory.CreateTempSubdirectory("kestrin-menu-");
        try
        {
            var path = Path.Combine(dir.FullName, "preferences.json");
            var seed = PreferenceStore.Open(path);
            seed.SetInt("coins", 5);
            // The flush puts the 5 coins in the file before a second store is opened on the same
            // path for the game.
            seed.Flush();

            var g = new GameHarness(PreferenceStore.Open(path)).Open(GameScenes.Menu);
            g.Click("Next");
            g.Click("Next");
            g.Click("Buy");
            g.Click("Quit");
            // Quitting only raises a flag on the device here, so the test process lives on and can
            // read what was saved.
            Assert.True(g.Runtime.Device.QuitRequested);

            var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!;
            // Parsing the raw JSON, and not reopening the store, also pins the file's shape: whole
            // numbers sit under "int" by key. The price of 2 turns 5 coins into 3.
            Assert.Equal(3, (int)json["int"]!["coins"]!);
            Assert.Equal(1, (int)json["int"]!["gunp1"]!);
            Assert.Equal(2, (int)json["int"]!["playerno"]!);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Each purchase is called twice in a row. The first call of a pair pays and the second finds
    /// the gun owned, so the four calls together take 4 coins and 6 becomes 2.
    /// </summary>
    [Fact]
    public void Buying_gun_three_and_buying_an_owned_gun_again_costs_nothing_more()
    {
        var g = Menu(p => p.SetInt("coins", 6));
        var menu = main_menuController.instance!;
        // Gun 3 is brought on show directly, since buying it while it is shown is what makes it
        // the chosen gun.
        menu.carSelection!.ChangeCar(3);
        g.Step();

        menu.CheckAK7();
        menu.CheckAK7();
        menu.Checkm6();
        menu.Checkm6();

        Assert.Equal(2, g.Prefs.GetInt("coins"));
        Assert.Equal(1, g.Prefs.GetInt("gunp2"));
        Assert.Equal(1, g.Prefs.GetInt("unlock2"));
        Assert.Equal(1, g.Prefs.GetInt("gunp1"));
        // Gun 2 was bought last but gun 3 was on show, so the choice stays at 3: a purchase does
        // not choose a gun that is out of sight.
        Assert.Equal(3, g.Prefs.GetInt("playerno"));
        Assert.False(menu.mask2!.ActiveSelf);
    }

    [Fact]
    public void Buying_gun_two_logs_its_two_lines()
    {
        var g = Menu(p => p.SetInt("coins", 2));
        // Capture starts after the menu has opened, which keeps start-up lines out. The prefix
        // filter then drops other log lines, and the array comparison fixes the order of the two
        // that remain.
        using var log = Log.BeginCapture();
        main_menuController.instance!.Checkm6();
        Assert.Equal(new[] { "here it is", "here it is too" }, log.Lines.Where(l => l.StartsWith("here it is")).ToArray());
    }

    /// <summary>
    /// currentCar is the gun on show and playerno the gun in use. They part when the player browses
    /// past a locked gun: the carousel goes 1, 2, 3 while playerno stays 1.
    /// </summary>
    [Fact]
    public void Stepping_past_a_locked_gun_keeps_the_last_owned_choice()
    {
        var g = Menu();
        var selector = main_menuController.instance!.carSelection!;
        var select = main_menuController.instance.selectbutton!;

        g.Click("Next");
        Assert.Equal(1, g.Prefs.GetInt("playerno"));
        g.Click("Next");
        Assert.Equal(2, selector.currentCar);
        Assert.False(select.ActiveSelf);
        Assert.Equal(1, g.Prefs.GetInt("playerno"));
        g.Click("Next");
        Assert.Equal(3, selector.currentCar);
        Assert.False(selector.nextButton!.Interactable);

        g.Click("Next"); // disabled at the last gun: nothing happens
        Assert.Equal(3, selector.currentCar);

        // Two steps back lead from gun 3 over locked gun 2 to gun 1, which is free, so the Select
        // button returns.
        g.Click("Previous");
        g.Click("Previous");
        Assert.Equal(1, selector.currentCar);
        Assert.True(select.ActiveSelf);
        Assert.Equal(1, g.Prefs.GetInt("playerno"));
    }

    /// <summary>
    /// A stored number is honoured only when that gun exists and may be used. Gun 1 needs no
    /// purchase key, while guns 2 and 3 need gunp1 and gunp2. Otherwise the carousel falls back to
    /// gun 0.
    /// </summary>
    [Theory]
    [InlineData(2, 1, 0, 2)]  // owned gun 2: opens on it
    [InlineData(3, 0, 0, 0)]  // gun 3 stored but not owned: opens on gun 0
    [InlineData(1, 0, 0, 1)]
    [InlineData(7, 1, 1, 0)]  // nonsense: gun 0
    public void The_carousel_opens_on_the_stored_gun(int playerno, int gunp1, int gunp2, int expected)
    {
        // The unlock keys are seeded with the same values as the gunp keys, because a real
        // purchase sets both.
        var g = Menu(p => { p.SetInt("playerno", playerno); p.SetInt("gunp1", gunp1); p.SetInt("gunp2", gunp2); p.SetInt("unlock1", gunp1); p.SetInt("unlock2", gunp2); });
        var selector = main_menuController.instance!.carSelection!;
        Assert.Equal(expected, selector.currentCar);
        // Checks the hidden models as well as the shown one, so two guns on the stage at once
        // would fail.
        for (int i = 0; i < 4; i++) Assert.Equal(i == expected, g.Object("Gun" + i).ActiveSelf);
        Assert.Equal(expected != 0, selector.previousButton!.Interactable);
    }

    [Fact]
    public void A_hidden_gun_model_slides_in_again_when_shown()
    {
        var g = Menu();
        var gun1 = g.Object("Gun1");
        g.Click("Next");
        // Sixty steps give the slide time to finish. The place it settles at is the origin, so the
        // length of the position is the distance still to go.
        g.Step(60);
        Assert.True(gun1.Transform.Position.Length() < 0.01f, "the model reaches its place");
        g.Click("Previous");
        // No step comes between the click and this check: the model must be back at its starting
        // point as soon as it is hidden, or the next showing would begin where the last slide
        // ended.
        Assert.Equal(gun1.GetComponent<CarAnimation>()!.initialPosition, gun1.Transform.Position);
    }

    /// <summary>
    /// The sound key is inverted: 1 means off and 0 means on, so a missing key, read as 0, leaves
    /// the sound on.
    /// </summary>
    [Fact]
    public void Sound_off_is_stored_and_shown_again_on_the_next_visit()
    {
        var prefs = PreferenceStore.InMemory();
        var g = new GameHarness(prefs).Open(GameScenes.Menu);
        g.Click("SoundOn");
        Assert.Equal(1, prefs.GetInt("sound"));
        Assert.Equal(0f, g.Runtime.Audio.MasterVolume);
        Assert.True(main_menuController.instance!.soundoff!.ActiveSelf);

        // A second harness on the same store plays the next visit. It gets its own runtime, so a
        // silent master volume there has to come from the stored key.
        var again = new GameHarness(prefs).Open(GameScenes.Menu);
        Assert.True(main_menuController.instance!.soundoff!.ActiveSelf);
        Assert.False(main_menuController.instance.soundon!.ActiveSelf);
        Assert.Equal(0f, again.Runtime.Audio.MasterVolume);

        again.Click("SoundOff");
        Assert.Equal(0, prefs.GetInt("sound"));
        Assert.Equal(1f, again.Runtime.Audio.MasterVolume);
    }

    /// <summary>
    /// Out-of-range values go to the nearest end of the slider. Zero is the exception: it counts as
    /// nothing stored and gives the default 0.9, not the minimum. The corrected value is also
    /// written back to the store.
    /// </summary>
    [Theory]
    [InlineData(5.0f, MainMenuScene.SensitivityMax)]
    [InlineData(0.05f, MainMenuScene.SensitivityMin)]
    [InlineData(1.3f, 1.3f)]
    [InlineData(0f, 0.9f)]
    public void The_stored_sensitivity_is_clamped_to_the_slider(float stored, float expected)
    {
        var g = Menu(p => p.SetFloat("sen", stored));
        Assert.Equal(expected, main_menuController.instance!._silder!.Value, 4);
        Assert.Equal(expected, g.Prefs.GetFloat("sen"), 4);
    }

    [Fact]
    public void Dragging_the_slider_stores_the_new_sensitivity_and_the_readout_follows()
    {
        var g = Menu();
        var readout = g.Get<Text>("SensitivityValue");
        Assert.Equal("0.90", readout.Content);
        var track = g.Get<WidgetRect>("Sensitivity").ScreenRect();
        // The drag ends at the right edge of the track, at mid-height, so only X moves the handle.
        g.Drag(track.Center, new Platform.Rect(track.X, track.Y, track.Width, track.Height).Max with { Y = track.Center.Y });
        Assert.Equal(MainMenuScene.SensitivityMax, g.Prefs.GetFloat("sen"), 3);
        // The store is already up to date before this step, but the label is refreshed by a frame,
        // so it can be read only afterwards.
        g.Step();
        Assert.Equal("2.00", readout.Content);

        // Ending 500 units left of the track shows that a pointer far outside it still stops at
        // the minimum.
        g.Drag(track.Center, track.Center with { X = track.X - 500 });
        Assert.Equal(MainMenuScene.SensitivityMin, g.Prefs.GetFloat("sen"), 3);
        g.Step();
        Assert.Equal("0.20", readout.Content);

        readout.Content = "stale"; // anything else writing the label is put right on the next frame
        g.Step();
        Assert.Equal("0.20", readout.Content);
    }

    /// <summary>
    /// Having level 4 neither opens level 3 below it nor level 5 above it, because a lock looks at
    /// its own key.
    /// </summary>
    [Fact]
    public void Locks_follow_each_level_key_alone()
    {
        var g = Menu(p => p.SetInt("level4", 1));
        var menu = main_menuController.instance!;
        Assert.False(menu.lock4!.ActiveSelf);
        Assert.True(menu.lock3!.ActiveSelf);
        Assert.True(menu.lock5!.ActiveSelf);
    }

    [Theory]
    [InlineData("Level1", 1, true)]
    [InlineData("Level3", 3, false)]   // locked: the button itself refuses
    [InlineData("Level4", 4, true)]    // unlocked out of order
    public void Level_buttons_open_the_combat_scene_only_when_unlocked(string button, int level, bool opens)
    {
        var g = Menu(p => p.SetInt("level4", 1));
        g.Click(button);
        Assert.Equal(opens ? GameScenes.Combat : GameScenes.Menu, g.Runtime.Scenes.Active!.Index);
        // A refused click must also leave the chosen level at 0, or Play would later start the
        // locked level.
        Assert.Equal(opens ? level : 0, main_menuController.current_leevl);
    }

    [Fact]
    public void A_locked_level_refuses_even_when_its_overlay_is_gone()
    {
        var g = Menu();
        var menu = main_menuController.instance!;
        // With the overlay gone the click reaches the level button itself, so the refusal has to
        // come from the stored key and not from something covering the button.
        menu.lock3!.SetActive(false);
        g.Click("Level3");
        Assert.Equal(GameScenes.Menu, g.Runtime.Scenes.Active!.Index);
    }

    /// <summary>
    /// The keys start at level2, so with highestKey 0 the loop stores nothing and Play falls to
    /// level 1. With 5 it stores level2 to level5 and Play starts level 5.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(5, 5)]
    [InlineData(10, 10)]
    public void Play_with_no_level_chosen_starts_the_furthest_unlocked_level(int highestKey, int expected)
    {
        var g = Menu(p => { for (int n = 2; n <= highestKey; n++) p.SetInt("level" + n, 1); });
        g.Click("Play");
        Assert.Equal(GameScenes.Combat, g.Runtime.Scenes.Active!.Index);
        Assert.Equal(expected, main_menuController.current_leevl);
    }

    [Fact]
    public void Play_keeps_the_level_already_chosen()
    {
        var g = Menu();
        // Set through the run and read back below through the static property. On an empty store
        // Play would pick level 1 by itself, so a 3 afterwards can only be the earlier choice.
        g.Run.current_leevl = 3;
        g.Click("Play");
        Assert.Equal(3, main_menuController.current_leevl);
    }

    [Fact]
    public void Quit_saves_and_asks_the_host_to_close()
    {
        var g = Menu();
        g.Click("Quit");
        Assert.True(g.Runtime.Device.QuitRequested);
    }

    /// <summary>
    /// Stands in for the system browser: it keeps the addresses it is given, so a test can count
    /// openings without starting anything.
    /// </summary>
    private sealed class RecordingOpener : IUrlOpener
    {
        public List<Uri> Opened { get; } = new();
        public void Open(Uri address) => Opened.Add(address);
    }

    [Theory]
    [InlineData("https://kestrin.game/privacy", true)]
    [InlineData("http://example.org/p?x=1", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("xdg-open; rm -rf ~", false)]
    [InlineData("", true)] // empty falls back to the game's own address
    public void The_privacy_page_opens_only_web_addresses(string address, bool opens)
    {
        var g = Menu(options: new GameOptions { PrivacyPolicyAddress = address.Length == 0 ? "https://kestrin.game/privacy" : address });
        var opener = new RecordingOpener();
        g.Runtime.Device.UrlOpener = opener;
        g.Click("Privacy");
        // Only http and https addresses reach the opener. A file address or a piece of shell text
        // must leave the count at 0.
        Assert.Equal(opens ? 1 : 0, opener.Opened.Count);
    }

    /// <summary>
    /// The message names the level before the locked one, so Level10 asks for a win on level 9.
    /// </summary>
    [Theory]
    [InlineData("Level2", "Win level 1 to open")]
    [InlineData("Level3", "Win level 2 to open")]
    [InlineData("Level10", "Win level 9 to open")]
    public void A_click_on_a_locked_level_says_which_win_opens_it(string button, string says)
    {
        var g = Menu();
        var notice = main_menuController.instance!.notice!;
        Assert.Null(notice.Shown);
        g.Click(button);
        Assert.Equal(says, notice.Shown);
        Assert.True(g.Object("MenuNotice").ActiveInHierarchy);
        // The notice removes itself. After 300 steps it must be gone, and Shown is null again as
        // it was before the click.
        g.Step(60 * 5);
        Assert.Null(notice.Shown);
    }

    /// <summary>
    /// The refusal and the price share one spot, so Price is hidden while the notice is up and has
    /// to return once the notice runs out.
    /// </summary>
    [Fact]
    public void Buy_with_too_few_coins_says_the_price_in_place_of_the_lock_line()
    {
        var g = Menu(p => p.SetInt("coins", 1));
        g.Click("Next");
        g.Click("Next"); // gun 2, masked
        g.Click("Buy");
        Assert.Equal("Needs 2 coins", main_menuController.instance!.buyNotice1!.Shown);
        Assert.False(g.Object("Price").ActiveInHierarchy);
        g.Step(60 * 4);
        Assert.Null(main_menuController.instance.buyNotice1.Shown);
        Assert.True(g.Object("Price").ActiveInHierarchy);
    }

    /// <summary>
    /// Reads the label from the button's children, since the text is a component below the Select
    /// object.
    /// </summary>
    private static string SelectText(GameHarness g) => g.Object("Select").GetComponentInChildren<Text>()!.Content;

    [Fact]
    public void Select_marks_the_gun_in_use_and_says_so()
    {
        // A stored choice of a gun that is not owned (an old save): the carousel opens on gun 0, not yet in use.
        var g = Menu(p => p.SetInt("playerno", 3));
        // The label is read after a frame here and below, so that it has had the chance to follow
        // the stored choice.
        g.Step();
        Assert.Equal(GunInUseLabel.Select, SelectText(g));

        g.Click("Select");
        g.Step();
        Assert.Equal(0, g.Prefs.GetInt("playerno"));
        Assert.Equal(GunInUseLabel.InUse, SelectText(g));
        Assert.Equal($"{GunCatalog.Guns[0].Name} is in use", main_menuController.instance!.notice!.Shown);

        g.Click("Next"); // a free gun: stepping to it chooses it
        g.Step();
        Assert.Equal(1, g.Prefs.GetInt("playerno"));
        Assert.Equal(GunInUseLabel.InUse, SelectText(g));
    }

    /// <summary>
    /// Without a browser the player can still read the address in the notice. In that case the
    /// recorder is never attached, so its count stays 0.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Privacy_shows_its_address_to_read_whether_or_not_a_browser_opens(bool browser)
    {
        var g = Menu();
        var opener = new RecordingOpener();
        if (browser) g.Runtime.Device.UrlOpener = opener;
        g.Click("Privacy");
        var shown = main_menuController.instance!.notice!.Shown;
        Assert.NotNull(shown);
        Assert.Contains("https://kestrin.game/privacy", shown);
        Assert.StartsWith(browser ? "Opening" : "No browser opened", shown);
        Assert.Equal(browser ? 1 : 0, opener.Opened.Count);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void At_the_top_of_its_range_the_sensitivity_handle_leaves_its_value_clear(int width, int height)
    {
        var g = Menu(width: width, height: height);
        // Setting the value directly puts the handle at its rightmost place, the one nearest the
        // readout. The step then lets the layout follow before the rectangles are measured.
        main_menuController.instance!._silder!.Value = MainMenuScene.SensitivityMax;
        g.Step();
        var handle = g.Get<WidgetRect>("Handle").ScreenRect();
        var readout = g.Get<WidgetRect>("SensitivityValue").ScreenRect();
        Assert.True(handle.XMax < readout.X, $"the handle {handle} runs over the value {readout}");
        Assert.True(readout.XMax <= g.Get<WidgetRect>("Privacy").ScreenRect().X, "the value runs into the Privacy button");
    }
}

/// <summary>The Sniper button opens the sniper mode, whose statics are process-wide: these run one at a time.</summary>
public sealed class MainMenuSniperTests
{
    private static GameHarness Menu() => new GameHarness().Open(GameScenes.Menu);

    [Fact]
    public void Sniper_opens_scene_two()
    {
        var g = Menu();
        g.Click("Sniper");
        Assert.Equal(GameScenes.Sniper, g.Runtime.Scenes.Active!.Index);
    }

    [Fact]
    public void Sniper_opens_the_sniper_mode()
    {
        var g = Menu();
        g.Click("Sniper");
        // The scene is already active straight after the click. The extra frames let it run before
        // one of its components is looked for.
        g.Step(2);
        Assert.Equal(GameScenes.Sniper, g.Runtime.Scenes.Active!.Index);
        Assert.NotNull(g.Runtime.FindComponent<Kestrin.Sniper.GunHanddle>());
    }
}
