/*
 * Exercises the joystick, buttons and look pad by moving a simulated mouse over the HUD and
 * reading what reaches the controller and camera. WithHud prepares a fixture with the controls
 * forced on and the cursor free; RectOf finds where a control lies on screen; Press, MoveTo and
 * Lift then make up a gesture. Each of those three runs one frame, so the widgets see every stage
 * of it, and a gesture must end with Lift or the button stays down.
 */
using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Tests.Support;

namespace Kestrin.Tests.Player;

/// <summary>The on-screen controls driven by the mouse acting as a finger, with the cursor free.</summary>
public sealed class TouchControlsTests
{
    private static PlayerFixture WithHud(PreferenceStore? prefs = null)
    {
        prefs ??= PreferenceStore.InMemory();
        // Stored before the HUD is built, so the controls are in this mode from their first frame.
        prefs.SetInt(ProgressKeys.TouchControls, (int)TouchControlsMode.Always); // these are about the controls themselves
        var f = new PlayerFixture(prefs: prefs);
        f.Runtime.Add(CombatHud.Build(f.Runtime));
        f.Step(2);
        f.Input.KeyTapped(Key.Escape); // free the cursor so the mouse works the on-screen controls
        f.Step(2);
        Assert.False(f.Runtime.Display.CursorLocked);
        return f;
    }

    /// <summary>
    /// The rectangle is a snapshot; after a layout change it has to be fetched again.
    /// </summary>
    private static Rect RectOf(PlayerFixture f, string name) => f.Runtime.Find(name)!.GetComponent<WidgetRect>()!.ScreenRect();

    private static void Press(PlayerFixture f, Vector2 at)
    {
        // The position is set before the button goes down, so the press lands on the intended
        // control.
        f.Input.SetMousePosition(at);
        f.Input.KeyDown(Key.MouseLeft);
        f.Step();
    }

    private static void MoveTo(PlayerFixture f, Vector2 at)
    {
        // The mouse button is left as it was, so after Press this is a drag.
        f.Input.SetMousePosition(at);
        f.Step();
    }

    private static void Lift(PlayerFixture f)
    {
        f.Input.KeyUp(Key.MouseLeft);
        f.Step();
    }

    [Fact]
    public void The_joystick_pushed_into_a_corner_reads_length_one_and_the_knob_stops_on_the_circle()
    {
        var f = WithHud();
        var stick = RectOf(f, "Joystick");
        Press(f, stick.Center);
        // One pixel inside the corner, about 1.41 half-widths from the middle, so the reading has
        // to be limited to length 1. Equal X and Z then come to about 0.71 each.
        MoveTo(f, stick.Max - new Vector2(1, 1));
        var joystick = JoystickInput.Instance!;
        Assert.Equal(1f, joystick.InputVector.Length(), 2);
        Assert.Equal(joystick.InputVector.X, joystick.InputVector.Z, 2);
        var knob = f.Runtime.Find("Knob")!.GetComponent<WidgetRect>()!;
        var size = f.Runtime.Find("Joystick")!.GetComponent<WidgetRect>()!.Size;
        // The knob's travel is the stick's width divided by KnobRestriction, compared to the
        // nearest whole unit.
        Assert.Equal(size.X / joystick.KnobRestriction, knob.AnchoredPosition.Length(), 0);
        // One more frame lets the controller pick up the joystick's value.
        f.Step();
        Assert.Equal(1f, f.Controller.Inputs.inputVector.Length(), 2);

        Lift(f);
        Assert.Equal(Vector3.Zero, joystick.InputVector);
        Assert.Equal(Vector2.Zero, knob.AnchoredPosition);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)] // a centre pivot: read from the corner, the middle of the stick would be full back-left
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(0f, 1f)]
    public void The_joystick_reads_from_the_middle_of_its_rectangle_wherever_its_pivot_is(float pivotX, float pivotY)
    {
        var f = WithHud();
        f.Runtime.Find("Joystick")!.GetComponent<WidgetRect>()!.Pivot = new Vector2(pivotX, pivotY);
        // Changing the pivot moves the rectangle on screen, so a frame runs and the rectangle is
        // read afterwards.
        f.Step();
        var stick = RectOf(f, "Joystick");
        var joystick = JoystickInput.Instance!;

        Press(f, stick.Center);
        Assert.True(joystick.InputVector.Length() < 0.02f, $"middle reads {joystick.InputVector}");
        MoveTo(f, new Vector2(stick.XMax - 1, stick.Center.Y));
        Assert.Equal(1f, joystick.InputVector.X, 1);
        Assert.Equal(0f, joystick.InputVector.Z, 1);
        MoveTo(f, new Vector2(stick.Center.X, stick.YMax - 1));
        Assert.Equal(0f, joystick.InputVector.X, 1);
        Assert.Equal(1f, joystick.InputVector.Z, 1);
        // A quarter of the width is half of the distance from middle to edge, hence -0.5.
        MoveTo(f, new Vector2(stick.Center.X - stick.Width / 4f, stick.Center.Y));
        Assert.Equal(-0.5f, joystick.InputVector.X, 1);
        Lift(f);
        Assert.Equal(Vector3.Zero, joystick.InputVector);
    }

    [Fact]
    public void Pushing_the_joystick_up_walks_forward()
    {
        var f = WithHud();
        var stick = RectOf(f, "Joystick");
        var start = f.Position;
        Press(f, stick.Center);
        MoveTo(f, new Vector2(stick.Center.X, stick.YMax - 2));
        f.RunFor(1f);
        Lift(f);
        Assert.True(f.Position.Z - start.Z > 2.5f, $"moved {f.Position - start}");
    }

    [Fact]
    public void The_crouch_button_toggles_and_lights_while_on()
    {
        var f = WithHud();
        var button = RectOf(f, "CrouchButton");
        var image = f.Runtime.Find("CrouchButton")!.GetComponent<Image>()!;
        // A full press and release makes one toggle, so the same gesture repeated below switches
        // crouch off again and dims the image to 0.5.
        Press(f, button.Center); Lift(f);
        f.Step();
        Assert.True(f.Controller.Inputs.crouchInput);
        Assert.Equal(1f, image.Color.A);
        Press(f, button.Center); Lift(f);
        f.Step();
        Assert.False(f.Controller.Inputs.crouchInput);
        Assert.Equal(0.5f, image.Color.A);
    }

    [Fact]
    public void The_keyboard_still_works_alongside_the_on_screen_controls()
    {
        var f = WithHud();
        // Confirms that the touch inputs are active, so the walk below shows the keyboard working
        // beside them and not in their place.
        Assert.True(f.Controller.Inputs.usingMobileInputs);
        var start = f.Position;
        f.Hold(Key.W);
        f.RunFor(1f);
        Assert.True(f.Position.Z - start.Z > 2.5f);
    }

    [Fact]
    public void Holding_fire_holds_shoot_until_released()
    {
        var f = WithHud();
        var fire = RectOf(f, "FireButton");
        Press(f, fire.Center);
        // The finger rests for several frames, so shoot has to persist and not just pulse on the
        // press.
        f.Step(3);
        Assert.True(f.Controller.Inputs.shootInput);
        Lift(f);
        f.Step();
        Assert.False(f.Controller.Inputs.shootInput);
    }

    [Fact]
    public void A_drag_on_the_look_side_turns_the_view_by_the_sensitivity()
    {
        var prefs = PreferenceStore.InMemory();
        var f = WithHud(prefs);
        var pad = TouchCameraInput.Instance!;
        Assert.Equal(0.9f, pad.sen); // nothing stored: the default
        // At 0.6 of the width the point lies right of the look side's threshold, which is 0.35 of
        // it.
        var at = new Vector2(f.Runtime.Display.Width * 0.6f, f.Runtime.Display.Height * 0.6f);
        float yawStart = f.Camera.yRot;
        Press(f, at);
        f.Input.SetMousePosition(at + new Vector2(10, 0));
        // The frame is run in its separate stages here, because the pad's vector has to be read
        // before the frame ends.
        f.Runtime.RunFrame(f.FrameTime);
        // A horizontal drag lands in Y, the axis of yaw: 10 px × 0.9 = 9, while X, the pitch,
        // stays at zero.
        Assert.Equal(9f, pad.InputVector.Y, 3);
        Assert.Equal(0f, pad.InputVector.X, 3);
        f.Runtime.RunGui();
        f.Runtime.EndFrame();
        Lift(f);
        // The view may take the pad's input in the same frame or the next: 10 px × 0.9 × (5 / 10) degrees.
        Assert.Equal(yawStart + 4.5f, f.Camera.yRot, 3);
        f.Step(5);
        Assert.Equal(yawStart + 4.5f, f.Camera.yRot, 3); // the finger is gone: no more turning
    }

    [Fact]
    public void A_drag_that_began_on_a_button_or_the_joystick_never_turns_the_view()
    {
        var f = WithHud();
        // Taken once before both gestures, so a turn caused by either would show at the end.
        float yaw = f.Camera.yRot;
        foreach (var control in new[] { "JumpButton", "Joystick" })
        {
            var r = RectOf(f, control);
            Press(f, r.Center);
            // The drag moves on in two steps away from the control's middle, since what counts is
            // where the finger went down, not where it is now.
            MoveTo(f, r.Center + new Vector2(40, 30));
            MoveTo(f, r.Center + new Vector2(80, 60));
            Lift(f);
        }
        Assert.Equal(yaw, f.Camera.yRot, 3);
    }

    [Fact]
    public void The_look_side_starts_a_fixed_share_of_the_screen_from_the_left()
    {
        var f = WithHud();
        Assert.Equal(1280 * 0.35f, TouchCameraInput.Instance!.Threshold, 1);
        // No frame runs after the width changes, so the threshold must be worked out from the
        // current width when read: 448 at 1280, 280 at 800.
        f.Runtime.Display.Width = 800;
        Assert.Equal(800 * 0.35f, TouchCameraInput.Instance!.Threshold, 1);
    }
}
