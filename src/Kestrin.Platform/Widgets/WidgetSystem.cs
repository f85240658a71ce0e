using System.Numerics;

namespace Kestrin.Platform;

public enum WidgetDrawKind { Image, Text }

/// <summary>One widget to draw, in screen pixels (bottom-left origin, Y up), with its final colour; <see cref="Clip"/> is the mask it is cut to, if any.</summary>
public readonly record struct WidgetDrawItem(WidgetDrawKind Kind, Rect ScreenRect, Color Color, float Scale, Image? Image, Text? Text, Rect? Clip = null);

/// <summary>
/// The canvases of a runtime: it routes pointer events to the topmost widget under each pointer and lists what
/// to draw. Widgets draw in canvas sort order, then depth first in hierarchy order, so later children are on top.
/// Events go to the first component up the hierarchy from the hit widget that handles them.
/// </summary>
public sealed class WidgetSystem
{
    private sealed class PointerTrack
    {
        public IPointerEnter? Hover;
        public IPointerDown? Down;
        public IPointerUp? Up;
        public IPointerDrag? Drag;
        public IPointerClick? Click;
        public SceneObject? PressObject;
        public Vector2 PressPosition;
        public bool Held;
    }

    private readonly SceneRuntime _runtime;
    private readonly List<Canvas> _canvases = new();
    private readonly Dictionary<int, PointerTrack> _tracks = new();
    private readonly PointerEvent _event = new();
    private readonly List<Widget> _hitScratch = new();

    internal WidgetSystem(SceneRuntime runtime) => _runtime = runtime;

    private bool _enabled = true;
    private SceneObject? _selected;

    /// <summary>
    /// Whether widgets take input at all (pointer events and keyboard navigation). Switching it off lets go of
    /// whatever the pointers held or hovered, so nothing is left pressed or lit; drawing goes on either way.
    /// </summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!value) ReleaseTracks();
        }
    }

    /// <summary>
    /// The widget keyboard navigation starts from: the arrow keys move it to the nearest button that way, Enter
    /// (or Space) clicks it, and it is lit as a hovered button is. Null (or a destroyed object) for none; a scene
    /// that sets none has no keyboard navigation.
    /// </summary>
    public SceneObject? Selected
    {
        get => _selected is { IsDestroyed: false } ? _selected : null;
        set => _selected = value;
    }

    private void ReleaseTracks()
    {
        foreach (var track in _tracks.Values)
        {
            if (track.Held && track.Up is { } up && Alive(up)) Safe(up, static (h, e) => h.OnPointerUp(e));
            if (track.Hover is IPointerExit exit && Alive(track.Hover)) Safe(exit, static (h, e) => h.OnPointerExit(e));
        }
        _tracks.Clear();
    }

    /// <summary>Seconds a gamepad direction is held before the selection starts to step on by itself.</summary>
    public float PadRepeatDelay { get; set; } = 0.4f;
    /// <summary>Seconds between the steps of a held gamepad direction once it repeats.</summary>
    public float PadRepeatInterval { get; set; } = 0.12f;
    /// <summary>The ring drawn round the selected widget while the gamepad is in use, so the player sees where they stand.</summary>
    public Color SelectionRingColor { get; set; } = new(0.98f, 0.96f, 0.9f);
    /// <summary>The ring's width in canvas units.</summary>
    public float SelectionRingWidth { get; set; } = 4f;

    private Vector2 _padWay;
    private float _padRepeatIn;

    /// <summary>
    /// Keyboard and gamepad navigation. The arrow keys (the D-pad or the left stick, which repeat when held) move
    /// the selection to the nearest widget that way, or step a selected slider left and right; Enter, Space or the
    /// pad's A press the selected button; the pad's B presses the back or close button (<see cref="Button.IsCancel"/>)
    /// of the panel on top. While the pad is in use a screen with nothing usable selected gets its first widget
    /// selected. The pad works the widgets only while the cursor is free: with the cursor held for looking it plays.
    /// Only widgets the pointer could reach are stepped onto (not those under a panel's shade).
    /// </summary>
    private void Navigate()
    {
        var input = _runtime.Input;
        var pad = input.Gamepad;
        bool padNav = pad.Connected && !_runtime.Display.CursorLocked;
        Vector2 padWay = padNav ? PadWay(pad) : Vector2.Zero;
        if (padNav && input.GamepadInUse && !Usable(Selected))
        {
            // The screen's first widget; the press that took up the pad (or a panel's opening) only selects it.
            Selected = FirstSelectable();
            if (Selected != null)
            {
                pad.Claim(PadButton.A);
                pad.Claim(PadButton.B);
                return;
            }
        }
        if (padNav && pad.GetButtonDown(PadButton.B) && CancelButton() is { } cancel)
        {
            pad.Claim(PadButton.B);
            try { cancel.Click(); }
            catch (Exception ex) { _runtime.ReportException(ex, cancel, "navigation back"); }
            return;
        }
        if (Selected is not { } from) return;
        bool padPress = padNav && pad.GetButtonDown(PadButton.A);
        if (padPress) pad.Claim(PadButton.A);
        if (from.ActiveInHierarchy && from.GetComponent<Button>() is { } pressed
            && (padPress || input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter) || input.GetKeyDown(Key.Space)))
        {
            try { pressed.Click(); }
            catch (Exception ex) { _runtime.ReportException(ex, pressed, "navigation click"); }
            return;
        }
        Vector2 way = input.GetKeyDown(Key.Up) ? Vector2.UnitY : input.GetKeyDown(Key.Down) ? -Vector2.UnitY
            : input.GetKeyDown(Key.Left) ? -Vector2.UnitX : input.GetKeyDown(Key.Right) ? Vector2.UnitX : padWay;
        if (way == Vector2.Zero) return;
        if (!from.ActiveInHierarchy) { Selected = FirstSelectable(); return; } // what was selected has gone: start again
        if (way.Y == 0f && from.GetComponent<Slider>() is { } slider && slider.IsActiveAndEnabled && slider.IsInteractable())
        {
            try { slider.Step(MathF.Sign(way.X)); }
            catch (Exception ex) { _runtime.ReportException(ex, slider, "navigation step"); }
            return;
        }
        if (NearestSelectable(from, way) is not { } next) return;
        Selected = next;
        if (next.GetComponent<Button>() is { } b)
        {
            try { b.RaiseHover(); }
            catch (Exception ex) { _runtime.ReportException(ex, b, "navigation hover"); }
        }
    }

    /// <summary>This frame's step from the D-pad or the left stick: once when pushed, then again and again while held.</summary>
    private Vector2 PadWay(Gamepad pad)
    {
        Vector2 held = Vector2.Zero;
        if (pad.GetButton(PadButton.DpadUp)) held = Vector2.UnitY;
        else if (pad.GetButton(PadButton.DpadDown)) held = -Vector2.UnitY;
        else if (pad.GetButton(PadButton.DpadLeft)) held = -Vector2.UnitX;
        else if (pad.GetButton(PadButton.DpadRight)) held = Vector2.UnitX;
        else
        {
            var stick = pad.LeftStick;
            if (stick.LengthSquared() >= 0.25f)
                held = MathF.Abs(stick.X) > MathF.Abs(stick.Y) ? new Vector2(MathF.Sign(stick.X), 0f) : new Vector2(0f, MathF.Sign(stick.Y));
        }
        if (held == Vector2.Zero)
        {
            _padWay = Vector2.Zero;
            return Vector2.Zero;
        }
        if (held != _padWay)
        {
            _padWay = held;
            _padRepeatIn = PadRepeatDelay;
            return held;
        }
        _padRepeatIn -= _runtime.Time.UnscaledDeltaTime;
        if (_padRepeatIn > 0f) return Vector2.Zero;
        _padRepeatIn += MathF.Max(0.01f, PadRepeatInterval);
        if (_padRepeatIn <= 0f) _padRepeatIn = PadRepeatInterval; // a long frame does not queue steps up
        return held;
    }

    /// <summary>The live, interactable buttons and sliders on the active canvases, the topmost canvas first.</summary>
    private IEnumerable<Selectable> LiveSelectables()
    {
        var canvases = Ordered(_hitOrder).ToArray();
        for (int c = canvases.Length - 1; c >= 0; c--)
            foreach (var s in canvases[c].Object.GetComponentsInChildren<Selectable>())
                if (s is Button or Slider && s.IsActiveAndEnabled && s.IsInteractable() && Reachable(s)) yield return s;
    }

    /// <summary>Whether the pointer could reach the widget: its middle is on the screen and what lies on top there is the widget or a part of it.</summary>
    private bool Reachable(Selectable s)
    {
        if (s.GetComponent<WidgetRect>() is not { } rect) return false;
        var at = rect.ScreenRect().Center;
        var display = _runtime.Display;
        if (at.X < 0f || at.Y < 0f || at.X > display.Width || at.Y > display.Height) return false; // slid off the screen
        for (var t = HitTest(at)?.Transform; t != null; t = t.Parent)
            if (t.Owner == s.Object) return true;
        return false;
    }

    /// <summary>Whether a selection can be worked now: there, interactable and not under a panel.</summary>
    private bool Usable(SceneObject? o) =>
        o is { ActiveInHierarchy: true } && o.GetComponent<Selectable>() is { } s && s is Button or Slider
        && s.IsActiveAndEnabled && s.IsInteractable() && Reachable(s);

    private SceneObject? FirstSelectable() => LiveSelectables().FirstOrDefault()?.Object;

    /// <summary>The back or close button of the panel on top, if the player can reach one.</summary>
    private Button? CancelButton()
    {
        foreach (var s in LiveSelectables())
            if (s is Button { IsCancel: true } b) return b;
        return null;
    }

    /// <summary>The widget nearest <paramref name="from"/> that lies towards <paramref name="way"/> (within about 60° of it; sideways distance counts double).</summary>
    private SceneObject? NearestSelectable(SceneObject from, Vector2 way)
    {
        var at = from.GetComponent<WidgetRect>()?.ScreenRect().Center ?? Vector2.Zero;
        SceneObject? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in LiveSelectables())
        {
            if (b.Object == from || b.GetComponent<WidgetRect>() is not { } rect) continue;
            var d = rect.ScreenRect().Center - at;
            float along = Vector2.Dot(d, way);
            float across = MathF.Abs(d.X * way.Y - d.Y * way.X);
            if (along <= 1f || across > 2f * along) continue; // not that way, or far more aside than that way
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = b.Object; }
        }
        return best;
    }

    public IReadOnlyList<Canvas> Canvases => _canvases;

    internal void Register(Canvas c) { if (!_canvases.Contains(c)) _canvases.Add(c); }
    internal void Unregister(Canvas c) => _canvases.Remove(c);

    private readonly List<Canvas> _hitOrder = new();
    private readonly List<Canvas> _drawOrder = new();

    /// <summary>
    /// The active canvases by sort order, registration order among equals, into a list kept for the caller (each
    /// frame walks them, so nothing is allocated for it).
    /// </summary>
    private List<Canvas> Ordered(List<Canvas> into)
    {
        into.Clear();
        foreach (var c in _canvases)
        {
            if (!c.IsActiveAndEnabled) continue;
            int i = into.Count;
            while (i > 0 && into[i - 1].SortOrder > c.SortOrder) i--;
            into.Insert(i, c);
        }
        return into;
    }

    /// <summary>Whether a pointer (-1 for the mouse) is over a widget that takes the pointer.</summary>
    public bool IsPointerOverWidget(int pointerId = -1)
    {
        var input = _runtime.Input;
        for (int i = 0; i < input.PointerCount; i++)
        {
            var (id, pos, _, _, _, _) = input.Pointer(i);
            if (id == pointerId) return HitTest(pos) != null;
        }
        return false;
    }

    /// <summary>The topmost widget that takes the pointer at a screen point, or null.</summary>
    public Widget? HitTest(Vector2 screen)
    {
        Widget? top = null;
        foreach (var canvas in Ordered(_hitOrder))
        {
            _hitScratch.Clear();
            CollectHits(canvas.Object, screen, blocked: false, null, LayoutScope.Above(canvas), _hitScratch);
            if (_hitScratch.Count > 0) top = _hitScratch[^1];
        }
        return top;
    }

    private static void CollectHits(SceneObject o, Vector2 screen, bool blocked, Rect? clip, in LayoutScope parent, List<Widget> hits)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var layout = parent.Enter(o);
        clip = layout.Clip(o, clip);
        if (clip is { } c && !c.Contains(screen)) blocked = true;
        var g = o.GetComponent<CanvasGroup>();
        if (g != null && g.Enabled)
        {
            if (g.IgnoreParentGroups) blocked = false;
            if (!g.BlocksPointer) blocked = true;
        }
        if (!blocked)
        {
            // By index: a widget built without a rectangle gets one added on first use, which grows the list.
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Widget w && !w.IsDestroyed && w.Enabled && w.RaycastTarget && layout.ScreenRectOf(w).Contains(screen))
                {
                    hits.Add(w);
                    break;
                }
            }
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) CollectHits(children[i].Owner, screen, blocked, clip, layout, hits);
    }

    private static T? Handler<T>(SceneObject? from) where T : class
    {
        for (var t = from?.Transform; t != null; t = t.Parent)
        {
            var components = t.Owner.Components;
            for (int i = 0; i < components.Count; i++) // by index: a foreach over the list's interface allocates
                if (components[i] is T h && !components[i].IsDestroyed && components[i].Enabled) return h;
            if (t.Owner.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    private static bool Alive(object? handler) => handler is Component c && c.IsActiveAndEnabled;

    internal void ProcessPointers()
    {
        if (!_enabled) return;
        Navigate();
        var input = _runtime.Input;
        // A mouse press on a widget is the widget's, not the game's (a click on a menu button is no shot). While the
        // cursor is held for looking it stands at no real place on the screen, so nothing is claimed then.
        if (!_runtime.Display.CursorLocked && (input.GetKeyDown(Key.MouseLeft) || input.GetKeyDown(Key.MouseRight) || input.GetKeyDown(Key.MouseMiddle))
            && HitTest(input.MousePosition) != null)
            input.ClaimMouseForWidgets();
        for (int i = 0; i < input.PointerCount; i++)
        {
            var (id, pos, delta, pressed, held, released) = input.Pointer(i);
            if (!_tracks.TryGetValue(id, out var track)) _tracks[id] = track = new PointerTrack();
            var hit = HitTest(pos)?.Object;
            _event.PointerId = id;
            _event.Position = pos;
            _event.Delta = delta;
            _event.Hovered = hit;

            var hover = Handler<IPointerEnter>(hit);
            if (hover != track.Hover)
            {
                if (track.Hover is IPointerExit exit && Alive(track.Hover)) Safe(exit, static (h, e) => h.OnPointerExit(e));
                track.Hover = hover;
                if (hover != null) Safe(hover, static (h, e) => h.OnPointerEnter(e));
            }

            if (pressed)
            {
                track.Held = true;
                track.PressPosition = pos;
                track.PressObject = hit;
                track.Down = Handler<IPointerDown>(hit);
                track.Up = Handler<IPointerUp>(hit);
                track.Drag = Handler<IPointerDrag>(hit);
                track.Click = Handler<IPointerClick>(hit);
                _event.PressPosition = pos;
                _event.PressObject = hit;
                if (track.Down is { } down) Safe(down, static (h, e) => h.OnPointerDown(e));
            }
            else if (held && track.Held && delta != Vector2.Zero && track.Drag is { } drag && Alive(drag))
            {
                _event.PressPosition = track.PressPosition;
                _event.PressObject = track.PressObject;
                Safe(drag, static (h, e) => h.OnDrag(e));
            }

            if (released && track.Held)
            {
                _event.PressPosition = track.PressPosition;
                _event.PressObject = track.PressObject;
                if (track.Up is { } up && Alive(up)) Safe(up, static (h, e) => h.OnPointerUp(e));
                if (track.Click is { } click && Alive(click) && Handler<IPointerClick>(hit) == click)
                    Safe(click, static (h, e) => h.OnPointerClick(e));
                track.Held = false;
                track.Down = null; track.Up = null; track.Drag = null; track.Click = null; track.PressObject = null;
                if (id != -1 && track.Hover is IPointerExit exit && Alive(track.Hover))
                {
                    Safe(exit, static (h, e) => h.OnPointerExit(e));
                    track.Hover = null;
                }
            }
        }
        // Fingers that are gone leave nothing behind.
        if (_tracks.Count > 1)
        {
            var live = new HashSet<int>(_runtime.Input.Pointers().Select(p => p.Id));
            foreach (var id in _tracks.Keys.ToArray())
                if (!live.Contains(id)) _tracks.Remove(id);
        }
    }

    /// <summary>Calls a handler with this frame's event; the calls are static lambdas, so no closure is made per pointer per frame.</summary>
    private void Safe<T>(T handler, Action<T, PointerEvent> call) where T : class
    {
        try { call(handler, _event); }
        catch (Exception ex) { _runtime.ReportException(ex, handler as Component, "pointer event"); }
    }

    /// <summary>Everything the canvases draw this frame, bottom first.</summary>
    internal void CollectDrawItems(List<WidgetDrawItem> into)
    {
        var ringed = _runtime.Input.GamepadInUse && _enabled && !_runtime.Display.CursorLocked ? Selected : null;
        foreach (var canvas in Ordered(_drawOrder))
        {
            float scale = canvas.ScaleFactor;
            CollectDraw(canvas.Object, 1f, scale, null, LayoutScope.Above(canvas), into, ringed, this);
        }
    }

    private readonly Image _ring = new() { Shape = ImageShape.RoundedRectangle, RaycastTarget = false };

    /// <summary>The ring round the selected widget's image, just outside it.</summary>
    private void AddRing(Image around, Rect rect, float scale, float alpha, Rect? clip, List<WidgetDrawItem> into)
    {
        float gap = (SelectionRingWidth + 2f) * scale;
        _ring.Shape = around.Shape == ImageShape.Circle ? ImageShape.Circle : ImageShape.RoundedRectangle;
        _ring.CornerRadius = (around.Shape == ImageShape.Rectangle ? 0f : around.CornerRadius) + SelectionRingWidth + 2f;
        _ring.OutlineWidth = SelectionRingWidth;
        var r = new Rect(rect.X - gap, rect.Y - gap, rect.Width + 2f * gap, rect.Height + 2f * gap);
        var color = SelectionRingColor with { A = SelectionRingColor.A * alpha };
        if (color.A > 0.001f) into.Add(new WidgetDrawItem(WidgetDrawKind.Image, r, color, scale, _ring, null, clip));
    }

    private static void CollectDraw(SceneObject o, float alpha, float scale, Rect? clip, in LayoutScope parent, List<WidgetDrawItem> into,
        SceneObject? ringed, WidgetSystem system)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var layout = parent.Enter(o);
        clip = layout.Clip(o, clip);
        if (clip is { Width: <= 0f } or { Height: <= 0f }) return;
        var g = o.GetComponent<CanvasGroup>();
        if (g != null && g.Enabled) alpha = (g.IgnoreParentGroups ? 1f : alpha) * MathUtil.Clamp01(g.Alpha);
        if (alpha > 0.001f)
        {
            var components = o.Components;
            for (int i = 0; i < components.Count; i++) // by index, as in CollectHits
            {
                if (components[i] is not Widget w || w.IsDestroyed || !w.Enabled) continue;
                var rect = layout.ScreenRectOf(w);
                var color = w.Color;
                if (w is Image img)
                {
                    var sel = o.GetComponent<Selectable>();
                    if (sel != null && sel.TargetImage == img) color *= sel.CurrentTint;
                    color = color with { A = color.A * alpha };
                    if (color.A > 0.001f && Visible(rect, clip)) into.Add(new WidgetDrawItem(WidgetDrawKind.Image, rect, color, scale, img, null, clip));
                    if (o == ringed && sel != null && sel.TargetImage == img) system.AddRing(img, rect, scale, alpha, clip, into);
                }
                else if (w is Text txt)
                {
                    color = color with { A = color.A * alpha };
                    if (color.A > 0.001f && txt.Content is { Length: > 0 } && Visible(rect, clip)) into.Add(new WidgetDrawItem(WidgetDrawKind.Text, rect, color, scale, null, txt, clip));
                }
            }
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) CollectDraw(children[i].Owner, alpha, scale, clip, layout, into, ringed, system); // by index: no enumerator to allocate
    }

    private static bool Visible(Rect r, Rect? clip) =>
        clip is not { } c || (r.X < c.XMax && r.XMax > c.X && r.Y < c.YMax && r.YMax > c.Y);

    /// <summary>
    /// The layout handed down a canvas tree as it is walked, so each rectangle is worked out once from its parent's,
    /// rather than by walking up to the canvas again for every widget (<see cref="WidgetRect.ScreenRect"/> does that,
    /// and gives the same rectangles).
    /// </summary>
    private struct LayoutScope
    {
        private float _scale;       // screen pixels per canvas unit of the nearest canvas
        private Rect _canvasRect;   // the nearest canvas, in canvas units
        private Rect _within;       // what this object's rectangle is laid out in
        private Rect? _own;         // this object's rectangle in canvas units, if it has one

        /// <summary>The scope above a canvas's object: the rectangle of that object's parent, if it has one.</summary>
        public static LayoutScope Above(Canvas canvas) => new() { _own = canvas.Object.Parent?.GetComponent<WidgetRect>()?.RectInCanvas() };

        /// <summary>The scope of <paramref name="o"/>, a child of this scope's object.</summary>
        public readonly LayoutScope Enter(SceneObject o)
        {
            var scope = this;
            if (o.GetComponent<Canvas>() is { } canvas)
            {
                scope._scale = canvas.ScaleFactor;
                scope._canvasRect = canvas.CanvasRect;
            }
            scope._within = _own ?? scope._canvasRect;
            scope._own = o.GetComponent<WidgetRect>()?.RectWithin(scope._within);
            return scope;
        }

        /// <summary>The clip for <paramref name="o"/>'s subtree: the one above, cut to its own rectangle when it carries an enabled mask.</summary>
        public readonly Rect? Clip(SceneObject o, Rect? above)
        {
            if (_own is not { } r || o.GetComponent<RectMask>() is not { Enabled: true }) return above;
            var own = new Rect(r.X * _scale, r.Y * _scale, r.Width * _scale, r.Height * _scale);
            if (above is not { } a) return own;
            float x0 = MathF.Max(a.X, own.X), y0 = MathF.Max(a.Y, own.Y), x1 = MathF.Min(a.XMax, own.XMax), y1 = MathF.Min(a.YMax, own.YMax);
            return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
        }

        /// <summary>A widget's rectangle in screen pixels (a widget without a rectangle gets one, as <see cref="Widget.Rect"/> gives it).</summary>
        public Rect ScreenRectOf(Widget w)
        {
            _own ??= w.Rect.RectWithin(_within);
            var r = _own.Value;
            return new Rect(r.X * _scale, r.Y * _scale, r.Width * _scale, r.Height * _scale);
        }
    }
}
