/*
 * Measures the CPU time of simulated frames for each combat level in turn, then for the sniper
 * scene with its bot. Each scene gets its own session, whose Frame method FrameLoop calls for the
 * warm-up and the timed frames; the samples become a median and a 99th percentile. An exception
 * reported by any timed session stops the measurement, and the figures gathered so far are not
 * returned.
 */
using System.Globalization;
using Kestrin.Bench.Harness;
using Kestrin.Content;

namespace Kestrin.Bench.Measurements;

/// <summary>Frame time of every combat level with its soldiers active, the player standing at the start; then the sniper scene with the sniper bot playing.</summary>
public sealed class LevelSimulation : Measurement
{
    private static readonly Target Budget = new(4.0, "< 4 ms");

    public override string Id => "levels";

    public override string Description =>
        "each combat level opened as the game opens it (the combat scene in a headless runtime at 1280×720, the " +
        "level chosen), its soldiers standing and patrolling where the level puts them and its navigation mesh baked as " +
        "it loads, the player standing at the start with no input. After a warm-up on level 1, each level runs 1 s to settle and then 60 s of game time (3600 " +
        "frames of 1/60 s), each frame as the window runs it without the drawing calls, timed on the thread's CPU clock. " +
        "Then the sniper scene (scene 2) the same way, with the sniper bot playing it through input: scoping, shooting at targets " +
        "out to 500 m, the bullet camera in slow motion, ragdolls, soldiers closing in and shooting back.";

    public override IReadOnlyList<Figure> Run(BenchContext context)
    {
        var figures = new List<Figure>();
        int frames = context.Count(3600, 600);
        // The samples are thrown away: this run is there so that first-use costs, such as
        // compiling the simulation code, fall outside the figures. The using covers just the next
        // statement, so the session is disposed before level 1 is opened again.
        using (var warm = new CombatSession(1))
            FrameLoop.Run(warm.Frame, warmupFrames: 0, warmupSeconds: 0, frames: context.Count(900, 120));
        // Levels are numbered from 1, and the last one is included.
        for (int n = 1; n <= CombatScene.LevelCount; n++)
        {
            // Disposed at the end of each pass, so the next level does not run beside this one.
            using var session = new CombatSession(n);
            // At 1/60 s a frame, the 60 warm-up frames are 1 s and 3600 timed frames are 60 s of
            // game time, which leaves about 36 frames above the 99th percentile.
            var samples = FrameLoop.Run(session.Frame, warmupFrames: 60, warmupSeconds: 0, frames: frames);
            double median = Stats.Median(samples.CpuMs), p99 = Stats.Percentile(samples.CpuMs, 99);
            // Written before the exception check, so the timings and soldier states of a failing
            // level are still shown.
            context.Progress.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  level {n} ({session.Layout.Title}): {session.Soldiers} soldiers, {session.Mesh.CellCount} mesh cells; median {median:0.000} ms, p99 {p99:0.000} ms, max {Stats.Max(samples.CpuMs):0.000} ms, {samples.AllocatedBytesPerFrame:0} B/frame; {session.Exceptions} exceptions; now {session.States()}"));
            if (session.Exceptions > 0) throw new InvalidOperationException($"Level {n} reported {session.Exceptions} exceptions while it ran.");
            figures.Add(new($"level {n}, {session.Soldiers} soldiers, frame median", median, "ms"));
            figures.Add(new($"level {n}, frame 99th percentile", p99, "ms", Budget));
        }

        using (var sniper = new SniperSession())
        {
            // The frame count is the same as for the levels, so the two sets of percentiles rest
            // on equally many samples.
            var samples = FrameLoop.Run(sniper.Frame, warmupFrames: 60, warmupSeconds: 0, frames: frames);
            double median = Stats.Median(samples.CpuMs), p99 = Stats.Percentile(samples.CpuMs, 99);
            context.Progress.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  sniper scene: {sniper.Targets} targets at the end; median {median:0.000} ms, p99 {p99:0.000} ms, max {Stats.Max(samples.CpuMs):0.000} ms, {samples.AllocatedBytesPerFrame:0} B/frame; {sniper.Exceptions} exceptions"));
            if (sniper.Exceptions > 0) throw new InvalidOperationException($"The sniper scene reported {sniper.Exceptions} exceptions while it ran.");
            figures.Add(new("sniper scene, bot playing, frame median", median, "ms"));
            figures.Add(new("sniper scene, frame 99th percentile", p99, "ms", Budget));
        }
        return figures;
    }
}
