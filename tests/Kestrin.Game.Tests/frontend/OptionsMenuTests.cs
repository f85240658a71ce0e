/*
 * Runs the options panel on a made-up monitor and checks that the label shown, the value stored
 * and the setting held by the renderer or window agree. Open makes the game, reports the monitor's
 * modes, opens the options scene and steps two frames so that the panel has started; the cases
 * then press buttons and read the labels back. Stored values go into the preference store before
 * the harness is made, since the start of the run reads them. The Steps table and the Garbage list
 * feed the two theories.
 */
using Kestrin.Content;
using Kestrin.Looks;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;
using Kestrin.Platform.Hosting;
using Kestrin.Tests.Support;

namespace Kestrin.Tests.Frontend;

/// <summary>The options panel on a monitor that offers a few sizes: what it shows at start, how each setting steps, and where the steps land.</summary>
public sealed class OptionsMenuTests
{
    /// <summary>A monitor whose own size is 1280×720; 1024×768 comes at two refresh rates.</summary>
    private static readonly DisplayMode[] Monitor = [new(800, 600, 60), new(1024, 768, 60), new(1024, 768, 75), new(1280, 720, 60)];

    private static (GameHarness Game, OptionsMenuController Options) Open(PreferenceStore? prefs = null, GameOptions? options = null)
    {
        var g = new GameHarness(prefs, options: options);
        g.Runtime.Display.ReportModes(Monitor);
        Assert.True(LookScenes.Open(g.Runtime, "options"));
        g.Step(2);
        return (g, g.Get<OptionsMenuController>("OptionsController"));
    }

    /// <summary>
    /// Reads the labels in a fixed order: texture, anti-aliasing, shadows, vertical sync,
    /// resolution, subtitles. The garbage cases pick a row by its index here, so a change of order
    /// must be made in their tables too.
    /// </summary>
    private static string[] Labels(OptionsMenuController o) =>
        [o.TextureQualityValue!.Content, o.AntiAliasingValue!.Content, o.ShadowsValue!.Content, o.VSyncValue!.Content, o.ResolutionValue!.Content, o.SubtitlesValue!.Content];

    [Fact]
    public void On_first_start_the_panel_shows_the_defaults_applies_them_and_leaves_the_window_as_it_is()
    {
        var (g, o) = Open();

        // At start the texture label is in capitals, while a step writes it as "Ultra"; both
        // spellings are expected, so the labels here cannot be shared with the Steps table.
        Assert.Equal(["ULTRA", "Disabled", "Hard & Soft", "Disabled", "1280 X 720", "Enabled"], Labels(o));
        var r = g.Runtime.Rendering;
        Assert.Equal((0, 0, ShadowQuality.All), (r.TextureLimit, r.AntiAliasingSamples, r.Shadows));
        Assert.False(g.Runtime.Display.VSync);
        // A desktop window is not taken to full screen (or resized) when nothing has been chosen yet.
        Assert.Null(g.Runtime.Display.RequestedSize);
        Assert.False(g.Runtime.Display.FullScreen);
        Assert.Empty(g.Prefs.Keys);
        Assert.Empty(g.Exceptions);
    }

    /// <summary>Per step button: the labels after each press, the stored value, and the value the renderer or window has.</summary>
    private static readonly Dictionary<string, (string[] Labels, Func<OptionsMenuController, Text> Label, Func<PreferenceStore, object> Stored, Func<SceneRuntime, object> Engine, object[] Values)> Steps = new()
    {
        ["Texture Quality"] = (["High", "Medium", "Low", "Ultra"], o => o.TextureQualityValue!,
            p => p.GetInt(GraphicsPreferences.TextureLimitKey, -1), r => r.Rendering.TextureLimit, [1, 2, 3, 0]),
        ["Anti Aliasing"] = (["2X", "4X", "8X", "Disabled"], o => o.AntiAliasingValue!,
            p => p.GetInt(GraphicsPreferences.AntiAliasingKey, -1), r => r.Rendering.AntiAliasingSamples, [2, 4, 8, 0]),
        ["Shadows"] = (["Disabled", "Hard", "Hard & Soft"], o => o.ShadowsValue!,
            p => p.GetString(GraphicsPreferences.ShadowsKey), r => r.Rendering.Shadows, ["Disable", "HardOnly", "All"]),
        ["VSync"] = (["Enabled", "Disabled"], o => o.VSyncValue!,
            p => p.GetInt(GraphicsPreferences.VSyncKey, -1), r => r.Display.VSync ? 1 : 0, [1, 0]),
        ["Subtitles"] = (["Disabled", "Enabled"], o => o.SubtitlesValue!,
            p => p.GetInt(DialogueSubtitles.PreferenceKey, -1), r => r.Preferences.GetInt(DialogueSubtitles.PreferenceKey, -1), [0, 1]),
    };

    public static TheoryData<string> StepButtons => new(Steps.Keys);

    /// <summary>
    /// Walks one row's whole cycle. Entry i of the labels and values is what press i + 1 should
    /// give, and the last entry is the default, so the loop ends where it began: Anti Aliasing goes
    /// from 0 to 2, 4, 8 and back to 0. The number readers fall back to -1, which is no expected
    /// value, so a key that was not written cannot pass for a stored 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(StepButtons))]
    public void Each_step_shows_stores_and_applies_the_next_value_with_a_click_and_comes_round_again(string button)
    {
        var (g, o) = Open();
        var (labels, label, stored, engine, values) = Steps[button];
        // Shadows are stored by name but held by the renderer as an enum whose names differ
        // ("HardOnly" is Hard), so the expected engine value is looked up here; the other rows use
        // one number for both.
        var shadowNames = new Dictionary<string, ShadowQuality> { ["Disable"] = ShadowQuality.Off, ["HardOnly"] = ShadowQuality.Hard, ["All"] = ShadowQuality.All };

        for (int i = 0; i < labels.Length; i++)
        {
            g.Get<Button>(button).Click();
            Assert.Contains(g.Runtime.Audio.Voices, v => v.Clip == SoundBank.Click);
            g.Step();
            Assert.Equal(labels[i], label(o).Content);
            Assert.Equal(values[i], stored(g.Prefs));
            var expected = values[i] is string name ? shadowNames[name] : values[i];
            Assert.Equal(expected, engine(g.Runtime));
        }
        Assert.Empty(g.Exceptions);
    }

    /// <summary>
    /// The stored name is shown as it stands, "Disable", until a step writes the cycle's own label.
    /// Three presses from there go Hard, Hard &amp; Soft, Disabled, and the name stored at the end
    /// is "Disable" again.
    /// </summary>
    [Fact]
    public void Shadows_stored_as_disable_show_disable_at_start_and_disabled_after_a_round_of_steps()
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetString(GraphicsPreferences.ShadowsKey, "Disable");
        var (g, o) = Open(prefs);
        Assert.Equal("Disable", o.ShadowsValue!.Content);
        Assert.Equal(ShadowQuality.Off, g.Runtime.Rendering.Shadows);

        for (int i = 0; i < 3; i++) g.Click("Shadows");
        Assert.Equal("Disabled", o.ShadowsValue.Content);
        Assert.Equal(ShadowQuality.Off, g.Runtime.Rendering.Shadows);
        Assert.Equal("Disable", g.Prefs.GetString(GraphicsPreferences.ShadowsKey));
    }

    /// <summary>
    /// Each stored value differs from its default, so a row that ignored the store would show up in
    /// the labels or in the engine's values.
    /// </summary>
    [Fact]
    public void Stored_values_are_shown_and_applied_again_at_start()
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt(GraphicsPreferences.TextureLimitKey, 2);
        prefs.SetInt(GraphicsPreferences.AntiAliasingKey, 8);
        prefs.SetString(GraphicsPreferences.ShadowsKey, "HardOnly");
        prefs.SetInt(GraphicsPreferences.VSyncKey, 1);
        prefs.SetInt(GraphicsPreferences.WidthKey, 1024);
        prefs.SetInt(GraphicsPreferences.HeightKey, 768);
        prefs.SetInt(DialogueSubtitles.PreferenceKey, 0);
        var (g, o) = Open(prefs);

        Assert.Equal(["MEDIUM", "8X", "Hard", "Enabled", "1024 X 768", "Disabled"], Labels(o));
        var r = g.Runtime.Rendering;
        Assert.Equal((2, 8, ShadowQuality.Hard), (r.TextureLimit, r.AntiAliasingSamples, r.Shadows));
        Assert.True(g.Runtime.Display.VSync);
        Assert.Equal((1024, 768), g.Runtime.Display.RequestedSize);
        Assert.False(g.Runtime.Display.FullScreen); // smaller than the monitor: a window of that size
    }

    [Fact]
    public void Sizes_are_listed_once_each_and_the_step_wraps_from_the_last_to_the_first_without_applying_until_apply()
    {
        var (g, o) = Open();
        // Four modes give three sizes: 1024×768 at 60 and at 75 is one entry, since the refresh
        // rate plays no part in the choice.
        Assert.Equal([new(800, 600), new(1024, 768), new(1280, 720)], o.AllResolutions);

        // The list runs from 0 to 2 and the panel stands on 2, so one press wraps to 0. Until
        // Apply, the step changes the label but requests no size and writes no width.
        g.Click("Resolution"); // from the monitor's own size, the last one listed
        Assert.Equal("800 X 600", o.ResolutionValue!.Content);
        Assert.Null(g.Runtime.Display.RequestedSize);
        Assert.False(g.Prefs.HasKey(GraphicsPreferences.WidthKey));

        g.Click("Apply Resolution");
        Assert.Equal((800, 600), g.Runtime.Display.TakeSizeRequest());
        Assert.False(g.Runtime.Display.FullScreen);
        Assert.Equal((800, 600), (g.Prefs.GetInt(GraphicsPreferences.WidthKey), g.Prefs.GetInt(GraphicsPreferences.HeightKey)));

        g.Click("Resolution");
        g.Click("Resolution");
        Assert.Equal("1280 X 720", o.ResolutionValue.Content);
        g.Click("Apply Resolution");
        Assert.Equal((1280, 720), g.Runtime.Display.TakeSizeRequest());
        Assert.True(g.Runtime.Display.FullScreen); // the monitor's own size is full screen
        Assert.Empty(g.Exceptions);
    }

    [Fact]
    public void A_window_dragged_to_a_size_the_monitor_does_not_list_steps_to_the_first_size()
    {
        // Built here and not through Open, which has no window size to pass. 1111×650 is in none
        // of the modes, so the panel shows it but has no place in the list to step on from.
        var g = new GameHarness(width: 1111, height: 650);
        g.Runtime.Display.ReportModes(Monitor);
        LookScenes.Open(g.Runtime, "options");
        g.Step(2);
        var o = g.Get<OptionsMenuController>("OptionsController");
        Assert.Equal("1111 X 650", o.ResolutionValue!.Content);

        g.Click("Resolution");
        Assert.Equal("800 X 600", o.ResolutionValue.Content);
    }

    /// <summary>
    /// A name for the failure message, what to store, and the row it spoils as an index into
    /// Labels. The values are out of range, of the wrong type, unknown, or well formed but not on
    /// offer: 3 samples is outside 0, 2, 4 and 8, and 2560×1440 is in none of the monitor's modes.
    /// The size cases set both keys, because width and height are used as a pair.
    /// </summary>
    public static TheoryData<string, Action<PreferenceStore>, int> Garbage => new()
    {
        { "texture limit past the lowest", p => p.SetInt(GraphicsPreferences.TextureLimitKey, 7), 0 },
        { "texture limit stored as text", p => p.SetString(GraphicsPreferences.TextureLimitKey, "LOW"), 0 },
        { "a sample count the cycle does not have", p => p.SetInt(GraphicsPreferences.AntiAliasingKey, 3), 1 },
        { "shadows by an unknown name", p => p.SetString(GraphicsPreferences.ShadowsKey, "Soft"), 2 },
        { "shadows stored as a number", p => p.SetInt(GraphicsPreferences.ShadowsKey, 2), 2 },
        { "a vertical sync count of 5", p => p.SetInt(GraphicsPreferences.VSyncKey, 5), 3 },
        { "a size with no width", p => { p.SetInt(GraphicsPreferences.WidthKey, -5); p.SetInt(GraphicsPreferences.HeightKey, 600); }, 4 },
        { "a width stored as text", p => { p.SetString(GraphicsPreferences.WidthKey, "wide"); p.SetInt(GraphicsPreferences.HeightKey, 600); }, 4 },
        { "a size the monitor no longer has", p => { p.SetInt(GraphicsPreferences.WidthKey, 2560); p.SetInt(GraphicsPreferences.HeightKey, 1440); }, 4 },
    };

    [Theory]
    [MemberData(nameof(Garbage))]
    public void A_stored_value_the_game_cannot_use_is_logged_and_the_default_is_used(string what, Action<PreferenceStore> store, int row)
    {
        var prefs = PreferenceStore.InMemory();
        store(prefs);
        // Started before Open, so that what the run's own start logs is caught as well as what the
        // panel logs.
        using var log = Log.BeginCapture();
        var (g, o) = Open(prefs);

        string[] defaults = ["ULTRA", "Disabled", "Hard & Soft", "Disabled", "1280 X 720"];
        // The slice leaves out the subtitles row, which no case touches. Comparing inside
        // Assert.True lets the case's name be the failure message.
        Assert.True(defaults.SequenceEqual(Labels(o)[..5]), what);
        // Said once, though the run's start and the panel's start both read it.
        Assert.Single(log.Lines, l => l.Contains("KFPS_", StringComparison.Ordinal));
        var r = g.Runtime.Rendering;
        Assert.Equal((0, 0, ShadowQuality.All), (r.TextureLimit, r.AntiAliasingSamples, r.Shadows));
        Assert.False(g.Runtime.Display.VSync);
        Assert.Null(g.Runtime.Display.RequestedSize);
        Assert.Empty(g.Exceptions);

        // The row steps on from the default as if nothing had been stored.
        string[] stepButtons = ["Texture Quality", "Anti Aliasing", "Shadows", "VSync", "Resolution"];
        // Both tables are indexed by row. With 3 samples stored (row 1) the label reads Disabled
        // and a press gives 2X, the first step on from 0.
        string[] afterStep = ["High", "2X", "Disabled", "Enabled", "800 X 600"];
        g.Click(stepButtons[row]);
        Assert.Equal(afterStep[row], Labels(o)[row]);
        Assert.Empty(g.Exceptions);
    }

    /// <summary>
    /// The options scene is not opened here, so the settings must reach the renderer and the window
    /// without the panel. The stored size is the monitor's own, which is why full screen is
    /// expected.
    /// </summary>
    [Fact]
    public void The_stored_settings_are_applied_at_the_start_of_a_run_that_goes_straight_to_a_level()
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt(GraphicsPreferences.TextureLimitKey, 3);
        prefs.SetInt(GraphicsPreferences.AntiAliasingKey, 2);
        prefs.SetString(GraphicsPreferences.ShadowsKey, "Disable");
        prefs.SetInt(GraphicsPreferences.VSyncKey, 1);
        prefs.SetInt(GraphicsPreferences.WidthKey, 1280);
        prefs.SetInt(GraphicsPreferences.HeightKey, 720);
        var g = new GameHarness(prefs, options: new GameOptions { StartLevel = 1 });
        g.Runtime.Display.ReportModes(Monitor);
        g.Open(GameScenes.Combat);

        var r = g.Runtime.Rendering;
        Assert.Equal((3, 2, ShadowQuality.Off), (r.TextureLimit, r.AntiAliasingSamples, r.Shadows));
        Assert.True(g.Runtime.Display.VSync);
        Assert.Equal((1280, 720), g.Runtime.Display.RequestedSize);
        Assert.True(g.Runtime.Display.FullScreen);
        Assert.Null(g.Runtime.Find(StoredScreenSize.ObjectName)); // done once, then gone
        Assert.Empty(g.Exceptions);
    }

    /// <summary>
    /// With KeepWindowSize the stored 800×600 is passed over: no size is requested, and the panel
    /// shows the window's own.
    /// </summary>
    [Fact]
    public void A_window_size_given_at_launch_is_kept_over_the_stored_one()
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt(GraphicsPreferences.WidthKey, 800);
        prefs.SetInt(GraphicsPreferences.HeightKey, 600);
        var (g, o) = Open(prefs, new GameOptions { KeepWindowSize = true });

        Assert.Null(g.Runtime.Display.RequestedSize);
        Assert.Equal("1280 X 720", o.ResolutionValue!.Content);
    }
}
