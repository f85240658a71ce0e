using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Sniper;
using Kestrin.Tests.Support;
using Xunit;

namespace Kestrin.Tests.Sniper;

/// <summary>The sniper mode on a desktop: the pause panel, clicks on widgets, the HUD at game over.</summary>
public sealed class DesktopControlsTests
{
    private static (GameHarness G, SceneObject Player, Gun Gun) OnTheRidge()
    {
        // The on-screen controls set to always show, so a click can land on them with the mouse.
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt(ProgressKeys.TouchControls, (int)TouchControlsMode.Always);
        var g = new GameHarness(prefs).Open(GameScenes.Sniper);
        g.Step(40);
        var player = g.Object("Player");
        return (g, player, player.GetComponent<GunHanddle>()!.CurrentGun!);
    }

    private static void Press(GameHarness g, string how)
    {
        if (how == "Escape") g.Runtime.Input.KeyTapped(Key.Escape);
        else if (how == "P") g.Runtime.Input.KeyTapped(Key.P);
        else { g.Click(how); return; }
        g.Step();
    }

    /// <summary>Rounds in the rifle and whether it is ready: (magazine, chambered, state).</summary>
    private static (int, int, int) Rounds(Gun gun) => (gun.Clip, gun.AmmoIn, gun.gunState);

    [Theory]
    [InlineData("Escape", "Resume")]
    [InlineData("P", "P")]
    [InlineData("SniperPauseButton", "Escape")]
    public void Escape_P_and_the_pause_button_hold_the_ridge_behind_the_pause_panel(string pause, string resume)
    {
        var (g, player, gun) = OnTheRidge();
        var look = player.GetComponent<FPSController>()!;
        var rt = g.Runtime;
        var rounds = Rounds(gun);

        Press(g, pause);
        Assert.True(Uicontrols.Instance!.IsPaused);
        Assert.True(g.Object("PausePanel").ActiveInHierarchy);
        Assert.Equal(Uicontrols.PausedTimeScale, rt.Time.TimeScale);
        Assert.False(rt.Display.CursorLocked);
        Assert.True(rt.Display.CursorVisible);

        // Held: the mouse neither turns the view nor fires, a click beside the panel takes no cursor back.
        float yaw = look.rotationXtemp;
        for (int i = 0; i < 30; i++) { rt.Input.AddMouseMotion(new Vector2(40f, 0f)); g.Step(); }
        g.ClickAt(new Vector2(100, 100));
        Assert.Equal(yaw, look.rotationXtemp);
        Assert.Equal(rounds, Rounds(gun));
        Assert.False(rt.Display.CursorLocked);
        Assert.Equal(Uicontrols.PausedTimeScale, rt.Time.TimeScale);

        // Resumed: the panel goes, time runs, the cursor is captured again and the resuming click was no shot.
        Press(g, resume);
        g.Step(2);
        Assert.False(Uicontrols.Instance!.IsPaused);
        Assert.False(g.Object("PausePanel").ActiveSelf);
        Assert.Equal(1f, rt.Time.TimeScale);
        Assert.True(rt.Display.CursorLocked);
        Assert.False(rt.Display.CursorVisible);
        Assert.Equal(rounds, Rounds(gun));
        rt.Input.AddMouseMotion(new Vector2(40f, 0f));
        g.Step();
        Assert.NotEqual(yaw, look.rotationXtemp);
        Assert.Empty(g.Exceptions);
    }

    [Theory]
    [InlineData("Restart", GameScenes.Sniper)]
    [InlineData("Menu", GameScenes.Menu)]
    public void The_pause_panel_restarts_the_ridge_or_goes_back_to_the_menu(string button, int scene)
    {
        var (g, player, _) = OnTheRidge();
        Press(g, "Escape");
        g.Click(button);
        g.Step(3);
        Assert.Equal(scene, g.Runtime.Scenes.Active!.Index);
        Assert.Equal(1f, g.Runtime.Time.TimeScale);
        if (scene == GameScenes.Sniper)
        {
            Assert.NotSame(player, g.Object("Player"));
            Assert.False(g.Object("PausePanel").ActiveSelf);
            Assert.True(g.Runtime.Display.CursorLocked);
        }
        Assert.Empty(g.Exceptions);
    }

    [Fact]
    public void Nothing_shoots_the_player_while_the_game_is_paused()
    {
        var (g, player, _) = OnTheRidge();
        var rt = g.Runtime;
        var health = player.GetComponent<DamageManager>()!;
        var eye = player.Transform.Position;
        // A squad down the slope with a clear line to the player's head and shoulders.
        Assert.Equal(6, SniperSquad.Place(rt, eye));
        // They open up; at the first hit the squad is aimed and ready to fire again.
        for (int i = 0; i < 3000 && health.hp == 100; i++) g.Step();
        Assert.True(health.hp < 100);

        Press(g, "Escape");
        int hp = health.hp;
        var flying = rt.FindComponents<EnemyBullet>().ToHashSet();
        for (int i = 0; i < 1200; i++)
        {
            g.Step();
            Assert.Subset(flying, rt.FindComponents<EnemyBullet>().ToHashSet());
        }
        Assert.Equal(hp, health.hp);

        // Back in the game they go on shooting.
        Press(g, "Escape");
        for (int i = 0; i < 3000 && health.hp == hp; i++) g.Step();
        Assert.True(health.hp < hp);
        Assert.Empty(g.Exceptions);
    }

    /// <summary>
    /// A press on a widget is the widget's: no shot (the magazine keeps its five and the chamber its round), and a
    /// free cursor stays free. With the cursor captured as well as free.
    /// </summary>
    [Theory]
    [InlineData(true, "ZoomInButton")]
    [InlineData(false, "ZoomInButton")]
    [InlineData(true, "BreathButton")]
    [InlineData(false, "SniperMenuButton")]
    [InlineData(true, "SniperMenuButton")]
    public void A_click_on_a_widget_neither_fires_nor_takes_the_cursor(bool captured, string widget)
    {
        var (g, _, gun) = OnTheRidge();
        var rt = g.Runtime;
        if (!captured) MouseLock.MouseLocked = false;
        g.Step();
        Assert.Equal((5, 1, 0), Rounds(gun));

        rt.Input.SetMousePosition(g.CentreOf(widget));
        rt.Input.KeyDown(Key.MouseLeft);
        g.Step(6); // a slow click
        Assert.Equal((5, 1, 0), Rounds(gun));
        Assert.Equal(captured, rt.Display.CursorLocked);
        rt.Input.KeyUp(Key.MouseLeft);
        g.Step();
        if (widget == "SniperMenuButton")
        {
            g.Step(3);
            Assert.Equal(GameScenes.Menu, rt.Scenes.Active!.Index);
        }
        else
        {
            g.Step(30);
            Assert.Equal((5, 1, 0), Rounds(gun));
            Assert.Equal(captured, rt.Display.CursorLocked);
        }
        Assert.Empty(g.Exceptions);
    }

    [Fact]
    public void A_click_on_the_world_still_fires_and_takes_a_free_cursor_back_without_firing()
    {
        var (g, _, gun) = OnTheRidge();
        g.ClickAt(new Vector2(640, 400));
        Assert.Equal((5, 0, 1), Rounds(gun));
        g.Step(120);
        Assert.Equal((4, 1, 0), Rounds(gun));

        MouseLock.MouseLocked = false;
        g.Step();
        g.ClickAt(new Vector2(640, 400));
        Assert.True(g.Runtime.Display.CursorLocked);
        Assert.Equal((4, 1, 0), Rounds(gun));
        Assert.Empty(g.Exceptions);
    }

    [Fact]
    public void The_health_reads_0_on_the_game_over_screen()
    {
        var (g, player, _) = OnTheRidge();
        var health = player.GetComponent<DamageManager>()!;
        health.ApplyDamage(90, Vector3.Zero, null, 10f);
        g.Step(2);
        Assert.Equal("10", g.Get<Text>("HPText").Content);
        health.ApplyDamage(10, Vector3.Zero, null, 10f);
        g.Step(80);
        Assert.True(g.Object("GameOver").ActiveInHierarchy);
        Assert.Equal("0", g.Get<Text>("HPText").Content);
        // The game-over screen has the keys: Escape pauses nothing behind it.
        Press(g, "Escape");
        Assert.False(g.Object("PausePanel").ActiveSelf);
        Assert.Equal(1f, g.Runtime.Time.TimeScale);
        Assert.Empty(g.Exceptions);
    }
}
