using System.Numerics;

namespace Kestrin.Platform;

public enum WidgetDrawKind { Image, Text }

/// <summary>One widget to draw, in screen pixels (bottom-left origin, Y up), with its final colour.</summary>
public readonly record struct WidgetDrawItem(WidgetDrawKind Kind, Rect ScreenRect, Color Color, float Scale, Image? Image, Text? Text);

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

    public IReadOnlyList<Canvas> Canvases => _canvases;

    internal void Register(Canvas c) { if (!_canvases.Contains(c)) _canvases.Add(c); }
    internal void Unregister(Canvas c) => _canvases.Remove(c);

    private IEnumerable<Canvas> Ordered() => _canvases.Where(c => c.IsActiveAndEnabled).OrderBy(c => c.SortOrder);

    /// <summary>Whether a pointer (-1 for the mouse) is over a widget that takes the pointer.</summary>
    public bool IsPointerOverWidget(int pointerId = -1)
    {
        foreach (var (id, pos, _, _, _, _) in _runtime.Input.Pointers())
            if (id == pointerId) return HitTest(pos) != null;
        return false;
    }

    /// <summary>The topmost widget that takes the pointer at a screen point, or null.</summary>
    public Widget? HitTest(Vector2 screen)
    {
        Widget? top = null;
        foreach (var canvas in Ordered())
        {
            _hitScratch.Clear();
            CollectHits(canvas.Object, screen, blocked: false, _hitScratch);
            if (_hitScratch.Count > 0) top = _hitScratch[^1];
        }
        return top;
    }

    private static void CollectHits(SceneObject o, Vector2 screen, bool blocked, List<Widget> hits)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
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
                if (components[i] is Widget w && !w.IsDestroyed && w.Enabled && w.RaycastTarget && w.Rect.ContainsScreenPoint(screen))
                {
                    hits.Add(w);
                    break;
                }
            }
        }
        foreach (var ch in o.Transform.Children) CollectHits(ch.Owner, screen, blocked, hits);
    }

    private static T? Handler<T>(SceneObject? from) where T : class
    {
        for (var t = from?.Transform; t != null; t = t.Parent)
        {
            foreach (var c in t.Owner.Components)
                if (c is T h && !c.IsDestroyed && c.Enabled) return h;
            if (t.Owner.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    private static bool Alive(object? handler) => handler is Component c && c.IsActiveAndEnabled;

    internal void ProcessPointers()
    {
        foreach (var (id, pos, delta, pressed, held, released) in _runtime.Input.Pointers())
        {
            if (!_tracks.TryGetValue(id, out var track)) _tracks[id] = track = new PointerTrack();
            var hit = HitTest(pos)?.Object;
            _event.PointerId = id;
            _event.Position = pos;
            _event.Delta = delta;
            _event.Hovered = hit;

            var hover = Handler<IPointerEnter>(hit);
            if (hover != track.Hover)
            {
                if (track.Hover is IPointerExit exit && Alive(track.Hover)) Safe(() => exit.OnPointerExit(_event), track.Hover);
                track.Hover = hover;
                if (hover != null) Safe(() => hover.OnPointerEnter(_event), hover);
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
                if (track.Down is { } down) Safe(() => down.OnPointerDown(_event), down);
            }
            else if (held && track.Held && delta != Vector2.Zero && track.Drag is { } drag && Alive(drag))
            {
                _event.PressPosition = track.PressPosition;
                _event.PressObject = track.PressObject;
                Safe(() => drag.OnDrag(_event), drag);
            }

            if (released && track.Held)
            {
                _event.PressPosition = track.PressPosition;
                _event.PressObject = track.PressObject;
                if (track.Up is { } up && Alive(up)) Safe(() => up.OnPointerUp(_event), up);
                if (track.Click is { } click && Alive(click) && Handler<IPointerClick>(hit) == click)
                    Safe(() => click.OnPointerClick(_event), click);
                track.Held = false;
                track.Down = null; track.Up = null; track.Drag = null; track.Click = null; track.PressObject = null;
                if (id != -1 && track.Hover is IPointerExit exit && Alive(track.Hover))
                {
                    Safe(() => exit.OnPointerExit(_event), track.Hover);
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

    private void Safe(Action a, object handler)
    {
        try { a(); }
        catch (Exception ex) { _runtime.ReportException(ex, handler as Component, "pointer event"); }
    }

    /// <summary>Everything the canvases draw this frame, bottom first.</summary>
    public void CollectDrawItems(List<WidgetDrawItem> into)
    {
        foreach (var canvas in Ordered())
        {
            float scale = canvas.ScaleFactor;
            CollectDraw(canvas.Object, 1f, scale, into);
        }
    }

    private static void CollectDraw(SceneObject o, float alpha, float scale, List<WidgetDrawItem> into)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var g = o.GetComponent<CanvasGroup>();
        if (g != null && g.Enabled) alpha = (g.IgnoreParentGroups ? 1f : alpha) * MathUtil.Clamp01(g.Alpha);
        if (alpha > 0.001f)
        {
            var components = o.Components;
            for (int i = 0; i < components.Count; i++) // by index, as in CollectHits
            {
                if (components[i] is not Widget w || w.IsDestroyed || !w.Enabled) continue;
                var rect = w.Rect.ScreenRect();
                var color = w.Color;
                if (w is Image img)
                {
                    var sel = o.GetComponent<Selectable>();
                    if (sel != null && sel.TargetImage == img) color *= sel.CurrentTint;
                    color = color with { A = color.A * alpha };
                    if (color.A > 0.001f) into.Add(new WidgetDrawItem(WidgetDrawKind.Image, rect, color, scale, img, null));
                }
                else if (w is Text txt)
                {
                    color = color with { A = color.A * alpha };
                    if (color.A > 0.001f && txt.Content is { Length: > 0 }) into.Add(new WidgetDrawItem(WidgetDrawKind.Text, rect, color, scale, null, txt));
                }
            }
        }
        foreach (var ch in o.Transform.Children) CollectDraw(ch.Owner, alpha, scale, into);
    }
}
