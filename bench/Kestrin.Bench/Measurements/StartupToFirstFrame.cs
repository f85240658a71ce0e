/*
 * Times a cold launch of the built game by running it as a separate process several times. Run
 * calls RunOnce through GameProcess.WithDisplayRetry, and RunOnce reads the milliseconds from a
 * line that the game itself logs. The median and the maximum of those times are the two figures.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Kestrin.Bench.Harness;

namespace Kestrin.Bench.Measurements;

/// <summary>How long the built game takes from its process starting to its first frame on screen.</summary>
public sealed partial class StartupToFirstFrame : Measurement
{
    private static readonly Target Budget = new(1500, "< 1500 ms");

    public override string Id => "startup";

    public override string Description =>
        "the Release build of the game started with `dotnet Kestrin.dll --frames 1` under " +
        $"`xvfb-run -a -s \"{GameProcess.ScreenArguments}\"`, with a fresh data folder each run; the game logs " +
        "\"First frame drawn N ms after start\" once its first frame is swapped to the screen, timed from its " +
        "process start time (which the system keeps to 10 ms). The virtual display's own start is not included. " +
        "The first run of a set may meet cold file caches; the max shows it.";

    /// <summary>
    /// The wording has to match the game's log line; if the two differ, nothing matches and RunOnce
    /// throws instead of returning a time.
    /// </summary>
    [GeneratedRegex(@"First frame drawn (\d+) ms after start")]
    private static partial Regex FirstFrameLine();

    private static double RunOnce(BenchContext context)
    {
        using var game = GameProcess.Start(context, ["--frames", "1"]);
        var line = game.WaitForLine(l => FirstFrameLine().IsMatch(l), TimeSpan.FromSeconds(60));
        bool exited = game.WaitForExit(TimeSpan.FromSeconds(60));
        // The order of the tests matters: ExitCode is read only once the process is known to have
        // exited. A run that logged its time but then hung or failed is rejected too.
        if (!exited || line == null || game.ExitCode != 0)
            throw new InvalidOperationException($"The game did not report its first frame and quit (exit code {(exited ? game.ExitCode.ToString(CultureInfo.InvariantCulture) : "none")}):\n{game.Output}");
        return double.Parse(FirstFrameLine().Match(line).Groups[1].Value, CultureInfo.InvariantCulture);
    }

    public override IReadOnlyList<Figure> Run(BenchContext context)
    {
        int runs = context.Count(7, 2);
        var times = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            double ms = GameProcess.WithDisplayRetry(context, () => RunOnce(context));
            times.Add(ms);
            context.Progress.WriteLine($"  run {i + 1}: {ms} ms");
        }
        // Both rows are held to the same budget, so one slow launch is enough to miss it: 900, 950
        // and 1700 ms give a median of 950, inside the target, and a maximum of 1700, outside it.
        return
        [
            new($"start to first drawn frame, median of {runs}", Stats.Median(times), "ms", Budget),
            new($"start to first drawn frame, max of {runs}", Stats.Max(times), "ms", Budget),
        ];
    }
}
