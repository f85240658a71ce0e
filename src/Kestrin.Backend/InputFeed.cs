using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Backend;

/// <summary>
/// Turns what the device reports once per frame into <see cref="InputState"/> events. The device gives a queue of
/// keys pressed since the last frame and which keys are down now; a key in the queue that is already up again was
/// tapped within the frame and still counts as pressed (and released) on this frame.
/// </summary>
/// <remarks>
/// Only changes on the device are passed on: a key the device has held since the last frame, or never held, is
/// left as the game has it, so a bot pressing keys through the same input is not undone by the idle keyboard.
/// <paramref name="deviceDown"/> is the device's own state from the last frame, kept by the caller.
/// </remarks>
internal static class InputFeed
{
    public static void Keys(InputState input, IEnumerable<Key> pressedQueue, Func<Key, bool> isDown, IEnumerable<Key> watched, ISet<Key> deviceDown)
    {
        foreach (var key in pressedQueue)
        {
            if (key == Key.None) continue;
            if (isDown(key))
            {
                input.KeyDown(key);
                deviceDown.Add(key);
            }
            else if (!input.GetKey(key)) input.KeyTapped(key);
            // A key we already held that is now up: the release below reports it.
        }
        foreach (var key in watched) Button(input, key, isDown(key), deviceDown);
    }

    /// <summary>Passes on a change of one key or button on the device since the last frame.</summary>
    public static void Button(InputState input, Key key, bool down, ISet<Key> deviceDown)
    {
        if (down && deviceDown.Add(key)) input.KeyDown(key);
        else if (!down && deviceDown.Remove(key)) input.KeyUp(key);
    }
}

/// <summary>
/// Gives each finger a phase from one frame to the next: new fingers begin, fingers that moved are moving, the
/// rest are stationary, and a finger that is gone is reported once as ended.
/// </summary>
internal sealed class TouchTracker
{
    private Dictionary<int, Vector2> _previous = new();
    private Dictionary<int, Vector2> _current = new();
    private readonly List<Touch> _touches = new();

    public IReadOnlyList<Touch> Update(IEnumerable<(int Id, Vector2 Position)> fingers)
    {
        _touches.Clear();
        _current.Clear();
        foreach (var (id, pos) in fingers)
        {
            if (_current.ContainsKey(id)) continue;
            _current[id] = pos;
            if (_previous.TryGetValue(id, out var before))
            {
                var delta = pos - before;
                _touches.Add(new Touch(id, pos, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
            }
            else _touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Began));
        }
        foreach (var (id, pos) in _previous)
            if (!_current.ContainsKey(id)) _touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Ended));
        (_previous, _current) = (_current, _previous);
        return _touches;
    }

    /// <summary>Every finger still down is cancelled (the window lost focus).</summary>
    public IReadOnlyList<Touch> CancelAll()
    {
        _touches.Clear();
        foreach (var (id, pos) in _previous) _touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Canceled));
        _previous.Clear();
        return _touches;
    }
}
