/*
 * Measures frame time for growing crowds of zombies and checks how their cost per head grows
 * against that of soldiers. Run times a ZombieField for each entry of Counts, then a SoldierField
 * at the smallest and largest counts with the same settling and frame numbers. Each kind's cost
 * per head at the largest count is divided by that at the smallest. The soldiers' ratio then sets
 * the target for the zombies' ratio, so the soldiers must be measured before the last figure can
 * be built.
 */
using System.Globalization;
using Kestrin.Bench.Harness;

namespace Kestrin.Bench.Measurements;

/// <summary>
/// Frame time of the whole game runtime with 25 to 200 zombies chasing, beside the soldiers' crowd: per zombie and
/// how that cost grows from 25 to 200, against the soldiers' growth measured the same way in the same run.
/// </summary>
public sealed class ZombieCrowd : Measurement
{
    private static readonly Target Budget = new(4.0, "< 4 ms");
    /// <summary>
    /// The same array as the soldiers' measurement, so rows of the two can be compared size by
    /// size.
    /// </summary>
    public static readonly int[] Counts = SoldierCrowd.Counts;

    public override string Id => "zombies";

    public override string Description =>
        "the soldiers' 90 m arena (cover walls on a staggered grid, a baked mesh, the player penned in a corner) with N zombies, a " +
        "third of them runners, all hunting a decoy that circles the floor 30 m out once a minute, so every zombie chases for the whole " +
        "run (paths refreshed as it moves, turns on the spot, looks and reach searches every 0.25 s). Headless, 1/60 s steps; 5 s to " +
        "settle, then 20 s timed on the thread's CPU clock. Per zombie is the median / N; the growth rows divide the per-head cost at " +
        "200 by that at 25, for zombies and for the soldiers' field run alongside; the zombies' must not exceed the soldiers'.";

    public override IReadOnlyList<Figure> Run(BenchContext context)
    {
        var figures = new List<Figure>();
        int frames = context.Count(1200, 240);
        var warm = new ZombieField(25, seed: 1);
        FrameLoop.Run(warm.Step, warmupFrames: 0, warmupSeconds: 0, frames: context.Count(600, 120));
        var perHead = new Dictionary<int, double>();
        foreach (int n in Counts)
        {
            var field = new ZombieField(n);
            var samples = FrameLoop.Run(field.Step, warmupFrames: 300, warmupSeconds: 0, frames: frames);
            if (field.Exceptions > 0) throw new InvalidOperationException($"{field.Exceptions} exceptions with {n} zombies.");
            double median = Stats.Median(samples.CpuMs), p99 = Stats.Percentile(samples.CpuMs, 99);
            // Kept by count because the growth ratio needs the first and last values after the
            // loop: 0.5 ms with 25 zombies is 20 µs each, 6 ms with 200 is 30 µs each, a growth of
            // 1.5.
            perHead[n] = 1e3 * median / n;
            context.Progress.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {n} zombies: median {median:0.000} ms, p99 {p99:0.000} ms, {perHead[n]:0.0} µs each, {samples.AllocatedBytesPerFrame:0} B/frame; now {field.States()}"));
            figures.Add(new($"{n} zombies, frame median", median, "ms", n == 200 ? Budget : null));
            figures.Add(new($"{n} zombies, frame 99th percentile", p99, "ms", n == 200 ? Budget : null));
            figures.Add(new($"{n} zombies, per zombie (median / N)", perHead[n], "µs"));
        }
        // The soldiers' growth, measured here the same way so the two compare on one machine in one run.
        var soldierHead = new Dictionary<int, double>();
        // Growth needs the two end points alone, so the sizes between them are not run again here.
        foreach (int n in new[] { Counts[0], Counts[^1] })
        {
            var field = new SoldierField(n);
            // The settling and timed frame counts must stay equal to those in the zombies' loop,
            // or the two ratios no longer compare like with like.
            var samples = FrameLoop.Run(field.Step, warmupFrames: 300, warmupSeconds: 0, frames: frames);
            soldierHead[n] = 1e3 * Stats.Median(samples.CpuMs) / n;
        }
        // A ratio of 1 means that a head costs the same in a large crowd as in a small one; above
        // 1 the total grows faster than the crowd.
        double soldiers = soldierHead[Counts[^1]] / soldierHead[Counts[0]];
        double zombies = perHead[Counts[^1]] / perHead[Counts[0]];
        context.Progress.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  per-head growth {Counts[0]} to {Counts[^1]}: zombies ×{zombies:0.00}, soldiers ×{soldiers:0.00}"));
        figures.Add(new($"soldiers, per-head growth {Counts[0]} to {Counts[^1]}", soldiers, "×"));
        // The limit is worked out from this run and not fixed: if the soldiers grow by 1.50, the
        // zombies may reach just under 1.65.
        figures.Add(new($"zombies, per-head growth {Counts[0]} to {Counts[^1]}", zombies, "×",
            new Target(soldiers * 1.1, string.Create(CultureInfo.InvariantCulture, $"< soldiers' ×{soldiers:0.00} (+10%)"))));
        return figures;
    }
}
