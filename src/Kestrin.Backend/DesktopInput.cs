using System.Numerics;
using Raylib_cs;
using Kestrin.Platform;

namespace Kestrin.Backend;

/// <summary>Reads the window's keyboard, mouse and touches into the runtime's <see cref="InputState"/> once per frame.</summary>
internal sealed class DesktopInput
{
    private readonly TouchTracker _touches = new();
    private readonly GamepadReader _gamepad = new();
    private readonly List<Key> _queue = new();
    private readonly List<(int, Vector2)> _fingers = new();
    private static readonly Key[] WatchedKeys = KeyMap.Keyboard.Select(k => k.Game).ToArray();
    private readonly HashSet<Key> _deviceDown = new();
    private bool _focused = true;
    private bool _skipMotion = true;
    private Vector2? _devicePointer;

    /// <summary>The next frame's pointer motion is dropped (the cursor was just captured or released and jumps).</summary>
    public void SkipMotionOnce() => _skipMotion = true;

    public void Read(InputState input, int screenHeight, bool cursorLocked)
    {
        bool focused = Raylib.IsWindowFocused();
        if (!focused)
        {
            if (_focused)
            {
                input.ReleaseAll();
                _deviceDown.Clear();
                _gamepad.Forget();
                input.SetTouches(_touches.CancelAll());
            }
            _focused = false;
            while (Raylib.GetKeyPressed() != 0) { } // keys pressed elsewhere are not ours
            return;
        }
        if (!_focused) _skipMotion = true;
        _focused = true;

        _queue.Clear();
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            _queue.Add(KeyMap.FromDevice((KeyboardKey)code));
        InputFeed.Keys(input, _queue, IsKeyDown, WatchedKeys, _deviceDown);
        foreach (var (button, key) in KeyMap.Mouse) InputFeed.Button(input, key, Raylib.IsMouseButtonDown(button), _deviceDown);

        if (cursorLocked)
        {
            var d = Raylib.GetMouseDelta();
            if (!_skipMotion) input.AddMouseMotion(new Vector2(d.X, -d.Y));
        }
        else
        {
            var p = Raylib.GetMousePosition();
            var position = new Vector2(p.X, screenHeight - p.Y);
            if (_skipMotion)
            {
                // Place the pointer without reporting the jump as motion.
                var before = input.MouseDelta;
                input.SetMousePosition(position);
                input.AddMouseMotion(before - input.MouseDelta);
            }
            // A pointer the device has not moved stays where the game (or a bot) last put it.
            else if (_devicePointer != position) input.SetMousePosition(position);
            _devicePointer = position;
        }
        _skipMotion = false;

        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) input.AddWheel(wheel);

        ReadTouches(input, screenHeight);
        _gamepad.Read(input);
    }

    private void ReadTouches(InputState input, int screenHeight)
    {
        _fingers.Clear();
        int count = Raylib.GetTouchPointCount();
        var mouse = Raylib.GetMousePosition();
        bool mouseDown = Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonDown(MouseButton.Right) || Raylib.IsMouseButtonDown(MouseButton.Middle);
        for (int i = 0; i < count; i++)
        {
            var p = Raylib.GetTouchPosition(i);
            // On desktops the window library reports a held mouse button as a touch at the pointer; the mouse
            // already reaches the game as the mouse, so that one is not a finger.
            if (count == 1 && mouseDown && Vector2.DistanceSquared(p, mouse) < 0.25f) continue;
            _fingers.Add((Raylib.GetTouchPointId(i), new Vector2(p.X, screenHeight - p.Y)));
        }
        input.SetTouches(_touches.Update(_fingers));
    }

    private static bool IsKeyDown(Key key) => KeyCode(key) is { } code && Raylib.IsKeyDown(code);

    private static readonly Dictionary<Key, KeyboardKey> ToDevice = KeyMap.Keyboard.ToDictionary(k => k.Game, k => k.Device);

    private static KeyboardKey? KeyCode(Key key) => ToDevice.TryGetValue(key, out var code) ? code : null;
}
