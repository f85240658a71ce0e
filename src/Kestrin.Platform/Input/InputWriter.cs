using System.Numerics;

namespace Kestrin.Platform;

/// <summary>
/// The pen an <see cref="IInputDriver"/> writes its frame's input with: the same keys, pointer, wheel and touches a
/// host writes from the devices. <see cref="State"/> reads back what the frame's input is so far.
/// </summary>
public sealed class InputWriter
{
    internal InputWriter(InputState state) => State = state;

    public InputState State { get; }

    public void KeyDown(Key key) => State.KeyDown(key);
    public void KeyUp(Key key) => State.KeyUp(key);
    /// <summary>A press and release within this frame.</summary>
    public void KeyTapped(Key key) => State.KeyTapped(key);
    public void SetMousePosition(Vector2 position) => State.SetMousePosition(position);
    /// <summary>Motion without moving the pointer, as a captured cursor reports it.</summary>
    public void AddMouseMotion(Vector2 delta) => State.AddMouseMotion(delta);
    public void AddWheel(float amount) => State.AddWheel(amount);
    /// <summary>Replaces the touches for this frame.</summary>
    public void SetTouches(IEnumerable<Touch> touches) => State.SetTouches(touches);
    public void SetGamepadConnected(bool connected, string name = "") => State.Gamepad.SetConnected(connected, name);
    public void SetGamepadButton(PadButton button, bool down) => State.Gamepad.SetButton(button, down);
    public void SetGamepadAxis(PadAxis axis, float value) => State.Gamepad.SetAxis(axis, value);
    /// <summary>Lets go of everything held.</summary>
    public void ReleaseAll() => State.ReleaseAll();
}
