/*
 * Checks how a ClipPlayer moves the bones of an AnimationRig: starting, wrapping, fading,
 * queueing, speed, events and unknown names. A test gets a fresh rig and player, usually from
 * Setup, starts clips by name, advances the rig, then compares the bone's pose with the player's
 * clocks, weights and playing flags. The expected numbers rest on a step lasting one sixtieth of a
 * second at normal time scale, so 30 steps are half a second. No state is shared between tests,
 * but order matters within one: add clips, play, step, then read the pose.
 */
using System.Numerics;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin.Platform.Tests.Animation;

public sealed class ClipPlayerTests
{
    /// <summary>
    /// Clips are added after the player is already on the rig's root. A test that must configure
    /// the player during AddComponent, as the PlayOnStart one does, builds its own rig instead.
    /// Called without arguments, this gives a player that knows no clips.
    /// </summary>
    private static (AnimationRig Rig, ClipPlayer Player) Setup(params AnimationClip[] clips)
    {
        var rig = new AnimationRig();
        var player = rig.Root.AddComponent<ClipPlayer>();
        foreach (var c in clips) player.AddClip(c);
        return (rig, player);
    }

    [Fact]
    public void The_default_clip_is_the_last_started_and_outlives_a_stop()
    {
        var (rig, player) = Setup(AnimationRig.Ramp("open", "Hips", ClipProperty.PositionX, 0f, 2f, 2f),
            AnimationRig.Ramp("close", "Hips", ClipProperty.PositionX, 2f, 0f, 2f));
        Assert.Equal("", player.DefaultClip);
        player.Play("open");
        Assert.Equal("open", player.DefaultClip);
        // The default changes as soon as the fade is requested; no step runs before it is read.
        player.CrossFade("close", 0.2f);
        Assert.Equal("close", player.DefaultClip);
        player.Stop();
        Assert.Equal("close", player.DefaultClip);
        // A refused Play returns false and must leave the remembered clip alone, or a wrong name
        // would wipe out the default.
        Assert.False(player.Play("missing"));
        Assert.Equal("close", player.DefaultClip);
        rig.Step();
    }

    [Fact]
    public void Play_drives_the_bone_along_the_curve_in_game_time()
    {
        var (rig, player) = Setup(AnimationRig.Ramp("open", "Hips", ClipProperty.PositionX, 0f, 2f, 2f));
        Assert.True(player.Play("open"));

        // The ramp climbs 2 units in 2 seconds, so half a second gives 0.5 units and a quarter of
        // the clip's length.
        rig.Step(30);
        Assert.Equal(0.5f, rig.Hips.LocalPosition.X, 3);
        Assert.Equal(0.25f, player.NormalizedTime("open"), 3);
        Assert.True(player.IsPlaying());
        Assert.True(player.IsPlaying("open"));

        // At half scale, 60 steps add only 0.5 seconds of game time, taking the clock from 0.5 to
        // 1.0. A clock running in real time would read 1.5.
        rig.Runtime.Time.TimeScale = 0.5f;
        rig.Step(60);
        Assert.Equal(1.0f, rig.Hips.LocalPosition.X, 3);
        Assert.Equal(1.0f, player["open"].Time, 3);
        Assert.Empty(rig.Exceptions);
    }

    /// <summary>
    /// Ninety steps put a one second clip at 1.5 seconds. Once and ClampForever both hold the end
    /// value 2, but only ClampForever still counts as playing. Loop wraps to 0.5 and PingPong runs
    /// back to 0.5, so both read 1 on the ramp.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Once, false, 2f, 1f)]
    [InlineData(WrapMode.ClampForever, true, 2f, 1f)]
    [InlineData(WrapMode.Loop, true, 1f, 0.5f)]
    [InlineData(WrapMode.PingPong, true, 1f, 0.5f)]
    public void Past_its_end_a_clip_stops_holds_or_goes_round(WrapMode wrap, bool stillPlaying, float x, float normalized)
    {
        var (rig, player) = Setup(AnimationRig.Ramp("c", "Hips", ClipProperty.PositionX, 0f, 2f, 1f, wrap));
        player.Play("c");
        rig.Step(90);

        Assert.Equal(stillPlaying, player.IsPlaying("c"));
        Assert.Equal(x, rig.Hips.LocalPosition.X, 3);
        Assert.Equal(normalized, player.NormalizedTime("c"), 3);
    }

    [Fact]
    public void A_cross_fade_shares_the_pose_by_weight_and_then_stops_the_old_clip()
    {
        var (rig, player) = Setup(
            AnimationRig.Hold("a", "Hips", ClipProperty.PositionX, 1f),
            AnimationRig.Hold("b", "Hips", ClipProperty.PositionX, 3f));
        player.Play("a");
        rig.Step();
        player.CrossFade("b", 0.5f);

        // Fifteen steps are half of the 0.5 second fade, so the weights are equal and the pose is
        // 1 * 0.5 + 3 * 0.5 = 2.
        rig.Step(15);
        Assert.Equal(0.5f, player["a"].Weight, 2);
        Assert.Equal(0.5f, player["b"].Weight, 2);
        Assert.Equal(2f, rig.Hips.LocalPosition.X, 2);

        // This makes 31 steps where the fade needs 30, so rounding in the summed time can't leave
        // it just unfinished. The old clip must then be stopped, not merely weightless.
        rig.Step(16);
        Assert.False(player.IsPlaying("a"));
        Assert.Equal(1f, player["b"].Weight, 3);
        Assert.Equal(3f, rig.Hips.LocalPosition.X, 3);
    }

    /// <summary>
    /// The result is compared as an angle difference, so a bone that reports 195 instead of -165
    /// passes as well.
    /// </summary>
    [Fact]
    public void Rotation_blends_through_the_shorter_arc()
    {
        var (rig, player) = Setup(
            AnimationRig.Hold("left", "Hips", ClipProperty.EulerY, -80f),
            AnimationRig.Hold("right", "Hips", ClipProperty.EulerY, 110f));
        player.Play("left");
        rig.Step();
        player.CrossFade("right", 1f);
        rig.StepSeconds(0.5f);

        // Halfway from -80 to 110 the short way (170 degrees down) is -165, not 15.
        Assert.Equal(0f, MathUtil.DeltaAngle(-165f, rig.Hips.LocalEulerAngles.Y), 1);
    }

    /// <summary>
    /// The lengths fall between frames on purpose: 0.51 seconds is 30.6 steps, so the clip ends
    /// during step 31, and 1.01 seconds is 60.6, so step 61. The Loop row shows that a queued clip
    /// ends a looping one after its current pass instead of waiting forever.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Once, 0.51f, 31)]
    [InlineData(WrapMode.Loop, 0.51f, 31)]
    [InlineData(WrapMode.Once, 1.01f, 61)]
    public void A_queued_clip_starts_when_the_current_one_ends(WrapMode wrap, float length, int framesUntilNext)
    {
        var (rig, player) = Setup(
            AnimationRig.Ramp("first", "Hips", ClipProperty.PositionX, 0f, 1f, length, wrap),
            AnimationRig.Hold("second", "Hips/Spine", ClipProperty.PositionX, 5f));
        player.Play("first");
        player.PlayQueued("second");

        rig.Step(framesUntilNext - 1);
        Assert.True(player.IsPlaying("first"));
        Assert.False(player.IsPlaying("second"));
        rig.Step();
        Assert.True(player.IsPlaying("second"));
        Assert.False(player.IsPlaying("first"));
        // The switch was checked on the step where it happens; the second clip's pose is checked
        // one step later.
        rig.Step();
        Assert.Equal(5f, rig.Spine.LocalPosition.X, 3);
    }

    [Fact]
    public void Queueing_with_nothing_playing_plays_at_once()
    {
        var (rig, player) = Setup(AnimationRig.Hold("idle", "Hips", ClipProperty.PositionX, 2f));
        player.PlayQueued("idle");
        rig.Step();
        Assert.True(player.IsPlaying("idle"));
        Assert.Equal(2f, rig.Hips.LocalPosition.X, 3);
    }

    /// <summary>
    /// After 15 steps, a quarter second, speed 2 reaches 0.5 and speed 0.5 reaches 0.125. Speed -1
    /// reads 0.75, a quarter second back from the end, rather than sticking at zero.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.5f)]
    [InlineData(0.5f, 0.125f)]
    [InlineData(-1f, 0.75f)]
    public void Speed_scales_the_clock(float speed, float normalizedAfterQuarterSecond)
    {
        var (rig, player) = Setup(AnimationRig.Ramp("r", "Hips", ClipProperty.PositionX, 0f, 1f, 1f));
        // Speed is set before Play, so Play must keep it and not put it back to normal.
        player["r"].Speed = speed;
        player.Play("r");
        rig.Step(15);
        Assert.Equal(normalizedAfterQuarterSecond, player["r"].NormalizedTime, 3);
        Assert.Equal(normalizedAfterQuarterSecond, rig.Hips.LocalPosition.X, 3);
        // Length stays that of the clip itself; speed does not stretch or shrink it.
        Assert.Equal(1f, player.Length("r"));
    }

    [Fact]
    public void Play_restarts_and_Stop_leaves_the_pose_where_it_is()
    {
        var (rig, player) = Setup(AnimationRig.Ramp("r", "Hips", ClipProperty.PositionX, 0f, 1f, 1f));
        player.Play("r");
        rig.Step(30);
        // Playing the same clip again must rewind it: six more steps give 0.1, where a clock that
        // ran on would give 0.6.
        player.Play("r");
        rig.Step(6);
        Assert.Equal(0.1f, rig.Hips.LocalPosition.X, 3);

        // Stop resets the clip's clock to 0 but doesn't write that time to the bone, which stays
        // at 0.1 through 30 further steps.
        player.Stop();
        rig.Step(30);
        Assert.False(player.IsPlaying());
        Assert.Equal(0.1f, rig.Hips.LocalPosition.X, 3);
        Assert.Equal(0f, player["r"].Time);
    }

    /// <summary>
    /// The clip keys only the rotation of Hips. Spine is moved after Play, so if the player wrote
    /// unkeyed bones, the ten steps would overwrite this value.
    /// </summary>
    [Fact]
    public void Bones_no_playing_clip_keys_are_left_to_other_code()
    {
        var (rig, player) = Setup(AnimationRig.Hold("spin", "Hips", ClipProperty.EulerY, 45f));
        player.Play("spin");
        rig.Spine.LocalPosition = new Vector3(0.3f, 0.2f, 0f);
        rig.Step(10);
        Assert.Equal(0.3f, rig.Spine.LocalPosition.X, 4);
    }

    [Fact]
    public void A_player_set_to_play_on_start_plays_its_clip_from_the_first_frame()
    {
        var rig = new AnimationRig();
        // One Pose is captured by the lambda and written again on each evaluation, so the clip
        // function allocates none per sample.
        var bob = new Pose();
        var clip = AnimationClip.FromFunction("bob", 1f, WrapMode.Loop, t => bob.SetPosition("Hips", new Vector3(0f, 1f + t, 0f)));
        // Clip and PlayOnStart are set in the configuring callback, and Play is never called. Half
        // a second in, Y must be 1 + 0.5.
        rig.Root.AddComponent<ClipPlayer>(p => { p.AddClip(clip); p.PlayOnStart = "bob"; });

        rig.Step(30);

        Assert.Equal(1.5f, rig.Hips.LocalPosition.Y, 2);
    }

    /// <summary>
    /// In 1.2 seconds the half second clip finishes two passes and is 0.2 into the third. Footstep
    /// falls at 0.25 and 0.75, Tick at 0.4 and 0.9; their third turns, at 1.25 and 1.4, are not
    /// reached.
    /// </summary>
    [Fact]
    public void Events_run_once_per_pass_and_send_a_message_without_a_callback()
    {
        int callbacks = 0;
        var clip = AnimationRig.Hold("walk", "Hips", ClipProperty.PositionY, 1f, 0.5f)
            .AddEvent(0.25f, "Footstep", () => callbacks++)
            .AddEvent(0.4f, "Tick");
        var (rig, player) = Setup(clip);
        var listener = rig.Root.AddComponent<MessageCounter>();
        player.Play("walk");

        rig.StepSeconds(1.2f);

        Assert.Equal(2, callbacks);
        Assert.Equal(2, listener.Ticks);
    }

    /// <summary>
    /// Four different accesses use the missing name, yet only one log line may mention it, so a
    /// call repeated every frame can't flood the log.
    /// </summary>
    [Fact]
    public void An_unknown_clip_is_logged_once_and_reads_empty()
    {
        var (rig, player) = Setup();
        using var log = Log.BeginCapture();
        Assert.False(player.Play("missing"));
        Assert.False(player.CrossFade("missing", 0.2f));
        Assert.Equal(0f, player.Length("missing"));
        // Indexing an unknown name must give an object that accepts writes, so callers need no
        // null check.
        player["missing"].Speed = 3f;
        rig.Step();

        Assert.Single(log.Lines, l => l.Contains("missing"));
        Assert.Empty(rig.Exceptions);
    }

    /// <summary>
    /// Sits on the same object as the player and receives the event by method name: Tick is private
    /// and nothing here calls it directly.
    /// </summary>
    private sealed class MessageCounter : Component
    {
        public int Ticks;
        private void Tick() => Ticks++;
    }
}
