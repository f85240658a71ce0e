using System.Numerics;

namespace Kestrin.Platform;

/// <summary>
/// A gamepad's buttons, by where they sit on a common pad: the four face buttons (A at the bottom, B on the right,
/// X on the left, Y at the top), the bumpers, the triggers (read as buttons once pulled past
/// <see cref="Gamepad.TriggerThreshold"/>), the D-pad, Start and Back, and the two sticks pressed in.
/// </summary>
public enum PadButton
{
    A, B, X, Y,
    LeftBumper, RightBumper,
    LeftTrigger, RightTrigger,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    Start, Back,
    LeftStick, RightStick,
}

/// <summary>A gamepad's axes: the sticks (-1 to 1, Y up, with the radial dead zone) and the triggers (0 released to 1 pulled).</summary>
public enum PadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

/// <summary>
/// The gamepad the player uses, as the host last wrote it: whether one is connected, its buttons held, pressed and
/// released this frame (as keys are), its sticks and its triggers. A pad that goes away lets go of everything it
/// held on that frame, so nothing stays pressed; one that comes back starts from rest.
/// </summary>
public sealed class Gamepad
{
    private static readonly int ButtonCount = Enum.GetValues<PadButton>().Length;
    private readonly bool[] _deviceDown = new bool[ButtonCount];
    private readonly bool[] _held = new bool[ButtonCount];
    private readonly bool[] _pressed = new bool[ButtonCount];
    private readonly bool[] _released = new bool[ButtonCount];
    private readonly bool[] _claimed = new bool[ButtonCount];
    private readonly float[] _raw = new float[6];

    /// <summary>A stick inside this share of its travel reads as centred; past it the reading starts again from 0, so it still reaches 1.</summary>
    public float StickDeadZone { get; set; } = 0.2f;
    /// <summary>How far a trigger is pulled (0 to 1) before it reads as a held button.</summary>
    public float TriggerThreshold { get; set; } = 0.5f;
    /// <summary>A trigger pulled less than this reads as 0 on its axis.</summary>
    public float TriggerDeadZone { get; set; } = 0.05f;

    public bool Connected { get; private set; }
    /// <summary>The pad's own name, as the device gives it ("" when none is connected or it has none).</summary>
    public string Name { get; private set; } = "";

    public bool GetButton(PadButton b) => _held[(int)b];
    public bool GetButtonDown(PadButton b) => _pressed[(int)b];
    public bool GetButtonUp(PadButton b) => _released[(int)b];
    /// <summary>True while a widget took the button's press (see <see cref="Claim"/>) until it is released.</summary>
    public bool IsClaimed(PadButton b) => _claimed[(int)b];

    public bool AnyButtonPressed
    {
        get
        {
            foreach (var p in _pressed) if (p) return true;
            return false;
        }
    }

    /// <summary>The left stick with the radial dead zone, Y up, never longer than 1.</summary>
    public Vector2 LeftStick => Stick(_raw[(int)PadAxis.LeftX], _raw[(int)PadAxis.LeftY]);
    /// <summary>The right stick with the radial dead zone, Y up, never longer than 1.</summary>
    public Vector2 RightStick => Stick(_raw[(int)PadAxis.RightX], _raw[(int)PadAxis.RightY]);

    /// <summary>An axis as the game reads it: a stick's component after the dead zone, or a trigger's pull after its dead zone.</summary>
    public float GetAxis(PadAxis axis) => axis switch
    {
        PadAxis.LeftX => LeftStick.X,
        PadAxis.LeftY => LeftStick.Y,
        PadAxis.RightX => RightStick.X,
        PadAxis.RightY => RightStick.Y,
        _ => Trigger(_raw[(int)axis]),
    };

    /// <summary>What the host wrote for an axis, before any dead zone.</summary>
    public float RawAxis(PadAxis axis) => _raw[(int)axis];

    /// <summary>
    /// The radial dead zone: the stick's offset is cut inside <see cref="StickDeadZone"/> as one length (not per
    /// axis, which would snap diagonals to the axes) and stretched so the rim still reads 1.
    /// </summary>
    public Vector2 Stick(float x, float y)
    {
        var v = new Vector2(float.IsFinite(x) ? x : 0f, float.IsFinite(y) ? y : 0f);
        float length = v.Length();
        float dz = Math.Clamp(StickDeadZone, 0f, 0.95f);
        if (length <= dz) return Vector2.Zero;
        float scaled = MathF.Min(1f, (length - dz) / (1f - dz));
        return v / length * scaled;
    }

    private float Trigger(float pull)
    {
        if (!float.IsFinite(pull)) return 0f;
        pull = Math.Clamp(pull, 0f, 1f);
        float dz = Math.Clamp(TriggerDeadZone, 0f, 0.95f);
        return pull <= dz ? 0f : (pull - dz) / (1f - dz);
    }

    // ---- host side --------------------------------------------------------------------------------------------------

    internal event Action? Used;

    internal void SetConnected(bool connected, string name)
    {
        Name = connected ? name ?? "" : "";
        if (connected == Connected) return;
        Connected = connected;
        if (!connected) LetGo();
    }

    internal void SetButton(PadButton b, bool down)
    {
        if (!Connected) return;
        _deviceDown[(int)b] = down;
        Refresh(b);
    }

    internal void SetAxis(PadAxis axis, float value)
    {
        if (!Connected) return;
        _raw[(int)axis] = float.IsFinite(value) ? Math.Clamp(value, axis is PadAxis.LeftTrigger or PadAxis.RightTrigger ? 0f : -1f, 1f) : 0f;
        if (axis == PadAxis.LeftTrigger) Refresh(PadButton.LeftTrigger);
        else if (axis == PadAxis.RightTrigger) Refresh(PadButton.RightTrigger);
        else if ((axis is PadAxis.LeftX or PadAxis.LeftY ? LeftStick : RightStick).LengthSquared() > 0.25f) Used?.Invoke();
    }

    /// <summary>Every button let go and the sticks and triggers at rest (the pad went away, or the window lost focus).</summary>
    internal void LetGo()
    {
        Array.Clear(_deviceDown);
        Array.Clear(_raw);
        for (int i = 0; i < ButtonCount; i++) Refresh((PadButton)i);
    }

    /// <summary>Marks a press as a widget's: named buttons do not see it until it is released.</summary>
    internal void Claim(PadButton b)
    {
        if (_held[(int)b] || _pressed[(int)b]) _claimed[(int)b] = true;
    }

    private void Refresh(PadButton b)
    {
        int i = (int)b;
        bool down = _deviceDown[i] || b switch
        {
            PadButton.LeftTrigger => _raw[(int)PadAxis.LeftTrigger] >= TriggerThreshold,
            PadButton.RightTrigger => _raw[(int)PadAxis.RightTrigger] >= TriggerThreshold,
            _ => false,
        };
        if (down == _held[i]) return;
        _held[i] = down;
        if (down)
        {
            _pressed[i] = true;
            Used?.Invoke();
        }
        else _released[i] = true;
    }

    internal void EndFrame()
    {
        Array.Clear(_pressed);
        Array.Clear(_released);
        for (int i = 0; i < ButtonCount; i++)
            if (!_held[i]) _claimed[i] = false;
    }
}
