using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kestrin.Soak;

/// <summary>What the player has earned, as the preference file holds it: coins, opened levels and owned guns.</summary>
public sealed record Progress(int Coins, IReadOnlySet<int> Levels, IReadOnlySet<string> Guns)
{
    public static readonly Progress None = new(0, new HashSet<int>(), new HashSet<string>());

    public int HighestLevel => Levels.Count == 0 ? 1 : Levels.Max();

    public override string ToString() =>
        $"{Coins} coins, levels open up to {HighestLevel} ({Levels.Count} unlocks), {Guns.Count} guns bought";
}

/// <summary>
/// Reads the game's preference file on its own (not through the store, which would move a bad file aside) and
/// checks that progress never goes backwards between two readings.
/// </summary>
public static class ProgressFile
{
    public static readonly string[] GunKeys = { "gunp1", "gunp2" };
    private static readonly (string Own, string Unlock)[] GunFlags = { ("gunp1", "unlock1"), ("gunp2", "unlock2") };

    /// <summary>
    /// The progress in the file, or null with <paramref name="error"/> saying what is wrong with it. A missing file
    /// is no progress at all.
    /// </summary>
    public static Progress? Read(string path, out string? error)
    {
        error = null;
        string text;
        try
        {
            if (!File.Exists(path)) return Progress.None;
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = $"cannot be read: {ex.Message}";
            return null;
        }
        return Parse(text, out error);
    }

    public static Progress? Parse(string text, out string? error)
    {
        error = null;
        JsonObject root;
        try
        {
            root = JsonNode.Parse(text) as JsonObject ?? throw new FormatException("not a JSON object");
        }
        catch (Exception ex) when (ex is JsonException or FormatException)
        {
            error = $"does not parse: {ex.Message}";
            return null;
        }
        var ints = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (section, node) in root)
        {
            if (node is not JsonObject values) { error = $"section '{section}' is not an object"; return null; }
            if (section != "int") continue;
            foreach (var (key, value) in values)
            {
                if (value is not JsonValue v || !v.TryGetValue<int>(out var n)) { error = $"'{key}' is not a whole number"; return null; }
                ints[key] = n;
            }
        }
        int Get(string key) => ints.TryGetValue(key, out var v) ? v : 0;

        int coins = Get("coins");
        if (coins < 0) { error = $"coins are negative ({coins})"; return null; }
        var levels = new HashSet<int>();
        for (int n = 2; n <= 10; n++)
        {
            int v = Get("level" + n);
            if (v is not (0 or 1)) { error = $"level{n} holds {v}"; return null; }
            if (v == 1) levels.Add(n);
        }
        var guns = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (own, unlock) in GunFlags)
        {
            // Buying sets both flags in the same frame, so a saved file has both or neither.
            if (Get(own) != Get(unlock)) { error = $"{own} is {Get(own)} but {unlock} is {Get(unlock)}"; return null; }
            if (Get(own) == 1) guns.Add(own);
        }
        return new Progress(coins, levels, guns);
    }

    /// <summary>
    /// What went backwards from <paramref name="before"/> to <paramref name="after"/>: an unlock undone, a gun lost,
    /// or fewer coins than before (less the price of any gun bought in between).
    /// </summary>
    public static List<string> Regressions(Progress before, Progress after)
    {
        var problems = new List<string>();
        foreach (var level in before.Levels.Where(l => !after.Levels.Contains(l)).Order())
            problems.Add($"level {level} was open and is locked again");
        foreach (var gun in before.Guns.Where(g => !after.Guns.Contains(g)).Order(StringComparer.Ordinal))
            problems.Add($"{gun} was owned and is lost");
        int bought = after.Guns.Count(g => !before.Guns.Contains(g));
        int floor = before.Coins - bought * main_menuController.GunPrice;
        if (after.Coins < floor)
            problems.Add(bought == 0
                ? $"coins went down from {before.Coins} to {after.Coins}"
                : $"coins went down from {before.Coins} to {after.Coins} with {bought} gun(s) bought at {main_menuController.GunPrice}");
        return problems;
    }

    /// <summary>
    /// What the wins of one run failed to pay: each level in <paramref name="won"/> (the level number at each win
    /// the bot saw) adds <paramref name="winCoins"/> coins (the total stops at the most an int holds) and opens the
    /// level after it. Coins spent on guns bought in the run are allowed for.
    /// </summary>
    public static List<string> WinsUnpaid(Progress before, Progress after, IReadOnlyList<int> won, int winCoins, int gunPrice, int levelCount)
    {
        var problems = new List<string>();
        int bought = after.Guns.Count(g => !before.Guns.Contains(g));
        long expected = Math.Min(int.MaxValue, (long)before.Coins + (long)won.Count * winCoins) - (long)bought * gunPrice;
        if (won.Count > 0 && after.Coins < expected)
            problems.Add($"{won.Count} win(s) should have paid {winCoins} coins each, but coins went from {before.Coins} to {after.Coins}" +
                (bought > 0 ? $" with {bought} gun(s) bought" : ""));
        foreach (var level in won.Distinct().Order())
            if (level >= 1 && level < levelCount && !after.Levels.Contains(level + 1))
                problems.Add($"level {level} was won but level {level + 1} is not open");
        return problems;
    }
}
