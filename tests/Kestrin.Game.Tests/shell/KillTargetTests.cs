using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Tests.Support;

namespace Kestrin.Tests.Shell;

/// <summary>
/// The win rule reads each level's kill target from the level's own layout: in every level, killing its soldiers
/// one short of the layout's target does not win, and the kill that reaches it does.
/// </summary>
public sealed class KillTargetTests
{
    public static IEnumerable<object[]> Levels => Enumerable.Range(1, CombatScene.LevelCount).Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(Levels))]
    public void Killing_the_layouts_target_of_enemy_soldiers_wins_and_one_fewer_does_not(int level)
    {
        int target = CombatScene.LayoutFor(level).KillTarget ?? throw new Xunit.Sdk.XunitException($"level {level} has no kill target");
        var g = new GameHarness(PreferenceStore.InMemory(), options: new GameOptions { StartLevel = level }).Open(GameScenes.Combat);
        var enemies = g.Runtime.FindComponents<ShooterAIStateManager>().Where(s => s._AIType == AIType.Enemy).ToList();
        Assert.True(enemies.Count > target, $"level {level} fields {enemies.Count} enemies for a target of {target}");
        var panel = Uicontrols.Instance!.winpanel!;

        foreach (var soldier in enemies.Take(target - 1))
        {
            soldier.Health.onDamage(10_000);
            g.Step();
        }
        g.Step(130); // past the two seconds a win waits before its panel
        Assert.Equal(target - 1, g.Prefs.GetInt(ProgressKeys.Deaths));
        Assert.Equal(0, g.Prefs.GetInt(ProgressKeys.Coins));
        Assert.False(panel.ActiveSelf);

        enemies[target - 1].Health.onDamage(10_000);
        g.Step(130);
        Assert.Equal(0, g.Prefs.GetInt(ProgressKeys.Deaths));
        Assert.Equal(Uicontrols.WinCoins, g.Prefs.GetInt(ProgressKeys.Coins));
        Assert.True(panel.ActiveSelf);
        Assert.Empty(g.Exceptions);
    }
}
