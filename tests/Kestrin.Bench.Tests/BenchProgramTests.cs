/*
 * Checks the benchmark tool's parts without running a measurement: the percentile arithmetic, the
 * choice of measurements, the command line, number formatting, the Markdown report and the reading
 * of Linux process data. The tests share no state and can run in any order. Several use the real
 * measurement registry, so renaming or adding a measurement can fail them.
 */
using System.Diagnostics;
using Kestrin.Bench.Harness;
using Kestrin.Bench.Report;

namespace Kestrin.Bench.Tests;

public class BenchProgramTests
{
    /// <summary>
    /// The expected values put the rank at percent / 100 * (count - 1) in the sorted samples. For
    /// four samples at 50 that is 1.5, halfway between 2 and 3, so 2.5; for 0 and 10 at 99 it is
    /// 0.99, so 9.9.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5.0 }, 50, 5.0)]
    [InlineData(new[] { 5.0 }, 99, 5.0)]
    [InlineData(new[] { 4.0, 1.0, 3.0, 2.0 }, 50, 2.5)]    // between the two middle samples, whatever their order
    [InlineData(new[] { 1.0, 2.0, 3.0, 4.0, 5.0 }, 50, 3.0)]
    [InlineData(new[] { 1.0, 2.0, 3.0, 4.0, 5.0 }, 0, 1.0)]
    [InlineData(new[] { 1.0, 2.0, 3.0, 4.0, 5.0 }, 100, 5.0)]
    [InlineData(new[] { 0.0, 10.0 }, 99, 9.9)]
    public void Percentiles_interpolate_between_the_nearest_ranks(double[] samples, double percent, double expected) =>
        Assert.Equal(expected, Stats.Percentile(samples, percent), 9);

    /// <summary>
    /// NaN stands for "no figure", and the formatting test below expects it to be shown as "n/a".
    /// </summary>
    [Fact]
    public void No_samples_give_no_figure() => Assert.True(double.IsNaN(Stats.Percentile([], 50)));

    /// <summary>
    /// Ids are compared in order, and the first row spells out the whole selection made without a
    /// filter, so a new measurement must be added there at its place. The other rows show that case
    /// is ignored and that a filter may match inside an id, as "micro" does in "menu-micro".
    /// </summary>
    [Theory]
    [InlineData("", "startup menu-headless menu-micro menu-windowed menu-layer physics physics-layer navigation soldiers turrets zombies draw window-fps levels grenades memory")]
    [InlineData("startup", "startup")]
    [InlineData("menu", "menu-headless menu-micro menu-windowed menu-layer")]
    [InlineData("WINDOWED", "menu-windowed")]
    [InlineData("startup,micro", "startup menu-micro")]
    [InlineData("soldiers,levels", "soldiers levels")]
    [InlineData("nothing-like-this", "")]
    public void Only_picks_the_measurements_whose_id_contains_a_filter(string only, string expected)
    {
        // The row without a filter leaves --only out entirely, because --only without a value is
        // an error.
        var args = only.Length == 0 ? Array.Empty<string>() : new[] { "--only", only };
        var parsed = BenchArgs.Parse(args, out var error);
        Assert.Null(error);
        Assert.Equal(expected, string.Join(' ', Registry.Select(parsed.Only).Select(m => m.Id)));
    }

    [Fact]
    public void Measurement_ids_are_unique_and_easy_to_type()
    {
        var ids = Registry.All.Select(m => m.Id).ToList();
        Assert.Equal(ids.Count, ids.Distinct().Count());
        // Lower case, digits and dashes only: a comma would split an id in two when given to
        // --only.
        Assert.All(ids, id => Assert.Matches("^[a-z][a-z0-9-]*$", id));
        Assert.All(Registry.All, m => Assert.False(string.IsNullOrWhiteSpace(m.Description), m.Id));
    }

    [Theory]
    [InlineData("--only=startup --quick", null)]
    [InlineData("--out results.md --allow-debug", null)]
    [InlineData("--only", "--only needs one or more measurement ids.")]
    [InlineData("--out", "--out needs a file name.")]
    [InlineData("--fast", "Unknown option '--fast'.")]
    public void The_command_line_is_read_or_refused_with_a_reason(string line, string? error)
    {
        // The line is split at single spaces, so a row cannot hold a value that contains a space.
        var parsed = BenchArgs.Parse(line.Split(' '), out var problem);
        Assert.Equal(error, problem);
        // These checks go by the text of the row, so a new valid row with --only must ask for
        // "startup", and one with --out for "results.md".
        if (error == null && line.Contains("--only")) Assert.Equal(["startup"], parsed.Only);
        if (error == null && line.Contains("--quick")) Assert.True(parsed.Quick);
        if (error == null && line.Contains("--out")) Assert.Equal("results.md", parsed.Output);
    }

    /// <summary>
    /// The decimals shrink as the value grows: three below 1, two for 1.2345, one for 12.345 and
    /// none for 1234.5. Counts are shown without their unit.
    /// </summary>
    [Theory]
    [InlineData(1234.5, "ms", "1235 ms")]
    [InlineData(12.345, "ms", "12.3 ms")]
    [InlineData(1.2345, "ms", "1.23 ms")]
    [InlineData(0.01234, "ms", "0.012 ms")]
    [InlineData(2824.0, "B", "2824 B")]
    [InlineData(3.0, "count", "3")]
    [InlineData(double.NaN, "ms", "n/a")]
    public void Values_are_shown_to_about_three_figures(double value, string unit, string expected) =>
        Assert.Equal(expected, ResultTable.FormatValue(new Figure("f", value, unit)));

    [Fact]
    public void The_markdown_table_marks_missed_targets_and_lists_what_was_not_measured()
    {
        var table = new ResultTable();
        var startup = Registry.All.First(m => m.Id == "startup");
        var windowed = Registry.All.First(m => m.Id == "menu-windowed");
        var limit = new Target(1500, "< 1500 ms");
        // One figure on each side of the 1500 limit, and a pipe in the first name, which must come
        // out escaped or it would split the table cell.
        table.Add(startup, [new("median | typical", 600, "ms", limit), new("max", 1600, "ms", limit)]);
        table.AddProblem(windowed, "xvfb-run is not installed");

        var lines = table.MarkdownTable().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Data rows start at index 2, after the heading and the separator line.
        Assert.Equal("| startup | median \\| typical | 600 ms | < 1500 ms | yes |", lines[2]);
        Assert.Equal("| startup | max | 1600 ms | < 1500 ms | NO |", lines[3]);
        Assert.Equal("| menu-windowed | not measured: xvfb-run is not installed |  |  |  |", lines[4]);
        Assert.True(table.AnyTargetMissed);
        Assert.True(table.AnyProblem);
    }

    [Fact]
    public void Threads_and_children_of_a_process_are_read_from_proc()
    {
        if (!OperatingSystem.IsLinux()) return; // the windowed measurements read Linux's /proc only

        // Burn 60 ms of CPU; the threads' times must have grown by about that much.
        double before = ProcFs.Threads(Environment.ProcessId).Sum(t => t.CpuMs);
        // The loop waits for CPU time, not clock time, so a busy machine makes it longer without
        // changing the work measured. The sum is asserted on below, so the work has a visible use.
        double cpuBefore = CpuClock.ProcessMs(), sink = 0;
        while (CpuClock.ProcessMs() - cpuBefore < 60) sink += Math.Sqrt(sink + 1);
        var threads = ProcFs.Threads(Environment.ProcessId);
        double grown = threads.Sum(t => t.CpuMs) - before, used = CpuClock.ProcessMs() - cpuBefore;
        // On Linux the main thread's id equals the process id.
        Assert.Contains(threads, t => t.Tid == Environment.ProcessId);
        // The bounds are loose because the two readings are taken at slightly different moments:
        // at least 40 of the 60 ms must show up, and at most 20 ms more than the process clock
        // counted.
        Assert.InRange(grown, 40, used + 20);
        Assert.True(sink > 0);

        // Started without a shell, so the child is "sleep" itself, and ten seconds leave ample
        // time to find it.
        using var child = Process.Start(new ProcessStartInfo("sleep", "10") { UseShellExecute = false })!;
        try
        {
            Assert.Contains(child.Id, ProcFs.Descendants(Environment.ProcessId));
            Assert.Equal("sleep", ProcFs.Name(child.Id));
        }
        finally
        {
            // Runs even when an assertion fails, so the child does not linger for the rest of its
            // ten seconds.
            child.Kill();
        }
    }
}
