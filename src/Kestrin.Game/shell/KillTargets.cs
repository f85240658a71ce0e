using Kestrin.Content;

namespace Kestrin;

/// <summary>
/// How many enemy soldiers each combat level asks the player to kill, and which level a win unlocks. The numbers
/// are the levels' own: each is read from the level's layout, once.
/// </summary>
public static class KillTargets
{
    private static readonly Lazy<int?>[] Targets = Enumerable.Range(1, CombatScene.LevelCount)
        .Select(n => new Lazy<int?>(() => CombatScene.LayoutFor(n).KillTarget)).ToArray();

    /// <summary>The kill target of a level, or null outside 1 … 10.</summary>
    public static int? For(int level) => level >= 1 && level <= CombatScene.LevelCount ? Targets[level - 1].Value : null;

    /// <summary>The unlock key set by winning a level ("level2" … "level10"), or null for level 10 and outside the range.</summary>
    public static string? UnlockKeyAfter(int level) => level >= 1 && level < CombatScene.LevelCount ? ProgressKeys.LevelUnlock(level + 1) : null;
}
