using System.Numerics;
using Kestrin.Platform;
using Kestrin.Tests.Support;

namespace Kestrin.Tests.Player;

/// <summary>When the on-screen controls of a combat level show: by the stored mode, touches and the panels.</summary>
public sealed class TouchControlsVisibilityTests
{
    private static GameHarness Level(TouchControlsMode? mode)
    {
        var prefs = PreferenceStore.InMemory();
        if (mode is { } m) prefs.SetInt(ProgressKeys.TouchControls, (int)m);
        var g = new GameHarness(prefs, options: new Kestrin.Content.GameOptions { StartLevel = 1 }).Open(GameScenes.Combat);
        g.Step(30);
        return g;
    }

    private static TouchControlsVisibility Rig(GameHarness g) => g.Get<TouchControlsVisibility>("Mobile Controls Rig");
    private static float Alpha(GameHarness g) => g.Get<CanvasGroup>("Mobile Controls Rig").Alpha;

    /// <summary>Whether the pointer at a control's middle lands on that control.</summary>
    private static bool Takes(GameHarness g, string control) =>
        g.Runtime.Widgets.HitTest(g.CentreOf(control))?.Object == g.Object(control);

    /// <summary>A finger tapping the look side of the screen.</summary>
    private static void Tap(GameHarness g)
    {
        var at = new Vector2(900, 400);
        g.Runtime.Input.SetTouches([new Touch(3, at, Vector2.Zero, TouchPhase.Began)]);
        g.Step();
        g.Runtime.Input.SetTouches([new Touch(3, at, Vector2.Zero, TouchPhase.Ended)]);
        g.Step();
    }

    [Theory]
    [InlineData(null, false, true)] // no setting is the automatic mode
    [InlineData(TouchControlsMode.Auto, false, true)]
    [InlineData(TouchControlsMode.Always, true, true)]
    [InlineData(TouchControlsMode.Never, false, false)]
    public void The_mode_decides_before_and_after_a_touch(TouchControlsMode? mode, bool shownAtStart, bool shownAfterTouch)
    {
        var g = Level(mode);
        Assert.Equal(shownAtStart, Rig(g).Shown);
        Assert.Equal(shownAtStart, Takes(g, "FireButton"));
        if (!shownAtStart) Assert.Equal(0f, Alpha(g));

        Tap(g);
        g.Step(30);
        Assert.Equal(shownAfterTouch, Rig(g).Shown);
        Assert.Equal(shownAfterTouch, Takes(g, "FireButton"));
        if (shownAfterTouch) Assert.Equal(Rig(g).shownAlpha, Alpha(g), 3);
        Assert.Empty(g.Exceptions);
    }

    [Fact]
    public void In_the_automatic_mode_they_go_some_seconds_after_the_last_touch_and_a_click_on_one_keeps_them()
    {
        var g = Level(TouchControlsMode.Auto);
        Tap(g);
        g.Step(60 * 6);
        Assert.True(Rig(g).Shown);
        KestrinFPSController.Instance!.camController!.ReleaseCursor(); // a free cursor to click with, unpaused
        g.Step(2);
        g.Click("JumpButton");
        g.Step(60 * 6);
        Assert.True(Rig(g).Shown); // 12 s after the touch, 6 s after the click

        g.Step(60 * 3);
        Assert.False(Rig(g).Shown);
        g.Step(30);
        Assert.Equal(0f, Alpha(g));
        // Hidden, a click where FIRE was is the game's, not a press on an unseen button.
        g.Runtime.Input.SetMousePosition(g.CentreOf("FireButton"));
        g.Runtime.Input.KeyDown(Key.MouseLeft);
        g.Step();
        Assert.False(g.Runtime.Input.MouseOnWidgets);
        g.Runtime.Input.KeyUp(Key.MouseLeft);
        g.Step();
    }

    [Fact]
    public void They_are_never_drawn_over_the_pause_or_the_win_panel()
    {
        var g = Level(TouchControlsMode.Always);
        g.Click("PauseButton");
        g.Step(30);
        Assert.False(Rig(g).Shown);
        Assert.Equal(0f, Alpha(g));
        Assert.False(Takes(g, "UseButton"));

        g.Click("Resume");
        g.Step(30);
        Assert.True(Rig(g).Shown);

        Uicontrols.Instance!.Win();
        g.Step(30);
        Assert.False(Rig(g).Shown);
        Assert.Equal(0f, Alpha(g));
        Assert.Empty(g.Exceptions);
    }
}
