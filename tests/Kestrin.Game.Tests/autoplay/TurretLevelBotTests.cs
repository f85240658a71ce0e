/*
 * Lets the combat bot play levels with turrets headless, acting only as the input driver. Each
 * test sets current_leevl on the run before opening the combat scene, so that the scene starts in
 * that level, and then steps frame by frame until a goal or a frame limit. One test asks for a
 * win, the other for the wreck of one chosen turret.
 */
using Kestrin.Autoplay;
using Kestrin.Platform;
using Kestrin.Tests.Support;
using Xunit.Abstractions;

namespace Kestrin.Tests.Autoplay;

/// <summary>The combat bot shoots back at the turrets that fire on it and wins each level they guard, started straight from the level.</summary>
public sealed class TurretLevelBotTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(2, 3)]
    [InlineData(4, 3)]
    [InlineData(6, 3)]
    [InlineData(9, 3)]
    [InlineData(10, 3)]
    public void The_combat_bot_wins_a_turret_level(int level, int seed)
    {
        var prefs = PreferenceStore.InMemory();
        var g = new GameHarness(prefs);
        GameRun.Of(g.Runtime).current_leevl = level;
        g.Open(GameScenes.Combat);
        // A level without turrets would make the win prove nothing about them.
        Assert.NotEmpty(g.Runtime.FindComponents<Turret>());
        var bot = new CombatBot(seed);
        g.Runtime.InputDriver = bot;
        // At 60 steps a second this is 28,800 frames or eight minutes; limit / 3600 turns it back
        // into minutes for the message.
        const int limit = 60 * 60 * 8;
        int frames = 0;
        while (frames < limit && bot.WinsSeen == 0)
        {
            g.Step();
            frames++;
        }
        output.WriteLine($"level {level}: won after {frames / 60f:0.0} s, {bot.DeathsSeen} deaths, {g.Runtime.FindComponents<Turret>().Count} turrets standing");
        Assert.True(bot.WinsSeen > 0, $"level {level} not won in {limit / 3600} minutes: {bot.DeathsSeen} deaths");
        Assert.Empty(g.Exceptions);
    }

    [Fact]
    public void The_combat_bot_shoots_back_at_a_turret_firing_on_it_until_it_is_a_wreck()
    {
        var g = new GameHarness();
        GameRun.Of(g.Runtime).current_leevl = 6;
        g.Open(GameScenes.Combat);
        g.Step(30);
        var player = KestrinFPSController.Instance!;
        player.Health.Health = player.Health.currentHealth = 100000; // this is about the turret, not surviving the level
        var turret = g.Runtime.FindComponents<Turret>().Single(t => t.Name == "AisleTurret");
        // No soldier is left to draw the bot away.
        foreach (var s in g.Runtime.FindComponents<ShooterAIStateManager>())
            if (s._AIType == AIType.Enemy) s.Object.SetActive(false);
        player.GetComponent<CharacterCapsule>()!.Teleport(turret.Transform.Position + new System.Numerics.Vector3(-12f, 0.05f, 0f));
        var bot = new CombatBot(3);
        g.Runtime.InputDriver = bot;
        bool found = false;
        for (int frame = 0; frame < 60 * 40 && !turret.IsDestroyed; frame++)
        {
            g.Step();
            // Gathered over all frames, because the turret may have dropped its target again by
            // the time the loop ends.
            found |= turret.Target == player.Transform;
        }
        // Without this, a turret that never noticed the bot could be wrecked and the test would
        // still pass.
        Assert.True(found, "the turret never found the bot");
        Assert.True(turret.IsDestroyed, $"the turret stood with {turret._turretHealth.Health} health");
        Assert.Empty(g.Exceptions);
    }
}
