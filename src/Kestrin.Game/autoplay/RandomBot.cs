using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;

namespace Kestrin.Autoplay;

/// <summary>
/// Seeded random input in any scene: the keys the game's bindings listen to, pressed and let go at random, mouse
/// motion, clicks and touches at random points of the screen, and the wheel. It never presses the menu's Quit
/// button: a pointer that would land on it is moved off first.
/// </summary>
public sealed class RandomBot : IInputDriver
{
    private readonly Random _rng;
    private readonly BotHands _hands = new();
    private Key[] _keys = Array.Empty<Key>();
    private InputBindings? _bindingsRead;

    // One finger at a time: where it is and how many more frames it stays down.
    private int _fingerFrames;
    private Vector2 _finger;
    private bool _fingerDown;

    public RandomBot(int seed) => _rng = new Random(seed);

    public void Feed(SceneRuntime runtime, InputWriter input, float realDeltaSeconds)
    {
        _hands.BeginFrame(input);
        if (!ReferenceEquals(_bindingsRead, input.State.Bindings))
        {
            _bindingsRead = input.State.Bindings;
            _keys = input.State.Bindings.BoundKeys.ToArray();
        }
        var quit = QuitButton(runtime);
        KeepOffQuit(runtime, input, quit);

        if (_keys.Length > 0 && _rng.NextDouble() < 0.08)
        {
            var key = _keys[_rng.Next(_keys.Length)];
            // With the keys' selection on Quit, the keys that click it are kept off.
            if (IsQuit(runtime.Widgets.Selected) && key is Key.Enter or Key.KeypadEnter or Key.Space) key = Key.Up;
            if (_rng.NextDouble() < 0.3) _hands.Tap(key);
            else _hands.Hold(key, !_hands.IsHeld(key));
        }
        if (_rng.NextDouble() < 0.01) _hands.ReleaseAll();
        if (_rng.NextDouble() < 0.5)
            input.AddMouseMotion(new Vector2((float)(_rng.NextDouble() * 80 - 40), (float)(_rng.NextDouble() * 50 - 25)));
        if (_rng.NextDouble() < 0.02) input.AddWheel(_rng.Next(2) == 0 ? 1f : -1f);
        if (!_hands.Clicking && _rng.NextDouble() < 0.04) _hands.Click(RandomPoint(runtime, quit));
        Touch(runtime, input, quit);
    }

    private void Touch(SceneRuntime runtime, InputWriter input, Rect? quit)
    {
        if (!_fingerDown)
        {
            if (_rng.NextDouble() >= 0.01) return;
            _fingerDown = true;
            _finger = RandomPoint(runtime, quit);
            _fingerFrames = 1 + _rng.Next(90);
            input.SetTouches(new[] { new Touch(1, _finger, Vector2.Zero, TouchPhase.Began) });
            return;
        }
        if (--_fingerFrames <= 0)
        {
            _fingerDown = false;
            input.SetTouches(new[] { new Touch(1, _finger, Vector2.Zero, TouchPhase.Ended) });
            return;
        }
        var moved = _finger + new Vector2((float)(_rng.NextDouble() * 30 - 15), (float)(_rng.NextDouble() * 30 - 15));
        moved = Vector2.Clamp(moved, Vector2.Zero, new Vector2(runtime.Display.Width - 1, runtime.Display.Height - 1));
        if (quit is { } q && Inflate(q).Contains(moved)) moved = _finger;
        var delta = moved - _finger;
        _finger = moved;
        input.SetTouches(new[] { new Touch(1, _finger, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved) });
    }

    private Vector2 RandomPoint(SceneRuntime runtime, Rect? quit)
    {
        for (int tries = 0; tries < 20; tries++)
        {
            var p = new Vector2((float)(_rng.NextDouble() * runtime.Display.Width), (float)(_rng.NextDouble() * runtime.Display.Height));
            if (quit is not { } q || !Inflate(q).Contains(p)) return p;
        }
        return new Vector2(8, 8); // a corner the Quit button is not in
    }

    /// <summary>The Quit button's rectangle while the menu shows it.</summary>
    private static Rect? QuitButton(SceneRuntime runtime)
    {
        if (runtime.Scenes.Active?.Index is not (GameScenes.Menu or GameScenes.FrontEnd)) return null;
        var o = runtime.Find("Quit");
        return o?.GetComponent<WidgetRect>()?.ScreenRect();
    }

    private static bool IsQuit(SceneObject? o) => o is { Name: "Quit" };

    private void KeepOffQuit(SceneRuntime runtime, InputWriter input, Rect? quit)
    {
        if (quit is not { } q || !Inflate(q).Contains(input.State.MousePosition)) return;
        // The button is pressed on a release over it: lift the pointer well away first.
        input.SetMousePosition(RandomPoint(runtime, quit));
    }

    private static Rect Inflate(Rect r) => new(r.X - 6, r.Y - 6, r.Width + 12, r.Height + 12);
}
