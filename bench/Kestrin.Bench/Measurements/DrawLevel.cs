/*
 * Compares four ways of drawing level 1 by starting a separate drawing program under a virtual
 * display and reading the lines it prints. Run checks that the display and the built program are
 * there, has RunOnce start the process and return its whole output, then sorts the reported rounds
 * into four lists. Each list is reduced to a median wall time and a median CPU time, from which
 * the ratios and frame rates follow. Nothing here builds the drawing program, so it must have been
 * built beforehand in the same configuration as the benchmark.
 */
using System.Diagnostics;
using System.Globalization;
using Kestrin.Bench.Harness;

namespace Kestrin.Bench.Measurements;

/// <summary>A frame of level 1 through the game's world renderer against the same meshes drawn straight through the window library.</summary>
public sealed class DrawLevel : Measurement
{
    /// <summary>
    /// Target.IsMet compares with a strict less-than, so the limit sits a hair above the budget: a
    /// ratio of exactly 1.5 passes and 1.501 does not.
    /// </summary>
    private static readonly Target RatioBudget = new(1.5001, "≤ 1.5");
    private static readonly Target CpuBudget = new(1.2001, "≤ 1.2");

    public override string Id => "draw";

    public override string Description =>
        $"bench/Kestrin.Bench.Draw under `xvfb-run -a -s \"{GameProcess.ScreenArguments}\"`: one 1280×720 window (multisampled, as the " +
        "game's), no vertical sync and no frame cap, level 1 built as the game builds it and seen from the player's " +
        "start at eye height. In turns in the same window, 3 rounds of 300 frames each after 60 frames of warm-up: " +
        "the game's world renderer (its culling, sun shadow pass, sky, textured and lit surface shader with fog), the " +
        "same with the sun casting no shadow (no shadow pass), the game's frame with the minimap shown (the level drawn " +
        "a second time, from 40 m above through the map's orthographic camera into its 256×256 picture, and the picture " +
        "put on the screen), and the same meshes " +
        "(uploaded once, by the same cache) drawn straight through the window library with its default material and " +
        "shader (untextured, unlit), the same view and projection, depth test and back-face culling. Wall time per " +
        "frame, swap included, the median of the rounds; main-thread CPU is the drawing code and the GL driver without " +
        "the software rasteriser's threads.";

    public override IReadOnlyList<Figure> Run(BenchContext context)
    {
        if (!GameProcess.CanRun(out var why)) throw new MeasurementUnavailableException(why);
        // The benchmark's own output folder names the configuration: a base directory ending in
        // bin/Debug/net10.0/ has the parent "Debug", so the drawing program is looked for in its
        // own bin/Debug. "Release" is used only when there is no parent folder.
        var config = new DirectoryInfo(AppContext.BaseDirectory).Parent?.Name ?? "Release";
        var dll = Path.Combine(context.RepoRoot, "bench", "Kestrin.Bench.Draw", "bin", config, "net10.0", "Kestrin.Bench.Draw.dll");
        if (!File.Exists(dll)) throw new MeasurementUnavailableException($"{Path.GetRelativePath(context.RepoRoot, dll)} is not built");
        // The three numbers are passed to the drawing program as arguments, and the round count is
        // also what its report is checked against below.
        int warmup = context.Count(60, 10), frames = context.Count(300, 30), rounds = context.Count(3, 1);
        var output = GameProcess.WithDisplayRetry(context, () => RunOnce(dll, warmup, frames, rounds));

        var game = new List<(double Wall, double Cpu)>();
        var direct = new List<(double Wall, double Cpu)>();
        var noShadow = new List<(double Wall, double Cpu)>();
        var minimap = new List<(double Wall, double Cpu)>();
        int meshes = 0;
        foreach (var line in output.Split('\n'))
        {
            // Fields are separated by single spaces. "draw game 1 8.25 3.10" has five, with the
            // wall time in f[3] and the CPU time in f[4]; the mesh line has four, with the count
            // in f[2].
            var f = line.Trim().Split(' ');
            if (f.Length == 4 && f[0] == "draw" && f[1] == "meshes") meshes = int.Parse(f[2], CultureInfo.InvariantCulture);
            // The output also holds the program's error stream, so a line that is not a timing is
            // passed over. The four-field mesh line ends here too, already read.
            if (f.Length < 5 || f[0] != "draw" || f[1] is not ("game" or "noshadow" or "minimap" or "direct")) continue;
            var sample = (double.Parse(f[3], CultureInfo.InvariantCulture), double.Parse(f[4], CultureInfo.InvariantCulture));
            (f[1] switch { "game" => game, "noshadow" => noShadow, "minimap" => minimap, _ => direct }).Add(sample);
        }
        // A missing round would leave a median over fewer samples than the description promises,
        // so the counts must match exactly for all four variants.
        if (game.Count != rounds || direct.Count != rounds || noShadow.Count != rounds || minimap.Count != rounds) throw new InvalidOperationException($"The drawing program did not report every round:\n{output}");
        // Wall and CPU medians are taken separately and may come from different rounds: (8, 3),
        // (9, 2) and (10, 4) give 9 ms wall and 3 ms CPU.
        double gameWall = Stats.Median(game.Select(s => s.Wall).ToList()), directWall = Stats.Median(direct.Select(s => s.Wall).ToList());
        double flatWall = Stats.Median(noShadow.Select(s => s.Wall).ToList()), flatCpu = Stats.Median(noShadow.Select(s => s.Cpu).ToList());
        double gameCpu = Stats.Median(game.Select(s => s.Cpu).ToList()), directCpu = Stats.Median(direct.Select(s => s.Cpu).ToList());
        double mapWall = Stats.Median(minimap.Select(s => s.Wall).ToList()), mapCpu = Stats.Median(minimap.Select(s => s.Cpu).ToList());
        context.Progress.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {meshes} meshes; game {gameWall:0.00} ms/frame ({gameCpu:0.00} ms main thread), without shadows {flatWall:0.00} ({flatCpu:0.00}), with the minimap {mapWall:0.00} ({mapCpu:0.00}), direct {directWall:0.00} ms/frame ({directCpu:0.00} ms)"));
        // Only the two rows given a Target can show "yes" or "NO"; the others leave that column
        // empty. Frame rates are 1000 divided by the milliseconds, so 8 ms becomes 125.
        return
        [
            new("game renderer, wall time per frame", gameWall, "ms"),
            new("direct drawing, wall time per frame", directWall, "ms"),
            new("game / direct, wall time", gameWall / directWall, "", RatioBudget),
            new("game renderer without the shadow pass, wall time per frame", flatWall, "ms"),
            new("game without shadows / direct, wall time", flatWall / directWall, ""),
            new("game renderer with the minimap shown, wall time per frame", mapWall, "ms"),
            new("with the minimap / without, wall time", mapWall / gameWall, ""),
            new("game renderer, main-thread CPU per frame", gameCpu, "ms"),
            new("game renderer with the minimap shown, main-thread CPU per frame", mapCpu, "ms"),
            new("direct drawing, main-thread CPU per frame", directCpu, "ms"),
            new("game / direct, main-thread CPU", gameCpu / directCpu, "", CpuBudget),
            new("game without shadows / direct, main-thread CPU", flatCpu / directCpu, ""),
            new("game renderer, frames per second", 1000.0 / gameWall, ""),
            new("direct drawing, frames per second", 1000.0 / directWall, ""),
        ];
    }

    private static string RunOnce(string dll, int warmup, int frames, int rounds)
    {
        var psi = new ProcessStartInfo(GameProcess.FindOnPath("xvfb-run")!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Each ArgumentList entry reaches xvfb-run as one argument, so the screen settings after
        // -s stay together without quoting. The -a option lets it pick a free display number.
        foreach (var a in new[] { "-a", "-s", GameProcess.ScreenArguments, "dotnet", dll, warmup.ToString(CultureInfo.InvariantCulture),
                     frames.ToString(CultureInfo.InvariantCulture), rounds.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the program runs. If either filled up, the program would
        // block on its next write and the wait below would run out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(5)))
        {
            // xvfb-run starts the X server and dotnet as children, so killing it alone could leave
            // them running.
            p.Kill(entireProcessTree: true);
            throw new InvalidOperationException("The drawing program did not finish in 5 minutes.");
        }
        // Reading Result waits until each stream has ended. The error text follows all the
        // standard output, so the order between the two is lost.
        var all = stdout.Result + stderr.Result;
        // An exit code of 0 is not enough: the closing "draw done" line must be there as well.
        if (p.ExitCode != 0 || !all.Contains("draw done", StringComparison.Ordinal))
            throw new InvalidOperationException($"The drawing program failed (exit code {p.ExitCode}):\n{all}");
        return all;
    }
}
