/*
 * Plays the first-person controller through its input and checks the outcome: tests build a
 * PlayerFixture, hold, tap or release keys, advance whole frames, then read position, state,
 * health, noise radius or sounds. A key acts on the player only once frames have run. Many bounds
 * are computed from the controller's own Locomotion settings, so they move with the tuning. The
 * published state is read through gc_StateManager.Instance, which needs a fixture built first.
 */
using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Tests.Support;

namespace Kestrin.Tests.Player;

public sealed class KestrinFPSControllerTests
{
    /// <summary>
    /// RunFor turns the second into 30, 60 or 144 frames, so movement not scaled by frame time
    /// would miss the 5 % band. Height is zeroed on both points to count ground distance alone.
    /// </summary>
    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    [InlineData(144f)]
    public void Walking_for_a_second_covers_the_same_ground_at_any_frame_rate(float fps)
    {
        var f = new PlayerFixture(fps);
        var start = f.Position;
        f.Hold(Key.W);
        f.RunFor(1f);
        float walked = Vector3.Distance(start with { Y = 0 }, f.Position with { Y = 0 });
        Assert.InRange(walked, f.Controller.Locomotion.walkSpeed * 0.95f, f.Controller.Locomotion.walkSpeed * 1.05f);
        Assert.Empty(f.Exceptions);
    }

    [Fact]
    public void At_half_time_scale_a_second_covers_half_the_ground()
    {
        var normal = new PlayerFixture();
        var slow = new PlayerFixture();
        slow.Runtime.Time.TimeScale = 0.5f;
        var a = normal.Position;
        var b = slow.Position;
        normal.Hold(Key.W);
        slow.Hold(Key.W);
        normal.RunFor(1f);
        slow.RunFor(1f);
        float full = Vector3.Distance(a, normal.Position);
        float half = Vector3.Distance(b, slow.Position);
        Assert.InRange(half / full, 0.46f, 0.54f);
    }

    /// <summary>
    /// At 65° of pitch the view's forward has only cos 65° ≈ 0.42 of its length along the ground,
    /// so movement that followed it unflattened would fall far below the 95 % bound.
    /// </summary>
    [Fact]
    public void Looking_down_still_walks_at_full_speed_along_the_ground()
    {
        var f = new PlayerFixture();
        f.Camera.xRot = f.Camera.currentXRot = 65f;
        var start = f.Position;
        f.Hold(Key.W);
        f.RunFor(1f);
        Assert.InRange(Vector3.Distance(start, f.Position), f.Controller.Locomotion.walkSpeed * 0.95f, f.Controller.Locomotion.walkSpeed * 1.05f);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    [InlineData(144f)]
    public void A_jump_rises_to_the_same_height_at_any_frame_rate(float fps)
    {
        var f = new PlayerFixture(fps);
        var loc = f.Controller.Locomotion;
        // Height at which gravity has used up the take-off speed, v² / 2g. A jumpSpeed of 5 with
        // an effector of 1, for example, would give 25 / 19.62 ≈ 1.27 m.
        float expected = loc.jumpSpeed * loc.jumpSpeed / (2f * 9.81f * loc.gravityEffector);
        float ground = f.Position.Y;
        f.Input.KeyTapped(Key.Space);
        float apex = ground;
        // These 45, 90 or 216 frames must cover rise, fall and landing, since Idle is expected
        // afterwards. The apex is sampled once a frame and can miss the true peak a little, hence
        // the 10 % band.
        for (int i = 0; i < (int)(1.5f * fps); i++)
        {
            f.Step();
            apex = MathF.Max(apex, f.Position.Y);
        }
        Assert.InRange(apex - ground, expected * 0.9f, expected * 1.1f);
        Assert.True(f.Runtime.Physics != null);
        Assert.Equal(PlayerStates.Idle, f.State);
    }

    [Fact]
    public void A_jump_asked_for_in_the_air_happens_on_landing()
    {
        var f = new PlayerFixture();
        f.Input.KeyTapped(Key.Space);
        f.Step(8);
        Assert.Equal(PlayerStates.Jumping, f.State);
        f.Input.KeyTapped(Key.Space); // in mid-air
        f.Step();
        // The request stays set while airborne, ready for the landing to act on.
        Assert.True(f.Controller.Inputs.jumpInput);
        float ground = 0.02f;
        bool landed = false, roseAgain = false;
        for (int i = 0; i < 120; i++)
        {
            f.Step();
            if (f.State == PlayerStates.Landing) landed = true;
            // Height counts only after Landing has been seen; otherwise the first jump would pass
            // for the second.
            if (landed && f.Position.Y > ground + 0.3f) roseAgain = true;
        }
        Assert.True(landed);
        Assert.True(roseAgain);
    }

    [Fact]
    public void A_jump_pressed_while_crouched_is_used_up_and_does_not_fire_on_standing_up()
    {
        var f = new PlayerFixture();
        float ground = f.Position.Y;
        f.Hold(Key.C);
        f.Step(10);
        f.Input.KeyTapped(Key.Space);
        f.Step(30);
        // The press must be consumed during the crouch. If it were still set, releasing C could
        // launch the player in the frames watched below.
        Assert.False(f.Controller.Inputs.jumpInput);
        f.Release(Key.C); // no new press
        float highest = ground;
        for (int i = 0; i < 90; i++)
        {
            f.Step();
            highest = MathF.Max(highest, f.Position.Y);
        }
        Assert.True(highest - ground < 0.05f, $"rose {highest - ground} m");
        Assert.Equal(PlayerStates.Idle, f.State);
    }

    /// <summary>
    /// The rows fit 25 points per second from two seconds on: 2.0 gives 50, and 2.5 gives 62.5,
    /// which comes out as 62. The duration is passed straight in, so no fall is simulated.
    /// </summary>
    [Theory]
    [InlineData(1.9f, 0)]
    [InlineData(2.0f, 50)]
    [InlineData(2.5f, 62)]
    public void Falls_hurt_only_from_two_seconds_in_the_air(float seconds, int damage)
    {
        var f = new PlayerFixture();
        var health = f.Controller.Health;
        int before = health.currentHealth;
        health.CalculateFallDamage(seconds);
        Assert.Equal(before - damage, health.currentHealth);
    }

    [Fact]
    public void Stepping_off_a_ledge_counts_the_fall_and_lands()
    {
        // Centred at 1.5 and 3 high, the block has its top at 3, with the player starting 0.05
        // above it and the edge 1 m ahead.
        var f = new PlayerFixture(addBlocks: w => LevelBuilder.AddBlock(w, new Block("Ledge", new Vector3(0, 1.5f, 0), new Vector3(2, 3, 2), Surface.Concrete)),
            start: new Vector3(0, 3.05f, 0));
        f.Hold(Key.W);
        bool sawJumping = false, sawLanding = false;
        float maxTimer = 0f;
        for (int i = 0; i < 180 && !sawLanding; i++)
        {
            f.Step();
            if (f.State == PlayerStates.Jumping) sawJumping = true;
            if (f.State == PlayerStates.Landing) sawLanding = true;
            // The peak is kept because the timer is back at zero by the frame that shows Landing.
            // A 3 m drop under plain 9.81 gravity lasts about 0.78 s, well short of the two
            // seconds at which falls hurt.
            maxTimer = MathF.Max(maxTimer, f.Controller.fallTimer);
        }
        Assert.True(sawJumping);
        Assert.True(sawLanding);
        Assert.InRange(maxTimer, 0.2f, 1.0f);
        Assert.Equal(0f, f.Controller.fallTimer);
        Assert.Equal(100, f.Controller.Health.currentHealth);
    }

    /// <summary>
    /// The last row settles a conflict: with crouch and run both held, crouch wins.
    /// </summary>
    public static IEnumerable<object[]> StateCases() => new[]
    {
        new object[] { Array.Empty<Key>(), PlayerStates.Idle },
        new object[] { new[] { Key.W }, PlayerStates.Walking },
        new object[] { new[] { Key.W, Key.LeftShift }, PlayerStates.Running },
        new object[] { new[] { Key.W, Key.C }, PlayerStates.Crouching },
        new object[] { new[] { Key.W, Key.C, Key.LeftShift }, PlayerStates.Crouching },
    };

    [Theory]
    [MemberData(nameof(StateCases))]
    public void Held_keys_give_the_locomotion_state(Key[] keys, PlayerStates expected)
    {
        var f = new PlayerFixture();
        foreach (var k in keys) f.Hold(k);
        f.Step(20);
        Assert.Equal(expected, f.State);
        Assert.Equal(expected, gc_StateManager.Instance!.currentPlayerState);
    }

    [Fact]
    public void Crouch_and_run_together_move_at_crouch_speed_and_low_height()
    {
        var f = new PlayerFixture();
        f.Hold(Key.W); f.Hold(Key.C); f.Hold(Key.LeftShift);
        f.Step(10);
        var start = f.Position;
        f.RunFor(1f);
        var loc = f.Controller.Locomotion;
        Assert.InRange(Vector3.Distance(start, f.Position), loc.crouchSpeed * 0.9f, loc.crouchSpeed * 1.1f);
        var capsule = f.Player.GetComponent<CharacterCapsule>()!;
        Assert.Equal(loc.crouchHeight, capsule.Height);
        // A centre at half the height keeps the capsule's bottom at the object's origin: a height
        // of 1.2 would need a centre of 0.6.
        Assert.Equal(loc.crouchHeight / 2f, capsule.Center.Y, 3);
        Assert.True(f.Position.Y < 0.1f, "the feet stay on the ground");
        Assert.True(f.Camera.camPos.Y < PlayerTemplate.EyeHeight, "the view is lowered");
    }

    [Fact]
    public void Under_a_low_ceiling_the_player_cannot_stand_up()
    {
        // Centred at 1.45 and 0.5 thick, the slab has its underside at 1.2 and spans z from 4 to
        // 8; the player starts at z = 0.
        var f = new PlayerFixture(addBlocks: w => LevelBuilder.AddBlock(w, new Block("Ceiling", new Vector3(0, 1.45f, 6), new Vector3(4, 0.5f, 4), Surface.Concrete)));
        f.Hold(Key.C);
        f.Hold(Key.W);
        f.RunFor(3.5f); // crawl in under the ceiling
        f.Release(Key.W);
        Assert.InRange(f.Position.Z, 4.5f, 7.5f);
        f.Release(Key.C);
        f.Step(20);
        var capsule = f.Player.GetComponent<CharacterCapsule>()!;
        Assert.Equal(f.Controller.Locomotion.crouchHeight, capsule.Height);
        Assert.True(f.Controller.IsCrouched);

        f.Hold(Key.S);
        f.RunFor(4f); // back out into the open
        f.Release(Key.S);
        // C is not pressed again: standing up has to follow from the regained headroom alone.
        f.Step(20);
        Assert.Equal(f.Controller.Locomotion.normalHeight, capsule.Height);
        Assert.False(f.Controller.IsCrouched);
    }

    /// <summary>
    /// Although W is held, the locked player must read Idle, not Walking. Position can be compared
    /// exactly because the fixture has already let the body settle.
    /// </summary>
    [Fact]
    public void Lock_movement_keeps_the_capsule_still_but_classifies_states()
    {
        var f = new PlayerFixture();
        f.Controller.lockMovement = true;
        var start = f.Position;
        f.Hold(Key.W);
        f.RunFor(0.5f);
        Assert.Equal(start, f.Position);
        Assert.Equal(PlayerStates.Idle, f.State);
    }

    /// <summary>
    /// Firing outranks running: together they give 12, neither 3 nor the sum. The 12 is the
    /// radiusWhileShooting that PlayerFixture sets.
    /// </summary>
    [Theory]
    [InlineData(PlayerStates.Running, WeaponState.Idle, 3f)]
    [InlineData(PlayerStates.Running, WeaponState.Firing, 12f)]
    [InlineData(PlayerStates.Walking, WeaponState.Firing, 12f)]
    [InlineData(PlayerStates.Walking, WeaponState.Idle, 0f)]
    [InlineData(PlayerStates.Idle, WeaponState.Reloading, 0f)]
    public void The_noise_sensor_grows_while_running_or_firing(PlayerStates player, WeaponState weapon, float radius)
    {
        var f = new PlayerFixture();
        f.Controller.lockMovement = true;
        f.Controller.Enabled = false; // hold the published state still
        var state = gc_StateManager.Instance!;
        state.currentPlayerState = player;
        state.currentWeaponState = weapon;
        f.Step(3);
        Assert.Equal(radius, state.sensorRadius);
        var sensor = state.sensorCollider!;
        Assert.Equal("AwarenessTrigger", sensor.Tag);
        Assert.Equal(13, sensor.Layer);
        Assert.Same(f.Player, sensor.Parent);
        Assert.Equal(radius, sensor.GetComponent<SphereCollider>()!.Radius);
    }

    /// <summary>
    /// Notes which clips start, in order; updates and stops leave the list alone, so it grows until
    /// a test clears it.
    /// </summary>
    private sealed class RecordingOutput : IAudioOutput
    {
        public List<string> Started { get; } = new();
        public void Start(Voice voice) => Started.Add(voice.Clip.Name);
        public void Update(Voice voice, float masterVolume) { }
        public void Stop(Voice voice) { }
    }

    [Fact]
    public void Footsteps_quicken_with_the_gait_and_stop_when_still()
    {
        var f = new PlayerFixture();
        var output = new RecordingOutput();
        f.Runtime.Audio.Output = output;
        f.Hold(Key.W);
        f.RunFor(3f);
        int walking = output.Started.Count(n => n.StartsWith("step_slow"));
        // Cleared so each gait is counted over its own three seconds, which makes the two counts
        // comparable.
        output.Started.Clear();
        f.Hold(Key.LeftShift);
        f.RunFor(3f);
        int running = output.Started.Count(n => n.StartsWith("step_fast"));
        f.Release(Key.W);
        f.Release(Key.LeftShift);
        // Steps that start while the player comes to rest are discarded before the silent two
        // seconds are judged.
        f.Step(10);
        output.Started.Clear();
        f.RunFor(2f);

        Assert.InRange(walking, 3, 8);      // two steps per 1/speed seconds at 3.4 m/s
        Assert.True(running > walking, $"running {running} vs walking {walking}");
        Assert.DoesNotContain(output.Started, n => n.StartsWith("step_"));
    }
}
