using Raylib_cs;
using Kestrin.Platform;
using Kestrin.Platform.Hosting;

namespace Kestrin.Backend;

/// <summary>
/// Reads the first connected gamepad into the runtime's <see cref="Gamepad"/> once per frame, through the window
/// library's own mapping of pads to a common layout. A pad plugged in or pulled out between frames is taken up or let
/// go on the next one; the pad in use stays the one read while it is there.
/// </summary>
internal sealed class GamepadReader
{
    /// <summary>How many pads the window library tells apart.</summary>
    private const int MaxPads = 4;

    private static readonly (GamepadButton Device, PadButton Game)[] Buttons =
    {
        (GamepadButton.RightFaceDown, PadButton.A), (GamepadButton.RightFaceRight, PadButton.B),
        (GamepadButton.RightFaceLeft, PadButton.X), (GamepadButton.RightFaceUp, PadButton.Y),
        (GamepadButton.LeftTrigger1, PadButton.LeftBumper), (GamepadButton.RightTrigger1, PadButton.RightBumper),
        (GamepadButton.LeftFaceUp, PadButton.DpadUp), (GamepadButton.LeftFaceDown, PadButton.DpadDown),
        (GamepadButton.LeftFaceLeft, PadButton.DpadLeft), (GamepadButton.LeftFaceRight, PadButton.DpadRight),
        (GamepadButton.MiddleRight, PadButton.Start), (GamepadButton.MiddleLeft, PadButton.Back),
        (GamepadButton.LeftThumb, PadButton.LeftStick), (GamepadButton.RightThumb, PadButton.RightStick),
    };

    private int _pad = -1;
    // Some drivers report a trigger at the middle of its range until it is first touched: until then it is at rest.
    private bool _leftTriggerMoved, _rightTriggerMoved;

    public void Read(InputState input)
    {
        int pad = _pad >= 0 && Raylib.IsGamepadAvailable(_pad) ? _pad : FirstAvailable();
        if (pad != _pad)
        {
            input.SetGamepadConnected(false); // a different pad (or none) starts from rest
            _leftTriggerMoved = _rightTriggerMoved = false;
            _pad = pad;
            if (pad >= 0) input.SetGamepadConnected(true, Name(pad));
        }
        if (pad < 0) return;

        foreach (var (device, game) in Buttons) input.SetGamepadButton(game, Raylib.IsGamepadButtonDown(pad, device));
        // The device's stick Y grows downwards; the game's grows up.
        input.SetGamepadAxis(PadAxis.LeftX, Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX));
        input.SetGamepadAxis(PadAxis.LeftY, -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
        input.SetGamepadAxis(PadAxis.RightX, Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightX));
        input.SetGamepadAxis(PadAxis.RightY, -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightY));
        input.SetGamepadAxis(PadAxis.LeftTrigger, Trigger(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftTrigger), ref _leftTriggerMoved));
        input.SetGamepadAxis(PadAxis.RightTrigger, Trigger(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger), ref _rightTriggerMoved));
    }

    /// <summary>The window lost focus and everything was let go: the pad is taken up afresh when it comes back.</summary>
    public void Forget()
    {
        _pad = -1;
        _leftTriggerMoved = _rightTriggerMoved = false;
    }

    /// <summary>The device's trigger runs from -1 (released) to 1 (pulled); the game's from 0 to 1.</summary>
    private static float Trigger(float device, ref bool moved)
    {
        if (device != 0f) moved = true;
        return moved ? (device + 1f) * 0.5f : 0f;
    }

    private static int FirstAvailable()
    {
        for (int i = 0; i < MaxPads; i++)
            if (Raylib.IsGamepadAvailable(i)) return i;
        return -1;
    }

    private static string Name(int pad)
    {
        try { return Raylib.GetGamepadName_(pad) ?? ""; }
        catch (Exception) { return ""; }
    }
}
