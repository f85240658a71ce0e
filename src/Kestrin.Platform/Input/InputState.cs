using System.Numerics;

namespace Kestrin.Platform;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger (or the mouse acting as one). Positions are screen pixels from the bottom-left corner, Y up.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>
/// This frame's input. The host writes it before the frame (key and button events in the order they happened,
/// the pointer position, the wheel, touches); components read it. A key pressed and released within one frame
/// still reads as pressed on that frame. Screen positions are pixels from the bottom-left corner, Y up.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _pressed = new();
    private readonly HashSet<Key> _released = new();
    private readonly List<Touch> _touches = new();
    private readonly List<Touch> _realTouches = new();
    private Vector2 _mousePosition;
    private Vector2 _mouseDelta;
    private bool _mousePositionKnown;

    public InputBindings Bindings { get; } = new();

    public InputState() => Gamepad.Used += () => GamepadInUse = true;

    /// <summary>The player's gamepad (the first one connected), as the host wrote it.</summary>
    public Gamepad Gamepad { get; } = new();

    /// <summary>
    /// True from a gamepad button press or a stick pushed well over until a key, a mouse button, the mouse moved
    /// or a finger says the player went back to those: what the widgets light and the on-screen controls go by.
    /// </summary>
    public bool GamepadInUse { get; private set; }

    /// <summary>The mouse moved further than this in a frame counts as the player taking it up (judged as the frame ends).</summary>
    private const float MouseTakenUp = 3f;

    /// <summary>When on, the left mouse button held reads as touch 0 if the device reports no real touch.</summary>
    public bool MouseActsAsTouch { get; set; } = true;

    public Vector2 MousePosition => _mousePosition;
    /// <summary>Mouse movement this frame in pixels (Y up). While the cursor is captured the host reports raw motion here.</summary>
    public Vector2 MouseDelta => _mouseDelta;
    /// <summary>Wheel movement this frame; positive is away from the player.</summary>
    public float MouseWheel { get; private set; }

    public bool AnyKeyPressed => _pressed.Count > 0;

    // ---- host side (public through Kestrin.Platform.Hosting) -------------------------------------------------------------------------

    internal void KeyDown(Key key)
    {
        if (_held.Add(key)) _pressed.Add(key);
        GamepadInUse = false;
    }

    internal void KeyUp(Key key)
    {
        if (_held.Remove(key)) _released.Add(key);
    }

    /// <summary>A press and release that both happened since the last frame.</summary>
    internal void KeyTapped(Key key)
    {
        _pressed.Add(key);
        _released.Add(key);
        _held.Remove(key);
        GamepadInUse = false;
    }

    internal void SetMousePosition(Vector2 position)
    {
        if (_mousePositionKnown) _mouseDelta += position - _mousePosition;
        _mousePosition = position;
        _mousePositionKnown = true;
    }

    /// <summary>Adds raw motion without moving the pointer (a captured cursor).</summary>
    internal void AddMouseMotion(Vector2 delta) => _mouseDelta += delta;

    internal void AddWheel(float amount) => MouseWheel += amount;

    /// <summary>Replaces the device's touches for this frame.</summary>
    internal void SetTouches(IEnumerable<Touch> touches)
    {
        _realTouches.Clear();
        _realTouches.AddRange(touches);
        if (_realTouches.Count > 0) TouchScreenUsed = true;
        foreach (var t in _realTouches)
            if (t.Phase == TouchPhase.Began) GamepadInUse = false;
    }

    /// <summary>How many real fingers the device reports this frame (the mouse acting as one not counted).</summary>
    public int RealTouchCount => _realTouches.Count;

    /// <summary>True once a real finger has touched the screen in this run.</summary>
    public bool TouchScreenUsed { get; private set; }

    /// <summary>Releases everything held (the window lost focus).</summary>
    internal void ReleaseAll()
    {
        foreach (var k in _held) _released.Add(k);
        _held.Clear();
        _realTouches.Clear();
        Gamepad.LetGo();
    }

    internal void EndFrame()
    {
        if (MouseOnWidgets && !_held.Contains(Key.MouseLeft) && !_held.Contains(Key.MouseRight) && !_held.Contains(Key.MouseMiddle))
            MouseOnWidgets = false;
        _pressed.Clear();
        _released.Clear();
        Gamepad.EndFrame();
        // The frame's whole motion, so a pointer placed without motion (its jump taken back) is no mouse taken up.
        if (_mouseDelta.LengthSquared() > MouseTakenUp * MouseTakenUp) GamepadInUse = false;
        _mouseDelta = Vector2.Zero;
        MouseWheel = 0f;
        _realTouches.RemoveAll(t => t.Phase is TouchPhase.Ended or TouchPhase.Canceled);
        for (int i = 0; i < _realTouches.Count; i++)
            _realTouches[i] = _realTouches[i] with { Phase = TouchPhase.Stationary, DeltaPosition = Vector2.Zero };
    }

    /// <summary>
    /// True from a mouse press that landed on a widget (a button, a slider, an on-screen control) until every mouse
    /// button is up again: that press belongs to the widgets, so named buttons bound to mouse keys ("Fire", "Aim")
    /// do not see it. The keys themselves still read as they are.
    /// </summary>
    public bool MouseOnWidgets { get; private set; }

    internal void ClaimMouseForWidgets() => MouseOnWidgets = true;

    // ---- game side -------------------------------------------------------------------------

    public bool GetKey(Key key) => _held.Contains(key);
    public bool GetKeyDown(Key key) => _pressed.Contains(key);
    public bool GetKeyUp(Key key) => _released.Contains(key);

    /// <summary>Whether a gamepad button is held; false without a pad.</summary>
    public bool GetButton(PadButton button) => Gamepad.GetButton(button);
    public bool GetButtonDown(PadButton button) => Gamepad.GetButtonDown(button);
    public bool GetButtonUp(PadButton button) => Gamepad.GetButtonUp(button);

    public bool GetButton(string name) => Bindings.Button(name, this, ButtonQuery.Held);
    public bool GetButtonDown(string name) => Bindings.Button(name, this, ButtonQuery.Pressed);
    public bool GetButtonUp(string name) => Bindings.Button(name, this, ButtonQuery.Released);
    /// <summary>
    /// A named axis: keys give -1, 0 or 1, gamepad axes their reading (keys and pad together never past ±1); mouse
    /// axes add this frame's movement times their scale.
    /// </summary>
    public float GetAxis(string name) => Bindings.Axis(name, this);
    public float GetAxisRaw(string name) => Bindings.Axis(name, this);

    /// <summary>The touches this frame, the mouse included as touch 0 when it acts as one.</summary>
    public IReadOnlyList<Touch> Touches
    {
        get
        {
            BuildTouches();
            return _touches;
        }
    }

    public int TouchCount => Touches.Count;
    public Touch GetTouch(int index) => Touches[index];

    private void BuildTouches()
    {
        _touches.Clear();
        _touches.AddRange(_realTouches);
        if (_touches.Count == 0 && MouseActsAsTouch)
        {
            if (_pressed.Contains(Key.MouseLeft))
                _touches.Add(new Touch(0, _mousePosition, Vector2.Zero, TouchPhase.Began));
            else if (_held.Contains(Key.MouseLeft))
                _touches.Add(new Touch(0, _mousePosition, _mouseDelta, _mouseDelta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
            else if (_released.Contains(Key.MouseLeft))
                _touches.Add(new Touch(0, _mousePosition, _mouseDelta, TouchPhase.Ended));
        }
    }

    /// <summary>Every pointer this frame for the widget system: the mouse (id -1) and each real touch.</summary>
    internal IEnumerable<(int Id, Vector2 Position, Vector2 Delta, bool Pressed, bool Held, bool Released)> Pointers()
    {
        for (int i = 0; i < PointerCount; i++) yield return Pointer(i);
    }

    /// <summary>How many pointers <see cref="Pointer"/> has: the mouse and the real touches.</summary>
    internal int PointerCount => 1 + _realTouches.Count;

    /// <summary>Pointer <paramref name="index"/> of <see cref="Pointers"/>, read by index so the widgets' every-frame pass allocates nothing.</summary>
    internal (int Id, Vector2 Position, Vector2 Delta, bool Pressed, bool Held, bool Released) Pointer(int index)
    {
        if (index == 0)
            return (-1, _mousePosition, _mouseDelta, _pressed.Contains(Key.MouseLeft), _held.Contains(Key.MouseLeft), _released.Contains(Key.MouseLeft));
        var t = _realTouches[index - 1];
        return (t.FingerId, t.Position, t.DeltaPosition, t.Phase == TouchPhase.Began,
            t.Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary, t.Phase is TouchPhase.Ended or TouchPhase.Canceled);
    }
}
