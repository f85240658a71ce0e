using System.Numerics;

namespace Kestrin.Platform.Tests.Input;

/// <summary>The gamepad as the host writes it, read directly and through named bindings.</summary>
public class GamepadTests
{
    /// <summary>Reads the input the way game code does: inside the frame update.</summary>
    private sealed class Reader : Component
    {
        public Func<InputState, string>? Read;
        public readonly List<string> Seen = new();
        protected internal override void OnFrame() => Seen.Add(Read!(Input));
    }

    private static (SceneRuntime Rt, Reader R) Make(Func<InputState, string> read)
    {
        var rt = new SceneRuntime();
        rt.Input.Bindings.Button("Jump", Key.Space).Button("Jump", PadButton.A);
        rt.Input.Bindings.Button("Fire", Key.MouseLeft).Button("Fire", PadButton.RightTrigger);
        rt.Input.Bindings.Axis("Horizontal", Key.D, Key.A).Axis("Horizontal", PadAxis.LeftX);
        rt.Input.SetGamepadConnected(true, "test pad");
        var r = rt.CreateObject("Reader").AddComponent<Reader>(x => x.Read = read);
        return (rt, r);
    }

    private static string Edges(InputState i, string name) =>
        $"{(i.GetButton(name) ? "held" : "-")} {(i.GetButtonDown(name) ? "down" : "-")} {(i.GetButtonUp(name) ? "up" : "-")}";

    // Dead zone 0.2: inside it nothing, past it rescaled so the rim still reads 1; one length, not per axis.
    [Theory]
    [InlineData(0.0f, 0.0f, 0.0f, 0.0f)]
    [InlineData(0.15f, 0.0f, 0.0f, 0.0f)]
    [InlineData(0.14f, 0.14f, 0.0f, 0.0f)]        // each axis inside the zone, and the length (0.198) too
    [InlineData(0.6f, 0.0f, 0.5f, 0.0f)]
    [InlineData(1.0f, 0.0f, 1.0f, 0.0f)]
    [InlineData(0.0f, -1.0f, 0.0f, -1.0f)]
    [InlineData(0.3f, 0.4f, 0.225f, 0.3f)]        // a diagonal keeps its direction (per axis X would read 0.125)
    [InlineData(0.8f, 0.8f, 0.7071f, 0.7071f)]    // past the rim it is held to length 1
    [InlineData(0.18f, 0.0f, 0.0f, 0.0f)]
    public void The_stick_has_a_radial_dead_zone(float x, float y, float wantX, float wantY)
    {
        var rt = new SceneRuntime();
        rt.Input.SetGamepadConnected(true);
        rt.Input.SetGamepadAxis(PadAxis.LeftX, x);
        rt.Input.SetGamepadAxis(PadAxis.LeftY, y);
        var stick = rt.Input.Gamepad.LeftStick;
        Assert.Equal(wantX, stick.X, 3);
        Assert.Equal(wantY, stick.Y, 3);
        Assert.Equal(wantX, rt.Input.Gamepad.GetAxis(PadAxis.LeftX), 3);
    }

    // The trigger reads as a button from its threshold (0.5) on, and as an axis with a small dead zone (0.05).
    [Theory]
    [InlineData(0.0f, false, 0.0f)]
    [InlineData(0.04f, false, 0.0f)]
    [InlineData(0.3f, false, 0.2632f)]
    [InlineData(0.49f, false, 0.4632f)]
    [InlineData(0.5f, true, 0.4737f)]
    [InlineData(1.0f, true, 1.0f)]
    public void A_trigger_is_a_button_past_its_threshold_and_an_axis_all_the_way(float pull, bool held, float axis)
    {
        var (rt, r) = Make(i => Edges(i, "Fire"));
        rt.Input.SetGamepadAxis(PadAxis.RightTrigger, pull);
        rt.Step(Fixture.Dt);
        Assert.Equal(held, rt.Input.GetButton(PadButton.RightTrigger));
        Assert.Equal(held ? "held down -" : "- - -", r.Seen[0]);
        Assert.Equal(axis, rt.Input.Gamepad.GetAxis(PadAxis.RightTrigger), 3);
    }

    [Fact]
    public void A_pad_button_reads_pressed_held_released_through_its_binding_beside_the_key()
    {
        var (rt, r) = Make(i => Edges(i, "Jump"));
        rt.Input.SetGamepadButton(PadButton.A, true);
        rt.Step(Fixture.Dt);
        rt.Input.SetGamepadButton(PadButton.A, true); // written again every frame: no new press
        rt.Step(Fixture.Dt);
        rt.Input.KeyDown(Key.Space);                  // the key as well: still one held button
        rt.Step(Fixture.Dt);
        rt.Input.SetGamepadButton(PadButton.A, false);
        rt.Step(Fixture.Dt);                          // the key still holds it
        rt.Input.KeyUp(Key.Space);
        rt.Step(Fixture.Dt);
        rt.Step(Fixture.Dt);
        Assert.Equal(["held down -", "held - -", "held down -", "held - up", "- - up", "- - -"], r.Seen);
    }

    [Fact]
    public void A_pulled_trigger_fires_until_it_is_let_back_past_the_threshold()
    {
        var (rt, r) = Make(i => Edges(i, "Fire"));
        foreach (var pull in new[] { 0.2f, 0.7f, 1f, 0.6f, 0.4f, 0f })
        {
            rt.Input.SetGamepadAxis(PadAxis.RightTrigger, pull);
            rt.Step(Fixture.Dt);
        }
        Assert.Equal(["- - -", "held down -", "held - -", "held - -", "- - up", "- - -"], r.Seen);
    }

    [Fact]
    public void The_stick_and_the_keys_share_an_axis_never_past_one()
    {
        var (rt, r) = Make(i => i.GetAxis("Horizontal").ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
        rt.Input.SetGamepadAxis(PadAxis.LeftX, 0.6f);
        rt.Step(Fixture.Dt);
        rt.Input.KeyDown(Key.D);
        rt.Step(Fixture.Dt);
        rt.Input.KeyUp(Key.D);
        rt.Input.KeyDown(Key.A);
        rt.Step(Fixture.Dt);
        Assert.Equal(["0.50", "1.00", "-0.50"], r.Seen);
    }

    [Fact]
    public void A_pad_pulled_out_while_a_button_and_the_stick_are_held_lets_go_of_them_and_a_new_one_starts_at_rest()
    {
        var (rt, r) = Make(i => $"{Edges(i, "Jump")} | {Edges(i, "Fire")} | {i.GetAxis("Horizontal"):0.0}");
        rt.Input.SetGamepadButton(PadButton.A, true);
        rt.Input.SetGamepadAxis(PadAxis.RightTrigger, 1f);
        rt.Input.SetGamepadAxis(PadAxis.LeftX, 1f);
        rt.Step(Fixture.Dt);
        rt.Input.SetGamepadConnected(false);
        rt.Input.SetGamepadButton(PadButton.A, true); // a late write from a pad already gone changes nothing
        rt.Step(Fixture.Dt);
        rt.Step(Fixture.Dt);
        rt.Input.SetGamepadConnected(true, "another pad");
        rt.Step(Fixture.Dt);
        Assert.Equal(["held down - | held down - | 1.0", "- - up | - - up | 0.0", "- - - | - - - | 0.0", "- - - | - - - | 0.0"], r.Seen);
        Assert.False(rt.Input.Gamepad.GetButton(PadButton.A));
        Assert.Equal("another pad", rt.Input.Gamepad.Name);
    }

    [Fact]
    public void The_pad_is_in_use_from_a_press_or_a_push_until_a_key_or_the_mouse_is_taken_up()
    {
        var rt = new SceneRuntime();
        rt.Input.SetGamepadConnected(true);
        Assert.False(rt.Input.GamepadInUse);
        rt.Input.SetGamepadAxis(PadAxis.LeftX, 0.3f); // a drifting stick is not the player
        Assert.False(rt.Input.GamepadInUse);
        rt.Input.SetGamepadAxis(PadAxis.RightX, 0.9f);
        Assert.True(rt.Input.GamepadInUse);
        rt.Input.KeyDown(Key.W);
        Assert.False(rt.Input.GamepadInUse);
        rt.Input.SetGamepadButton(PadButton.Start, true);
        Assert.True(rt.Input.GamepadInUse);
        rt.Input.AddMouseMotion(new Vector2(1, 0)); // a nudge of the desk
        rt.Step(Fixture.Dt);
        Assert.True(rt.Input.GamepadInUse);
        rt.Input.SetMousePosition(new Vector2(600, 300)); // the pointer placed, its jump taken back: no motion
        rt.Input.AddMouseMotion(-rt.Input.MouseDelta);
        rt.Step(Fixture.Dt);
        Assert.True(rt.Input.GamepadInUse);
        rt.Input.AddMouseMotion(new Vector2(20, 0));
        rt.Step(Fixture.Dt);
        Assert.False(rt.Input.GamepadInUse);
    }

    [Fact]
    public void Bad_readings_from_the_device_read_as_rest()
    {
        var rt = new SceneRuntime();
        rt.Input.SetGamepadConnected(true);
        rt.Input.SetGamepadAxis(PadAxis.LeftX, float.NaN);
        rt.Input.SetGamepadAxis(PadAxis.LeftTrigger, float.PositiveInfinity);
        Assert.Equal(Vector2.Zero, rt.Input.Gamepad.LeftStick);
        Assert.False(rt.Input.GetButton(PadButton.LeftTrigger));
    }
}
