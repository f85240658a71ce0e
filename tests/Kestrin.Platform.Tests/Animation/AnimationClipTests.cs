/*
 * Tests clips and poses directly, without an Animator: a clip is sampled at a time into a Pose,
 * and the test reads the bone back by its path. The cases cover time wrapping, interpolation
 * between keys, angles, curves and whole clips made from functions, and writing a pose onto a
 * skeleton. The last test takes the weights and mixed length of a BlendTree1D, which need no pose
 * at all.
 */
using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Platform.Tests.Animation;

public sealed class AnimationClipTests
{
    // A two-second clip whose X position runs from 0 to 2 in a straight line, so the sampled value is the clip time.
    [Theory]
    [InlineData(WrapMode.Once, 0.5, 0.5)]
    [InlineData(WrapMode.Once, 3.0, 2.0)]
    [InlineData(WrapMode.Once, -1.0, 0.0)]
    [InlineData(WrapMode.ClampForever, 7.5, 2.0)]
    [InlineData(WrapMode.Loop, 2.5, 0.5)]
    [InlineData(WrapMode.Loop, 5.25, 1.25)]
    [InlineData(WrapMode.Loop, -0.5, 1.5)]
    [InlineData(WrapMode.PingPong, 1.5, 1.5)]
    [InlineData(WrapMode.PingPong, 2.5, 1.5)]
    [InlineData(WrapMode.PingPong, 3.75, 0.25)]
    [InlineData(WrapMode.PingPong, 4.5, 0.5)]
    public void Sampling_folds_time_by_wrap_mode(WrapMode wrap, double time, float expected)
    {
        // PingPong runs back after the end, so 2.5 gives 2 - 0.5 = 1.5, and 4.5 is 0.5 into the
        // second round trip. Loop folds negative time from the end: -0.5 gives 1.5.
        var clip = AnimationRig.Ramp("ramp", "Hips", ClipProperty.PositionX, 0f, 2f, 2f, wrap);
        var pose = new Pose();
        clip.Sample(time, pose);

        Assert.True(pose.TryGet("Hips", out var bone));
        Assert.Equal(expected, bone.Position.X, 3);
        Assert.Equal(expected, clip.WrapTime(time), 3);
        Assert.False(bone.Has(ClipProperty.PositionY));
    }

    [Fact]
    public void Hermite_tangents_shape_the_curve_between_keys()
    {
        // Flat ends give an ease; matching slopes give a straight line.
        var eased = new AnimationClip("e", 1f).SetCurve("", ClipProperty.PositionY, Curve.Flat((0f, 0f), (1f, 1f)));
        var straight = new AnimationClip("s", 1f).SetCurve("", ClipProperty.PositionY, Curve.Linear(0f, 0f, 1f, 1f));
        var pose = new Pose();

        eased.Sample(0.25, pose);
        pose.TryGet("", out var e);
        straight.Sample(0.25, pose);
        pose.TryGet("", out var s);

        // With flat ends the curve is 3t² - 2t³, which at 0.25 is 0.1875 - 0.03125 = 0.15625.
        Assert.Equal(0.15625f, e.Position.Y, 4);
        Assert.Equal(0.25f, s.Position.Y, 4);
    }

    [Theory]
    [InlineData(350f, 10f, 0f)]
    [InlineData(10f, 350f, 0f)]
    [InlineData(170f, -170f, 180f)]
    [InlineData(0f, 90f, 45f)]
    public void Euler_curves_turn_the_short_way_round(float from, float to, float midway)
    {
        // From 350 to 10 the short way is 20 degrees through 0, so halfway is 0; mixing the raw
        // numbers would give 180.
        var clip = new AnimationClip("turn", 1f).SetCurve("Head", ClipProperty.EulerY, Curve.Linear(0f, from, 1f, to));
        var pose = new Pose();
        clip.Sample(0.5, pose);
        pose.TryGet("Head", out var head);

        // The check goes through DeltaAngle because halfway from 170 to -170 may be written as 180
        // or -180.
        Assert.Equal(0f, MathUtil.DeltaAngle(midway, head.Euler.Y), 2);
    }

    [Fact]
    public void A_curve_sampled_from_a_function_follows_it()
    {
        static float Shape(float t) => MathF.Sin(t * MathF.PI * 2f) * 30f;
        var clip = new AnimationClip("swing", 1f, WrapMode.Loop).SetCurve("Arm", ClipProperty.EulerX, Shape);
        var pose = new Pose();
        // The step of 0.037 keeps the samples off round fractions of the clip, so agreement at
        // evenly spaced keys alone would not be enough.
        for (float t = 0f; t <= 1f; t += 0.037f)
        {
            clip.Sample(t, pose);
            pose.TryGet("Arm", out var arm);
            Assert.True(MathF.Abs(MathUtil.DeltaAngle(Shape(t), arm.Euler.X)) < 0.1f, $"at {t}: {arm.Euler.X} vs {Shape(t)}");
        }
    }

    [Fact]
    public void A_function_clip_samples_what_the_function_returns_at_the_wrapped_time()
    {
        var scratch = new Pose();
        // The function reuses one pose, so it clears it first to keep values of an earlier call
        // out. At 2.5 on a two-second loop it receives 0.5.
        var clip = AnimationClip.FromFunction("bob", 2f, WrapMode.Loop, t => { scratch.Clear(); scratch.SetPosition("Hips", new Vector3(0, t, 0)); return scratch; });
        var pose = new Pose();
        clip.Sample(2.5, pose);

        Assert.True(pose.TryGet("Hips", out var hips));
        Assert.Equal(0.5f, hips.Position.Y, 4);
    }

    [Fact]
    public void Applying_a_pose_writes_only_the_properties_it_holds()
    {
        var rig = new AnimationRig();
        rig.Spine.LocalPosition = new Vector3(0.1f, 0.2f, 0.3f);
        // The rig has no bone called Nope, so ApplyTo must pass over that entry without throwing.
        var pose = new Pose().Set("Hips/Spine", ClipProperty.PositionY, 0.5f).SetEuler("Hips", new Vector3(0, 90, 0)).Set("Nope", ClipProperty.PositionX, 1f);

        pose.ApplyTo(rig.Root.Transform);

        Assert.Equal(new Vector3(0.1f, 0.5f, 0.3f), rig.Spine.LocalPosition);
        Assert.True(MathUtil.Angle(MathUtil.Euler(0, 90, 0), rig.Hips.LocalRotation) < 0.01f);
    }

    [Fact]
    public void Blend_tree_weights_mix_the_two_neighbours()
    {
        // The clips are added out of order, yet the weights come back by rising threshold: idle,
        // walk, run. At 0.9 the run share is (0.9 - 0.5) / 0.5 = 0.8, and NaN counts as the lowest
        // end.
        var tree = new BlendTree1D("move", "Vertical")
            .Add(1f, new AnimationClip("run", 0.6f))
            .Add(0f, new AnimationClip("idle", 2f))
            .Add(0.5f, new AnimationClip("walk", 1f));
        var w = new float[3];

        (float value, float idle, float walk, float run)[] cases =
        {
            (-1f, 1, 0, 0), (0f, 1, 0, 0), (0.25f, 0.5f, 0.5f, 0), (0.5f, 0, 1, 0), (0.9f, 0, 0.2f, 0.8f), (1f, 0, 0, 1), (4f, 0, 0, 1), (float.NaN, 1, 0, 0),
        };
        foreach (var c in cases)
        {
            tree.ComputeWeights(c.value, w);
            Assert.Equal(new[] { c.idle, c.walk, c.run }, w.Select(x => MathF.Round(x, 4)).ToArray());
        }
        // The loop left the NaN weights in the array, so they are computed anew. Half of 2 s plus
        // half of 1 s is 1.5 s.
        tree.ComputeWeights(0.25f, w);
        Assert.Equal(1.5f, tree.LengthAt(w), 4);
    }
}
