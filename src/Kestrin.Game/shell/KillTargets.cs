namespace Kestrin;

/// <summary>How many enemy soldiers each combat level asks the player to kill, and which level a win unlocks.</summary>
public static class KillTargets
{
    private static readonly int[] Targets = { 2, 3, 4, 3, 5, 6, 7, 7, 8, 9 };

    /// <summary>The kill target of a level, or null outside 1 … 10.</summary>
    public static int? For(int level) => level >= 1 && level <= Targets.Length ? Targets[level - 1] : null;

    /// <summary>The unlock key set by winning a level ("level2" … "level10"), or null for level 10 and outside the range.</summary>
    public static string? UnlockKeyAfter(int level) => level >= 1 && level < Targets.Length ? ProgressKeys.LevelUnlock(level + 1) : null;
}
