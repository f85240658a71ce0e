/*
 * Steps the main menu without a window and turns the frame loop's samples into figures. Run opens
 * a MenuSession, hands its Frame method to FrameLoop.Run for warm-up and timing, then checks the
 * session before it reports anything. The three time figures share one 2 ms budget, while
 * allocations, collections and widget counts carry none.
 */
using Kestrin.Bench.Harness;

namespace Kestrin.Bench.Measurements;

/// <summary>CPU per frame of the game's own work on the idle main menu, with nothing drawn.</summary>
public sealed class MenuIdleHeadless : Measurement
{
    private static readonly Target Budget = new(2.0, "< 2 ms");

    public override string Id => "menu-headless";

    public override string Description =>
        "the real main menu in a headless scene runtime at 1280×720, stepped at 1/60 s, with the widget draw list " +
        "collected each frame as the window does; warmed up for 3 s (so the runtime has compiled the frame's code " +
        "fully, as it has a few seconds into the game), then 3600 frames (60 s of game time) timed back to back. CPU is the main thread's CPU clock per frame; process CPU adds the runtime's " +
        "own threads (compiler, collector). The drawing calls themselves are in menu-windowed.";

    public override IReadOnlyList<Figure> Run(BenchContext context)
    {
        // The session stays open until the returned list is built, because the last figure still
        // reads DrawItemCount from it.
        using var menu = new MenuSession();
        var samples = FrameLoop.Run(menu.Frame, warmupFrames: 600, warmupSeconds: context.Count(3, 1), frames: context.Count(3600, 600));
        menu.CheckHealthy();
        context.Progress.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"  wall time per frame: median {Stats.Median(samples.WallMs):0.000} ms, 99th percentile {Stats.Percentile(samples.WallMs, 99):0.000} ms"));
        // The label follows the clock in use, so a wall time is not read as CPU time; the budget
        // is the same in both cases.
        string clock = CpuClock.IsThreadCpu ? "CPU" : "wall time (no thread CPU clock here)";
        return
        [
            new($"{clock} per frame, median", Stats.Median(samples.CpuMs), "ms", Budget),
            new($"{clock} per frame, 99th percentile", Stats.Percentile(samples.CpuMs, 99), "ms", Budget),
            new("process CPU per frame, mean", samples.ProcessCpuMsPerFrame, "ms", Budget),
            new("allocated per frame", samples.AllocatedBytesPerFrame, "B"),
            new($"gen-0 collections in {samples.Frames} frames", samples.Gen0Collections, "count"),
            new("widgets drawn per frame", menu.DrawItemCount, "count"),
        ];
    }
}
