/*
 * Follows player health from a hit to the HUD and the game-over flow, in a full combat level
 * opened by GameHarness. Tests change health through the controller, step frames so the animated
 * bars, vignette and screens can catch up, then compare fill and alpha values. Health itself
 * changes at once, while the display lags behind, so the number of frames stepped before each
 * check is part of what is tested.
 */
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Tests.Support;

namespace Kestrin.Tests.Player;

public sealed class PlayerHealthTests
{
    private static GameHarness Level1()
    {
        var g = new GameHarness(PreferenceStore.InMemory(), options: new GameOptions { StartLevel = 1 }).Open(GameScenes.Combat);
        g.Step(10);
        return g;
    }

    /// <summary>
    /// Looked up anew at each use, because a restart replaces the player.
    /// </summary>
    private static KestrinFPSController Player => KestrinFPSController.Instance!;

    [Fact]
    public void The_health_bar_fills_as_the_level_begins()
    {
        var g = Level1();
        var bar = gc_PlayerHealthManager.Instance!;
        // Ten frames after opening, the fill has barely begun.
        Assert.True(bar.HealthFill < 0.2f);
        g.Step(4 * 60);
        Assert.Equal(1f, bar.HealthFill, 3);
        Assert.Equal(1f, bar.DamageFill, 3);
    }

    [Fact]
    public void A_survived_hit_drops_the_bar_in_two_stages_and_flashes_the_vignette()
    {
        var g = Level1();
        g.Step(4 * 60);
        var bar = gc_PlayerHealthManager.Instance!;
        Player.Health.OnDamage(30);
        Assert.Equal(70, Player.Health.currentHealth);
        // Seven frames are enough for HealthFill to reach 0.7 but not for DamageFill, which must
        // still trail above 0.75.
        g.Step(7); // the bright bar first
        Assert.Equal(0.7f, bar.HealthFill, 2);
        Assert.True(bar.DamageFill > 0.75f);
        g.Step(20);
        Assert.Equal(0.7f, bar.DamageFill, 2);
        var vignette = g.Get<CanvasGroup>("DamageVignett");
        g.Step(60); // let the first flash end
        Assert.Equal(0f, vignette.Alpha, 2);
        // With the vignette back at zero, the rise seen next can only come from this one-point
        // hit.
        Player.Health.OnDamage(1);
        g.Step(8);
        Assert.True(vignette.Alpha > 0.5f);
        g.Step(60);
        Assert.Equal(0f, vignette.Alpha, 2);
    }

    /// <summary>
    /// Both paths end at 60: 100 - 40 during the opening fill, or 100 - 50 + 30 - 20 with the last
    /// hit 30 frames into the heal. A fill that kept its old target would finish at 1 or 0.8
    /// instead.
    /// </summary>
    [Theory]
    [InlineData(false)] // during the fill as the level begins
    [InlineData(true)]  // during a heal's fill
    public void A_hit_while_the_bar_fills_is_where_the_fill_ends(bool heal)
    {
        var g = Level1();
        var bar = gc_PlayerHealthManager.Instance!;
        if (heal)
        {
            g.Step(4 * 60);
            Player.Health.OnDamage(50);
            g.Step(60);
            Player.HealthkitPickup(30);
            g.Step(30);
            Player.Health.OnDamage(20);
        }
        else
        {
            g.Step(60);
            Player.Health.OnDamage(40);
        }
        Assert.Equal(60, Player.Health.currentHealth);
        g.Step(5 * 60);
        Assert.Equal(0.6f, bar.HealthFill, 2);
        Assert.Equal(0.6f, bar.DamageFill, 2);
    }

    /// <summary>
    /// 80 + 50 would be 130, so the pickup has to cap at 100.
    /// </summary>
    [Fact]
    public void A_heal_stops_at_full_health()
    {
        var g = Level1();
        Player.Health.OnDamage(20);
        Player.HealthkitPickup(50);
        Assert.Equal(100, Player.Health.currentHealth);
        g.Step(4 * 60);
        Assert.Equal(1f, gc_PlayerHealthManager.Instance!.HealthFill, 2);
    }

    [Fact]
    public void Death_stops_the_player_fades_the_hud_and_shows_the_game_over_screen()
    {
        var g = Level1();
        // Held in a local so that the checks after death keep looking at the same controller.
        var player = Player;
        player.Health.currentHealth = 10;
        player.Health.OnDamage(15);
        Assert.True(player.IsDead);
        Assert.False(player.Enabled);
        Assert.False(player.camController!.Enabled);
        Assert.False(player.Inputs.shootInput);
        player.Health.OnDamage(15); // further hits do nothing more
        Assert.True(GameOver.Instance!.isGameOver);
        var hud = g.Get<CanvasGroup>("HUD");
        Assert.False(hud.Interactable);
        g.Step(90);
        Assert.Equal(0f, hud.Alpha, 2);
        Assert.Equal(0f, gc_PlayerHealthManager.Instance!.HealthFill, 2);
        Assert.True(g.Object("GameOver").ActiveSelf);
        Assert.Equal(1f, g.Get<CanvasGroup>("GameOver").Alpha, 2);
        // The death camera rolls over by the short way.
        var z = player.camController.Transform.LocalEulerAngles.Z;
        Assert.InRange(z, 20f, 40f);
        Assert.Empty(g.Exceptions);
    }

    [Fact]
    public void After_death_a_press_restarts_only_once_the_hint_shows()
    {
        var g = Level1();
        Player.Health.OnDamage(500);
        // Kept to tell whether a restart happened: the same object means the level still stands, a
        // different one that it was rebuilt.
        var before = g.Runtime.FindWithTag(GameTags.Player);
        g.Step(60);
        // Pressed before the hint is up, this tap must be ignored, and it must not be remembered
        // and fire later either.
        g.Runtime.Input.KeyTapped(Key.Space);
        g.Step(3);
        Assert.Same(before, g.Runtime.FindWithTag(GameTags.Player));
        Assert.False(g.Object("RestartText").ActiveSelf);

        g.Step(4 * 60);
        Assert.True(g.Object("RestartText").ActiveSelf);
        g.Runtime.Input.KeyTapped(Key.Space);
        g.Step(3);
        Assert.NotSame(before, g.Runtime.FindWithTag(GameTags.Player));
        Assert.False(GameOver.Instance!.isGameOver);
        Assert.Equal(1, main_menuController.current_leevl);
    }
}
