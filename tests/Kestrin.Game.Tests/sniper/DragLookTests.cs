/*
 * Tests the screen-to-world projection and the two views that the mouse turns or drags. The
 * projection is checked first against hand-computed points, since the dragging test uses it to
 * find the ground point under the pointer. The newdragview tests share Look, which builds the
 * component and steps once, and Mouse, which feeds one motion and steps one frame. The order of
 * calls matters in them, as a changed sensitivity or a recoil shows only in a later frame.
 */
using System.Numerics;
using Kestrin.Platform;
using Kestrin.Sniper;
using Xunit;

namespace Kestrin.Tests.Sniper;

public sealed class DragLookTests
{
    // A 90° view on a 1280 × 720 screen: at depth d the screen's half-height is d and its half-width d × 16/9.
    [Theory]
    [InlineData(640f, 360f, 10f, 0f, 0f)]
    [InlineData(1280f, 720f, 10f, 17.7778f, 10f)]
    [InlineData(0f, 360f, 4.5f, -8f, 0f)]
    [InlineData(640f, 0f, 2f, 0f, -2f)]
    public void A_screen_point_unprojects_through_the_view_at_its_depth(float x, float y, float depth, float right, float up)
    {
        var world = new SniperWorld();
        var cam = new SceneObject("Cam").AddComponent<Camera>(c => c.FieldOfView = 90f);
        // Turned to face +X: its right is -Z, its up stays +Y.
        world.Runtime.Add(cam.Object, new Vector3(1, 2, 3), MathUtil.Euler(new Vector3(0, 90, 0)));
        // Screen y grows upwards: (1280, 720) is the top right corner, which at depth 10 lies 10 ×
        // 16/9 = 17.78 to the right and 10 up.
        var p = ScreenProjection.ScreenToWorld(cam, new Vector3(x, y, depth), 1280, 720);
        var expected = new Vector3(1, 2, 3) + cam.Transform.Forward * depth + cam.Transform.Right * right + Vector3.UnitY * up;
        Assert.True(Vector3.Distance(expected, p) < 1e-3f, $"{p} vs {expected}");
    }

    private static (SniperWorld World, newdragview Look) Look(float currentSensitivity = 5f)
    {
        var world = new SniperWorld();
        var look = new SceneObject("Look").AddComponent<newdragview>(l => l.currentSensitivity = currentSensitivity);
        world.Runtime.Add(look.Object, default);
        // This step already copies a positive currentSensitivity into the component's own values,
        // so a test that wants different ones must set them after this call.
        world.Step();
        return (world, look);
    }

    private static void Mouse(SniperWorld world, float dx, float dy)
    {
        world.Runtime.Input.AddMouseMotion(new Vector2(dx, dy));
        world.Step();
    }

    [Fact]
    public void The_first_frame_uses_the_own_sensitivity_then_the_scene_one()
    {
        var (world, look) = Look(currentSensitivity: 5f);
        look.sensitivityX = look.sensitivityY = 15f;
        Mouse(world, 0f, 10f);
        float first = look.rotationY;
        Mouse(world, 0f, 10f);
        Assert.Equal(5f, look.sensitivityX);
        // The frame turns the view first and takes over the scene's sensitivity afterwards: 10
        // pixels give 10 × 0.1 × 15 = 15 degrees, then 10 × 0.1 × 5 = 5, which makes 20.
        Assert.Equal(first + first / 3f, look.rotationY, 3);
    }

    [Fact]
    public void Without_a_scene_sensitivity_the_look_keeps_its_own_and_goes_on_turning()
    {
        var (world, look) = Look(currentSensitivity: 0f);
        look.sensitivityX = look.sensitivityY = 15f;
        Mouse(world, 0f, 10f);
        Mouse(world, 0f, 10f);
        Mouse(world, 0f, 10f);
        // A scene sensitivity of zero is not taken over; if it were, the view would stop turning
        // after the first frame.
        Assert.Equal(15f, look.sensitivityX);
        // 0.1 per pixel on the axis, 15 degrees per unit, three frames.
        Assert.Equal(45f, look.rotationY, 3);
    }

    [Fact]
    public void Near_stopped_time_freezes_the_view()
    {
        var (world, look) = Look();
        world.Runtime.Time.TimeScale = 0.005f;
        look.currentSensitivity = 9f;
        var before = look.Transform.LocalRotation;
        Mouse(world, 30f, 30f);
        // The sensitivity still reads 5 and not 9, so the frozen frame skips the takeover as well
        // as the turn.
        Assert.Equal((0f, before, 5f), (look.rotationY, look.Transform.LocalRotation, look.sensitivityX));
        world.Runtime.Time.TimeScale = 1f;
    }

    [Fact]
    public void Pitch_stays_within_eighty_degrees_and_a_recoil_lands_next_frame()
    {
        var (world, look) = Look(currentSensitivity: 100f);
        // At sensitivity 100 this motion asks for 100 degrees and is cut to 80. The later -20
        // pixels ask for -200 and end at -80.
        Mouse(world, 0f, 10f);
        Mouse(world, 0f, 10f);
        Assert.Equal(80f, look.rotationY);
        Mouse(world, 0f, -20f);
        Assert.Equal(-80f, look.rotationY);
        // Recoil changes rotationY at once, but the transform follows only in the next frame, even
        // without mouse motion. Its X angle has the opposite sign, so -75 reads as 75.
        look.Recoil(5f);
        Assert.Equal(-75f, look.rotationY);
        Mouse(world, 0f, 0f);
        Assert.Equal(75f, look.Transform.LocalEulerAngles.X, 2);
    }

    [Theory]
    [InlineData(640f, 360f, 900f, 500f)]
    [InlineData(100f, 600f, 300f, 200f)]
    public void Dragging_keeps_the_ground_point_under_the_pointer(float fromX, float fromY, float toX, float toY)
    {
        var world = new SniperWorld();
        var camObj = new SceneObject("Top") { Tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>(c => c.FieldOfView = 60f);
        camObj.AddComponent<dragview>();
        // Ten units above the ground, looking straight down.
        world.Runtime.Add(camObj, new Vector3(3, 10, -2), MathUtil.Euler(new Vector3(90, 0, 0)));
        world.Step();
        var input = world.Runtime.Input;
        input.SetMousePosition(new Vector2(fromX, fromY));
        // Depth 10 is the camera's height, so this point lies on the ground. It is taken before
        // the press, while the camera has not moved.
        var grabbed = ScreenProjection.ScreenToWorld(cam, new Vector3(fromX, fromY, 10f), 1280, 720);
        input.KeyDown(Key.MouseLeft);
        // The press needs its own frame before the pointer moves, so that the drag starts from the
        // first position.
        world.Step();
        input.SetMousePosition(new Vector2(toX, toY));
        world.Step();
        var under = ScreenProjection.ScreenToWorld(cam, new Vector3(toX, toY, 10f), 1280, 720);
        Assert.True(Vector3.Distance(grabbed, under) < 1e-3f, $"{under} vs {grabbed}");
        Assert.Equal(10f, camObj.Transform.Position.Y, 3);
        input.KeyUp(Key.MouseLeft);
        world.Step();
        // After the release, moving the pointer must leave the camera where it is.
        var rest = camObj.Transform.Position;
        input.SetMousePosition(new Vector2(fromX, fromY));
        world.Step();
        Assert.Equal(rest, camObj.Transform.Position);
    }
}
