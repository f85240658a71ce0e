using System.Collections.Concurrent;
using System.Diagnostics;

namespace Kestrin.Bench.Harness;

/// <summary>
/// The built game, started as a player would start it, on a virtual display (<c>xvfb-run</c>) with a 1280×720
/// screen. Lines the game writes (standard output and error, merged) can be waited for as they come.
/// </summary>
public sealed class GameProcess : IDisposable
{
    public const string ScreenArguments = "-screen 0 1280x720x24";

    private readonly Process _process;
    private readonly BlockingCollection<string> _lines = new();
    private readonly List<string> _all = new();
    private readonly string _dataDir;
    private readonly string _assembly;
    private int _gamePid;

    private GameProcess(Process process, string dataDir, string assembly)
    {
        _process = process;
        _dataDir = dataDir;
        _assembly = assembly;
    }

    /// <summary>Whether the virtual display can be used here.</summary>
    public static bool CanRun(out string why)
    {
        if (!OperatingSystem.IsLinux()) { why = "the windowed measurements run on Linux under xvfb-run"; return false; }
        if (FindOnPath("xvfb-run") == null) { why = "xvfb-run is not installed (packages xvfb xauth libgl1-mesa-dri libglx-mesa0 libgl1)"; return false; }
        why = "";
        return true;
    }

    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Starts the game with a fresh data folder (a first launch) and the given options.</summary>
    public static GameProcess Start(BenchContext context, IEnumerable<string> gameArgs, IReadOnlyDictionary<string, string>? environment = null)
    {
        if (!CanRun(out var why)) throw new MeasurementUnavailableException(why);
        var assembly = context.GameAssembly;
        var dataDir = BenchContext.ScratchFolder("data");
        var psi = new ProcessStartInfo(FindOnPath("xvfb-run")!)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "-a", "-s", ScreenArguments, "dotnet", assembly, "--data-dir", dataDir }) psi.ArgumentList.Add(a);
        foreach (var a in gameArgs) psi.ArgumentList.Add(a);
        if (environment != null)
            foreach (var (k, v) in environment) psi.Environment[k] = v;

        var process = new Process { StartInfo = psi };
        var game = new GameProcess(process, dataDir, assembly);
        process.OutputDataReceived += (_, e) => game.Take(e.Data);
        process.ErrorDataReceived += (_, e) => game.Take(e.Data);
        process.Start();
        process.StandardInput.Close();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return game;
    }

    private void Take(string? line)
    {
        if (line == null) return;
        lock (_all) _all.Add(line);
        try { _lines.Add(line); }
        catch (InvalidOperationException) { } // closed: nobody is waiting any more
    }

    /// <summary>Everything the game wrote so far.</summary>
    public string Output { get { lock (_all) return string.Join('\n', _all); } }

    /// <summary>The next line that <paramref name="match"/> accepts, or null when the game ends or the time is up first.</summary>
    public string? WaitForLine(Func<string, bool> match, TimeSpan timeout)
    {
        var deadline = Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
        while (true)
        {
            var left = deadline - Stopwatch.GetTimestamp();
            if (left <= 0) return null;
            var wait = TimeSpan.FromSeconds(Math.Min(0.2, (double)left / Stopwatch.Frequency));
            if (_lines.TryTake(out var line, wait))
            {
                if (match(line)) return line;
                continue;
            }
            if (_process.HasExited)
            {
                _process.WaitForExit(); // drains the output readers
                while (_lines.TryTake(out var rest)) if (match(rest)) return rest;
                return null;
            }
        }
    }

    /// <summary>
    /// Runs one measured start of the game, again (up to three times) when it failed because its virtual display
    /// could not be opened: <c>xvfb-run -a</c> started at the same moment as another one can pick the same display.
    /// </summary>
    public static T WithDisplayRetry<T>(BenchContext context, Func<T> run)
    {
        for (int attempt = 1; ; attempt++)
        {
            try { return run(); }
            catch (InvalidOperationException ex) when (attempt < 3 && DisplayFailed(ex.Message))
            {
                context.Progress.WriteLine("  the virtual display could not be opened; trying again");
                Thread.Sleep(1000);
            }
        }
    }

    private static bool DisplayFailed(string output) =>
        output.Contains("Failed to open display", StringComparison.Ordinal) || output.Contains("window cannot be opened", StringComparison.Ordinal)
        || output.Contains("window could not be opened", StringComparison.Ordinal);

    /// <summary>Waits for the game (and the virtual display) to finish; false if it had to be stopped.</summary>
    public bool WaitForExit(TimeSpan timeout)
    {
        if (_process.WaitForExit(timeout)) { _process.WaitForExit(); return true; }
        Kill();
        return false;
    }

    public int ExitCode => _process.ExitCode;

    /// <summary>The game's own process (a child of xvfb-run), found by its command line; 0 until it is running.</summary>
    public int GamePid
    {
        get
        {
            if (_gamePid == 0) _gamePid = ProcFs.Descendants(_process.Id).FirstOrDefault(pid => ProcFs.CommandLine(pid).Contains(_assembly, StringComparison.Ordinal));
            return _gamePid;
        }
    }

    /// <summary>The virtual display server started for this run; 0 if it cannot be found.</summary>
    public int DisplayServerPid => ProcFs.Descendants(_process.Id).FirstOrDefault(pid => ProcFs.Name(pid) == "Xvfb");

    private void Kill()
    {
        try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        _process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        _lines.CompleteAdding();
        _process.Dispose();
        BenchContext.DeleteQuietly(_dataDir);
    }
}
