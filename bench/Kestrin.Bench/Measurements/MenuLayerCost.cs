/*
 * Compares the main-thread CPU of the real game on its menu with that of a separate program that
 * draws about the same things without the game. Run checks that both can be started, then
 * alternates MenuIdleWindowed.RunOnce with RunBare and reads the bare loop's numbers out of its
 * printed text. The verdict is the ratio of the two medians. Warm-up and frame counts are passed
 * to both sides alike and must stay equal for the ratio to mean anything.
 */
using System.Diagnostics;
using System.Globalization;
using Kestrin.Bench.Harness;

namespace Kestrin.Bench.Measurements;

/// <summary>The game's idle menu frame in its window against a bare loop of the window library drawing as much.</summary>
public sealed class MenuLayerCost : Measurement
{
    /// <summary>
    /// The limit sits just above 1.5, so a ratio of exactly 1.5 falls within it.
    /// </summary>
    private static readonly Target RatioBudget = new(1.5001, "≤ 1.5");

    public override string Id => "menu-layer";

    public override string Description =>
        "main-thread CPU per frame of the game's window on the main menu (as in menu-windowed) against " +
        "`bench/Kestrin.Bench.Draw menu`: a bare loop of the window library in a window opened with the game's " +
        "flags and paced at 60 frames a second as the game is, drawing what the menu shows as plain calls (as many " +
        "filled rectangles and texts as the menu has widgets, in the same places and sizes with the game's font, " +
        "and the meshes its cameras see with the library's default material). In turns, 3 runs of each of 360 " +
        "frames after 120; the median of the runs.";

    public override IReadOnlyList<Figure> Run(BenchContext context)
    {
        if (!GameProcess.CanRun(out var why)) throw new MeasurementUnavailableException(why);
        // The folder above the framework folder names the build configuration:
        // bin/Release/net10.0/ gives Release. The bare loop is thus taken from the same
        // configuration as the bench itself.
        var config = new DirectoryInfo(AppContext.BaseDirectory).Parent?.Name ?? "Release";
        var dll = Path.Combine(context.RepoRoot, "bench", "Kestrin.Bench.Draw", "bin", config, "net10.0", "Kestrin.Bench.Draw.dll");
        if (!File.Exists(dll)) throw new MeasurementUnavailableException($"{Path.GetRelativePath(context.RepoRoot, dll)} is not built");
        int runs = context.Count(3, 1), warmup = context.Count(120, 30), frames = context.Count(360, 60);
        var environment = MenuIdleWindowed.Environment(context);
        var game = new List<double>();
        var bare = new List<double>();
        string counts = "";
        for (int r = 0; r < runs; r++)
        {
            // Game and bare loop run one after the other within each round, so a slow change in
            // the machine's load touches both.
            var s = GameProcess.WithDisplayRetry(context, () => MenuIdleWindowed.RunOnce(context, warmup, frames, environment));
            game.Add(s.MainMs);
            var output = GameProcess.WithDisplayRetry(context, () => RunBare(dll, warmup, frames));
            // NaN stands for "not reported" and is tested after the output has been read, so a
            // missing line fails the run instead of counting as 0 ms.
            double bareMs = double.NaN, fps = double.NaN;
            foreach (var line in output.Split('\n'))
            {
                var f = line.Trim().Split(' ');
                // A line such as "menu counts 12 30 4" becomes "12 rectangles, 30 texts, 4
                // meshes". The last run's counts are the ones printed.
                if (f.Length == 5 && f[0] == "menu" && f[1] == "counts") counts = $"{f[2]} rectangles, {f[3]} texts, {f[4]} meshes";
                // In the result line, index 3 is the CPU time per frame and index 4 the frame
                // rate; index 2 is not read.
                if (f.Length == 5 && f[0] == "menu" && f[1] == "bare")
                {
                    bareMs = double.Parse(f[3], CultureInfo.InvariantCulture);
                    fps = double.Parse(f[4], CultureInfo.InvariantCulture);
                }
            }
            if (double.IsNaN(bareMs)) throw new InvalidOperationException($"The bare menu loop did not report:\n{output}");
            bare.Add(bareMs);
            context.Progress.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  run {r + 1}: game main thread {s.MainMs:0.00} ms/frame ({s.FramesPerSecond:0.0} frames/s), bare loop {bareMs:0.00} ms/frame ({fps:0.0} frames/s)"));
        }
        context.Progress.WriteLine($"  the bare loop draws {counts}");
        // The ratio is taken between the medians, not per run: 0.9 ms against 0.6 ms gives 1.5.
        double g = Stats.Median(game), b = Stats.Median(bare);
        return
        [
            new("game's menu, main-thread CPU per frame", g, "ms"),
            new("bare loop drawing as much, main-thread CPU per frame", b, "ms"),
            new("game / bare loop, main-thread CPU", g / b, "", RatioBudget),
        ];
    }

    private static string RunBare(string dll, int warmup, int frames)
    {
        var psi = new ProcessStartInfo(GameProcess.FindOnPath("xvfb-run")!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Passing a list keeps the screen arguments, which contain spaces, together as the single
        // value that -s expects.
        foreach (var a in new[] { "-a", "-s", GameProcess.ScreenArguments, "dotnet", dll, "menu",
                     warmup.ToString(CultureInfo.InvariantCulture), frames.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are drained before the wait begins. Otherwise a full pipe would block the
        // child, and the wait would run into its time limit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            // xvfb-run has the display server and the dotnet process beneath it, so killing it
            // alone could leave them running.
            p.Kill(entireProcessTree: true);
            throw new InvalidOperationException("The bare menu loop did not finish in 3 minutes.");
        }
        var all = stdout.Result + stderr.Result;
        // The closing "menu done" is required as well as exit code 0, so output that stops early
        // is not taken as a result.
        if (p.ExitCode != 0 || !all.Contains("menu done", StringComparison.Ordinal))
            throw new InvalidOperationException($"The bare menu loop failed (exit code {p.ExitCode}):\n{all}");
        return all;
    }
}
