/*
 * Times the frames in which a chain of grenades explodes in one level 1 session. Run first sets
 * off a small chain untimed, then for each round drops a full ring through Drop, steps 120 frames
 * and checks that all of them went off. The CPU samples of the rounds are pooled before the
 * median, 99th percentile and maximum are taken. The session is shared, so each round starts in
 * the world the earlier ones left behind.
 */
using System.Globalization;
using System.Numerics;
using Kestrin.Bench.Harness;
using Kestrin.Content;
using Kestrin.Platform;

namespace Kestrin.Bench.Measurements;

/// <summary>Frame time while a chain of 30 grenades goes off within one second on level 1's ground.</summary>
public sealed class GrenadeChain : Measurement
{
    /// <summary>
    /// The figure names and the description spell this number out as text, so they have to change
    /// along with it.
    /// </summary>
    public const int Grenades = 30;
    private static readonly Target Budget = new(4.0, "< 4 ms");

    public override string Id => "grenades";

    public override string Description =>
        "level 1 opened as the game opens it (as for the levels), then 30 grenades dropped from 1.5 m in a ring of 4 to 9 m " +
        "round the middle of the yard (well away from the player at the start), their fuses set so they go off one every " +
        "1/30 s from 0.3 s on: each blast with its effect and sound, its sphere search, explosion pushes on the loose crates " +
        "and clear-line tests to the soldiers and the player in reach. 2 s of frames (120 of 1/60 s) from the drop are timed per " +
        "round, 5 rounds, each frame as the window runs it without the drawing calls, on the thread's CPU clock.";

    public override IReadOnlyList<Figure> Run(BenchContext context)
    {
        using var session = new CombatSession(1);
        var template = ArmouryTemplates.Item(ArmouryTemplates.Grenade);
        // Warm the blast's code and effects up once before anything is timed.
        Drop(session.Runtime, template, 3);
        // The third warm-up fuse ends at 0.3 + 2/30, about 0.37 s, well within these 90 frames
        // (1.5 s), so no warm-up blast spills into the first round.
        FrameLoop.Run(session.Frame, warmupFrames: 0, warmupSeconds: 0, frames: 90);

        int rounds = context.Count(5, 1);
        var cpu = new List<double>();
        long allocated = 0;
        int frames = 0;
        for (int r = 0; r < rounds; r++)
        {
            var items = Drop(session.Runtime, template, Grenades);
            // The last of 30 fuses ends at 0.3 + 29/30, about 1.27 s, so 120 frames (2 s) hold the
            // whole chain and some of its aftermath.
            var samples = FrameLoop.Run(session.Frame, warmupFrames: 0, warmupSeconds: 0, frames: 120);
            // A grenade whose object has already been destroyed counts as gone off too.
            int blasts = items.Count(i => i.HasDetonated || i.IsDestroyed);
            if (blasts != Grenades) throw new InvalidOperationException($"Only {blasts} of {Grenades} grenades went off in round {r + 1}.");
            // Five rounds of 120 frames make 600 samples, so about six frames lie above the 99th
            // percentile.
            cpu.AddRange(samples.CpuMs);
            allocated += samples.AllocatedBytes;
            frames += samples.Frames;
        }
        if (session.Exceptions > 0) throw new InvalidOperationException($"The grenade chain reported {session.Exceptions} exceptions.");
        double median = Stats.Median(cpu), p99 = Stats.Percentile(cpu, 99), max = Stats.Max(cpu);
        context.Progress.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {rounds} chains of {Grenades}: median {median:0.000} ms, p99 {p99:0.000} ms, max {max:0.000} ms, {(double)allocated / frames:0} B/frame"));
        return
        [
            new("30 grenades in 1 s on level 1, frame median", median, "ms"),
            new("30 grenades in 1 s on level 1, frame 99th percentile", p99, "ms", Budget),
            new("30 grenades in 1 s on level 1, worst frame", max, "ms"),
        ];
    }

    /// <summary>Drops <paramref name="count"/> grenades round the yard's middle, going off one every 1/30 s from 0.3 s on.</summary>
    private static List<ThrowableItem> Drop(SceneRuntime runtime, Template template, int count)
    {
        var items = new List<ThrowableItem>();
        // The seed is fixed and the generator is made anew in each call, so every full round drops
        // its grenades at the same points.
        var random = new Random(7);
        for (int i = 0; i < count; i++)
        {
            float angle = i * MathF.PI * 2f / count;
            float radius = 4f + 5f * (float)random.NextDouble();
            // The ring is centred on z = 3. With 30 grenades the angle steps by 12 degrees, and
            // the radius falls between 4 and 9.
            var at = new Vector3(MathF.Sin(angle) * radius, 1.5f, 3f + MathF.Cos(angle) * radius);
            var o = runtime.Instantiate(template, at, Quaternion.Identity);
            var item = o.GetComponent<ThrowableItem>()!;
            // Dividing by 30f keeps the fraction: grenade 0 goes off at 0.3 s, grenade 15 at 0.8
            // s.
            item.DetonateDelay = 0.3f + i / 30f;
            item.canHitOurself = false;
            items.Add(item);
        }
        return items;
    }
}
