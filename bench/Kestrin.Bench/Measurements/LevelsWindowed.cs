/*
 * Plays each level in the real game window with the combat bot and works out frame rates from the
 * times the game prints for its frames. For each level Run has RunOnce start the game, wait for it
 * to close and pick out the marks after the warm-up. Run then turns neighbouring times into gaps,
 * and the median and 99th-percentile gaps into frames per second. A level the bot leaves early
 * gives fewer gaps, and too few of them fail the measurement.
 */
using System.Globalization;
using Kestrin.Bench.Harness;

namespace Kestrin.Bench.Measurements;

/// <summary>Frames per second of each combat level in the game's window while the combat bot plays it.</summary>
public sealed class LevelsWindowed : Measurement
{
    public const int Levels = 10;

    public override string Id => "window-fps";

    public override string Description =>
        $"the Release build of the game in its 1280×720 window under `xvfb-run -a -s \"{GameProcess.ScreenArguments}\"` " +
        "with `--level N --autoplay combat --seed 1` (the combat bot walking to the soldiers and shooting them, the " +
        "soldiers shooting back) and KESTRIN_FRAME_MARKS=1; the game's own pacing (at most 60 frames a second) and " +
        "its default quality (shadows, anti-aliasing). The frame marks' times after 60 frames of warm-up, for 300 " +
        "frames or until the bot leaves the level, whichever comes first: frames per second from the median frame " +
        "time, and the 1 % low from the 99th-percentile frame time. Beside it, the draw measurement's direct drawing " +
        "of level 1's meshes as frames per second.";

    public override IReadOnlyList<Figure> Run(BenchContext context)
    {
        if (!GameProcess.CanRun(out var why)) throw new MeasurementUnavailableException(why);
        int warmup = context.Count(60, 20), frames = context.Count(300, 60), levels = context.Count(Levels, 2);
        // This environment has to switch the game's frame marks on, since RunOnce finds its times
        // in those lines alone.
        var environment = MenuIdleWindowed.Environment(context);
        var figures = new List<Figure>();
        for (int level = 1; level <= levels; level++)
        {
            // A for loop has one variable for all its passes, so the lambda captures a copy that
            // stays at this level's number.
            int n = level;
            var times = GameProcess.WithDisplayRetry(context, () => RunOnce(context, n, warmup, frames, environment));
            var gaps = new List<double>();
            // One gap fewer than there are times: marks at 100, 116 and 133 ms give gaps of 16 and
            // 17 ms.
            for (int i = 1; i < times.Count; i++) gaps.Add(times[i] - times[i - 1]);
            // This also stops an empty list from reaching the statistics, as when no marks were
            // printed.
            if (gaps.Count < 20) throw new InvalidOperationException($"Level {level}: only {gaps.Count} frames were measured.");
            // A long frame means a low rate, so the 99th percentile of the gaps gives the 1 % low:
            // a 20 ms median is 50 frames/s, and a 40 ms percentile is 25.
            double median = 1000.0 / Stats.Median(gaps), low = 1000.0 / Stats.Percentile(gaps, 99);
            context.Progress.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  level {level}: {median:0.0} frames/s median, {low:0.0} 1 % low ({gaps.Count} frames)"));
            figures.Add(new($"level {level}, frames per second, median", median, ""));
            figures.Add(new($"level {level}, frames per second, 1 % low", low, ""));
        }
        return figures;
    }

    /// <summary>The times (ms after start) of the measured frames' marks, up to the moment the bot leaves the level.</summary>
    private static List<double> RunOnce(BenchContext context, int level, int warmup, int frames, IReadOnlyDictionary<string, string> environment)
    {
        // With 60 and 300 this is 360. Marks 60 to 360, both included, are 301 times and so 300
        // gaps; the game is asked for 361 frames to reach the last mark.
        int last = warmup + frames;
        using var game = GameProcess.Start(context,
            ["--level", level.ToString(CultureInfo.InvariantCulture), "--autoplay", "combat", "--seed", "1", "--frames", (last + 1).ToString(CultureInfo.InvariantCulture)],
            environment);
        if (!game.WaitForExit(TimeSpan.FromMinutes(4)))
            throw new InvalidOperationException($"Level {level}: the game did not finish {last} frames in 4 minutes.");
        if (game.ExitCode != 0) throw new InvalidOperationException($"Level {level}: the game exited with {game.ExitCode}:\n{game.Output}");
        var times = new List<double>();
        int grounds = 0;
        foreach (var line in game.Output.Split('\n'))
        {
            // Each level works out its ground as it loads: a second one means the bot has moved on.
            if (line.StartsWith("Level ground for soldiers worked out", StringComparison.Ordinal) && ++grounds > 1) break;
            if (!line.StartsWith("frame ", StringComparison.Ordinal)) continue;
            var f = line.Split(' ');
            // A mark has exactly four fields, with the frame number second and its time in
            // milliseconds third; other lines that begin with "frame " are ignored.
            if (f.Length != 4) continue;
            int n = int.Parse(f[1], CultureInfo.InvariantCulture);
            if (n >= warmup && n <= last) times.Add(double.Parse(f[2], CultureInfo.InvariantCulture));
        }
        return times;
    }
}
