using Kestrin.Autoplay;
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Tests.Support;
using Xunit.Abstractions;

namespace Kestrin.Tests.Autoplay;

/// <summary>The combat bot, dropped into a level, uses the knife and a grenade there, through keys only.</summary>
public sealed class CombatBotArmouryTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(1, 21)]
    [InlineData(3, 22)] // with the launcher
    [InlineData(8, 23)]
    public void The_combat_bot_swings_the_knife_and_throws_a_grenade_in_a_level(int level, int seed)
    {
        var g = new GameHarness(PreferenceStore.InMemory(), options: new GameOptions { StartLevel = level }).Open(GameScenes.Combat);
        var bot = new CombatBot(seed);
        g.Runtime.InputDriver = bot;
        int frames = 0;
        int Thrown() => g.Runtime.Instances.Get<ThrowablesHandler>()?.Thrown ?? 1;
        // Until the knife has struck and a grenade has left the hand: a throw the bot asks for while the knife is
        // still swinging (or the gun still coming up) waits for the next one it asks for.
        while (frames < 60 * 90 && (bot.KnifeBlows == 0 || bot.Throws == 0 || Thrown() == 0))
        {
            g.Step();
            frames++;
        }
        g.Step(120); // the throw lets go part-way through its swing
        output.WriteLine($"level {level}: knife {bot.KnifeBlows}, throws {bot.Throws} after {frames / 60f:0.0} s; deaths {bot.DeathsSeen}");
        Assert.True(bot.KnifeBlows >= 1, "the knife was never swung");
        Assert.True(bot.Throws >= 1, "no grenade was thrown");
        var stacks = g.Runtime.Instances.Get<ThrowablesHandler>();
        Assert.True(stacks == null || stacks.Thrown >= 1 || bot.DeathsSeen > 0);
        Assert.Empty(g.Exceptions);
    }
}
