/*
 * Runs the game headless in a child process and samples its resident memory from /proc while it
 * plays. The game's frame lines serve as the clock: the output handler takes a reading when the
 * lines for the first minute and the last arrive. Meanwhile Run's own thread polls the peak until
 * the process ends. The readings are compared only after the process has closed and its output has
 * been drained, and the scratch data folder is deleted whether or not the run succeeds.
 */
using System.Diagnostics;
using System.Globalization;
using Kestrin.Bench.Harness;

namespace Kestrin.Bench.Measurements;

/// <summary>
/// How much memory the game holds after ten minutes of play: the built game, headless, with the combat bot, for
/// 36,000 frames of 1/60 s; its resident memory read from /proc as the frames go by.
/// </summary>
public sealed class MemoryAfterPlay : Measurement
{
    /// <summary>
    /// A minute of game time at 1/60 s a frame. The headless run is not paced, so it says nothing
    /// about wall time.
    /// </summary>
    public const int FramesPerMinute = 60 * 60;

    public override string Id => "memory";

    public override string Description =>
        "the Release build of the game started with `dotnet Kestrin.dll --headless --autoplay combat --seed 1` and a " +
        "fresh data folder (the combat bot plays from the menu into the levels, as fast as the frames run), with " +
        "KESTRIN_FRAME_MARKS=1 so it writes a line after each frame; VmRSS and VmHWM (the peak resident memory) are " +
        "read from /proc/<pid>/status when the frame lines for 1 and 10 minutes of game time arrive, and the peak is " +
        "polled every 50 ms as well. The run goes on two seconds past the last reading, so the close is not counted.";

    public override IReadOnlyList<Figure> Run(BenchContext context)
    {
        if (!OperatingSystem.IsLinux()) throw new MeasurementUnavailableException("the memory is read from Linux's /proc");
        int minutes = context.Count(10, 2);
        int lastFrame = minutes * FramesPerMinute;
        var dataDir = BenchContext.ScratchFolder("memory");
        // Given an assembly, dotnet hosts it in its own process, so process.Id is the game itself
        // and its /proc entry shows the game's memory.
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        // The 120 extra frames keep the process alive while the last reading is taken; once it has
        // gone, Status would return zeros.
        foreach (var a in new[] { context.GameAssembly, "--headless", "--autoplay", "combat", "--seed", "1", "--data-dir", dataDir,
                     "--frames", (lastFrame + 120).ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        psi.Environment["KESTRIN_FRAME_MARKS"] = "1";

        // Filled on the output reader's thread, hence the lock there. Run reads it only after the
        // handlers have finished.
        var readings = new Dictionary<int, (long Rss, long Peak)>();
        long polledPeak = 0;
        var errors = new List<string>();
        using var process = new Process { StartInfo = psi };
        process.OutputDataReceived += (_, e) =>
        {
            // Data is null when the stream ends.
            if (e.Data is not { } line || !line.StartsWith("frame ", StringComparison.Ordinal)) return;
            // "frame " takes six characters, so the number starts at index 6: in "frame 3600 " the
            // next space is at 10 and the slice is "3600". A line with no space after the number
            // is ignored.
            int end = line.IndexOf(' ', 6);
            if (end < 0 || !int.TryParse(line.AsSpan(6, end - 6), NumberStyles.None, CultureInfo.InvariantCulture, out int frame)) return;
            if (frame == FramesPerMinute || frame == lastFrame)
            {
                // Read when the line arrives here, by which time the game may already be some
                // frames further on.
                var (rss, peak) = Status(process.Id);
                lock (readings) readings[frame] = (rss, peak);
                context.Progress.WriteLine($"  {frame / FramesPerMinute} min: working set {rss / 1048576.0:0.0} MiB, peak {peak / 1048576.0:0.0} MiB");
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            // Leaving out the first letter matches both "Error" and "error". These lines are only
            // counted and shown; they do not fail the run.
            if (e.Data is { } line && (line.Contains("Exception", StringComparison.Ordinal) || line.Contains("rror", StringComparison.Ordinal)))
                lock (errors) errors.Add(line);
        };
        try
        {
            process.Start();
            process.StandardInput.Close();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            var deadline = Stopwatch.StartNew();
            // The 50 ms wait doubles as the polling interval.
            while (!process.WaitForExit(50))
            {
                // Status gives 0 for a process that has just gone, and Max then keeps the earlier
                // peak.
                polledPeak = Math.Max(polledPeak, Status(process.Id).Peak);
                if (deadline.Elapsed > TimeSpan.FromMinutes(20))
                {
                    process.Kill();
                    throw new InvalidOperationException("the game did not finish its frames within 20 minutes");
                }
            }
            // The timed overload can return before the last output lines have been handled. This
            // one waits for the handlers too, so the final reading and error lines are in place
            // before they are used.
            process.WaitForExit();
            if (process.ExitCode != 0) throw new InvalidOperationException($"the game closed with exit code {process.ExitCode}");
        }
        finally
        {
            BenchContext.DeleteQuietly(dataDir);
        }
        if (!readings.TryGetValue(FramesPerMinute, out var first) || !readings.TryGetValue(lastFrame, out var last))
            throw new InvalidOperationException("the game's frame lines for the readings did not arrive");
        if (errors.Count > 0) context.Progress.WriteLine($"  the game logged {errors.Count} error lines, the first: {errors[0]}");

        double Mib(long bytes) => bytes / 1048576.0;
        // The first peak is the one held at the last reading; the polled one may also include the
        // frames after it. Growth is a plain difference and is negative if the resident memory
        // shrank.
        return
        [
            new($"peak working set after {minutes} min of play", Mib(Math.Max(last.Peak, 0)), "MiB"),
            new("working set after 1 min", Mib(first.Rss), "MiB"),
            new($"working set after {minutes} min", Mib(last.Rss), "MiB"),
            new($"working set growth, 1 to {minutes} min", Mib(last.Rss - first.Rss), "MiB"),
            new("peak working set of the whole run (polled)", Mib(Math.Max(polledPeak, last.Peak)), "MiB"),
        ];
    }

    /// <summary>VmRSS and VmHWM of a process, in bytes (0 when it has gone).</summary>
    private static (long Rss, long Peak) Status(int pid)
    {
        long rss = 0, peak = 0;
        // The process can end at any moment, even between two lines. The exception is swallowed,
        // and whatever was not read stays 0.
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kb(line);
                else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = Kb(line);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return (rss, peak);
    }

    /// <summary>
    /// The kernel reports these values in kB of 1024 bytes, so 2048 becomes 2,097,152. A line whose
    /// second part is not a plain number gives 0.
    /// </summary>
    private static long Kb(string line)
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return parts.Length >= 2 && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var kb) ? kb * 1024 : 0;
    }
}
