/*
 * Runs equal work through the project's physics world and through a bare world of the underlying
 * library, and reports the ratio of the medians. For rays, Run builds both worlds from one level,
 * picks rays with OutsideRays, has CheckSameHits prove that the worlds agree, and then times them
 * in alternating rounds. For steps, PhysicsBench.StepRun goes first and hands over the boxes it
 * placed, which BareSteps recreates in a bare world. Both sides must keep the same step length,
 * the same five untimed steps and the same body settings, or the ratio measures something else.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Kestrin.Bench.Harness;
using Kestrin.Platform;

namespace Kestrin.Bench.Measurements;

/// <summary>
/// What our physics layer (layers, triggers, its query trees, the scene's transforms) costs on top of the physics
/// library: the same ray casts and the same step, through our world and straight through the library's own.
/// </summary>
public sealed class PhysicsLayerCost : Measurement
{
    /// <summary>
    /// Just above 1.2, so a ratio of exactly 1.2 is within the limit.
    /// </summary>
    private static readonly Target RatioBudget = new(1.2001, "≤ 1.2");
    private const int Bodies = 200;

    public override string Id => "physics-layer";

    public override string Description =>
        "level 1's box colliders in our headless physics world and, beside it, the same boxes (size, place, turn, " +
        "friction) as static bodies straight in the physics library's own world. Ray casts: 1,000 rays drawn as the " +
        "physics measurement's are, without those starting inside a box (nearest hit, up to 60 m) through our world's ray cast and through the library's own " +
        "tree, the two checked to hit the same things at the same distances; in turns, 15 rounds of 20 × 1,000 " +
        "rays, the median of the rounds. Step: the 200 boxes of the physics measurement (the same seeds) in our " +
        "world, and the same boxes at the same starts with the same mass, friction and damping in a bare library " +
        "world; 300 steps of 1/60 s after 5, each timed, in turns over 3 seeds; the median step of all.";

    public override IReadOnlyList<Figure> Run(BenchContext context)
    {
        var ours = new LevelWorld(1, bake: false);
        var physics = ours.Runtime.Physics;
        // Built from the same runtime, and given the same static friction, as the world it is
        // compared with.
        using var bare = new BareJitterWorld(ours.Runtime, physics.StaticFriction);
        var (origins, directions) = OutsideRays(bare, 1000);
        // Comes before the timing, so that no time is spent on worlds that do not match.
        CheckSameHits(physics, bare, origins, directions);

        int rounds = context.Count(15, 3), batch = context.Count(20, 5);
        var ourRays = new List<double>();
        var bareRays = new List<double>();
        for (int w = 0; w < 5; w++) { RunOurs(); RunBare(); } // warm-up: both paths compiled fully
        for (int r = 0; r < rounds; r++)
        {
            // In turns, and which goes first alternates, so a change in the machine's load falls on both alike.
            if (r % 2 == 0) { ourRays.Add(RunOurs()); bareRays.Add(RunBare()); }
            else { bareRays.Add(RunBare()); ourRays.Add(RunOurs()); }
        }
        double ourRay = Stats.Median(ourRays), bareRay = Stats.Median(bareRays);

        int runs = context.Count(3, 1), steps = context.Count(300, 60);
        var ourSteps = new List<double>();
        var bareSteps = new List<double>();
        // Warms up both step paths on a scene of its own: seed 99 is outside the measured seeds,
        // which start at 100.
        PhysicsBench.StepRun(Bodies, 60, out _, out var warm, 99);
        BareSteps(warm, 60);
        for (int r = 0; r < runs; r++)
        {
            // The order within a run is fixed, because the bare world needs the boxes placed by
            // this call. Boxes rest on whatever lay beneath them when they were added, so their
            // starts are copied rather than worked out again.
            ourSteps.AddRange(PhysicsBench.StepRun(Bodies, steps, out _, out var placed, 100 + r));
            bareSteps.AddRange(BareSteps(placed, steps));
        }
        // Steps of all runs are pooled before the median is taken: 3 runs of 300 steps give 900
        // values.
        double ourStep = Stats.Median(ourSteps), bareStep = Stats.Median(bareSteps);
        context.Progress.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {bare.StaticBodies} boxes; 1,000 rays: ours {ourRay:0.000} ms, bare {bareRay:0.000} ms; a step of {Bodies}: ours {ourStep:0.000} ms (p99 {Stats.Percentile(ourSteps, 99):0.000}), bare {bareStep:0.000} ms (p99 {Stats.Percentile(bareSteps, 99):0.000})"));
        return
        [
            new("1,000 ray casts through our layer, median", ourRay, "ms"),
            new("1,000 ray casts straight through the library, median", bareRay, "ms"),
            new("ray casts, ours / library", ourRay / bareRay, "", RatioBudget),
            new($"one step, {Bodies} bodies, through our layer, median", ourStep, "ms"),
            new($"one step, {Bodies} bodies, straight through the library, median", bareStep, "ms"),
            new("step, ours / library", ourStep / bareStep, "", RatioBudget),
        ];

        // Gives the time for one pass over the rays: 20 passes in 10 ms return 0.5 ms. The hit
        // count gives the loop a result that is used, and a pass without any hit returns NaN
        // rather than a flattering time.
        double RunOurs()
        {
            long t0 = Stopwatch.GetTimestamp();
            int hits = 0;
            for (int b = 0; b < batch; b++)
                for (int i = 0; i < origins.Length; i++)
                    if (physics.Raycast(origins[i], directions[i], out _, 60f)) hits++;
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / batch;
            return hits > 0 ? ms : double.NaN;
        }

        // Mirrors RunOurs loop for loop, so that the two differ in the ray cast alone; a change to
        // one belongs in the other as well.
        double RunBare()
        {
            long t0 = Stopwatch.GetTimestamp();
            int hits = 0;
            for (int b = 0; b < batch; b++)
                for (int i = 0; i < origins.Length; i++)
                    if (bare.Raycast(origins[i], directions[i], 60f, out _)) hits++;
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / batch;
            return hits > 0 ? ms : double.NaN;
        }
    }

    /// <summary>
    /// The physics measurement's rays, without those that start inside a box (our ray cast passes out of a box it
    /// starts in, the library's stops at once), topped up from the same seeded stream to <paramref name="count"/>.
    /// </summary>
    private static (Vector3[] Origins, Vector3[] Directions) OutsideRays(BareJitterWorld bare, int count)
    {
        // Twice the count is drawn to leave spares for the rays dropped below. Rays works through
        // its stream one ray at a time, so the first half equals what the physics measurement gets
        // from the same seed.
        var (o, d) = RayBenchmarks.Rays(count * 2, 11);
        var origins = new List<Vector3>(count);
        var directions = new List<Vector3>(count);
        for (int i = 0; i < o.Length && origins.Count < count; i++)
        {
            // A hit at distance 0 or less means that the ray began inside a box. Rays that hit
            // nothing are kept, as a miss is work to be compared too.
            if (bare.Raycast(o[i], d[i], 60f, out var at) && at <= 0f) continue;
            origins.Add(o[i]);
            directions.Add(d[i]);
        }
        return (origins.ToArray(), directions.ToArray());
    }

    /// <summary>Both worlds must see the same geometry, or the comparison says nothing.</summary>
    private static void CheckSameHits(PhysicsWorld ours, BareJitterWorld bare, Vector3[] origins, Vector3[] directions)
    {
        int differ = 0, hits = 0;
        for (int i = 0; i < origins.Length; i++)
        {
            bool a = ours.Raycast(origins[i], directions[i], out var hit, 60f);
            bool b = bare.Raycast(origins[i], directions[i], 60f, out var distance);
            if (a) hits++;
            // A ray differs when one world alone hits, or when both hit more than a millimetre
            // apart. The distances are compared only after a hit in both, since a miss has none
            // worth reading.
            if (a != b || (a && MathF.Abs(hit.Distance - distance) > 1e-3f)) differ++;
        }
        // One differing ray is enough to stop. The hit count guards against two empty worlds,
        // which would agree on every ray: 1,000 rays need at least 500 hits.
        if (hits < origins.Length / 2 || differ > 0)
            throw new InvalidOperationException($"Our world and the bare one disagree on {differ} of {origins.Length} rays ({hits} hits): not the same geometry.");
    }

    /// <summary>The boxes of one step run in a bare library world on level 1: the wall time of each step after the first five.</summary>
    private static double[] BareSteps(List<PhysicsBench.Box> boxes, int steps)
    {
        // This level serves as the source of the static geometry and friction; its own physics
        // world is never stepped here.
        var level = new LevelWorld(1, bake: false);
        using var bare = new BareJitterWorld(level.Runtime, level.Runtime.Physics.StaticFriction);
        const float dt = 1f / 60f;
        // StepRun sets nothing but the mass on its bodies, so theirs keep the defaults. Reading
        // friction and drag from a new RigidBody gives the bare boxes the same values, even if
        // those defaults change.
        var defaults = new Kestrin.Platform.RigidBody();
        foreach (var b in boxes)
            bare.AddBox(b.Position, b.Rotation, b.Size, b.Mass, b.Spin, defaults.Friction, defaults.Drag, defaults.AngularDrag, dt);
        // Five untimed steps, as in StepRun, so that index i of both arrays stands for the same
        // moment of the fall.
        for (int i = 0; i < 5; i++) bare.World.Step(dt, false);
        var times = new double[steps];
        for (int i = 0; i < steps; i++)
        {
            // The clock encloses the step alone, as in StepRun, which keeps the storing of the
            // result out of the time.
            long t0 = Stopwatch.GetTimestamp();
            bare.World.Step(dt, false);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        level.Runtime.Physics.Dispose();
        return times;
    }
}
