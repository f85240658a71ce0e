/*
 * Drives the sniper player's rifle, view and movement in a stepped world and checks the resulting
 * state. RifleFixture puts the player on a floor, lets it settle and hands out the components;
 * each test makes its own, so nothing carries over. Tests set fields, call the handler or press
 * keys, step the world and read the result back. RifleTests follows gunState, where 0 is ready, 1
 * follows a shot, 2 works the bolt and 3 reloads, together with the chambered round in AmmoIn and
 * the magazine in Clip. LookTests covers turning, aim drift, breath, the laser, the motor and
 * crouching, with key presses going through the Input extension.
 */
using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Sniper;
using Xunit;

namespace Kestrin.Tests.Sniper;

/// <summary>The sniper player with the scene's rifle, standing on a floor.</summary>
public sealed class RifleFixture
{
    public RifleFixture(bool keyboard = true)
    {
        World = new SniperWorld();
        var floor = new SceneObject("Floor");
        floor.AddComponent<BoxCollider>(c => c.Size = new Vector3(400, 1, 400));
        // The box is 1 thick, so its top face lies at y = 0.
        World.Runtime.Add(floor, new Vector3(0, -0.5f, 0));
        Player = SniperScene.BuildPlayer();
        World.Runtime.Add(Player, new Vector3(0, 1.5f, 0));
        Look = Player.GetComponent<FPSController>()!;
        Handle = Player.GetComponent<GunHanddle>()!;
        // Keyboard and mouse write the look input every frame; tests that drive the look by hand switch them off.
        Player.GetComponent<FPSInputController>()!.Enabled = keyboard;
        // The player settles and its components start during these steps; the gun and the camera
        // are read only afterwards.
        World.Step(30);
        Gun = Handle.CurrentGun!;
        Camera = Look.FPSCamera!;
    }

    public SniperWorld World { get; }
    public SceneObject Player { get; }
    public FPSController Look { get; }
    public GunHanddle Handle { get; }
    public Gun Gun { get; }
    public Camera Camera { get; }
    /// <summary>
    /// Simulated time, which moves only when the world is stepped, so the timing checks do not
    /// depend on the machine's speed.
    /// </summary>
    public double Now => World.Runtime.Time.Time;
}

public sealed class RifleTests
{
    [Fact]
    public void Zoom_toggle_cycles_the_steps_then_lowers_the_scope()
    {
        var f = new RifleFixture();
        var g = f.Gun;
        g.ZoomFOVLists = new[] { 20f, 10f, 5f };
        var seen = new List<(bool, int)>();
        // The first toggle raises the scope at index 1, not 0; the second goes to 2; the third
        // would pass the end of the three steps, so it lowers the scope and resets the index.
        for (int i = 0; i < 3; i++) { f.Handle.ZoomToggle(); seen.Add((g.Zooming, g.IndexZoom)); }
        Assert.Equal(new[] { (true, 1), (true, 2), (false, 0) }, seen);
    }

    /// <summary>
    /// The rifle's list ends at index 3, so 3 + 1 stays 3, and 0 - 1 stays 0.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(1, 1, 2)]
    [InlineData(3, 1, 3)]
    [InlineData(0, -1, 0)]
    [InlineData(2, -1, 1)]
    public void Wheel_steps_stay_within_the_list(int from, int delta, int expected)
    {
        var f = new RifleFixture();
        f.Gun.IndexZoom = from;
        f.Handle.ZoomAdjust(delta);
        Assert.Equal(expected, f.Gun.IndexZoom);
    }

    /// <summary>
    /// The look slows in proportion to the view, by 0.016 per degree: 20 gives 0.32, 10 gives 0.16
    /// and 2.5 gives 0.04.
    /// </summary>
    [Theory]
    [InlineData(0, 20f, 0.32f)]
    [InlineData(1, 10f, 0.16f)]
    [InlineData(3, 2.5f, 0.04f)]
    public void Scope_narrows_the_view_to_its_step_and_slows_the_look(int step, float fov, float sensitivity)
    {
        var f = new RifleFixture();
        f.Gun.IndexZoom = step;
        f.Handle.Zoom();
        // The field of view is checked after 90 steps, which gives it time to reach its target;
        // the second call to Zoom lowers the scope and gets the same time.
        f.World.Step(90);
        Assert.Equal(fov, f.Camera.FieldOfView, 0.05f);
        Assert.Equal(sensitivity, f.Look.sensitivityXMult, 0.001f);
        Assert.True(f.Look.Noise);
        f.Handle.Zoom();
        f.World.Step(90);
        Assert.Equal(60f, f.Camera.FieldOfView, 0.05f);
        Assert.Equal(1f, f.Look.sensitivityXMult);
        Assert.False(f.Look.Noise);
    }

    [Fact]
    public void Bolt_action_fires_cools_works_the_bolt_and_is_ready()
    {
        var f = new RifleFixture();
        var g = f.Gun;
        g.Clip = 30; g.ClipSize = 30;
        f.World.Step(2);
        double t0 = f.Now;
        f.Handle.Shoot();
        // The shot empties the chamber but leaves the magazine at 30. The next round is taken only
        // by the bolt cycle, which is why the count is 29 at the end.
        Assert.Equal((1, 0, 30), (g.gunState, g.AmmoIn, g.Clip));
        f.World.RunFor(0.7f);
        Assert.Equal(1, g.gunState);
        double ready = -1, boltStart = -1;
        // Stepping one frame at a time records the first frame with the bolt moving and the first
        // ready frame after it. If either never comes, the loop ends after 200 frames and the
        // range checks fail.
        for (int i = 0; i < 200 && ready < 0; i++)
        {
            f.World.Step(1);
            if (g.gunState == 2 && boltStart < 0) boltStart = f.Now;
            if (boltStart > 0 && g.gunState == 0) ready = f.Now;
        }
        Assert.InRange(boltStart - t0, 0.78, 0.86);
        Assert.Equal((0, 1, 29), (g.gunState, g.AmmoIn, g.Clip));
        Assert.True(g.boltout);
        // The bolt clip runs 0.9 s and is done past 0.9 of it.
        Assert.InRange(ready - boltStart, 0.75, 0.9);
    }

    [Fact]
    public void Fire_rate_gate_needs_strictly_more_than_the_rate()
    {
        var f = new RifleFixture();
        var g = f.Gun;
        g.SemiAuto = true; g.FireRate = 0.2f;
        f.World.Step(2);
        f.Handle.Shoot();
        // Read after the first shot, because a semi-automatic chambers its next round from the
        // magazine at once.
        int clip = g.Clip;
        // Moving timefire back sets the time since the last shot without waiting: at 0.2 s the
        // shot is refused, at 0.21 s it fires and takes one round.
        g.timefire = (float)f.Now - 0.2f;
        f.Handle.Shoot();
        Assert.Equal(clip, g.Clip);
        g.timefire = (float)f.Now - 0.21f;
        f.Handle.Shoot();
        Assert.Equal(clip - 1, g.Clip);
    }

    /// <summary>
    /// With 3 of 30 loaded, 27 are missing: a pack of 90 drops to 63, while a pack of 12 gives all
    /// it has and the magazine stops at 15. With 29 loaded only one round is taken. An infinite
    /// pack is not charged.
    /// </summary>
    [Theory]
    [InlineData(true, 90, 3, 30, 90)]
    [InlineData(false, 90, 3, 30, 63)]
    [InlineData(false, 12, 3, 15, 0)]
    [InlineData(false, 90, 29, 30, 89)]
    public void Reload_keeps_the_rounds_and_tops_up_from_the_pack(bool infinite, int pack, int clip, int clipAfter, int packAfter)
    {
        var f = new RifleFixture();
        var g = f.Gun;
        g.InfinityAmmo = infinite; g.AmmoPack = pack; g.ClipSize = 30; g.Clip = clip;
        f.Handle.Reload();
        Assert.Equal(3, g.gunState);
        f.World.RunFor(3f);
        // The chambered round stayed, so no bolt cycle follows.
        Assert.Equal((0, clipAfter, 1), (g.gunState, g.Clip, g.AmmoIn));
        Assert.Equal(packAfter, g.AmmoPack);
    }

    [Theory]
    [InlineData(true, 90, 30)]
    [InlineData(false, 90, 30)]
    [InlineData(false, 0, 10)]
    public void Reload_is_refused_with_a_full_magazine_or_an_empty_pack(bool infinite, int pack, int clip)
    {
        var f = new RifleFixture();
        var g = f.Gun;
        g.InfinityAmmo = infinite; g.AmmoPack = pack; g.ClipSize = 30; g.Clip = clip;
        f.Handle.Reload();
        // Waits as long as a real reload is given in the test above, so one that started late
        // would show up too.
        f.World.RunFor(3f);
        Assert.Equal((0, clip, 1, pack), (g.gunState, g.Clip, g.AmmoIn, g.AmmoPack));
    }

    [Fact]
    public void Last_round_with_an_empty_magazine_goes_straight_to_reload_and_the_laps_go_on()
    {
        var f = new RifleFixture();
        var g = f.Gun;
        // Only the chambered round is left, so the shot goes straight to state 3 without passing
        // through the bolt cycle.
        g.Clip = 0;
        f.World.Step(2);
        f.Handle.Shoot();
        Assert.Equal(3, g.gunState);
        f.World.RunFor(4f);
        // The chamber was empty when the magazine was filled, so one round moves up into it and
        // the magazine ends one short of full. The wait is 4 s here because the bolt cycle follows
        // the reload.
        Assert.Equal((0, 1, g.ClipSize - 1), (g.gunState, g.AmmoIn, g.Clip));
    }

    [Fact]
    public void A_shot_spawns_a_bullet_from_the_view_along_the_aim()
    {
        var f = new RifleFixture();
        f.World.Step(2);
        // The world is not stepped after the shot, so the bullet is still at its spawn point and
        // can be compared exactly with the camera.
        f.Handle.Shoot();
        var bullet = f.World.Runtime.FindComponent<AS_Bullet>();
        Assert.NotNull(bullet);
        // A dot product of 0.9999 allows the directions to differ by about 0.8 degrees.
        Assert.True(Vector3.Dot(bullet!.Transform.Forward, f.Camera.Transform.Forward) > 0.9999f);
        Assert.Equal(f.Camera.Transform.Position, bullet.Transform.Position);
    }

    [Fact]
    public void Reload_outside_the_ready_state_does_nothing()
    {
        var f = new RifleFixture();
        f.World.Step(2);
        f.Handle.Shoot();
        // Read after the shot, so the check shows that the refused reload changed neither the
        // count nor state 1.
        int clip = f.Gun.Clip;
        f.Handle.Reload();
        Assert.Equal((1, clip), (f.Gun.gunState, f.Gun.Clip));
    }
}

public sealed class LookTests
{
    /// <summary>
    /// The length of the input is squared: 0.5 gives 0.25, and so does (0.3, 0.4), whose length is
    /// also 0.5. Both axes at full would give 2 and are capped at 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, 0.25f)]
    [InlineData(1f, 1f, 1f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.3f, 0.4f, 0.25f)]
    public void Move_input_is_squared_and_capped(float x, float z, float length)
    {
        var f = new RifleFixture();
        f.Look.Move(new Vector3(x, 0, z));
        Assert.Equal(length, f.Player.GetComponent<CharacterMotor>()!.inputMoveDirection.Length(), 0.001f);
    }

    [Fact]
    public void Pitch_beyond_the_limit_is_not_stored()
    {
        var f = new RifleFixture(keyboard: false);
        f.Look.mouseDirection = new Vector2(0, 1);
        f.World.Step(20);
        Assert.Equal(60f, f.Look.rotationYtemp, 0.01f);
        f.Look.mouseDirection = new Vector2(0, -1);
        // A single step back must already leave the limit. Had the pitch gone on adding up past
        // 60, it would take several steps to return.
        f.World.Step(1);
        Assert.True(f.Look.rotationYtemp < 60f);
    }

    [Fact]
    public void Mouse_motion_turns_the_view_in_the_same_frame()
    {
        var f = new RifleFixture();
        float before = f.Look.rotationXtemp;
        f.World.Runtime.Input.AddMouseMotion(new Vector2(10f, 0f));
        f.World.Step(1);
        // 0.1 per pixel on the axis, times the look's sensitivity.
        Assert.Equal(before + 10f * 0.1f * f.Look.sensitivityX * f.Look.sensitivityXMult, f.Look.rotationXtemp, 0.001f);
        // No new motion was added, so the view must stay put: each movement is used up by one
        // frame.
        f.World.Step(1);
        Assert.Equal(before + 10f * 0.1f * f.Look.sensitivityX * f.Look.sensitivityXMult, f.Look.rotationXtemp, 0.001f);
    }

    /// <summary>
    /// Adds up the absolute change in yaw and pitch of each frame, so sway to and fro counts
    /// instead of cancelling: +0.1 then -0.1 gives 0.2. Sums compare only over equal frame counts,
    /// and the aim noise stays on afterwards.
    /// </summary>
    private static float Drift(RifleFixture f, int frames)
    {
        f.Look.mouseDirection = Vector2.Zero;
        f.Look.Noise = true;
        float sum = 0f;
        float before = f.Look.rotationXtemp, beforeY = f.Look.rotationYtemp;
        for (int i = 0; i < frames; i++)
        {
            f.World.Step(1);
            sum += MathF.Abs(f.Look.rotationXtemp - before) + MathF.Abs(f.Look.rotationYtemp - beforeY);
            before = f.Look.rotationXtemp; beforeY = f.Look.rotationYtemp;
        }
        return sum;
    }

    [Fact]
    public void Holding_breath_steadies_the_scoped_aim_until_the_breath_runs_out()
    {
        var f = new RifleFixture(keyboard: false);
        f.Gun.Active = false; // the aim drift is switched by hand here
        // The fixed seed makes the drift repeatable, since the limits below are fractions of the
        // free drift.
        f.Look.random = new Random(3);
        float free = Drift(f, 120);
        // A target of 0 holds the breath and 1 breathes. The 60 steps after it let the hold take
        // effect before the drift is measured.
        f.Look.breathHolderValtarget = 0f;
        f.World.Step(60);
        float held = Drift(f, 120);
        Assert.True(held < free * 0.1f, $"held {held}, free {free}");

        // Still holding after the breath has gone: the aim drifts again.
        f.World.RunFor(f.Look.BreathHoldSeconds);
        Assert.True(f.Look.outOfBreath);
        f.World.Step(60);
        float spent = Drift(f, 120);
        Assert.True(spent > free * 0.5f, $"spent {spent}, free {free}");

        // Breathing again brings the breath back.
        f.Look.breathHolderValtarget = 1f;
        // Refilling from empty takes the hold time divided by the recovery rate, plus half a
        // second of margin: a 5 s hold at a rate of 2 would give 3 s.
        f.World.RunFor(f.Look.BreathHoldSeconds / f.Look.BreathRecovery + 0.5f);
        Assert.False(f.Look.outOfBreath);
        Assert.Equal(f.Look.BreathHoldSeconds, f.Look.breathLeft, 0.01f);
    }

    [Fact]
    public void Laser_beam_and_dot_hide_while_the_bullet_camera_runs_and_come_back_after()
    {
        var f = new RifleFixture();
        var action = SniperScene.BuildActionCamera();
        f.World.Runtime.Add(action);
        f.World.Step(2);
        var beam = f.Player.GetComponentInChildren<LaserPointer>()!.Beam!;
        var dot = f.Player.Transform.Find("LaserDot")!.Owner.GetComponent<MeshRenderer>()!;
        var cam = action.GetComponent<AS_ActionCamera>()!;
        var seen = new List<(bool Beam, bool Dot)>();
        void Look(float seconds) { f.World.RunFor(seconds); seen.Add((beam.Enabled, dot.Enabled)); }
        Look(1f / 60f);
        // The bullet camera takes the screen for a second of real time, then gives the view back.
        cam.ActionBullet(1f);
        // The camera has run about 0.02 s at this look, 0.52 s at the next and 1.32 s at the last,
        // so only the last falls after its one second.
        Look(1f / 60f);
        Look(0.5f);
        Look(0.8f);
        Assert.Equal(new[] { (true, true), (false, false), (false, false), (true, true) }, seen);
        Assert.Empty(f.World.Exceptions);
    }

    [Fact]
    public void Kick_decays_before_it_is_applied()
    {
        var f = new RifleFixture(keyboard: false);
        // Each step keeps 95 percent of the kick: 10 becomes 9.5, then 9.025.
        f.Look.stunY = 10f;
        f.World.Step(1);
        Assert.Equal(9.5f, f.Look.stunY, 0.001f);
        f.World.Step(1);
        Assert.Equal(9.025f, f.Look.stunY, 0.001f);
    }

    /// <summary>
    /// The expected speeds fit a base of 5: sideways it is multiplied by the boost once (8.5),
    /// straight ahead three times (5 × 1.7³ = 24.565). At boost 1 a diagonal gives plain 5, and a
    /// zero direction gives 0.
    /// </summary>
    [Theory]
    [InlineData(1.7f, 0f, 1f, 24.565f)]
    [InlineData(1.7f, 1f, 0f, 8.5f)]
    [InlineData(1f, 0.6f, 0.8f, 5f)]
    [InlineData(1f, 0f, 0f, 0f)]
    public void Motor_top_speed_by_direction(float boost, float x, float z, float speed)
    {
        var f = new RifleFixture();
        var m = f.Player.GetComponent<CharacterMotor>()!;
        m.boostMults = boost;
        Assert.Equal(speed, m.MaxSpeedInDirection(new Vector3(x, 0, z)), 0.01f);
    }

    [Fact]
    public void C_shifts_the_aim_and_leaves_the_stance_alone()
    {
        var f = new RifleFixture();
        var input = f.Player.GetComponent<FPSInputController>()!;
        var capsule = f.Player.GetComponent<CharacterCapsule>()!;
        var centre = capsule.Center;
        var offset = f.Gun.Offset;
        f.World.Input().KeyDown(Key.C);
        f.World.Step(3);
        f.World.Input().KeyUp(Key.C);
        f.World.Step(1);
        // The offset moves by one unit over the whole press, although the key is held for three
        // steps.
        Assert.Equal(offset + new Vector2(-1, 0), f.Gun.Offset);
        Assert.False(input.crouch);
        Assert.Equal(centre, capsule.Center);
    }

    [Fact]
    public void Crouch_has_its_own_key_and_toggles_once_per_press()
    {
        var f = new RifleFixture();
        var input = f.Player.GetComponent<FPSInputController>()!;
        var capsule = f.Player.GetComponent<CharacterCapsule>()!;
        var offset = f.Gun.Offset;
        var seen = new List<bool>();
        for (int press = 0; press < 2; press++)
        {
            f.World.Input().KeyDown(Key.LeftControl);
            f.World.Step(5);
            seen.Add(input.crouch);
            // Standing, the capsule's centre is half a metre below the origin; crouching moves it
            // up to the origin.
            Assert.Equal(input.crouch ? Vector3.Zero : new Vector3(0, -0.5f, 0), capsule.Center);
            f.World.Input().KeyUp(Key.LeftControl);
            // The key has to be seen as released before the next pass can count as a new press.
            f.World.Step(2);
        }
        Assert.Equal(new[] { true, false }, seen);
        Assert.Equal(offset, f.Gun.Offset);
    }

    [Fact]
    public void Motor_walks_the_player_on_the_floor()
    {
        var f = new RifleFixture();
        var start = f.Player.Transform.Position;
        f.World.Input().KeyDown(Key.W);
        f.World.RunFor(1f);
        var moved = f.Player.Transform.Position - start;
        // The motor's unboosted top speed is 5, so one second with the key held covers at most
        // about that, and less while it gathers speed.
        Assert.InRange(moved.Z, 3f, 5.5f);
        Assert.InRange(MathF.Abs(moved.Y), 0f, 0.1f);
    }
}

internal static class WorldInput
{
    /// <summary>
    /// Returns the runtime's own input state, so keys set through it are the ones the player's
    /// controllers read on the next step.
    /// </summary>
    public static InputState Input(this SniperWorld w) => w.Runtime.Input;
}
