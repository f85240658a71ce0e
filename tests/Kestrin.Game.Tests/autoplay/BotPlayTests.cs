using Kestrin.Autoplay;
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Tests.Support;
using Xunit.Abstractions;

namespace Kestrin.Tests.Autoplay;

/// <summary>The bots play the real game headless, only through input, at a fixed 1/60 s step.</summary>
public sealed class BotPlayTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void The_combat_bot_wins_level_1_from_the_menu(int seed)
    {
        var prefs = PreferenceStore.InMemory();
        var g = new GameHarness(prefs).Open(GameScenes.Menu);
        var bot = new CombatBot(seed);
        g.Runtime.InputDriver = bot;

        const int limit = 60 * 60 * 6; // six minutes of game time
        int frames = 0;
        while (frames < limit && prefs.GetInt("level2") == 0)
        {
            g.Step();
            frames++;
        }

        output.WriteLine($"won after {frames / 60f:0.0} s of game time: {bot.LevelsEntered} entries, {bot.DeathsSeen} deaths, {bot.Pauses} pauses");
        Assert.True(prefs.GetInt("level2") == 1,
            $"level 1 not won in {limit / 3600} minutes: {bot.LevelsEntered} entries, {bot.DeathsSeen} deaths, {bot.Pauses} pauses");
        Assert.Equal(Uicontrols.WinCoins, prefs.GetInt("coins"));
        Assert.Equal(0, prefs.GetInt(ProgressKeys.Gunp1) + prefs.GetInt(ProgressKeys.Gunp2));
        Assert.Empty(g.Exceptions);
    }

    [Fact]
    public void The_combat_bot_walks_over_pickups_and_uses_a_powerup_through_the_inventory()
    {
        var g = new GameHarness(PreferenceStore.InMemory(), options: new GameOptions { StartLevel = 1 }).Open(GameScenes.Combat);
        var bot = new CombatBot(3);
        g.Runtime.InputDriver = bot;
        // A death restarts the level (zombies roam it): the charges are counted afresh in each new scene.
        PowerupsManager? powerups = null;
        bool opened = false;
        int charges = 0;
        int Charges() => powerups!.Records.Sum(r => r.powerupCount);
        for (int i = 0; i < 60 * 90 && bot.PowerupsUsed == 0; i++)
        {
            g.Step();
            var now = g.Runtime.Instances.Get<PowerupsManager>();
            if (now == null) continue;
            if (!ReferenceEquals(now, powerups)) { powerups = now; charges = 0; }
            opened |= g.Runtime.Instances.Get<Inventory>()?.inventoryIsOpen ?? false;
            charges = Math.Max(charges, Charges());
        }
        Assert.NotNull(powerups);
        Assert.True(Charges() < charges, $"no charge was used: {Charges()} of {charges}, {bot.PowerupsUsed} used, {bot.PickupsTaken} taken");
        g.Step(60); // the bag shut again
        output.WriteLine($"{bot.PickupsTaken} pickups, {bot.PowerupsUsed} powerups used");
        Assert.True(bot.PickupsTaken >= 1, "no pickup taken");
        Assert.True(opened, "the inventory never opened");
        Assert.True(bot.PowerupsUsed >= 1, "no powerup used");
        Assert.Equal(1f, g.Runtime.Time.TimeScale, 3);
        Assert.Empty(g.Exceptions);
    }
}

/// <summary>
/// The random bot in every scene. Its clicks open the sniper mode now and then, whose statics are process-wide:
/// these run one at a time.
/// </summary>
public sealed class RandomBotPlayTests
{
    [Theory]
    [InlineData(GameScenes.Menu, 0, 11)]
    [InlineData(GameScenes.Combat, 1, 12)]
    [InlineData(GameScenes.Combat, 6, 13)]
    [InlineData(GameScenes.Combat, 10, 14)]
    [InlineData(GameScenes.Sniper, 0, 15)]
    public void The_random_bot_runs_a_scene_without_an_exception_and_never_quits(int scene, int level, int seed)
    {
        var g = new GameHarness(PreferenceStore.InMemory(), options: new GameOptions { StartLevel = level }).Open(scene);
        g.Runtime.InputDriver = new RandomBot(seed);

        for (int i = 0; i < 60 * 45; i++) g.Step();

        Assert.Empty(g.Exceptions);
        Assert.False(g.Runtime.Device.QuitRequested);
    }

    /// <summary>With the pointer left resting on Quit before every frame, the random bot's presses still never land on it.</summary>
    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void The_random_bot_keeps_off_quit_even_with_the_pointer_left_on_it(int seed)
    {
        var g = new GameHarness(PreferenceStore.InMemory()).Open(GameScenes.Menu);
        var quit = g.CentreOf("Quit");
        g.Runtime.InputDriver = new RandomBot(seed);

        int presses = 0;
        for (int i = 0; i < 60 * 60 && !g.Runtime.Device.QuitRequested; i++)
        {
            // A click that opened a level or the sniper mode: straight back to the menu.
            if (g.Runtime.Scenes.Active!.Index != GameScenes.Menu && !g.Runtime.Scenes.IsLoading) g.Runtime.Scenes.LoadNow(GameScenes.Menu);
            g.Runtime.Input.SetMousePosition(quit);
            g.Step();
            if (g.Runtime.Input.GetKey(Key.MouseLeft)) presses++;
        }

        Assert.True(presses > 10, $"the bot pressed the button in only {presses} frames");
        Assert.False(g.Runtime.Device.QuitRequested);
    }
}
