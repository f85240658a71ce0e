/*
 * Measures ray casts against level 1 with BenchmarkDotNet, and single physics steps with a
 * stopwatch while boxes fall and settle. For the steps, Run calls StepRun several times per body
 * count; StepRun builds a new world, fills it from Boxes and times one step after another. The ray
 * side lives in RayBenchmarks, which makes its rays once in Setup. Layouts and rays come from
 * seeded random streams, so the order of the random draws is part of the measurement.
 * PhysicsLayerCost reuses StepRun, Box and Rays, and relies on them giving the same scene for the
 * same seed.
 */
using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kestrin.Bench.Harness;
using Kestrin.Platform;

namespace Kestrin.Bench.Measurements;

/// <summary>Ray casts against level 1 and physics steps with many boxes on its floor.</summary>
public sealed class PhysicsBench : Measurement
{
    private static readonly Target RayBudget = new(1.0, "< 1 ms");
    private static readonly Target StepBudget = new(0.5, "< 0.5 ms");
    /// <summary>
    /// The 50-body case is the one Run holds to StepBudget; the larger counts are reported without
    /// a limit.
    /// </summary>
    public static readonly int[] BodyCounts = [50, 200, 1000];

    public override string Id => "physics";

    public override string Description =>
        "level 1's geometry (its blocks, stairs and ramp as box colliders) in a headless physics world. Ray casts: " +
        "BenchmarkDotNet (in-process) on 1,000 rays from random points inside the yard (0.3 to 4 m up) in random " +
        "directions, up to 60 m, against every layer, nearest hit each; the mean per 1,000. Steps: N boxes (0.3 to " +
        "0.8 m), half set down resting on whatever is under a random point of the yard, half dropped from 2 to 8 m above " +
        "it with a random turn and spin so they tumble and pile up; a fresh world per run, its first 5 steps left " +
        "out, then 300 steps of 1/60 s (5 s: the fall, the tumbling and the settling) timed one by one on the wall " +
        "clock after a warm-up world; median and 99th percentile per step over the runs.";

    public override IReadOnlyList<Figure> Run(BenchContext context)
    {
        var figures = new List<Figure>();
        var rays = Micro.Run<RayBenchmarks>(context)[nameof(RayBenchmarks.Rays1000)];
        figures.Add(new("1,000 ray casts against level 1, mean", rays.MeanNs / 1e6, "ms", RayBudget));
        figures.Add(new("1,000 ray casts, allocated", rays.AllocatedBytes, "B"));

        int runs = context.Count(3, 1), steps = context.Count(300, 60);
        StepRun(50, 120, out _); // warm-up: the step's code compiled fully
        foreach (int n in BodyCounts)
        {
            var all = new List<double>();
            int awake = 0;
            for (int r = 0; r < runs; r++)
            {
                // Run r uses seed 100 + r for every body count, so the smaller scenes begin with
                // the same random draws as the larger ones.
                all.AddRange(StepRun(n, steps, out int a, seed: 100 + r));
                awake += a;
            }
            // The awake count is an integer division, rounded down: 32 boxes awake over 3 runs
            // prints 10.
            context.Progress.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {n} bodies: median {Stats.Median(all):0.000} ms, p99 {Stats.Percentile(all, 99):0.000} ms, max {Stats.Max(all):0.000} ms; {awake / runs} still awake at the end"));
            figures.Add(new($"one step, {n} bodies, median", Stats.Median(all), "ms", n == 50 ? StepBudget : null));
            figures.Add(new($"one step, {n} bodies, 99th percentile", Stats.Percentile(all, 99), "ms", n == 50 ? StepBudget : null));
        }
        return figures;
    }

    /// <summary>One fresh world with <paramref name="bodies"/> boxes: the wall time of each step after the first five.</summary>
    public static double[] StepRun(int bodies, int steps, out int awakeAtEnd, int seed = 7) => StepRun(bodies, steps, out awakeAtEnd, out _, seed);

    /// <summary>The same, also giving the boxes as they were placed.</summary>
    public static double[] StepRun(int bodies, int steps, out int awakeAtEnd, out List<Box> placed, int seed)
    {
        placed = new List<Box>(bodies);
        // The steps never query paths, so the navigation mesh is not baked.
        var world = new LevelWorld(1, bake: false);
        var runtime = world.Runtime;
        var list = new List<RigidBody>(bodies);
        int i = 0;
        // Boxes must be consumed lazily, with each box added before the next is asked for.
        // Collected into a list first, its rays would miss the earlier boxes, and boxes could
        // start inside one another.
        foreach (var b in Boxes(runtime.Physics, bodies, seed))
        {
            var box = new SceneObject("Box" + i++);
            box.AddComponent<BoxCollider>(c => c.Size = new Vector3(b.Size));
            var rb = box.AddComponent<RigidBody>(r => r.Mass = b.Mass);
            runtime.Add(box, b.Position, b.Rotation);
            if (b.Spin != Vector3.Zero) rb.AngularVelocity = b.Spin;
            list.Add(rb);
            placed.Add(b);
        }
        const float dt = 1f / 60f;
        for (i = 0; i < 5; i++) runtime.Physics.Step(dt);
        // Allocated before the loop, so that storing the times adds no garbage between steps.
        var times = new double[steps];
        for (i = 0; i < steps; i++)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            runtime.Physics.Step(dt);
            times[i] = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        // Checked after the timing: a scene that lost a box or raised exceptions gives no figures
        // at all.
        if (runtime.Physics.BodyCount != bodies) throw new InvalidOperationException($"{runtime.Physics.BodyCount} bodies in the world, {bodies} made.");
        if (world.Exceptions > 0) throw new InvalidOperationException($"The physics world reported {world.Exceptions} exceptions.");
        // Counted before the world is disposed, while the bodies' sleep state can still be read.
        awakeAtEnd = list.Count(b => !b.IsSleeping);
        runtime.Physics.Dispose();
        return times;
    }

    /// <summary>A box of the step measurement: where it starts, how big and heavy, and its spin (zero for one set down).</summary>
    public readonly record struct Box(Vector3 Position, Quaternion Rotation, float Size, float Mass, Vector3 Spin);

    /// <summary>
    /// <paramref name="count"/> boxes over level 1's yard (seeded): half set down resting on whatever is under a random
    /// point (the level, or a box placed before it: each is made as the one before is added), half dropped from 2 to
    /// 8 m above it with a random turn and spin.
    /// </summary>
    public static IEnumerable<Box> Boxes(PhysicsWorld physics, int count, int seed)
    {
        // A box set down takes 4 draws and a dropped one 10, so adding, removing or reordering a
        // draw changes every later box for the same seed.
        var random = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            var x = -18f + 36f * random.NextSingle();
            var z = -18f + 36f * random.NextSingle();
            // The ray starts 20 m up and reaches down to -20 m; where it hits nothing, the ground
            // is taken as 0.
            float ground = physics.Raycast(new Vector3(x, 20f, z), -Vector3.UnitY, out var hit, 40f) ? hit.Point.Y : 0f;
            float size = 0.3f + 0.5f * random.NextSingle();
            // Odd indexes tumble, so 200 boxes split into 100 set down and 100 dropped.
            bool tumbling = i % 2 == 1;
            // This is the height of the centre, hence half the size. On ground at 0, a 0.4 m box
            // set down starts at 0.201, a millimetre clear of the surface; a dropped one with a
            // draw of 0.5 starts at 5.2.
            float y = ground + size / 2f + (tumbling ? 2f + 6f * random.NextSingle() : 0.001f);
            var turn = tumbling
                ? MathUtil.Euler(360f * random.NextSingle(), 360f * random.NextSingle(), 360f * random.NextSingle())
                : MathUtil.Euler(0, 360f * random.NextSingle(), 0);
            var spin = tumbling ? new Vector3(random.NextSingle() * 6f - 3f, random.NextSingle() * 6f - 3f, random.NextSingle() * 6f - 3f) : Vector3.Zero;
            // Mass grows with the edge length, not the volume: from 1.5 at 0.3 m to just under 4
            // at 0.8 m.
            yield return new Box(new Vector3(x, y, z), turn, size, 5f * size, spin);
        }
    }
}

/// <summary>Benchmarks run by <see cref="PhysicsBench"/>.</summary>
[MemoryDiagnoser]
public class RayBenchmarks
{
    private LevelWorld? _world;
    private Vector3[] _origins = [];
    private Vector3[] _directions = [];

    [GlobalSetup]
    public void Setup()
    {
        _world = new LevelWorld(1, bake: false);
        (_origins, _directions) = Rays(1000, 11);
        // Runs the benchmark body once as a check, since rays through an empty world would be fast
        // and meaningless.
        if (Rays1000() < 500) throw new InvalidOperationException("Fewer than half the rays hit the level: the level is not in the world.");
    }

    /// <summary><paramref name="count"/> rays from random points inside the yard (0.3 to 4 m up) in random directions (seeded).</summary>
    public static (Vector3[] Origins, Vector3[] Directions) Rays(int count, int seed)
    {
        var random = new Random(seed);
        var origins = new Vector3[count];
        var directions = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            origins[i] = new Vector3(-19f + 38f * random.NextSingle(), 0.3f + 3.7f * random.NextSingle(), -19f + 38f * random.NextSingle());
            Vector3 d;
            // Draws points in a cube and keeps those within the unit sphere, so that directions do
            // not crowd towards the cube's corners. (0.9, 0.9, 0.9) has a squared length of 2.43
            // and is drawn again; (0.6, 0, 0) has 0.36 and becomes (1, 0, 0). The lower bound
            // drops vectors too short to normalise well, zero among them.
            do d = new Vector3(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1);
            while (d.LengthSquared() is < 0.01f or > 1f);
            directions[i] = Vector3.Normalize(d);
        }
        return (origins, directions);
    }

    /// <summary>
    /// One operation is the whole set of 1,000 rays, so the mean is per thousand. Returning the
    /// hits keeps the casts from being optimised away and gives Setup its check.
    /// </summary>
    [Benchmark]
    public int Rays1000()
    {
        var physics = _world!.Runtime.Physics;
        int hits = 0;
        for (int i = 0; i < _origins.Length; i++)
            if (physics.Raycast(_origins[i], _directions[i], out _, 60f)) hits++;
        return hits;
    }
}
