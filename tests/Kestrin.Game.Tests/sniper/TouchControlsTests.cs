/*
 * Tests the sniper mode's touch controls: where their areas lie on screen, what presses and drags
 * on them do, and how the zoom and breath buttons act on the rifle. Tests that need a rifle go
 * through Touch(), which builds a RifleFixture without a keyboard and steps it once; the others
 * bind a TouchScreenVal to a bare SniperWorld. Some work the input and step frames, others call
 * the button handlers directly and read the result at once.
 */
using System.Numerics;
using Kestrin.Platform;
using Kestrin.Sniper;
using Xunit;

namespace Kestrin.Tests.Sniper;

public sealed class SniperTouchTests
{
    private static (RifleFixture F, FPSInputControllerMobile Touch) Touch()
    {
        var f = new RifleFixture(keyboard: false);
        var touch = f.Player.GetComponent<FPSInputControllerMobile>()!;
        f.World.Step(1);
        return (f, touch);
    }

    /// <summary>
    /// On a 1280 by 720 screen the offset is added to the anchored place of a 100 by 100 area:
    /// Bottom with 5 gives 640 - 50 + 5 = 595 across and 720 - 100 = 620 down, and negative offsets
    /// move BottomRight inwards.
    /// </summary>
    [Theory]
    [InlineData(TouchPosition.TopLeft, 10, 20, 10, 20)]
    [InlineData(TouchPosition.Middle, 0, 0, 590, 310)]
    [InlineData(TouchPosition.BottomRight, -10, -10, 1170, 610)]
    [InlineData(TouchPosition.Bottom, 5, 0, 595, 620)]
    public void Areas_resolve_from_their_anchor(TouchPosition anchor, float bx, float by, float x, float y)
    {
        var w = new SniperWorld();
        var area = new TouchScreenVal(new Rect(bx, by, 100, 100), anchor).Bind(w.Runtime);
        Assert.Equal(new Rect(x, y, 100, 100), area.AreaTouch);
    }

    [Fact]
    public void Holding_the_mouse_on_the_fire_area_fires_and_elsewhere_does_not()
    {
        var (f, touch) = Touch();
        var input = f.World.Runtime.Input;
        var a = touch.touchShoot.AreaTouch;
        // GUI rectangles run top-down; the mouse is in screen pixels from the bottom.
        input.SetMousePosition(new Vector2(a.X + a.Width / 2, 720 - (a.Y + a.Height / 2)));
        input.KeyDown(Key.MouseLeft);
        f.World.Step(1);
        Assert.Equal(1, f.Gun.gunState);
        input.KeyUp(Key.MouseLeft);
        // Three seconds let the rifle finish its shot and return to state 0, which the second half
        // relies on.
        f.World.RunFor(3f);

        int clip = f.Gun.Clip;
        input.SetMousePosition(new Vector2(300, 300));
        input.KeyDown(Key.MouseLeft);
        f.World.Step(2);
        Assert.Equal((0, clip), (f.Gun.gunState, f.Gun.Clip));
    }

    [Fact]
    public void Releasing_on_the_zoom_area_steps_the_zoom()
    {
        var (f, touch) = Touch();
        var input = f.World.Runtime.Input;
        var a = touch.touchZoom.AreaTouch;
        input.SetMousePosition(new Vector2(a.X + a.Width / 2, 720 - (a.Y + a.Height / 2)));
        input.KeyDown(Key.MouseLeft);
        f.World.Step(1);
        input.KeyUp(Key.MouseLeft);
        f.World.Step(1);
        Assert.True(f.Gun.Zooming);
        // One tap on the area raises the scope and also moves to step 1, whereas a first call to
        // zoomin() stays at step 0.
        Assert.Equal(1, f.Gun.IndexZoom);
    }

    [Fact]
    public void Move_stick_reports_a_unit_direction_from_where_the_finger_went_down()
    {
        var w = new SniperWorld();
        var stick = new TouchScreenVal(new Rect(0, 0, 200, 200), TouchPosition.TopLeft).Bind(w.Runtime);
        w.Runtime.Input.SetTouches(new[] { new Touch(1, new Vector2(100, 620), Vector2.Zero, TouchPhase.Began) });
        // No frame runs in this test, so each call reads the touches just set. The first has no
        // movement yet and gives zero.
        Assert.Equal(Vector2.Zero, stick.OnTouchDirection(false));
        w.Runtime.Input.SetTouches(new[] { new Touch(1, new Vector2(101, 620), new Vector2(1, 0), TouchPhase.Moved) });
        Assert.Equal(new Vector2(1, 0), stick.OnTouchDirection(false));
        w.Runtime.Input.SetTouches(new[] { new Touch(1, new Vector2(100, 640), new Vector2(0, 20), TouchPhase.Moved) });
        // From the starting point (100, 620) this is straight up; measured from the previous touch
        // at (101, 620) it would lean left.
        Assert.Equal(new Vector2(0, 1), stick.OnTouchDirection(false));
    }

    [Fact]
    public void Zoom_in_raises_the_scope_whenever_the_rifle_has_it_down()
    {
        var (f, touch) = Touch();
        var g = f.Gun;
        touch.zoomin();
        Assert.Equal((true, 0), (g.Zooming, g.IndexZoom));
        touch.zoomin();
        Assert.Equal((true, 1), (g.Zooming, g.IndexZoom));
        // The scope goes down some other way (the right mouse button, a reload).
        f.Handle.Zoom();
        // With the scope down, zoomout must neither raise it nor lose the step, so the next zoomin
        // comes back at step 1.
        touch.zoomout();
        Assert.Equal((false, 1), (g.Zooming, g.IndexZoom));
        touch.zoomin();
        Assert.Equal((true, 1), (g.Zooming, g.IndexZoom));
        touch.zoomout();
        Assert.Equal((true, 0), (g.Zooming, g.IndexZoom));
    }

    [Theory]
    [InlineData(0f, false, 0)]
    [InlineData(0.1f, true, 0)]
    [InlineData(0.34f, true, 1)]
    [InlineData(0.66f, true, 2)]
    [InlineData(1f, true, 3)]
    public void The_zoom_slider_sets_the_step_from_its_value(float value, bool zooming, int step)
    {
        var (f, touch) = Touch();
        var g = f.Gun;
        Assert.Equal(4, g.ZoomFOVLists.Length);
        var slider = new SceneObject("ZoomSlider").AddComponent<Slider>();
        f.World.Runtime.Add(slider.Object);
        touch.slide = slider;
        // From somewhere else first, so the step comes from the value and not from where the rifle stood.
        g.ZoomTo(value > 0.5f ? 0 : 3);
        slider.Value = value;
        touch.sliderzoon();
        // At value 0 the scope must be down and the step is left open: the expected value is then
        // the rifle's own IndexZoom.
        Assert.Equal((zooming, zooming ? step : g.IndexZoom), (g.Zooming, g.IndexZoom));
    }

    [Fact]
    public void The_zoomed_in_weapon_model_hides_its_renderers_but_not_its_objects()
    {
        var (f, _) = Touch();
        var model = new SceneObject("Model");
        var renderer = model.AddComponent<MeshRenderer>();
        var part = model.AddChild("Barrel");
        var barrel = part.AddComponent<MeshRenderer>();
        var zoom = model.AddComponent<WeaponZoom>(z => z.FPSCamera = f.Camera);
        f.World.Runtime.Add(model);
        f.World.Step(1);
        f.Camera.FieldOfView = 10f;
        f.World.Step(1);
        Assert.True(zoom.IsZoom);
        // The barrel is a child with a renderer of its own, so hiding has to reach below the
        // object that carries WeaponZoom.
        Assert.False(renderer.Enabled || barrel.Enabled);
        // The objects stay active: whatever else they carry goes on running.
        Assert.True(model.ActiveInHierarchy && part.ActiveInHierarchy);
        f.Camera.FieldOfView = 60f;
        f.World.Step(1);
        Assert.True(renderer.Enabled && barrel.Enabled);
    }

    [Fact]
    public void Breath_lock_button_toggles_the_steady_aim()
    {
        var (f, touch) = Touch();
        // The first press sets the target to 0, the steady aim, and the second puts it back to 1.
        touch.Lock();
        Assert.Equal(0f, f.Look.breathHolderValtarget);
        touch.Lock();
        Assert.Equal(1f, f.Look.breathHolderValtarget);
    }
}
