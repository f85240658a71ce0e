/*
 * Exercises ParticleEmitter by counting and measuring its live particles after bursts, timed
 * emission and simulated frames. The Emitter helper makes a runtime with one seeded emitter; a
 * test then calls Play and advances the runtime, since particles age and move only as frames run.
 * Long lifetimes keep expiry out of the tests that count emission, and equal minimum and maximum
 * values take the randomness out of those that check motion.
 */
using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Platform.Tests.Rendering;

/// <summary>Particle simulation, driven through the runtime's frames at a fixed step.</summary>
public class ParticleEmitterTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The seed is set before configure runs, so random spreads repeat from run to run and a test
    /// can still override it. Without a rotation the emitter keeps its default facing, along +Z.
    /// </summary>
    private static (SceneRuntime Runtime, ParticleEmitter Emitter) Emitter(Action<ParticleEmitter> configure, Vector3 position = default, Quaternion? rotation = null)
    {
        var rt = new SceneRuntime();
        var o = rt.CreateObject("Emitter", position);
        if (rotation is { } r) o.Transform.Rotation = r;
        var e = o.AddComponent<ParticleEmitter>(p =>
        {
            p.Seed = 42;
            configure(p);
        });
        return (rt, e);
    }

    [Theory]
    [InlineData(12, 64, 12)]
    [InlineData(100, 64, 64)] // a burst never grows past the buffer
    [InlineData(0, 8, 0)]
    public void A_burst_emits_its_count_up_to_the_buffer(int burst, int max, int expected)
    {
        var (_, e) = Emitter(p => { p.BurstCount = burst; p.MaxParticles = max; });
        e.Play();
        Assert.Equal(expected, e.ParticleCount);
        // An empty burst may or may not leave the emitter playing; the test accepts both.
        Assert.True(e.IsPlaying || expected == 0);
    }

    [Fact]
    public void Bursts_reuse_the_fixed_buffer_without_allocating()
    {
        // A lifetime of 5 s outlasts the test, so the buffer stays full and later bursts have to
        // cope with having no free slot.
        var (rt, e) = Emitter(p => { p.BurstCount = 20; p.MaxParticles = 32; p.LifetimeMin = 5f; p.LifetimeMax = 5f; });
        e.Play();
        // One burst and one frame run before measuring, which keeps first-use allocations out of
        // the count.
        rt.Step(Dt);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) e.Play();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(32, e.ParticleCount);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Particles_live_between_the_shortest_and_longest_lifetime_and_then_are_gone()
    {
        var (rt, e) = Emitter(p => { p.BurstCount = 40; p.MaxParticles = 40; p.LifetimeMin = 0.3f; p.LifetimeMax = 0.6f; });
        e.Play();
        // The checks fall at about 0.28 s, before the shortest life of 0.3; at 0.43 s, between the
        // two; and at 0.63 s, after the longest of 0.6.
        rt.RunFor(0.28f, Dt);
        Assert.Equal(40, e.ParticleCount);
        rt.RunFor(0.15f, Dt);
        Assert.InRange(e.ParticleCount, 1, 39); // some have gone, some are still there
        foreach (var p in e.Particles) Assert.True(p.Age < p.Lifetime);
        rt.RunFor(0.2f, Dt);
        Assert.Equal(0, e.ParticleCount);
        Assert.False(e.IsPlaying);
    }

    [Fact]
    public void A_rate_emits_over_the_duration_on_top_of_the_burst()
    {
        var (rt, e) = Emitter(p => { p.BurstCount = 5; p.Rate = 30f; p.Duration = 1f; p.MaxParticles = 200; p.LifetimeMin = p.LifetimeMax = 10f; });
        e.Play();
        rt.RunFor(1.5f, Dt);
        // 5 from the burst plus 30 per second for 1 s makes 35, with one either way for rounding
        // over the frames. The run lasts 1.5 s, so emission past the duration would overshoot.
        Assert.InRange(e.ParticleCount, 5 + 29, 5 + 31);
    }

    [Fact]
    public void A_looping_burst_comes_again_each_duration()
    {
        var (rt, e) = Emitter(p => { p.BurstCount = 4; p.Loop = true; p.Duration = 0.25f; p.MaxParticles = 100; p.LifetimeMin = p.LifetimeMax = 10f; });
        e.Play();
        // Bursts fall at 0, 0.25, 0.5, 0.75 and 1 s; the extra 0.01 s makes sure the last is
        // reached.
        rt.RunFor(1.01f, Dt);
        Assert.Equal(4 * 5, e.ParticleCount); // the first burst and one each quarter second
        e.Stop(clear: true);
        Assert.Equal(0, e.ParticleCount);
        // Two more durations pass without a burst, so Stop ended the loop as well as clearing the
        // particles.
        rt.RunFor(0.5f, Dt);
        Assert.Equal(0, e.ParticleCount);
    }

    [Theory]
    [InlineData(1f, 60)]     // sparks fall
    [InlineData(1f, 24)]     // as far at a low frame rate
    [InlineData(1f, 144)]
    [InlineData(-0.5f, 60)]  // smoke rises, half as fast
    [InlineData(0f, 60)]     // no gravity: stays put
    public void Gravity_pulls_by_its_factor_the_same_at_any_frame_rate(float factor, int fps)
    {
        var (rt, e) = Emitter(p =>
        {
            p.BurstCount = 1; p.MaxParticles = 1; p.SpeedMin = p.SpeedMax = 2f; p.SpreadAngle = 0f; p.Drag = 0f;
            p.GravityFactor = factor; p.LifetimeMin = p.LifetimeMax = 10f;
        }, new Vector3(0, 10, 0));
        rt.Physics.Gravity = new Vector3(0, -10f, 0);
        e.Play();
        // Half a second at each rate: 30, 12 or 72 frames.
        rt.Run(fps / 2, 1f / fps);
        const float t = 0.5f;
        var p = Assert.Single(e.Particles.ToArray());
        // The exact parabola: factor 1 gives 10 - 1.25 = 8.75, and -0.5 gives 10.625. Adding the
        // full velocity change before each move would be about 0.1 off at 24 frames per second, so
        // the integration has to be exact for constant pull.
        Assert.Equal(10f - 0.5f * 10f * factor * t * t, p.Position.Y, 3);
        Assert.Equal(-10f * factor * t, p.Velocity.Y, 3);
        Assert.Equal(2f * t, p.Position.Z, 3); // thrown along the emitter's forward
    }

    [Fact]
    public void Drag_slows_particles_down()
    {
        var (rt, e) = Emitter(p => { p.BurstCount = 1; p.MaxParticles = 1; p.SpeedMin = p.SpeedMax = 4f; p.SpreadAngle = 0f; p.Drag = 2f; p.LifetimeMin = p.LifetimeMax = 10f; });
        e.Play();
        rt.Run(30, Dt);
        var p = e.Particles[0];
        // That comes to about 1.45; the wide range leaves room for other ways of stepping the
        // drag.
        Assert.InRange(p.Velocity.Length(), 1f, 2f); // about 4 * (1 - 2/60)^30
    }

    [Theory]
    [InlineData(0f, 0.9999f)]
    [InlineData(30f, 0.866f)]
    [InlineData(180f, -1f)]
    public void Particles_fly_within_the_cone_around_the_emitter_forward(float spread, float minCos)
    {
        var turn = MathUtil.Euler(0, 90, 0); // forward is +X
        var (_, e) = Emitter(p => { p.BurstCount = 64; p.MaxParticles = 64; p.SpreadAngle = spread; p.SpeedMin = p.SpeedMax = 1f; }, rotation: turn);
        e.Play();
        var forward = Vector3.Transform(Vector3.UnitZ, turn);
        float lowest = 1f;
        foreach (var p in e.Particles)
        {
            Assert.Equal(1f, p.Velocity.Length(), 3);
            lowest = MathF.Min(lowest, Vector3.Dot(Vector3.Normalize(p.Velocity), forward));
        }
        // The spread is measured from the axis to the edge, not across the cone: 30 allows a
        // cosine down to cos 30° = 0.866. For 180 this holds for any direction, so the next check
        // is the one that counts there.
        Assert.True(lowest >= minCos - 1e-3f, $"a particle left the cone: cos {lowest}");
        if (spread >= 180f) Assert.True(lowest < 0f, "an all-round burst should send some particles backwards");
    }

    [Fact]
    public void The_look_runs_from_start_to_end_colour_and_size()
    {
        var (_, e) = Emitter(p => { p.StartColor = Color.Red; p.EndColor = Color.Blue.WithAlpha(0f); p.EndSizeFactor = 0.25f; });
        // Look needs only the particle's own age, lifetime and start size, so these are made by
        // hand without playing the emitter.
        var young = new Particle { Age = 0f, Lifetime = 2f, StartSize = 0.4f };
        var half = young with { Age = 1f };
        var old = young with { Age = 2f };
        Assert.Equal((Color.Red, 0.4f), e.Look(young));
        var (mid, midSize) = e.Look(half);
        Assert.Equal(0.5f, mid.R, 4);
        Assert.Equal(0.5f, mid.B, 4);
        // The end size is 0.4 * 0.25 = 0.1, and halfway between 0.4 and 0.1 is 0.25.
        Assert.Equal(0.25f, midSize, 4);
        Assert.Equal((Color.Blue.WithAlpha(0f), 0.1f), e.Look(old));
    }

    [Fact]
    public void A_burst_flash_fades_over_its_time()
    {
        var (rt, e) = Emitter(p => p.FlashSeconds = 0.1f);
        Assert.Equal(0f, e.FlashStrength);
        e.Play();
        Assert.Equal(1f, e.FlashStrength);
        rt.Run(3, Dt);
        // Three frames are 0.05 s, half of the 0.1 s flash, so a straight fade gives 0.5.
        Assert.Equal(0.5f, e.FlashStrength, 2);
        rt.Run(3, Dt);
        Assert.Equal(0f, e.FlashStrength, 4);
    }

    [Fact]
    public void Particles_stay_where_they_were_emitted_when_the_emitter_moves()
    {
        var (rt, e) = Emitter(p => { p.BurstCount = 1; p.MaxParticles = 1; p.SpeedMin = p.SpeedMax = 0f; p.LifetimeMin = p.LifetimeMax = 5f; }, new Vector3(1, 2, 3));
        e.Play();
        // Moved after the burst, so a particle stored relative to the emitter would be carried
        // along.
        e.Transform.Position = new Vector3(50, 0, 0);
        rt.Run(10, Dt);
        Assert.Equal(new Vector3(1, 2, 3), e.Particles[0].Position);
    }
}
