/*
 * Run starts the game as a child process through GameRun, lets it live for a random time, kills
 * it, and has ProgressFile read what is left on disk. The newest reading that parsed is carried
 * from start to start as the baseline for the next check. Findings go as text into
 * Report.Failures, and Run returns true only when that list is empty. The child's output arrives
 * on background threads while Run waits, so GameRun guards its list of lines with a lock.
 */
using System.Diagnostics;
using Kestrin.Platform.Storage;

namespace Kestrin.Soak;

/// <summary>
/// The real game, headless with the combat bot, started again and again on one data folder and killed (SIGKILL)
/// at random moments. After each kill the preference file must parse (writes replace it atomically, so a torn
/// file must never be seen, nor one the store had to set aside) and coins and unlocks must not have gone
/// backwards. Last, the game is started once more and must run and close normally.
/// </summary>
public sealed class KillSoak
{
    public const int MinKillMs = 300;
    public const int MaxKillMs = 5000;
    public const int FinalFrames = 60 * 60;

    private readonly SoakOptions _options;
    private readonly TextWriter _out;
    private readonly Random _rng;

    public KillSoak(SoakOptions options, TextWriter output)
    {
        _options = options;
        _out = output;
        _rng = new Random(options.Seed * 7919 + 1);
    }

    public SoakReport Report { get; } = new("kill test");

    /// <summary>The built game next to this program's own build (same configuration).</summary>
    public static string? FindGame()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // .../soak/Kestrin.Soak/bin/<configuration>/net10.0/
        string framework = dir.Name, configuration = dir.Parent?.Name ?? "Release";
        // Climbs from the build folder to the first one that holds Kestrin.slnx. That folder
        // decides: if it has no built game the answer is null, without looking higher. A Debug
        // build of this program tries Debug first, then Release.
        for (var d = dir; d != null; d = d.Parent)
        {
            if (!File.Exists(Path.Combine(d.FullName, "Kestrin.slnx"))) continue;
            foreach (var config in new[] { configuration, "Release", "Debug" })
            {
                var path = Path.Combine(d.FullName, "src", "Kestrin", "bin", config, framework, "Kestrin.dll");
                if (File.Exists(path)) return path;
            }
            return null;
        }
        return null;
    }

    public bool Run(string dataDir)
    {
        var game = FindGame();
        if (game == null)
        {
            Report.Failures.Add("the game's build (src/Kestrin/bin/.../Kestrin.dll) was not found; build the solution first");
            return false;
        }
        Directory.CreateDirectory(dataDir);
        var prefs = Path.Combine(dataDir, DataFolder.PreferencesFileName);
        // Zero coins and no unlocks, so a folder that already holds progress passes the first
        // comparison and its content becomes the baseline.
        var last = Progress.None;
        var wall = Stopwatch.StartNew();
        int tornOrSetAside = 0, leftoverTemp = 0, exitedEarly = 0;
        var killTimes = new List<int>();

        for (int k = 1; k <= _options.Kills; k++)
        {
            // Random.Next leaves out its upper bound: Next(4700) gives 0 to 4699, so the delay is
            // 300 to 4999 ms.
            int killAfter = MinKillMs + _rng.Next(MaxKillMs - MinKillMs);
            killTimes.Add(killAfter);
            using var run = GameRun.Start(game, dataDir, ["--headless", "--autoplay", "combat", "--seed", k.ToString(), "--data-dir", dataDir]);
            if (run.Process.WaitForExit(killAfter))
            {
                exitedEarly++;
                Report.Failures.Add($"start {k}: the game ended by itself (exit code {run.Process.ExitCode}) before the kill: {InProcessSoak.Shorten(run.Tail)}");
            }
            else run.Kill();

            // A kill between writing the temporary file and the replacement can leave it behind,
            // so it is counted but is no failure.
            if (File.Exists(prefs + ".tmp")) leftoverTemp++;
            // A missing file reads as no progress: a kill before the first save passes, but once
            // something was earned the same reading shows up as a loss.
            var now = ProgressFile.Read(prefs, out var error);
            if (now == null)
            {
                tornOrSetAside++;
                Report.Failures.Add($"after kill {k} ({killAfter} ms): the preferences file {error}");
            }
            else
            {
                foreach (var p in ProgressFile.Regressions(last, now)) Report.Failures.Add($"after kill {k} ({killAfter} ms): {p}");
                // Moves on even after a regression, so one loss is reported once and not again
                // after later kills.
                last = now;
            }
            // Each file set aside is deleted once reported, or the next round would find and count
            // it again.
            foreach (var c in Directory.EnumerateFiles(dataDir, DataFolder.PreferencesFileName + ".corrupt-*"))
            {
                tornOrSetAside++;
                Report.Failures.Add($"after kill {k}: the game set its preferences file aside as unreadable ({Path.GetFileName(c)})");
                File.Delete(c);
            }
            foreach (var line in run.ProblemLines.Take(5)) Report.Failures.Add($"start {k}: the game logged: {InProcessSoak.Shorten(line)}");
            if (k % 10 == 0) _out.WriteLine($"  {k} of {_options.Kills} kills; {last}");
        }

        // One more start, left to run its frames and close as a player's game would.
        using (var final = GameRun.Start(game, dataDir, ["--headless", "--autoplay", "combat", "--seed", "0", "--frames", FinalFrames.ToString(), "--data-dir", dataDir]))
        {
            bool closed = final.Process.WaitForExit(TimeSpan.FromMinutes(3));
            if (!closed) { final.Kill(); Report.Failures.Add($"the last start did not close after {FinalFrames} frames within 3 minutes"); }
            else
            {
                // The wait with a time limit can return before the redirected output is fully
                // read. This one also waits for the end of both streams, so the closing message is
                // in Output when it is looked for.
                final.Process.WaitForExit();
                if (final.Process.ExitCode != 0) Report.Failures.Add($"the last start closed with exit code {final.Process.ExitCode}: {InProcessSoak.Shorten(final.Tail)}");
                if (!final.Output.Contains("Kestrin closed.", StringComparison.Ordinal)) Report.Failures.Add("the last start did not log its normal close");
            }
            foreach (var line in final.ProblemLines.Take(5)) Report.Failures.Add($"the last start logged: {InProcessSoak.Shorten(line)}");
            var now = ProgressFile.Read(prefs, out var error);
            if (now == null) Report.Failures.Add($"after the last start the preferences file {error}");
            else
            {
                foreach (var p in ProgressFile.Regressions(last, now)) Report.Failures.Add($"after the last start: {p}");
                last = now;
            }
        }
        wall.Stop();

        Report.Add("game", Path.GetRelativePath(Environment.CurrentDirectory, game));
        Report.Add("starts killed with SIGKILL", $"{_options.Kills} (each after {MinKillMs}–{MaxKillMs} ms; median {Median(killTimes)} ms)");
        Report.Add("files torn or set aside / temporary files left by a kill", $"{tornOrSetAside} / {leftoverTemp}");
        Report.Add("starts that ended before their kill", exitedEarly.ToString());
        Report.Add("progress at the end", last.ToString());
        Report.Add("real time", $"{wall.Elapsed.TotalSeconds:0} s");
        return Report.Failures.Count == 0;
    }

    /// <summary>
    /// For an even count this takes the upper of the two middle values: 400, 900, 2000 and 3000
    /// give 2000. With no kills it gives 0, where ElementAt would throw.
    /// </summary>
    private static int Median(List<int> values) => values.Count == 0 ? 0 : values.Order().ElementAt(values.Count / 2);

    /// <summary>One start of the game with its output collected.</summary>
    private sealed class GameRun : IDisposable
    {
        private readonly List<string> _lines = new();
        public Process Process { get; }

        private GameRun(Process process) => Process = process;

        public static GameRun Start(string game, string dataDir, string[] args)
        {
            var psi = new ProcessStartInfo("dotnet")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = true,
                WorkingDirectory = dataDir,
            };
            psi.ArgumentList.Add(game);
            foreach (var a in args) psi.ArgumentList.Add(a);
            var run = new GameRun(new Process { StartInfo = psi });
            run.Process.OutputDataReceived += (_, e) => run.Take(e.Data);
            run.Process.ErrorDataReceived += (_, e) => run.Take(e.Data);
            run.Process.Start();
            run.Process.StandardInput.Close();
            // Both streams must be read while the game runs, since a child whose pipe is full
            // blocks on its next write.
            run.Process.BeginOutputReadLine();
            run.Process.BeginErrorReadLine();
            return run;
        }

        private void Take(string? line)
        {
            if (line == null) return;
            lock (_lines) _lines.Add(line);
        }

        public string Output { get { lock (_lines) return string.Join('\n', _lines); } }
        public string Tail { get { lock (_lines) return string.Join(" | ", _lines.TakeLast(5)); } }

        public IEnumerable<string> ProblemLines
        {
            get
            {
                // ToList runs the query while the lock is held; returned lazily, it would walk the
                // list later, while the handlers may be adding to it. The cut-off "nexpected
                // error" matches a capital or a small u.
                lock (_lines)
                    return _lines.Where(l => l.Contains("Exception", StringComparison.Ordinal) || l.Contains("Error in", StringComparison.Ordinal)
                        || l.Contains("nexpected error", StringComparison.Ordinal) || l.Contains("Could not save preferences", StringComparison.Ordinal)
                        || l.Contains("could not be read", StringComparison.Ordinal)).ToList();
            }
        }

        /// <summary>SIGKILL: no chance to save or close.</summary>
        public void Kill()
        {
            // The process may have ended just before, so that exception is ignored. The wait that
            // follows matters: the preferences file is read only once the process is gone.
            try { Process.Kill(entireProcessTree: false); }
            catch (InvalidOperationException) { }
            Process.WaitForExit();
        }

        public void Dispose()
        {
            // Finds a live child only when Run was left by an exception; without the kill the game
            // would go on using the data folder.
            if (!Process.HasExited) Kill();
            Process.Dispose();
        }
    }
}
