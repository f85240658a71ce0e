/*
 * Measures frame time with firing turrets in two parts. The first runs one field of 20 rocket
 * turrets and also averages how many rockets are in the air, to show that the load was really
 * there. The second runs a mixed field for each entry of Counts and keeps the cost per turret in a
 * dictionary, from which the last figure, the growth ratio, is taken. An exception in either part
 * discards all the figures, since they are returned only at the end.
 */
using System.Globalization;
using Kestrin.Bench.Harness;

namespace Kestrin.Bench.Measurements;

/// <summary>
/// Frame time of the whole game runtime with turrets firing: 20 rocket turrets keeping about 200 rockets in flight
/// on level 1's ground, and a scaling table of 10 to 80 turrets (half ray, half rocket) with the cost per turret.
/// </summary>
public sealed class TurretBattery : Measurement
{
    private static readonly Target Budget = new(4.0, "< 4 ms");
    /// <summary>The cost per turret at the largest count against the smallest: linear growth keeps it near 1.</summary>
    private static readonly Target Linear = new(2.0, "< 2 (no worse than linear)");
    /// <summary>
    /// Keep this ascending: the scaling figure takes the first entry as the base and the last as
    /// the large case.
    /// </summary>
    public static readonly int[] Counts = [10, 20, 40, 80];

    public override string Id => "turrets";

    public override string Description =>
        "level 1's yard (geometry and colliders) in a headless runtime with turrets from the game's template standing on its ground " +
        "in rings round the middle, all firing at a beacon 14 m up on a layer the rockets fly through, so each rocket circles it until " +
        "its 10 s are up and explodes, and the pool lends it again. The battery: 20 rocket turrets, a volley of 2 every 2 s each, so " +
        "about 200 rockets in flight. The table: N turrets, half ray turrets (4 shots a second), half rocket turrets. Stepped at " +
        "1/60 s; 12 s of game time to fill the sky, then 20 s timed frame by frame on the thread's CPU clock. Per turret is the " +
        "median divided by N; the scaling figure is the per-turret cost at 80 over that at 10.";

    public override IReadOnlyList<Figure> Run(BenchContext context)
    {
        var figures = new List<Figure>();
        int frames = context.Count(1200, 240);
        // Long enough for the first rockets' 10 s to run out, so the sky holds as many as it will.
        int settle = context.Count(720, 660);
        // A mixed field, so that both ray and rocket turrets have run before anything is timed.
        var warm = new TurretField(10, rocketsOnly: false, seed: 1);
        FrameLoop.Run(warm.Step, warmupFrames: 0, warmupSeconds: 0, frames: context.Count(600, 120));

        // The expected load is 20 turrets × 2 rockets every 2 s × 10 s of flight = 200 rockets.
        var battery = new TurretField(20, rocketsOnly: true);
        double inFlight = 0;
        int stepped = 0;
        var samples = FrameLoop.Run(() =>
        {
            battery.Step();
            // This callback runs for settling and timed frames alike, so it counts its own calls
            // to leave the settling ones out of the sum. With settle at 720 the first call counted
            // is number 721.
            if (++stepped > settle) inFlight += battery.RocketsInFlight;
        }, warmupFrames: settle, warmupSeconds: 0, frames: frames);
        if (battery.Exceptions > 0) throw new InvalidOperationException($"{battery.Exceptions} exceptions in the rocket battery.");
        // Turns the sum into a mean per timed frame; the lower bound of 1 avoids dividing by zero
        // if no timed frame ran.
        inFlight /= Math.Max(1, stepped - settle);
        double p99 = Stats.Percentile(samples.CpuMs, 99), median = Stats.Median(samples.CpuMs);
        context.Progress.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  20 rocket turrets: median {median:0.000} ms, p99 {p99:0.000} ms, {battery.RocketsInFlight} rockets in flight at the end, {samples.AllocatedBytesPerFrame:0} B/frame"));
        figures.Add(new("20 rocket turrets, rockets in flight (mean)", inFlight, "rockets"));
        figures.Add(new("20 rocket turrets, ~200 rockets, frame median", median, "ms"));
        // Of the battery's rows this one alone has a target, so the budget is judged on the slow
        // frames and not on the typical one.
        figures.Add(new("20 rocket turrets, ~200 rockets, frame 99th percentile", p99, "ms", Budget));
        figures.Add(new("20 rocket turrets, allocated per frame", samples.AllocatedBytesPerFrame, "B"));

        var perTurret = new Dictionary<int, double>();
        foreach (int n in Counts)
        {
            var field = new TurretField(n, rocketsOnly: false);
            var s = FrameLoop.Run(field.Step, warmupFrames: settle, warmupSeconds: 0, frames: frames);
            if (field.Exceptions > 0) throw new InvalidOperationException($"{field.Exceptions} exceptions with {n} turrets.");
            double m = Stats.Median(s.CpuMs), p = Stats.Percentile(s.CpuMs, 99);
            // Milliseconds to microseconds, then shared out: 0.5 ms with 10 turrets is 50 µs each.
            perTurret[n] = 1e3 * m / n;
            context.Progress.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {n} turrets: median {m:0.000} ms, p99 {p:0.000} ms, {perTurret[n]:0.0} µs each, {field.RocketsInFlight} rockets in flight"));
            figures.Add(new($"{n} turrets, frame median", m, "ms"));
            figures.Add(new($"{n} turrets, frame 99th percentile", p, "ms"));
            figures.Add(new($"{n} turrets, per turret (median / N)", perTurret[n], "µs"));
        }
        // If 10 turrets cost 50 µs each and 80 cost 60 µs each, the ratio is 1.2, within the
        // target of 2; a cost growing with the square of the count would give about 8.
        figures.Add(new($"per turret at {Counts[^1]} / per turret at {Counts[0]}", perTurret[Counts[^1]] / perTurret[Counts[0]], "×", Linear));
        return figures;
    }
}
