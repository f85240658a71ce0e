/*
 * Starts the game under a virtual display and works out its CPU time per frame from the difference
 * between two readings of /proc. Run calls Environment once, then RunOnce for each run, and takes
 * medians over the samples. RunOnce waits for the mark of a first frame, takes a snapshot, waits
 * for a later mark, takes another and sorts the differences by thread. The environment has to come
 * from Environment, since WaitForFrame depends on the marks it switches on. MenuLayerCost uses
 * Environment and RunOnce too, so a change here also moves its figures.
 */
using System.Globalization;
using Kestrin.Bench.Harness;

namespace Kestrin.Bench.Measurements;

/// <summary>CPU per frame of the real game window sitting on the main menu.</summary>
public sealed class MenuIdleWindowed : Measurement
{
    public override string Id => "menu-windowed";

    public override string Description =>
        $"the Release build of the game on the main menu under `xvfb-run -a -s \"{GameProcess.ScreenArguments}\"`, " +
        "paced at its own 60 frames a second, with KESTRIN_FRAME_MARKS=1 so that it writes a line after each frame " +
        "(with the bytes its main thread has allocated so far). Each of its threads' CPU time is read from /proc at " +
        "the mark of a frame after the warm-up and again a few hundred frames later; the figures are per frame " +
        "between the two, the median of the runs. There is no graphics card here: Mesa's software rasteriser (its " +
        "llvmpipe threads) does the card's work on the CPU, so that figure is not the game's. The main thread holds " +
        "the game's own work and the window's drawing code, but also the GL driver's share of the drawing and the " +
        "frame pacing's short spin before each frame; menu-headless has the game's own work alone. The virtual " +
        "display server's CPU is shown apart. On a machine without a sound card the game is started with ALSA's " +
        "configuration hidden, so it runs without sound: ALSA's null device (which CI sets up) never blocks, and " +
        "the audio thread would spin a whole core that a real sound card leaves idle.";

    public override IReadOnlyList<Figure> Run(BenchContext context)
    {
        int runs = context.Count(3, 1);
        int warmup = context.Count(120, 30);
        int frames = context.Count(360, 60);
        var perRun = new List<Sample>();
        // Built once and shared by the runs, so the note about a missing sound card is printed
        // once.
        var environment = Environment(context);
        for (int i = 0; i < runs; i++)
        {
            var s = GameProcess.WithDisplayRetry(context, () => RunOnce(context, warmup, frames, environment));
            perRun.Add(s);
            context.Progress.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  run {i + 1}: process {s.ProcessMs:0.00} ms/frame (main {s.MainMs:0.00}, rasteriser {s.RasteriserMs:0.00}, other {s.OtherMs:0.00}), display server {s.DisplayServerMs:0.00}, {s.AllocatedBytes:0} B/frame, {s.FramesPerSecond:0.0} frames/s"));
        }
        // The median is taken field by field, so the parts need not add up to the process figure.
        // With main/other of 1/3, 2/5 and 3/1 ms, the medians are 2 and 3, but the median of the
        // sums 4, 7 and 4 is 4.
        double Med(Func<Sample, double> f) => Stats.Median(perRun.Select(f).ToList());
        return
        [
            new($"process CPU per frame (all threads, {frames} frames)", Med(s => s.ProcessMs), "ms"),
            new("main thread CPU per frame (game, GL driver, pacing)", Med(s => s.MainMs), "ms"),
            new("software rasteriser threads CPU per frame", Med(s => s.RasteriserMs), "ms"),
            new("other threads CPU per frame (runtime, audio)", Med(s => s.OtherMs), "ms"),
            new("virtual display server CPU per frame", Med(s => s.DisplayServerMs), "ms"),
            new("main thread allocated per frame (game and window code)", Med(s => s.AllocatedBytes), "B"),
            new("frames per second (paced at 60)", Med(s => s.FramesPerSecond), ""),
        ];
    }

    /// <summary>The game's environment for these runs: frame marks on, and no sound where there is no sound card.</summary>
    internal static Dictionary<string, string> Environment(BenchContext context)
    {
        var environment = new Dictionary<string, string> { ["KESTRIN_FRAME_MARKS"] = "1" };
        if (!HasSoundCard())
        {
            // The name is fixed, so later calls overwrite the same file. ALSA reads the file named
            // in ALSA_CONFIG_PATH in place of the system's configuration.
            var emptyAlsaConfig = Path.Combine(Path.GetTempPath(), "kestrin-bench-no-sound.conf");
            File.WriteAllText(emptyAlsaConfig, "");
            environment["ALSA_CONFIG_PATH"] = emptyAlsaConfig;
            context.Progress.WriteLine("  no sound card here: the game runs without sound");
        }
        return environment;
    }

    /// <summary>
    /// Averages per frame over one run. ProcessMs is the sum of main, rasteriser and other and
    /// leaves the display server out; DisplayServerMs is NaN when that server's process was not
    /// found.
    /// </summary>
    internal sealed record Sample(double ProcessMs, double MainMs, double RasteriserMs, double OtherMs, double DisplayServerMs, double AllocatedBytes, double FramesPerSecond);

    /// <summary>
    /// CPU times and allocated bytes in here are running totals, so a snapshot means something only
    /// when subtracted from a later one.
    /// </summary>
    private sealed record Snapshot(List<ThreadCpu> Game, double DisplayServerMs, FrameMark Mark);

    private readonly record struct FrameMark(double AtMs, long AllocatedBytes);

    /// <summary>
    /// A missing file or a failed read counts as no card, as does the kernel's "no soundcards"
    /// text, which it writes when sound support is loaded without a device.
    /// </summary>
    private static bool HasSoundCard()
    {
        const string cards = "/proc/asound/cards";
        try { return File.Exists(cards) && !File.ReadAllText(cards).Contains("no soundcards", StringComparison.OrdinalIgnoreCase); }
        catch (IOException) { return false; }
    }

    internal static Sample RunOnce(BenchContext context, int warmup, int frames, IReadOnlyDictionary<string, string> environment)
    {
        // With a warm-up of 120 and 360 frames, the marks are those of frames 120 and 480, and the
        // game is asked for 510.
        int first = warmup, last = warmup + frames;
        // The 30 extra frames, about half a second at 60 a second, keep the game alive while its
        // threads are read after the last mark; an ended process has no entries left in /proc.
        using var game = GameProcess.Start(context, ["--scene", GameScenes.Menu.ToString(CultureInfo.InvariantCulture), "--frames", (last + 30).ToString(CultureInfo.InvariantCulture)], environment);

        // The pids are read after this mark, when the game is known to be running under xvfb-run.
        var start = WaitForFrame(game, first);
        int pid = game.GamePid, display = game.DisplayServerPid;
        if (pid == 0) throw new InvalidOperationException("The game's process was not found under xvfb-run.");
        var a = new Snapshot(ProcFs.Threads(pid), DisplayMs(display), start);
        var end = WaitForFrame(game, last);
        var b = new Snapshot(ProcFs.Threads(pid), DisplayMs(display), end);
        // A run whose game hangs or fails after the last mark is thrown away, even though both
        // snapshots were taken.
        if (!game.WaitForExit(TimeSpan.FromSeconds(60)) || game.ExitCode != 0)
            throw new InvalidOperationException($"The game did not quit cleanly (exit code {game.ExitCode}):\n{game.Output}");

        double main = 0, raster = 0, other = 0;
        var before = a.Game.ToDictionary(t => t.Tid);
        foreach (var t in b.Game)
        {
            // A thread that started between the snapshots has no earlier value, so its whole CPU
            // time counts. One that went from 130 to 490 ms used 360 ms, which is 1 ms per frame
            // over 360 frames.
            double used = t.CpuMs - (before.TryGetValue(t.Tid, out var was) ? was.CpuMs : 0);
            // On Linux the main thread's id equals the process id.
            if (t.Tid == pid) main += used;
            else if (t.Name.StartsWith("llvmpipe", StringComparison.Ordinal)) raster += used;
            else other += used;
        }
        // A zero sum could also come from rasteriser threads that did no work, so the names are
        // checked before the note is printed.
        if (raster == 0 && !b.Game.Any(t => t.Name.StartsWith("llvmpipe", StringComparison.Ordinal)))
            context.Progress.WriteLine("  note: no llvmpipe threads: the driver is not Mesa's software rasteriser here.");
        // Marks 6,000 ms apart over 360 frames give 360 / 6.0 = 60 frames a second. The cast to
        // double keeps fractions of a byte per frame.
        return new Sample((main + raster + other) / frames, main / frames, raster / frames, other / frames,
            (b.DisplayServerMs - a.DisplayServerMs) / frames, (double)(b.Mark.AllocatedBytes - a.Mark.AllocatedBytes) / frames,
            frames / ((b.Mark.AtMs - a.Mark.AtMs) / 1000.0));
    }

    /// <summary>
    /// NaN rather than 0 for an unknown server: it carries through the subtraction and the
    /// division, so the figure cannot pass for a server that used no CPU.
    /// </summary>
    private static double DisplayMs(int pid) => pid == 0 ? double.NaN : ProcFs.Threads(pid).Sum(t => t.CpuMs);

    /// <summary>Waits for the game's mark for frame <paramref name="n"/>: "frame N T B", drawn T ms after start with B bytes allocated.</summary>
    private static FrameMark WaitForFrame(GameProcess game, int n)
    {
        // The space at the end keeps frame 12 from matching the line of frame 120.
        var prefix = $"frame {n.ToString(CultureInfo.InvariantCulture)} ";
        var line = game.WaitForLine(l => l.StartsWith(prefix, StringComparison.Ordinal), TimeSpan.FromSeconds(90))
            ?? throw new InvalidOperationException($"The game never reported frame {n}:\n{game.Output}");
        // After the prefix, "frame 120 2000.5 81920" leaves "2000.5" and "81920": the time in ms
        // and the bytes.
        var fields = line[prefix.Length..].Split(' ');
        if (fields.Length != 2) throw new InvalidOperationException($"A frame mark the bench does not read: '{line}'.");
        return new FrameMark(double.Parse(fields[0], CultureInfo.InvariantCulture), long.Parse(fields[1], CultureInfo.InvariantCulture));
    }
}
