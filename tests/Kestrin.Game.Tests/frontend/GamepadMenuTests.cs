using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Tests.Support;

namespace Kestrin.Tests.FrontEnd;

/// <summary>The menus worked with the gamepad alone: the D-pad and the stick move the lit button, A presses it, B goes back.</summary>
public sealed class GamepadMenuTests
{
    private static string? Selected(GameHarness g) => g.Runtime.Widgets.Selected?.Name;

    /// <summary>
    /// Walks the lit button to <paramref name="target"/> with the D-pad alone, each press the way the target lies
    /// (up or down first while it is a row away, then across), and fails when the pad cannot get there.
    /// </summary>
    private static void WalkTo(GameHarness g, string target)
    {
        var to = g.CentreOf(target);
        for (int presses = 0; presses < 30; presses++)
        {
            var at = g.Runtime.Widgets.Selected;
            if (at?.Name == target) return;
            if (at == null) { g.Pad(PadButton.DpadDown); continue; }
            var d = to - g.CentreOf(at.Name);
            g.Pad(MathF.Abs(d.Y) > 20f ? (d.Y > 0 ? PadButton.DpadUp : PadButton.DpadDown) : (d.X > 0 ? PadButton.DpadRight : PadButton.DpadLeft));
        }
        Assert.Fail($"The pad could not reach {target}; it stands on {Selected(g)}.");
    }

    private static GameHarness Opened(int scene)
    {
        var g = new GameHarness().Open(scene);
        g.Step(65);
        g.Pad(PadButton.Start); // the player takes up the pad (Start works no menu)
        return g;
    }

    [Fact]
    public void From_the_title_to_a_level_with_the_pad_alone()
    {
        var g = new GameHarness().Open(GameScenes.FrontEnd);
        g.Step(65);
        Assert.Equal("Start", Selected(g)); // the title opens with its first button lit
        g.Pad(PadButton.DpadDown);
        Assert.Equal("Load", Selected(g));
        g.Pad(PadButton.DpadUp);
        Assert.Equal("Start", Selected(g));
        g.Pad(PadButton.A);
        g.Step(90);
        Assert.Equal(GameScenes.SceneSelect, g.Runtime.Scenes.Active!.Index);
        g.Step(65);
        Assert.NotNull(Selected(g)); // the tiles open with one lit for the pad
        g.Pad(PadButton.A);
        g.Step(90);
        Assert.Equal(GameScenes.Combat, g.Runtime.Scenes.Active!.Index);
        Assert.Equal(1, g.Run.current_leevl);
        Assert.Empty(g.Exceptions);
    }

    [Theory]
    [InlineData(GameScenes.SceneSelect)]
    [InlineData(GameScenes.Shop)]
    [InlineData(GameScenes.Menu)]
    public void B_leaves_a_screen_by_its_back_button_for_the_title(int scene)
    {
        var g = Opened(scene);
        Assert.NotNull(Selected(g)); // something is lit for the pad from the start
        g.Pad(PadButton.B);
        g.Step(90);
        Assert.Equal(GameScenes.FrontEnd, g.Runtime.Scenes.Active!.Index);
        Assert.Empty(g.Exceptions);
    }

    [Fact]
    public void The_armourys_look_sensitivity_slider_is_reached_and_stepped_with_the_dpad()
    {
        var g = Opened(GameScenes.Menu);
        WalkTo(g, "Sensitivity");
        float before = g.Get<Slider>("Sensitivity").Value;
        g.Pad(PadButton.DpadRight);
        g.Pad(PadButton.DpadRight);
        float step = (MainMenuScene.SensitivityMax - MainMenuScene.SensitivityMin) / 20f;
        Assert.Equal(before + 2 * step, g.Get<Slider>("Sensitivity").Value, 4);
        Assert.Equal(before + 2 * step, g.Prefs.GetFloat(ProgressKeys.Sensitivity), 4); // kept as a drag keeps it
        g.Pad(PadButton.DpadLeft);
        Assert.Equal(before + step, g.Prefs.GetFloat(ProgressKeys.Sensitivity), 4);
        WalkTo(g, "Play");
        g.Pad(PadButton.A);
        g.Step(90);
        Assert.Equal(GameScenes.Combat, g.Runtime.Scenes.Active!.Index);
    }

    [Fact]
    public void The_titles_options_panel_opens_with_A_its_rows_are_reached_and_B_closes_it()
    {
        var g = Opened(GameScenes.FrontEnd);
        WalkTo(g, "Options");
        g.Pad(PadButton.A);
        g.Step(30);
        var options = g.Get<MenuPanelSlide>(FrontEndScene.OptionsPanelName);
        Assert.True(options.IsOpen);
        WalkTo(g, "Shadows");
        g.Pad(PadButton.B);
        g.Step(30);
        Assert.False(options.IsOpen);
        Assert.Empty(g.Exceptions);
    }
}
