using System.Numerics;
using Kestrin.Autoplay;
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Tests.Sniper;
using Kestrin.Sniper;
using Kestrin.Tests.Support;

namespace Kestrin.Tests.EndToEnd;

/// <summary>
/// Plays the real sniper mode headless with the sniper bot, from the main menu: a scoped, held-over shot at a
/// target near 300 m with the bullet camera in slow motion and the score in the HUD; and soldiers who shoot the
/// player dead, the game-over panel and a fresh ridge after "Try again".
/// </summary>
public sealed class SniperPlayTests
{
    private static (GameHarness G, SniperBot Bot) FromMenuOntoTheRidge(int seed)
    {
        var g = new GameHarness().Open(GameScenes.Menu);
        var bot = new SniperBot(seed);
        g.Runtime.InputDriver = bot;
        for (int i = 0; i < 300 && g.Runtime.Scenes.Active!.Index != GameScenes.Sniper; i++) g.Step();
        Assert.Equal(GameScenes.Sniper, g.Runtime.Scenes.Active!.Index);
        Assert.Equal(1, bot.MenuClicks);
        g.Step(2); // the scene's starts
        return (g, bot);
    }

    private static IEnumerable<string> GuiLabels(GameHarness g) =>
        g.Runtime.Gui.Commands.Where(c => c.Kind == GuiCommandKind.Label && c.Text != null).Select(c => c.Text!);

    [Fact]
    public void The_bot_scopes_in_holds_over_for_drop_and_wind_and_drops_a_target_near_300_m_in_bullet_time()
    {
        var (g, bot) = FromMenuOntoTheRidge(seed: 1);
        var rt = g.Runtime;
        var player = g.Object("Player");
        var gun = player.GetComponent<GunHanddle>()!.CurrentGun!;
        var view = player.GetComponent<FPSController>()!.FPSCamera!;
        var action = AS_SniperKit.ActionCam!;
        var actionView = action.MainCamera!;
        var score = rt.FindComponent<ScoreManager>()!;
        float step = rt.Time.PhysicsStep;
        var cameras = rt.FindComponents<Camera>().Where(c => c != actionView).ToList();

        Dictionary<Camera, bool>? beforeShot = null;
        bool scopedAtShot = false, bulletCamRan = false;
        float slowest = 1f, fovAtShot = 0f;
        for (int i = 0; i < 3600 && score.Score == 0; i++)
        {
            int shots = bot.ShotsFired;
            var enabled = cameras.ToDictionary(c => c, c => c.Enabled);
            g.Step();
            if (bot.ShotsFired > shots)
            {
                beforeShot = enabled;
                scopedAtShot = gun.Zooming;
                fovAtShot = view.FieldOfView;
            }
            if (actionView.Enabled)
            {
                bulletCamRan = true;
                slowest = MathF.Min(slowest, rt.Time.TimeScale);
                // The physics step shrinks with the time scale, so the slowed flight is as smooth as a normal one.
                Assert.True(rt.Time.PhysicsStep <= step * MathF.Max(rt.Time.TimeScale, 0.05f) + 1e-6f, $"step {rt.Time.PhysicsStep} at scale {rt.Time.TimeScale}");
            }
        }

        Assert.True(score.Score > 0, $"no kill after {bot.ShotsFired} shots; bot: {bot.Status}");
        Assert.InRange(bot.ShotsFired, 1, 2);
        Assert.StartsWith("err ", bot.Status);
        Assert.True(scopedAtShot, "fired without the scope");
        Assert.InRange(fovAtShot, 2f, 6f); // the zoom stepped in for the range
        Assert.InRange(score.lastestDistance, 230f, 380f);

        // The hold-over: up by the drop over the flight time, and into the wind by its push.
        float t = bot.LastRange / gun.MuzzleSpeed;
        var held = bot.LastAimPoint - bot.LastTargetPoint;
        Assert.Equal(0.5f * 9.81f * t * t, held.Y, 0.5f * 9.81f * t * t * 0.15f);
        var wind = AS_SniperKit.Environment!.WindSpeed;
        Assert.True(Vector3.Dot(held, wind) < 0f, $"held {held} with the wind {wind}");
        // Aimed at the chest with the drop allowed for, the round lands in the body and not in the legs.
        Assert.Equal("Body shot", score.hitType);

        Assert.True(bulletCamRan, "the bullet camera never took the screen");
        Assert.True(slowest < 0.6f, $"slowest time scale {slowest}");

        // The score and the shot's label show in the HUD.
        g.Step();
        Assert.Contains("SCORE " + score.Score, GuiLabels(g));
        Assert.Contains(GuiLabels(g), l => l.StartsWith("Body shot ") && l.Contains(" M."));

        // When the bullet camera is done, everything is as it was before the shot.
        for (int i = 0; i < 900 && (actionView.Enabled || rt.Time.TimeScale != 1f); i++) g.Step();
        Assert.False(actionView.Enabled);
        Assert.Equal(1f, rt.Time.TimeScale);
        Assert.Equal(step, rt.Time.PhysicsStep);
        Assert.True(view.Enabled);
        Assert.NotNull(beforeShot);
        foreach (var (cam, was) in beforeShot!)
            if (cam.Exists() && cam != player.GetComponent<FPSController>()!.GunView) Assert.Equal(was, cam.Enabled);

        // The bolt has been worked: one round fewer in the magazine, shown in the HUD.
        g.Step(60);
        Assert.Equal($"{gun.Clip} / {gun.ClipSize}", g.Get<Text>("AmmoText").Content);
        Assert.True(gun.Clip < gun.ClipSize);
        Assert.Empty(g.Exceptions);
    }

    [Fact]
    public void Soldiers_below_the_ridge_shoot_the_player_dead_and_try_again_gives_a_fresh_ridge()
    {
        var (g, bot) = FromMenuOntoTheRidge(seed: 2);
        var rt = g.Runtime;
        var player = g.Object("Player");
        var health = player.GetComponent<DamageManager>()!;
        var eye = player.Transform.Position;

        // The player stands up from the scope and lets a squad close in: soldiers 55 to 85 m down the slope
        // wherever the player's head and shoulders show over the sandbags.
        rt.InputDriver = null;
        Assert.Equal(6, SniperSquad.Place(rt, eye));

        var seen = new List<int>();
        double from = rt.Time.Time, firstHit = -1;
        for (int i = 0; i < 12000 && health.hp > 0; i++)
        {
            g.Step();
            if (seen.Count == 0 || seen[^1] != health.hp) seen.Add(health.hp);
            if (firstHit < 0 && health.hp < 100) firstHit = rt.Time.Time;
        }
        Assert.True(seen.Count > 2, $"health went {string.Join(", ", seen)}");
        Assert.True(health.hp <= 0, $"still alive with {health.hp}");
        // A real threat at that range, yet time enough to see it coming: the squad takes a moment to open up,
        // and the player lasts some seconds under fire.
        double died = rt.Time.Time;
        Assert.True(died - from < 30, $"took {died - from:F1} s to die");
        Assert.True(firstHit - from > 1 && died - firstHit > 3, $"first hit after {firstHit - from:F1} s, dead {died - firstHit:F1} s later");
        g.Step(10);
        Assert.True(g.Object("GameOver").ActiveInHierarchy);
        Assert.True(rt.Display.CursorVisible);

        // Back at the controls, the bot sees the panel and clicks "Try again".
        rt.InputDriver = bot;
        for (int i = 0; i < 300 && bot.TryAgainClicks == 0; i++) g.Step();
        Assert.Equal(1, bot.TryAgainClicks);
        g.Step(5);
        Assert.Equal(GameScenes.Sniper, rt.Scenes.Active!.Index);
        var fresh = g.Object("Player");
        Assert.NotSame(player, fresh);
        Assert.Equal(100, fresh.GetComponent<DamageManager>()!.hp);
        Assert.False(g.Object("GameOver").ActiveSelf);
        Assert.Equal("100", g.Get<Text>("HPText").Content);
        Assert.Equal(1f, rt.Time.TimeScale);
        Assert.True(rt.Display.CursorLocked);

        // And it plays on.
        for (int i = 0; i < 600 && bot.State != SniperBot.Phase.Aim; i++) g.Step();
        Assert.Equal(SniperBot.Phase.Aim, bot.State);
        Assert.Empty(g.Exceptions);
    }
}
