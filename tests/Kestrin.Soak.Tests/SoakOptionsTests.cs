/*
 * Checks how the soak's command line becomes lists of levels and seeds and a run length. Parse
 * gives back either the options or null with a message, and the tests cover both outcomes along
 * with the defaults that apply when an option is left out.
 */
using Kestrin.Soak;

namespace Kestrin.Soak.Tests;

/// <summary>The level runs' command line: lists and ranges of levels and seeds, and what it refuses.</summary>
public sealed class SoakOptionsTests
{
    /// <summary>
    /// Duplicates are dropped and the given order is kept, so 4,4,2 becomes 4 2 and is not sorted.
    /// Without seeds the runs use 1 to 4.
    /// </summary>
    [Theory]
    [InlineData("--levels 1-10", "1 2 3 4 5 6 7 8 9 10", "1 2 3 4", 8.0)]
    [InlineData("--levels 9 --seeds 1,7", "9", "1 7", 8.0)]
    [InlineData("--levels=3,5-6 --seeds=2-3 --minutes 2", "3 5 6", "2 3", 2.0)]
    [InlineData("--levels 4,4,2", "4 2", "1 2 3 4", 8.0)]
    public void Levels_and_seeds_take_lists_and_ranges_and_the_runs_default_to_eight_minutes(string line, string levels, string seeds, double minutes)
    {
        var o = SoakOptions.Parse(line.Split(' '), out var error);
        Assert.True(o != null, error);
        Assert.Equal(levels, string.Join(" ", o!.Levels));
        Assert.Equal(seeds, string.Join(" ", o.Seeds));
        Assert.Equal(minutes, o.Minutes);
    }

    [Fact]
    public void Without_levels_the_soak_keeps_its_thirty_minutes()
    {
        // An empty array is needed here, since splitting an empty string would pass one empty
        // argument.
        var o = SoakOptions.Parse(Array.Empty<string>(), out _);
        Assert.Empty(o!.Levels);
        Assert.Equal(30.0, o.Minutes);
    }

    /// <summary>
    /// Levels run from 1 to 10, so 0 and 11 fall just outside. A range must not run backwards, and
    /// a lone comma names no seed.
    /// </summary>
    [Theory]
    [InlineData("--levels 0")]
    [InlineData("--levels 11")]
    [InlineData("--levels 5-3")]
    [InlineData("--levels x")]
    [InlineData("--seeds ,")]
    [InlineData("--jobs 0")]
    [InlineData("--level-run 12")]
    public void A_level_or_seed_list_it_cannot_use_is_refused(string line)
    {
        Assert.Null(SoakOptions.Parse(line.Split(' '), out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }
}
