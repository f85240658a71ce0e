/*
 * Lets the combat bot play levels with zombies headless until it sees a win or eight minutes of
 * game time run out. The level is set on the run before the combat scene opens. Zombie and soldier
 * deaths are gathered for the output and failure message only; the win and the empty exception
 * list decide the test.
 */
using Kestrin.Autoplay;
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Tests.Support;
using Vorrak;
using Xunit.Abstractions;

namespace Kestrin.Tests.Autoplay;

/// <summary>The combat bot survives the zombies and wins each level they are in, started straight from the level.</summary>
public sealed class ZombieLevelBotTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(1, 3)]
    [InlineData(2, 3)]
    [InlineData(3, 3)]
    [InlineData(7, 3)]
    [InlineData(9, 3)]
    public void The_combat_bot_wins_a_zombie_level(int level, int seed)
    {
        var prefs = PreferenceStore.InMemory();
        var g = new GameHarness(prefs);
        GameRun.Of(g.Runtime).current_leevl = level;
        g.Open(GameScenes.Combat);
        // Inactive zombies count too, so a level that switches them on later still passes this
        // check.
        Assert.NotEmpty(g.Runtime.FindComponents<VorrakZombieStateManager>(includeInactive: true));
        var bot = new CombatBot(seed);
        g.Runtime.InputDriver = bot;
        const int limit = 60 * 60 * 8;
        int frames = 0, zombieDeaths = 0;
        var seenDead = new HashSet<VorrakZombieStateManager>();
        while (frames < limit && bot.WinsSeen == 0)
        {
            g.Step();
            frames++;
            // Looks twice a second of game time. A body may lie there for many looks, but Add
            // returns false after the first, so it is counted once.
            if (frames % 30 == 0)
                foreach (var z in g.Runtime.FindComponents<VorrakZombieStateManager>())
                    if (z.IsDead && seenDead.Add(z)) zombieDeaths++;
        }
        var soldiers = g.Runtime.FindComponents<ShooterAIStateManager>(includeInactive: true);
        output.WriteLine($"soldiers dead {soldiers.Count(x => x.IsDead)} of {soldiers.Count}, deaths pref {prefs.GetInt(ProgressKeys.Deaths)}");
        output.WriteLine($"level {level}: won after {frames / 60f:0.0} s, {bot.DeathsSeen} deaths, {zombieDeaths} zombies down");
        Assert.True(bot.WinsSeen > 0, $"level {level} not won in {limit / 3600} minutes: {bot.DeathsSeen} deaths, {zombieDeaths} zombies down");
        Assert.Empty(g.Exceptions);
    }
}
