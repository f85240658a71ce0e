/*
 * Main turns the command line into one job and an exit code: 0 for passed or help, 1 for failed, 2
 * for arguments that do not parse. Level runs return early, before a data folder is made.
 * Otherwise the in-process soak and, when kills are asked for, the kill test run in separate
 * subfolders of one root, and their reports are printed together at the end.
 */
using System.Diagnostics;

namespace Kestrin.Soak;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = SoakOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine($"Kestrin.Soak: {error}");
            Console.Error.WriteLine(SoakOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(SoakOptions.Usage);
            return 0;
        }

        // The children that RunAll starts come in here through --level-run, and play their one
        // level instead of starting children of their own.
        if (options.LevelRun is { } one) return LevelRuns.RunOne(one, options.Seed, options.Minutes, Console.Out);
        if (options.Levels.Count > 0) return LevelRuns.RunAll(options, Console.Out);

        bool keep = options.DataDir != null;
        var root = options.DataDir ?? Path.Combine(Path.GetTempPath(), $"kestrin-soak-{Guid.NewGuid():N}");
        Directory.CreateDirectory(root);
        var wall = Stopwatch.StartNew();
        var reports = new List<SoakReport>();
        bool passed = true;
        try
        {
            Console.WriteLine($"In-process soak: {options.Minutes:0.#} minutes of game time (seed {options.Seed})");
            var soak = new InProcessSoak(options, Console.Out);
            // The &= operator does not short-circuit, so a failure here still lets the kill test
            // run and be reported.
            passed &= soak.Run(Path.Combine(root, "in-process"));
            reports.Add(soak.Report);

            if (options.Kills > 0)
            {
                Console.WriteLine($"Kill test: {options.Kills} starts of the game, each killed");
                var kills = new KillSoak(options, Console.Out);
                passed &= kills.Run(Path.Combine(root, "kill"));
                reports.Add(kills.Report);
            }
        }
        finally
        {
            // Runs after an exception as well. Only a folder made here is deleted, and a failed
            // delete does not change the result.
            if (!keep)
            {
                try { Directory.Delete(root, recursive: true); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            }
        }
        wall.Stop();

        Console.WriteLine();
        foreach (var r in reports)
        {
            Console.WriteLine($"## {r.Name}: {(r.Failures.Count == 0 ? "passed" : $"FAILED ({r.Failures.Count})")}");
            foreach (var (figure, value) in r.Figures) Console.WriteLine($"  {figure}: {value}");
            foreach (var f in r.Failures.Take(40)) Console.WriteLine($"  FAIL {f}");
            if (r.Failures.Count > 40) Console.WriteLine($"  … and {r.Failures.Count - 40} more");
        }
        Console.WriteLine($"Soak {(passed ? "passed" : "FAILED")} in {wall.Elapsed.TotalMinutes:0.0} minutes of real time{(keep ? $"; data kept in {root}" : "")}.");
        return passed ? 0 : 1;
    }
}
