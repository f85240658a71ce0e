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
        var touch = f.Player.AddComponent<FPSInputControllerMobile>();
        f.World.Step(1);
        return (f, touch);
    }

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
        Assert.Equal(1, f.Gun.IndexZoom);
    }

    [Fact]
    public void Move_stick_reports_a_unit_direction_from_where_the_finger_went_down()
    {
        var w = new SniperWorld();
        var stick = new TouchScreenVal(new Rect(0, 0, 200, 200), TouchPosition.TopLeft).Bind(w.Runtime);
        w.Runtime.Input.SetTouches(new[] { new Touch(1, new Vector2(100, 620), Vector2.Zero, TouchPhase.Began) });
        Assert.Equal(Vector2.Zero, stick.OnTouchDirection(false));
        w.Runtime.Input.SetTouches(new[] { new Touch(1, new Vector2(101, 620), new Vector2(1, 0), TouchPhase.Moved) });
        Assert.Equal(new Vector2(1, 0), stick.OnTouchDirection(false));
        w.Runtime.Input.SetTouches(new[] { new Touch(1, new Vector2(100, 640), new Vector2(0, 20), TouchPhase.Moved) });
        Assert.Equal(new Vector2(0, 1), stick.OnTouchDirection(false));
    }

    [Fact]
    public void Breath_lock_button_toggles_the_steady_aim()
    {
        var (f, touch) = Touch();
        touch.Lock();
        Assert.Equal(0f, f.Look.breathHolderValtarget);
        touch.Lock();
        Assert.Equal(1f, f.Look.breathHolderValtarget);
    }
}
