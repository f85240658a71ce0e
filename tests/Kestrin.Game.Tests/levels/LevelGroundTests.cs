using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Tests.Support;

namespace Kestrin.Tests.Levels;

/// <summary>
/// The soldiers' walkable ground as each level bakes it when it loads: every soldier stands on it, and a path over it
/// links every soldier to the player's start, so a soldier can come out after the player and the player can get to
/// each of them.
/// </summary>
public sealed class LevelGroundTests
{
    public static IEnumerable<object[]> Levels => Enumerable.Range(1, CombatScene.LevelCount).Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_soldier_stands_on_the_baked_ground_and_a_path_over_it_joins_him_to_the_start(int level)
    {
        var g = new GameHarness(options: new GameOptions { StartLevel = level }).Open(GameScenes.Combat);
        var nav = g.Runtime.Navigation;
        var start = CombatScene.LayoutFor(level).PlayerStart;
        Assert.True(nav.SamplePosition(start, out var from, 1f), $"the start {start} is off the soldiers' ground");
        var path = new NavPath();
        var problems = new List<string>();
        foreach (var s in g.Runtime.FindComponents<ShooterAIStateManager>())
        {
            var at = s.Transform.Position;
            if (!nav.SamplePosition(at, out var ground, 0.5f)) { problems.Add($"{s.Object.Name} at {at} stands off the ground"); continue; }
            if (!nav.CalculatePath(from.Position, ground.Position, path) || path.Status != NavPathStatus.Complete)
                problems.Add($"{s.Object.Name} at {at}: no path from the start ({path.Status}, ends at {(path.Corners.Count > 0 ? path.Corners[^1] : from.Position)})");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
