/*
 * Times path queries in two ways: many random ones in batches on two levels, and one fixed route
 * under BenchmarkDotNet. Run builds a LevelWorld for level 1 and for the level with the largest
 * area, times a local Query function on each through Timing.PerCallMs, and then has Micro run
 * PathBenchmarks. The fixed route alone is held to a budget. PathBenchmarks builds its own world
 * in Setup, so it shares nothing with the batches.
 */
using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kestrin.Bench.Harness;
using Kestrin.Content;
using Kestrin.Platform;

namespace Kestrin.Bench.Measurements;

/// <summary>Path queries on the baked navigation meshes of level 1 and of the largest level.</summary>
public sealed class NavigationBench : Measurement
{
    private static readonly Target SinglePathBudget = new(0.2, "< 0.2 ms");

    public override string Id => "navigation";

    public override string Description =>
        "each level's geometry baked for a soldier (agent radius 0.4 m, 0.25 m cells). Throughput: 2,000 random start " +
        "and end points on the mesh (fixed seed; only points that can be walked to from the player's start), paired " +
        "in turn and queried back to back with one reused path after a 1 s warm-up; queries per millisecond, the " +
        "median of 20 batches of 1,000. The largest level is the one with the largest play area. Single path: " +
        "BenchmarkDotNet (in-process) on one query across level 1, from its south-west corner to the walkway along " +
        "the north wall (up the stairs on the far side), the mean.";

    public override IReadOnlyList<Figure> Run(BenchContext context)
    {
        var figures = new List<Figure>();
        var level1 = new LevelWorld(1);
        // The largest level is the one with the largest play area (the ground inside its walls).
        int largest = Enumerable.Range(1, CombatScene.LevelCount).MaxBy(n => { var a = CombatScene.LayoutFor(n).Area; return a.Width * a.Depth; });
        // If level 1 is itself the largest, its world is reused rather than baked twice, and the
        // loop below measures it under both labels.
        var big = largest == 1 ? level1 : new LevelWorld(largest);
        var area = big.Layout.Area;
        context.Progress.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  level 1: {level1.Mesh!.CellCount} cells, {level1.Mesh.RegionCount} regions; largest is level {largest} ({area.Width:0} × {area.Depth:0} m), {big.Mesh!.CellCount} cells, {big.Mesh.RegionCount} regions"));

        foreach (var (world, label) in new[] { (level1, "level 1"), (big, $"largest level ({largest})") })
        {
            var points = world.ReachablePoints(2000, seed: 1234);
            var path = new NavPath();
            int next = 0, complete = 0, queries = 0;
            // Takes the points in separate pairs: 0 to 1, 2 to 3 and so on. With 2,000 points that
            // makes 1,000 different queries, one batch, before they repeat. The remainders keep
            // the index in range for an odd count too: with 5 points, 4 pairs with 0 and the next
            // start is 1.
            void Query()
            {
                var a = points[next];
                var b = points[(next + 1) % points.Count];
                next = (next + 2) % points.Count;
                world.Mesh!.CalculatePath(a, b, path);
                queries++;
                // Incomplete paths are timed like the others; the printed percentage shows how
                // many queries reached their end.
                if (path.Status == NavPathStatus.Complete) complete++;
            }
            var perCall = Timing.PerCallMs(Query, 1000, context.Count(20, 4), context.Quick ? 0.3 : 1.0);
            context.Progress.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {label}: {1 / Stats.Median(perCall):0} queries/ms; {100.0 * complete / queries:0.0}% complete"));
            // A median of 0.02 ms per call gives 50 queries per ms here and 20 µs in the next
            // figure.
            figures.Add(new($"path queries per ms, {label}", 1 / Stats.Median(perCall), ""));
            figures.Add(new($"mean path query, {label}", Stats.Median(perCall) * 1e3, "µs"));
        }

        // Results are looked up by method name, so nameof keeps the key right if the benchmark is
        // renamed.
        var single = Micro.Run<PathBenchmarks>(context)[nameof(PathBenchmarks.AcrossLevel1)];
        figures.Add(new("single path across level 1, mean", single.MeanNs / 1e6, "ms", SinglePathBudget));
        figures.Add(new("single path across level 1, allocated", single.AllocatedBytes, "B"));
        return figures;
    }
}

/// <summary>Benchmarks run by <see cref="NavigationBench"/>.</summary>
[MemoryDiagnoser]
public class PathBenchmarks
{
    public static readonly Vector3 From = new(-18.5f, 0f, -18.5f);
    public static readonly Vector3 To = new(-8f, 3f, 18.5f);
    private LevelWorld? _world;
    /// <summary>
    /// One path object is refilled by each call, so the allocation figure does not include making a
    /// new one.
    /// </summary>
    private readonly NavPath _path = new();

    [GlobalSetup]
    public void Setup()
    {
        _world = new LevelWorld(1);
        // The call comes first because it fills the path that the other two tests read. The ends
        // are about 38.6 m apart in a straight line, so asking for 40 m also rejects a route that
        // makes no detour.
        if (!AcrossLevel1() || _path.Status != NavPathStatus.Complete || _path.Length < 40f)
            throw new InvalidOperationException($"The path across level 1 is not a whole crossing ({_path.Status}, {_path.Length:0.0} m).");
    }

    /// <summary>
    /// The result is returned so that the call cannot be optimised away as unused.
    /// </summary>
    [Benchmark]
    public bool AcrossLevel1() => _world!.Mesh!.CalculatePath(From, To, _path);
}
