/*
 * Checks how the runtime's clock turns frame lengths into game time, real time and physics steps,
 * and how it takes odd scales, step lengths and run lengths. The runtime tests each build a
 * SceneRuntime, set its Time, drive frames with Step or RunFor and read the counters back; two
 * tests work on a bare GameTime. Host notes when a waiting routine resumes and Sampler records the
 * values seen inside the callbacks, so results come from within the frame loop as well as from the
 * clock.
 */
using System.Collections;

namespace Kestrin.Platform.Tests.Time;

public class TimeScaleTests
{
    private sealed class Host : Component
    {
        /// <summary>
        /// Null until the routine resumes, so it serves both as the stop signal of a loop and as
        /// proof that a wait has not ended.
        /// </summary>
        public double? ResumedAtRealTime;
        public IEnumerator WaitThenNote(WaitInstruction wait)
        {
            yield return wait;
            ResumedAtRealTime = Runtime.Time.RealTime;
        }
    }

    private sealed class Sampler : Component
    {
        public readonly List<float> PhysicsDeltas = new();
        public readonly List<float> FrameDeltas = new();
        public readonly List<float> Interpolations = new();
        /// <summary>
        /// Time.DeltaTime depends on the callback that reads it: here it is the fixed physics step,
        /// in OnFrame the scaled frame length.
        /// </summary>
        protected internal override void OnPhysicsStep() => PhysicsDeltas.Add(Time.DeltaTime);
        protected internal override void OnFrame()
        {
            FrameDeltas.Add(Time.DeltaTime);
            Interpolations.Add(Time.PhysicsInterpolation);
        }
    }

    [Theory]
    [InlineData(1f, false, 1.0)]
    [InlineData(0.5f, false, 2.0)]
    [InlineData(0.001f, false, 1000.0)]
    [InlineData(1f, true, 1.0)]
    [InlineData(0.5f, true, 1.0)]
    [InlineData(0.001f, true, 1.0)]
    public void A_one_second_wait_takes_real_time_by_the_time_scale_unless_it_waits_real_time(float scale, bool real, double expectedReal)
    {
        var rt = new SceneRuntime();
        rt.Time.TimeScale = scale;
        var host = rt.CreateObject("Host").AddComponent<Host>();
        rt.Step(Fixture.Dt);
        double startedAt = rt.Time.RealTime;
        host.StartRoutine(host.WaitThenNote(real ? Wait.RealSeconds(1f) : Wait.Seconds(1f)));

        // Allows a tenth more frames than needed, so a wait that never ends fails the null check
        // instead of looping forever. At scale 0.5 the 2 s come to about 132 frames of 1/60 s.
        int guard = (int)(expectedReal * 1.1 / Fixture.Dt);
        for (int i = 0; i < guard && host.ResumedAtRealTime == null; i++) rt.Step(Fixture.Dt);

        Assert.NotNull(host.ResumedAtRealTime);
        // A routine resumes only on a frame, so it may be up to one frame late but not early; 1e-6
        // absorbs rounding.
        Assert.InRange(host.ResumedAtRealTime!.Value - startedAt, expectedReal - 1e-6, expectedReal + Fixture.Dt + 1e-6);
    }

    [Theory]
    [InlineData(1f, 0.02f, 50)]
    [InlineData(0.5f, 0.02f, 25)]
    [InlineData(1f, 0.01f, 100)]
    [InlineData(2f, 0.05f, 40)]
    [InlineData(0.001f, 0.02f, 0)]
    public void Physics_steps_come_from_scaled_time(float scale, float step, int expectedSteps)
    {
        var rt = new SceneRuntime();
        rt.Time.TimeScale = scale;
        rt.Time.PhysicsStep = step;
        var s = rt.CreateObject("S").AddComponent<Sampler>();
        // One real second gives scale / step physics steps: 0.5 / 0.02 = 25, 2 / 0.05 = 40, and
        // 0.001 / 0.02 = 0.05, which is none.
        rt.RunFor(1f, Fixture.Dt);
        Assert.Equal(expectedSteps, rt.Time.PhysicsStepCount);
        Assert.Equal(expectedSteps, s.PhysicsDeltas.Count);
        Assert.All(s.PhysicsDeltas, d => Assert.Equal(step, d));
        Assert.All(s.FrameDeltas, d => Assert.Equal(Fixture.Dt * scale, d, 6));
    }

    [Fact]
    public void The_default_step_is_a_fiftieth_and_a_long_frame_is_capped()
    {
        var rt = new SceneRuntime();
        Assert.Equal(0.02f, rt.Time.PhysicsStep);
        rt.Time.MaxPhysicsStepsPerFrame = 3;
        rt.Step(0.25f); // twelve steps' worth
        Assert.Equal(3, rt.Time.PhysicsStepCount);
        // A zero-length frame adds no time, so a further step could come only from a kept backlog.
        rt.Step(0f); // the rest of the backlog was dropped, not carried over
        Assert.Equal(3, rt.Time.PhysicsStepCount);
        Assert.InRange(rt.Time.PhysicsInterpolation, 0f, 1f);
    }

    [Fact]
    public void A_hitch_is_clamped_and_bad_frame_lengths_read_as_nothing()
    {
        var rt = new SceneRuntime();
        rt.Step(5f);
        Assert.Equal(rt.Time.MaxFrameDelta, rt.Time.UnscaledDeltaTime);
        foreach (var bad in new[] { float.NaN, float.PositiveInfinity, -1f })
        {
            rt.Step(bad);
            Assert.Equal(0f, rt.Time.UnscaledDeltaTime);
        }
        // Real time counts the clamped length: 0.25 s for the 5 s frame and nothing for the three
        // bad ones.
        Assert.Equal(0.25, rt.Time.RealTime, 6);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(0.25f, 0.25f)]
    public void Time_scale_takes_only_sensible_values(float set, float expected)
    {
        // A negative scale becomes 0, while NaN and infinity fall back to 1.
        var t = new GameTime { TimeScale = set };
        Assert.Equal(expected, t.TimeScale);
    }

    [Theory]
    [InlineData(1e-10f)]
    [InlineData(1e-30f)]
    [InlineData(float.Epsilon)]
    [InlineData(0f)]
    public void A_vanishing_time_scale_is_safe_and_simply_stops_physics(float scale)
    {
        var rt = new SceneRuntime();
        var s = rt.CreateObject("S").AddComponent<Sampler>();
        var host = rt.CreateObject("Host").AddComponent<Host>();
        var game = new SceneObject("G");
        rt.Add(game);
        rt.Step(Fixture.Dt);
        long stepsBefore = rt.Time.PhysicsStepCount;
        rt.Time.TimeScale = scale;
        // Even at 1e-10, two real seconds give only 2e-10 s of game time, far short of this 0.001
        // s wait. The real-time wait of 0.5 s fits well inside the same run.
        host.StartRoutine(host.WaitThenNote(Wait.Seconds(0.001f)));
        var realHost = game.AddComponent<Host>();
        realHost.StartRoutine(realHost.WaitThenNote(Wait.RealSeconds(0.5f)));

        rt.RunFor(2f, Fixture.Dt);

        Assert.Equal(stepsBefore, rt.Time.PhysicsStepCount);
        Assert.All(s.FrameDeltas, d => Assert.True(float.IsFinite(d) && d >= 0f));
        Assert.All(s.Interpolations, p => Assert.True(float.IsFinite(p) && p >= 0f));
        Assert.True(double.IsFinite(rt.Time.Time));
        Assert.True(float.IsFinite(rt.Time.FrameDelta));
        Assert.Null(host.ResumedAtRealTime);      // game time hardly moves
        Assert.NotNull(realHost.ResumedAtRealTime); // real time does

        rt.Time.TimeScale = 1f; // and everything picks up again
        // At full scale 0.1 s covers the rest of the 0.001 s wait and several 0.02 s physics
        // steps.
        rt.RunFor(0.1f, Fixture.Dt);
        Assert.NotNull(host.ResumedAtRealTime);
        Assert.True(rt.Time.PhysicsStepCount > stepsBefore);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(1f, -0.1f)]
    [InlineData(1f, float.NaN)]
    [InlineData(float.PositiveInfinity, 0.1f)]
    [InlineData(-1f, 0.1f)]
    public void RunFor_with_a_meaningless_length_runs_no_frames(float seconds, float frame)
    {
        var rt = new SceneRuntime();
        // A frame of zero length would never use up the second, and an infinite length would never
        // be reached, so such calls must return before the first frame.
        rt.RunFor(seconds, frame);
        Assert.Equal(0, rt.Time.FrameCount);
    }

    [Fact]
    public void Step_length_has_a_floor()
    {
        var t = new GameTime { PhysicsStep = 0f };
        // Only the sign is checked, not the floor's value: a step of zero could never use up the
        // time that has passed.
        Assert.True(t.PhysicsStep > 0f);
        t.PhysicsStep = -1f;
        Assert.True(t.PhysicsStep > 0f);
    }
}
