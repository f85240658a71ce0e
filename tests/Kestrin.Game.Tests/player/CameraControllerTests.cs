/*
 * Drives the player's camera through a PlayerFixture and checks how it turns, tilts, bobs and
 * shakes. Each test builds its own fixture, feeds it mouse motion or a held key, then steps the
 * runtime before reading the camera, because input shows only once a step has run. Yaw and pitch
 * are read from the controller's rotation fields, and bob from the sideways part of the camera's
 * local position.
 */
using System.Numerics;
using Kestrin.Platform;
using Kestrin.Tests.Support;

namespace Kestrin.Tests.Player;

public sealed class CameraControllerTests
{
    [Fact]
    public void Mouse_look_turns_the_view_and_the_weapon_camera_alike()
    {
        var f = new PlayerFixture();
        Assert.True(f.Runtime.Display.CursorLocked);
        f.Input.AddMouseMotion(new Vector2(40, 0));
        f.Step(60);
        Assert.True(f.Camera.yRot > 1f);
        var weapon = f.Player.FindDescendant("WeaponCamera")!;
        Assert.True(Quaternion.Dot(f.Camera.Transform.Rotation, weapon.Transform.Rotation) > 0.9999f);
    }

    [Theory]
    [InlineData(0f, 1f)]   // never set: as at the default
    [InlineData(0.9f, 1f)] // the default
    [InlineData(1.8f, 2f)]
    [InlineData(0.45f, 0.5f)]
    public void Mouse_look_follows_the_menus_sensitivity_relative_to_its_default(float sen, float scale)
    {
        var prefs = PreferenceStore.InMemory();
        // A zero in the test data means the key is left unset, not that zero is stored.
        if (sen > 0f) prefs.SetFloat("sen", sen);
        var f = new PlayerFixture(prefs: prefs);
        float before = f.Camera.yRot;
        f.Input.AddMouseMotion(new Vector2(10, 0));
        f.Step();
        // Without this check a view that never turned would pass the next one, since zero times
        // any scale is zero.
        Assert.True(f.Camera.yRot - before > 0.1f);
        // The scale is the setting over its default: 1.8 / 0.9 doubles the turn, 0.45 / 0.9 halves
        // it.
        Assert.Equal(MouseYawAtDefault() * scale, f.Camera.yRot - before, 3);
    }

    /// <summary>
    /// Uses the same 10 units of motion and single step as the sensitivity test, so that the
    /// setting is the only difference between the two turns.
    /// </summary>
    private static float MouseYawAtDefault()
    {
        var f = new PlayerFixture();
        float before = f.Camera.yRot;
        f.Input.AddMouseMotion(new Vector2(10, 0));
        f.Step();
        return f.Camera.yRot - before;
    }

    [Fact]
    public void Pitch_stops_at_the_limits_and_the_view_eases_to_them()
    {
        var f = new PlayerFixture();
        for (int i = 0; i < 30; i++)
        {
            f.Input.AddMouseMotion(new Vector2(0, 400)); // far past the upper limit
            f.Step();
        }
        // The target pitch must sit exactly on the limit, while the eased pitch gets 60 more steps
        // and is compared to the whole degree.
        Assert.Equal(-65f, f.Camera.xRot);
        f.Step(60);
        Assert.Equal(-65f, f.Camera.currentXRot, 0);
    }

    [Fact]
    public void The_view_starts_from_the_way_the_player_was_placed()
    {
        var f = new PlayerFixture(yaw: 90f);
        Assert.Equal(90f, f.Camera.yRot, 1);
        Assert.True(Vector3.Dot(f.Camera.Transform.Forward, Vector3.UnitX) > 0.99f);
    }

    [Fact]
    public void Paused_or_slowed_there_is_no_head_bob()
    {
        var f = new PlayerFixture();
        f.Hold(Key.W);
        f.Runtime.Time.TimeScale = 0.5f;
        f.Step();
        var held = f.Camera.Transform.LocalPosition;
        f.Step(30);
        Assert.Equal(held.X, f.Camera.Transform.LocalPosition.X, 5);
    }

    [Fact]
    public void Walking_bobs_the_view()
    {
        var f = new PlayerFixture();
        f.Hold(Key.W);
        // The bob swings from side to side, so the widest offset over the walk is kept; a single
        // reading could fall near the middle.
        float maxSide = 0f;
        for (int i = 0; i < 90; i++)
        {
            f.Step();
            maxSide = MathF.Max(maxSide, MathF.Abs(f.Camera.Transform.LocalPosition.X));
        }
        Assert.InRange(maxSide, 0.005f, 0.1f);
    }

    [Fact]
    public void A_shake_counts_down_in_real_time_even_when_slowed()
    {
        var f = new PlayerFixture();
        f.Runtime.Time.TimeScale = 0.5f;
        var routine = f.Controller.StartRoutine(f.Camera.ShakeCamera(0.2f, 0.25f, 0.3f));
        f.RunFor(0.6f);
        // The shake has to end between 0.6 and 0.75 on the RunFor clock, with the time scale at
        // one half.
        Assert.True(routine.IsRunning);
        f.RunFor(0.15f);
        Assert.False(routine.IsRunning);
    }
}
