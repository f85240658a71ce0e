/*
 * Checks how key, mouse and touch events written by the host read back as held, pressed and
 * released states, named buttons, axes and touches. Most tests write events into rt.Input, step
 * the runtime, and let Reader note in OnFrame what game code would see, one string a frame; the
 * expected arrays are therefore frame by frame. Tests that need no frame boundary use an
 * InputState alone. Edges and mouse motion last one frame, so the place of each Step call between
 * the events matters.
 */
using System.Numerics;

namespace Kestrin.Platform.Tests.Input;

public class InputTests
{
    /// <summary>Reads the input the way game code does: inside the frame update.</summary>
    private sealed class Reader : Component
    {
        /// <summary>
        /// Set through the AddComponent callback in Make; OnFrame calls it without a null check, so
        /// it must be there before the first step.
        /// </summary>
        public Func<InputState, string>? Read;
        public readonly List<string> Seen = new();
        protected internal override void OnFrame() => Seen.Add(Read!(Input));
    }

    private static (SceneRuntime Rt, Reader R) Make(Func<InputState, string> read)
    {
        var rt = new SceneRuntime();
        var r = rt.CreateObject("Reader").AddComponent<Reader>(x => x.Read = read);
        return (rt, r);
    }

    /// <summary>
    /// Gives three columns, held, down and up, with a dash for false: "held down -" is the frame of
    /// a press.
    /// </summary>
    private static string Keys(InputState i, Key k) => $"{(i.GetKey(k) ? "held" : "-")} {(i.GetKeyDown(k) ? "down" : "-")} {(i.GetKeyUp(k) ? "up" : "-")}";

    [Fact]
    public void A_key_reads_pressed_then_held_then_released()
    {
        var (rt, r) = Make(i => Keys(i, Key.Space));
        rt.Input.KeyDown(Key.Space);
        rt.Step(Fixture.Dt);
        rt.Input.KeyDown(Key.Space); // a repeat from the keyboard is no new press
        rt.Step(Fixture.Dt);
        rt.Input.KeyUp(Key.Space);
        rt.Step(Fixture.Dt);
        rt.Step(Fixture.Dt);
        Assert.Equal(["held down -", "held - -", "- - up", "- - -"], r.Seen);
    }

    [Theory]
    [InlineData("tap")]
    [InlineData("down-up")]
    public void A_tap_within_one_frame_reads_as_pressed_and_released_that_frame(string how)
    {
        var (rt, r) = Make(i => Keys(i, Key.Space) + (i.AnyKeyPressed ? " any" : ""));
        if (how == "tap") rt.Input.KeyTapped(Key.Space);
        else { rt.Input.KeyDown(Key.Space); rt.Input.KeyUp(Key.Space); }
        rt.Step(Fixture.Dt);
        rt.Step(Fixture.Dt);
        // Both events come before the step, so the key is no longer held when OnFrame runs, yet
        // both edges are kept for that one frame.
        Assert.Equal(["- down up any", "- - -"], r.Seen);
    }

    [Fact]
    public void Named_buttons_read_any_of_their_keys()
    {
        var (rt, r) = Make(i => $"{i.GetButton("Pause")} {i.GetButtonDown("Pause")} {i.GetButtonUp("Pause")}");
        rt.Input.Bindings.Button("Pause", Key.Escape, Key.P);
        rt.Input.KeyDown(Key.P);
        rt.Step(Fixture.Dt);
        // Escape goes down and P comes up between the same two steps. The button stays held
        // through Escape, and each key still adds its own edge, so this frame reads True for held,
        // down and up alike.
        rt.Input.KeyDown(Key.Escape);
        rt.Input.KeyUp(Key.P);
        rt.Step(Fixture.Dt);
        rt.Input.KeyUp(Key.Escape);
        rt.Step(Fixture.Dt);
        Assert.Equal(["True True False", "True True True", "False False True"], r.Seen);
    }

    [Theory]
    [InlineData(new Key[0], 0f)]
    [InlineData(new[] { Key.D }, 1f)]
    [InlineData(new[] { Key.A }, -1f)]
    [InlineData(new[] { Key.A, Key.D }, 0f)]
    [InlineData(new[] { Key.D, Key.Right }, 1f)]
    [InlineData(new[] { Key.Left }, -1f)]
    public void Key_axes_read_minus_one_zero_or_one(Key[] held, float expected)
    {
        var input = new InputState();
        // The second call adds a key pair to the same name instead of replacing the first. The sum
        // is held to one: D with Right reads 1, not 2, while A with D cancels to 0.
        input.Bindings.Axis("Horizontal", Key.D, Key.A).Axis("Horizontal", Key.Right, Key.Left);
        foreach (var k in held) input.KeyDown(k);
        Assert.Equal(expected, input.GetAxis("Horizontal"));
        Assert.Equal(expected, input.GetAxisRaw("Horizontal"));
    }

    [Fact]
    public void Mouse_axes_give_this_frames_motion_times_their_scale()
    {
        var (rt, r) = Make(i => $"{i.GetAxis("Mouse X")} {i.GetAxis("Mouse Y")} {i.GetAxis("Wheel")}");
        rt.Input.Bindings.Axis("Mouse X", MouseAxis.X, 0.5f).Axis("Mouse Y", MouseAxis.Y, 0.5f).Axis("Wheel", MouseAxis.ScrollWheel);
        rt.Input.SetMousePosition(new Vector2(100, 100));
        rt.Step(Fixture.Dt); // the first position sets no motion
        // The position moves by (10, -4) and the raw motion adds (2, 0), together (12, -4); the
        // scale of 0.5 makes that 6 and -2. The wheel is bound without a scale and reads 1.
        rt.Input.SetMousePosition(new Vector2(110, 96));
        rt.Input.AddMouseMotion(new Vector2(2, 0));
        rt.Input.AddWheel(1f);
        rt.Step(Fixture.Dt);
        // Nothing is written before this step, so motion and wheel must be back at zero.
        rt.Step(Fixture.Dt);
        Assert.Equal(["0 0 0", "6 -2 1", "0 0 0"], r.Seen);
    }

    [Fact]
    public void Unbound_names_read_as_nothing_and_are_logged_once()
    {
        var input = new InputState();
        using var capture = Diagnostics.Log.BeginCapture();
        // With a key held, the reads below are false because the name is unbound, not because the
        // input is idle.
        input.KeyDown(Key.Space);
        Assert.False(input.GetButton("Jump"));
        Assert.False(input.GetButtonDown("Jump"));
        Assert.Equal(0f, input.GetAxis("Strafe"));
        Assert.Equal(0f, input.GetAxis("Strafe"));
        // Four reads give two lines: one for "Jump", shared by GetButton and GetButtonDown, and
        // one for "Strafe".
        Assert.Equal(2, capture.Lines.Count);
    }

    [Fact]
    public void An_axis_reads_as_a_button_and_a_button_as_an_axis()
    {
        var input = new InputState();
        input.Bindings.Axis("Vertical", Key.W, Key.S).Button("Fire", Key.MouseLeft);
        // S is the negative key, so the axis stands at -1; as a button it still counts as held.
        input.KeyDown(Key.S);
        input.KeyDown(Key.MouseLeft);
        Assert.True(input.GetButton("Vertical"));
        Assert.Equal(1f, input.GetAxis("Fire"));
    }

    [Fact]
    public void The_mouse_acts_as_touch_zero_through_a_press()
    {
        var (rt, r) = Make(i => i.TouchCount == 0 ? "none" : $"{i.GetTouch(0).FingerId} {i.GetTouch(0).Phase} {i.GetTouch(0).Position} {i.GetTouch(0).DeltaPosition}");
        rt.Input.SetMousePosition(new Vector2(10, 20));
        rt.Step(Fixture.Dt);
        rt.Input.KeyDown(Key.MouseLeft);
        rt.Step(Fixture.Dt);
        rt.Step(Fixture.Dt);
        rt.Input.SetMousePosition(new Vector2(15, 20));
        rt.Step(Fixture.Dt);
        // The touch is still listed in the frame of the release, with phase Ended, and is gone
        // only in the frame after.
        rt.Input.KeyUp(Key.MouseLeft);
        rt.Step(Fixture.Dt);
        rt.Step(Fixture.Dt);
        Assert.Equal(
        [
            "none",
            "0 Began <10, 20> <0, 0>",
            "0 Stationary <10, 20> <0, 0>",
            "0 Moved <15, 20> <5, 0>",
            "0 Ended <15, 20> <0, 0>",
            "none",
        ], r.Seen);
    }

    [Fact]
    public void Real_touches_replace_the_mouse_and_the_mouse_can_be_told_not_to_act_as_one()
    {
        var input = new InputState();
        input.KeyDown(Key.MouseLeft);
        input.SetTouches([new Touch(3, new Vector2(1, 2), Vector2.Zero, TouchPhase.Began)]);
        Assert.Equal(3, Assert.Single(input.Touches).FingerId);
        // The left button is still down, so once the real touches are gone the mouse comes back as
        // finger 0.
        input.SetTouches([]);
        Assert.Equal(0, Assert.Single(input.Touches).FingerId);
        input.MouseActsAsTouch = false;
        Assert.Empty(input.Touches);
    }

    [Fact]
    public void Losing_focus_releases_everything()
    {
        var (rt, r) = Make(i => Keys(i, Key.W));
        rt.Input.KeyDown(Key.W);
        rt.Step(Fixture.Dt);
        // The release gives an up edge in the next frame, just as KeyUp would, so code waiting for
        // the key to come up still hears of it.
        rt.Input.ReleaseAll();
        rt.Step(Fixture.Dt);
        Assert.Equal(["held down -", "- - up"], r.Seen);
    }
}
