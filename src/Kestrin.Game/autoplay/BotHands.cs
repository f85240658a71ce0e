using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Autoplay;

/// <summary>
/// A bot's hands on the keyboard and mouse: keys it holds (pressed again if something let go of them), taps, and
/// clicks at a screen point (the pointer moves there and the left button goes down, then up a frame later).
/// Call <see cref="BeginFrame"/> first in every feed.
/// </summary>
internal sealed class BotHands
{
    private readonly HashSet<Key> _held = new();
    private readonly List<Key> _scratch = new();
    private bool _releaseClick;

    public InputWriter Input { get; private set; } = null!;

    /// <summary>True while a click's button is down (the release comes next frame).</summary>
    public bool Clicking => _releaseClick;

    public void BeginFrame(InputWriter input)
    {
        Input = input;
        if (_releaseClick)
        {
            input.KeyUp(Key.MouseLeft);
            _releaseClick = false;
        }
        // A host that reads the devices too may have let go of what the bot holds.
        foreach (var k in _held)
            if (!input.State.GetKey(k)) input.KeyDown(k);
    }

    public bool IsHeld(Key key) => _held.Contains(key);

    public void Hold(Key key, bool on)
    {
        if (on)
        {
            if (_held.Add(key)) Input.KeyDown(key);
        }
        else if (_held.Remove(key)) Input.KeyUp(key);
    }

    public void Tap(Key key)
    {
        Hold(key, false);
        Input.KeyTapped(key);
    }

    /// <summary>Lets go of every key the bot holds.</summary>
    public void ReleaseAll()
    {
        _scratch.Clear();
        _scratch.AddRange(_held);
        foreach (var k in _scratch) Hold(k, false);
    }

    /// <summary>Moves the pointer to <paramref name="screen"/> and clicks there (down now, up next frame).</summary>
    public void Click(Vector2 screen)
    {
        if (_releaseClick) return;
        Hold(Key.MouseLeft, false);
        Input.SetMousePosition(screen);
        Input.KeyDown(Key.MouseLeft);
        _releaseClick = true;
    }

    /// <summary>The middle of a widget that is shown and can be clicked, or null.</summary>
    public static Vector2? WidgetCentre(SceneRuntime runtime, string name)
    {
        var o = runtime.Find(name);
        if (o == null || !o.ActiveInHierarchy) return null;
        var button = o.GetComponent<Button>();
        if (button != null && (!button.IsActiveAndEnabled || !button.IsInteractable())) return null;
        var rect = o.GetComponent<WidgetRect>();
        if (rect == null) return null;
        var centre = rect.ScreenRect().Center;
        return centre.X >= 0 && centre.Y >= 0 && centre.X < runtime.Display.Width && centre.Y < runtime.Display.Height ? centre : null;
    }
}
