namespace Kestrin.Platform;

internal enum ButtonQuery { Held, Pressed, Released }

/// <summary>The mouse's own axes, bound by name like any other.</summary>
public enum MouseAxis { X, Y, ScrollWheel }

/// <summary>
/// Named virtual buttons (any of several keys and gamepad buttons) and axes (a positive and a negative key, gamepad
/// axes, a mouse axis).
/// Asking for a name that was never bound logs once and reads as released / zero.
/// </summary>
public sealed class InputBindings
{
    private sealed class AxisBinding
    {
        public readonly List<(Key Positive, Key Negative)> Keys = new();
        public readonly List<(PadAxis Axis, float Scale)> Pad = new();
        public MouseAxis? Mouse;
        public float MouseScale = 1f;
    }

    private readonly Dictionary<string, List<Key>> _buttons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<PadButton>> _padButtons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AxisBinding> _axes = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    /// <summary>Binds more keys to a virtual button.</summary>
    public InputBindings Button(string name, params Key[] keys)
    {
        if (!_buttons.TryGetValue(name, out var list)) _buttons[name] = list = new List<Key>();
        list.AddRange(keys);
        return this;
    }

    /// <summary>Binds gamepad buttons to a virtual button, beside its keys.</summary>
    public InputBindings Button(string name, params PadButton[] buttons)
    {
        if (!_buttons.ContainsKey(name)) _buttons[name] = new List<Key>();
        if (!_padButtons.TryGetValue(name, out var list)) _padButtons[name] = list = new List<PadButton>();
        list.AddRange(buttons);
        return this;
    }

    /// <summary>Binds a gamepad axis to an axis, beside its keys: it adds its reading times <paramref name="scale"/>.</summary>
    public InputBindings Axis(string name, PadAxis axis, float scale = 1f)
    {
        AxisFor(name).Pad.Add((axis, scale));
        return this;
    }

    /// <summary>Binds a key pair to an axis: positive reads +1, negative -1, both 0.</summary>
    public InputBindings Axis(string name, Key positive, Key negative)
    {
        AxisFor(name).Keys.Add((positive, negative));
        return this;
    }

    /// <summary>Binds a mouse axis; its value is this frame's movement times <paramref name="scale"/>.</summary>
    public InputBindings Axis(string name, MouseAxis mouse, float scale = 1f)
    {
        var a = AxisFor(name);
        a.Mouse = mouse;
        a.MouseScale = scale;
        return this;
    }

    public bool HasButton(string name) => _buttons.ContainsKey(name);

    /// <summary>Every key bound to a button or an axis, each once (for input drivers that press what the game listens to).</summary>
    public IReadOnlyList<Key> BoundKeys =>
        _buttons.Values.SelectMany(k => k)
            .Concat(_axes.Values.SelectMany(a => a.Keys.SelectMany(p => new[] { p.Positive, p.Negative })))
            .Distinct().ToList();
    public bool HasAxis(string name) => _axes.ContainsKey(name);

    public void Clear()
    {
        _buttons.Clear();
        _padButtons.Clear();
        _axes.Clear();
    }

    private AxisBinding AxisFor(string name)
    {
        if (!_axes.TryGetValue(name, out var a)) _axes[name] = a = new AxisBinding();
        return a;
    }

    internal bool Button(string name, InputState input, ButtonQuery query)
    {
        if (!_buttons.TryGetValue(name, out var keys))
        {
            // An axis can be read as a button too: it is "held" while not zero.
            if (_axes.ContainsKey(name)) return query == ButtonQuery.Held && Axis(name, input) != 0f;
            Warn(name);
            return false;
        }
        foreach (var k in keys)
        {
            if (input.MouseOnWidgets && k is Key.MouseLeft or Key.MouseRight or Key.MouseMiddle) continue;
            bool hit = query switch
            {
                ButtonQuery.Held => input.GetKey(k),
                ButtonQuery.Pressed => input.GetKeyDown(k),
                _ => input.GetKeyUp(k),
            };
            if (hit) return true;
        }
        if (_padButtons.TryGetValue(name, out var pads))
        {
            var pad = input.Gamepad;
            foreach (var p in pads)
            {
                if (pad.IsClaimed(p)) continue; // a press that worked a widget
                bool hit = query switch
                {
                    ButtonQuery.Held => pad.GetButton(p),
                    ButtonQuery.Pressed => pad.GetButtonDown(p),
                    _ => pad.GetButtonUp(p),
                };
                if (hit) return true;
            }
        }
        return false;
    }

    internal float Axis(string name, InputState input)
    {
        if (!_axes.TryGetValue(name, out var a))
        {
            if (_buttons.ContainsKey(name)) return Button(name, input, ButtonQuery.Held) ? 1f : 0f;
            Warn(name);
            return 0f;
        }
        float v = 0f;
        foreach (var (pos, neg) in a.Keys)
        {
            if (pos != Key.None && input.GetKey(pos)) v += 1f;
            if (neg != Key.None && input.GetKey(neg)) v -= 1f;
        }
        if (a.Pad.Count > 0)
        {
            v = Math.Clamp(v, -1f, 1f);
            foreach (var (axis, scale) in a.Pad) v += input.Gamepad.GetAxis(axis) * scale;
        }
        v = Math.Clamp(v, -1f, 1f);
        if (a.Mouse is { } m)
        {
            v += m switch
            {
                MouseAxis.X => input.MouseDelta.X,
                MouseAxis.Y => input.MouseDelta.Y,
                _ => input.MouseWheel,
            } * a.MouseScale;
        }
        return v;
    }

    private void Warn(string name)
    {
        if (_warned.Add(name)) Diagnostics.Log.Write($"Input {name} is not set up.");
    }
}
