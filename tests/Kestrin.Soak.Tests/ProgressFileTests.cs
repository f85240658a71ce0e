/*
 * Checks how saved progress is parsed from JSON and how two saves are compared. Parse returns
 * either a Progress or null with an error text, and the comparison methods return a list of
 * problems that is empty when all is well. The File and Read helpers wrap a fragment of integer
 * entries in a full document, so each case states only the values it is about.
 */
using Kestrin.Soak;

namespace Kestrin.Soak.Tests;

/// <summary>The soak's reading of the preference file and its test of progress going backwards.</summary>
public sealed class ProgressFileTests
{
    /// <summary>
    /// With two dollar signs only doubled braces insert a value, so the single braces stay part of
    /// the JSON.
    /// </summary>
    private static string File(string ints) => $$"""{ "int": { {{ints}} }, "float": { "sen": 0.9 }, "string": {} }""";

    /// <summary>
    /// Fails with the parser's own message when a fragment is bad, which keeps a typing slip in a
    /// case from looking like a failed comparison.
    /// </summary>
    private static Progress Read(string ints)
    {
        var p = ProgressFile.Parse(File(ints), out var error);
        Assert.True(p != null, error);
        return p!;
    }

    /// <summary>
    /// The flag cases show two rules: a level entry may not be 2, and a gun's gunp and unlock
    /// entries have to agree.
    /// </summary>
    [Theory]
    [InlineData("""{ "int": { "coins": 3 """, "does not parse")] // torn in the middle of a write
    [InlineData("", "does not parse")]
    [InlineData("""[1, 2]""", "does not parse")]
    [InlineData("""{ "int": { "coins": -4 } }""", "negative")]
    [InlineData("""{ "int": { "coins": "many" } }""", "whole number")]
    [InlineData("""{ "int": { "level3": 2 } }""", "level3")]
    [InlineData("""{ "int": { "gunp1": 1, "unlock1": 0 } }""", "gunp1")]
    [InlineData("""{ "int": 5 }""", "not an object")]
    public void A_file_the_game_could_not_have_written_is_reported(string text, string expected)
    {
        Assert.Null(ProgressFile.Parse(text, out var error));
        Assert.Contains(expected, error);
    }

    [Fact]
    public void A_saved_file_reads_as_its_progress()
    {
        var p = Read("""
            "coins": 52, "level2": 1, "level3": 1, "level4": 0, "gunp2": 1, "unlock2": 1, "deaths": 3
            """);
        // An entry of 0 leaves level 4 closed, the unrelated deaths counter is accepted, and the
        // gun is listed once under its gunp name.
        Assert.Equal(52, p.Coins);
        Assert.Equal(new[] { 2, 3 }, p.Levels.Order());
        Assert.Equal(new[] { "gunp2" }, p.Guns);
    }

    /// <summary>
    /// Coins may fall only as far as newly bought guns explain: 25 to 23 with one gun passes, 25 to
    /// 20 with one gun does not. Gaining coins does not make up for a lost gun.
    /// </summary>
    [Theory]
    // before, after, what went backwards ("" for nothing)
    [InlineData("\"coins\": 25", "\"coins\": 50, \"level2\": 1", "")]
    [InlineData("\"coins\": 25, \"level2\": 1", "\"coins\": 25", "level 2 was open")]
    [InlineData("\"coins\": 25", "\"coins\": 24", "coins went down from 25 to 24")]
    [InlineData("\"coins\": 25", "\"coins\": 23, \"gunp1\": 1, \"unlock1\": 1", "")] // a gun bought for its price
    [InlineData("\"coins\": 25", "\"coins\": 20, \"gunp1\": 1, \"unlock1\": 1", "coins went down from 25 to 20 with 1 gun")]
    [InlineData("\"coins\": 25, \"gunp2\": 1, \"unlock2\": 1", "\"coins\": 30", "gunp2 was owned and is lost")]
    public void Progress_may_only_grow_between_two_saves(string before, string after, string expected)
    {
        var problems = ProgressFile.Regressions(Read(before), Read(after));
        if (expected.Length == 0) Assert.Empty(problems);
        else Assert.Contains(problems, p => p.Contains(expected, StringComparison.Ordinal));
    }

    /// <summary>
    /// Each win is worth 25 and opens the next level. With a gun bought, 25 + 25 - 2 = 48 is
    /// enough. Three wins on 2147483640 would exceed the largest int, so stopping at 2147483647
    /// counts as paid.
    /// </summary>
    [Theory]
    // before, after, the levels won in between, what the wins failed to pay ("" for nothing)
    [InlineData("\"coins\": 0", "\"coins\": 50, \"level2\": 1, \"level3\": 1", "1 2", "")]
    [InlineData("\"coins\": 0", "\"coins\": 0, \"level2\": 1", "1", "should have paid 25")] // a win that pays nothing
    [InlineData("\"coins\": 0", "\"coins\": 25", "1", "level 2 is not open")]
    [InlineData("\"coins\": 10", "\"coins\": 10", "10", "should have paid")] // the last level opens nothing more
    [InlineData("\"coins\": 2147483640", "\"coins\": 2147483647", "10 10 10", "")] // the balance stops at the top
    [InlineData("\"coins\": 25", "\"coins\": 48, \"level3\": 1, \"gunp1\": 1, \"unlock1\": 1", "2", "")] // a gun bought as well
    [InlineData("\"coins\": 25", "\"coins\": 25", "", "")]
    public void Every_win_seen_pays_its_coins_and_opens_the_next_level(string before, string after, string won, string expected)
    {
        // Dropping empty entries turns "" into no wins; otherwise int.Parse would throw on the
        // empty string.
        var levels = won.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToList();
        // With ten levels, winning level 10 must still pay but cannot be asked to open an
        // eleventh.
        var problems = ProgressFile.WinsUnpaid(Read(before), Read(after), levels, winCoins: 25, gunPrice: 2, levelCount: 10);
        if (expected.Length == 0) Assert.Empty(problems);
        else Assert.Contains(problems, p => p.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_file_is_no_progress()
    {
        // The fresh GUID makes sure no such file exists. A missing file is a valid start without
        // an error, unlike an empty one, which does not parse.
        var p = ProgressFile.Read(Path.Combine(Path.GetTempPath(), $"kestrin-none-{Guid.NewGuid():N}.json"), out var error);
        Assert.Null(error);
        Assert.Equal(Progress.None, p);
    }
}
