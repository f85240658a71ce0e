/*
 * Measures how long one game frame takes as the number of soldiers grows. Run first steps a
 * throwaway field, then builds a new SoldierField for each entry of Counts and hands its Step to
 * FrameLoop, whose samples become three figures per crowd size. A field that reports exceptions
 * ends the whole measurement.
 */
using System.Globalization;
using Kestrin.Bench.Harness;

namespace Kestrin.Bench.Measurements;

/// <summary>Frame time of the whole game runtime with 25 to 200 enemy soldiers patrolling and searching.</summary>
public sealed class SoldierCrowd : Measurement
{
    private static readonly Target Budget = new(4.0, "< 4 ms");
    /// <summary>
    /// Keep this ascending: ZombieCrowd reuses the array and divides the cost at the last entry by
    /// the cost at the first. The budget is tied to a literal 200 in Run, so without that entry no
    /// row would carry a target.
    /// </summary>
    public static readonly int[] Counts = [25, 50, 100, 200];

    public override string Id => "soldiers";

    public override string Description =>
        "a 90 m walled floor with short cover walls on a staggered grid, a baked navigation mesh, the player shut in a walled pen in one " +
        "corner (so the soldiers never see them and patrol) and N enemy soldiers, each on a route of 3 random waypoints; " +
        "2 noise spheres (3 m) jump to random places every 3 s, so the soldiers that hear them search there. A headless " +
        "runtime stepped at 1/60 s (physics, soldier brains, routines, navigation, animation, the GUI pass); 5 s of game " +
        "time to settle, then 20 s timed frame by frame on the thread's CPU clock. Per soldier is the median divided by N.";

    public override IReadOnlyList<Figure> Run(BenchContext context)
    {
        var figures = new List<Figure>();
        int frames = context.Count(1200, 240);
        // Warm-up: a small field run long enough for the runtime to compile the frame's code fully.
        var warm = new SoldierField(25, seed: 1);
        FrameLoop.Run(warm.Step, warmupFrames: 0, warmupSeconds: 0, frames: context.Count(600, 120));
        foreach (int n in Counts)
        {
            var field = new SoldierField(n);
            var samples = FrameLoop.Run(field.Step, warmupFrames: 300, warmupSeconds: 0, frames: frames);
            // Frames that raised exceptions did not do the normal work, so their times are thrown
            // away along with the figures of the smaller crowds.
            if (field.Exceptions > 0) throw new InvalidOperationException($"{field.Exceptions} exceptions with {n} soldiers.");
            double median = Stats.Median(samples.CpuMs), p99 = Stats.Percentile(samples.CpuMs, 99);
            context.Progress.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {n} soldiers: median {median:0.000} ms, p99 {p99:0.000} ms, {1e3 * median / n:0.0} µs each, {samples.AllocatedBytesPerFrame:0} B/frame; now {field.States()}"));
            figures.Add(new($"{n} soldiers, frame median", median, "ms", n == 200 ? Budget : null));
            figures.Add(new($"{n} soldiers, frame 99th percentile", p99, "ms", n == 200 ? Budget : null));
            // The factor 1e3 turns milliseconds into microseconds: a 3 ms median with 200 soldiers
            // gives 15 µs each.
            figures.Add(new($"{n} soldiers, per soldier (median / N)", 1e3 * median / n, "µs"));
        }
        return figures;
    }
}
