using System.Numerics;

namespace Kestrin.Platform;

/// <summary>
/// Clips everything drawn under its object to the object's rectangle, and the pointer with it: a widget's part
/// outside the mask is neither drawn nor hit. Masks nest (each clips to what the one above left).
/// </summary>
public sealed class RectMask : Component
{
}

/// <summary>
/// Lays the active children of its object out in a grid of equal cells from the top-left corner: along rows
/// of <see cref="Columns"/> cells (0: one row as long as the children need), each cell <see cref="CellSize"/>
/// with <see cref="Spacing"/> between cells and <see cref="Padding"/> round the whole. Destroyed children and
/// inactive ones take no cell. It lays out after every frame; <see cref="Arrange"/> does it at once.
/// </summary>
public sealed class GridLayout : Component
{
    public Vector2 CellSize = new(100f, 100f);
    public Vector2 Spacing = Vector2.Zero;
    /// <summary>Left, top (and the same again right and bottom for <see cref="PreferredSize"/>).</summary>
    public Vector2 Padding = Vector2.Zero;
    public int Columns;

    /// <summary>How many children take a cell now.</summary>
    public int Laid { get; private set; }

    /// <summary>Places each active child's rectangle in its cell; returns how many were placed.</summary>
    public int Arrange()
    {
        int n = 0;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var o = children[i].Owner;
            if (o.IsDestroyed || !o.ActiveSelf) continue;
            var r = o.GetComponent<WidgetRect>() ?? o.AddComponent<WidgetRect>();
            int col = Columns > 0 ? n % Columns : n, row = Columns > 0 ? n / Columns : 0;
            r.AnchorMin = r.AnchorMax = new Vector2(0f, 1f);
            r.Pivot = new Vector2(0f, 1f);
            r.SizeDelta = CellSize;
            r.AnchoredPosition = new Vector2(Padding.X + col * (CellSize.X + Spacing.X), -(Padding.Y + row * (CellSize.Y + Spacing.Y)));
            n++;
        }
        Laid = n;
        return n;
    }

    /// <summary>The size that holds <paramref name="cells"/> cells with the spacing and padding.</summary>
    public Vector2 PreferredSize(int cells)
    {
        int cols = Columns > 0 ? Math.Min(cells, Columns) : cells, rows = Columns > 0 ? (cells + Columns - 1) / Columns : (cells > 0 ? 1 : 0);
        return new Vector2(2f * Padding.X + cols * CellSize.X + Math.Max(0, cols - 1) * Spacing.X,
            2f * Padding.Y + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y);
    }

    protected internal override void OnAfterFrame() => Arrange();
}

/// <summary>
/// A view that scrolls a content rectangle inside its own (give the view a <see cref="RectMask"/> to clip it).
/// Dragging moves the content; the mouse wheel over the view scrolls it a step. The content is kept from
/// leaving the view: it scrolls only as far as it overflows. The content is pinned by its top-left corner.
/// </summary>
public sealed class ScrollView : Component, IPointerDown, IPointerDrag
{
    public WidgetRect? Content;
    public bool Horizontal = true;
    public bool Vertical;
    /// <summary>Canvas units one notch of the wheel moves.</summary>
    public float WheelStep = 60f;

    /// <summary>How far the content overflows the view along each axis (0 when it fits).</summary>
    public Vector2 Overflow
    {
        get
        {
            if (Content == null || GetComponent<WidgetRect>() is not { } view) return Vector2.Zero;
            var v = view.Size;
            var c = Content.Size;
            return new Vector2(MathF.Max(0f, c.X - v.X), MathF.Max(0f, c.Y - v.Y));
        }
    }

    /// <summary>Where the content stands, 0 at its start (left, top) to 1 at its end; 0 when it does not overflow.</summary>
    public float HorizontalPosition
    {
        get => Overflow.X > 0f && Content != null ? MathUtil.Clamp01(-Content.AnchoredPosition.X / Overflow.X) : 0f;
        set { if (Content != null) { Pin(); Content.AnchoredPosition = Content.AnchoredPosition with { X = -MathUtil.Clamp01(value) * Overflow.X }; } }
    }

    public float VerticalPosition
    {
        get => Overflow.Y > 0f && Content != null ? MathUtil.Clamp01(Content.AnchoredPosition.Y / Overflow.Y) : 0f;
        set { if (Content != null) { Pin(); Content.AnchoredPosition = Content.AnchoredPosition with { Y = MathUtil.Clamp01(value) * Overflow.Y }; } }
    }

    /// <summary>Moves the content by a distance in canvas units (positive X shows what lies further right).</summary>
    public void ScrollBy(Vector2 delta)
    {
        if (Content == null) return;
        Pin();
        var o = Overflow;
        var p = Content.AnchoredPosition;
        if (Horizontal) p.X = Math.Clamp(p.X - delta.X, -o.X, 0f);
        if (Vertical) p.Y = Math.Clamp(p.Y + delta.Y, 0f, o.Y);
        Content.AnchoredPosition = p;
    }

    /// <summary>Scrolls so the child rectangle <paramref name="item"/> of the content is in view.</summary>
    public void ScrollIntoView(WidgetRect item)
    {
        if (Content == null || GetComponent<WidgetRect>() is not { } view) return;
        var v = view.RectInCanvas();
        var r = item.RectInCanvas();
        if (Horizontal)
        {
            if (r.X < v.X) ScrollBy(new Vector2(r.X - v.X, 0f));
            else if (r.XMax > v.XMax) ScrollBy(new Vector2(r.XMax - v.XMax, 0f));
        }
        if (Vertical)
        {
            if (r.YMax > v.YMax) ScrollBy(new Vector2(0f, r.YMax - v.YMax));
            else if (r.Y < v.Y) ScrollBy(new Vector2(0f, r.Y - v.Y));
        }
    }

    private void Pin()
    {
        if (Content == null) return;
        Content.AnchorMin = Content.AnchorMax = new Vector2(0f, 1f);
        Content.Pivot = new Vector2(0f, 1f);
    }

    protected internal override void OnAfterFrame()
    {
        if (Content == null) return;
        // Keep the content within its travel (it may have shrunk), and follow the wheel over the view.
        ScrollBy(Vector2.Zero);
        float wheel = Input.MouseWheel;
        if (wheel != 0f && GetComponent<WidgetRect>() is { } view && view.ContainsScreenPoint(Input.MousePosition))
            ScrollBy(Horizontal ? new Vector2(-wheel * WheelStep, 0f) : new Vector2(0f, -wheel * WheelStep));
    }

    void IPointerDown.OnPointerDown(PointerEvent e) { }

    void IPointerDrag.OnDrag(PointerEvent e)
    {
        float s = GetComponent<WidgetRect>()?.Canvas?.ScaleFactor ?? 1f;
        ScrollBy(new Vector2(-e.Delta.X, e.Delta.Y) / MathF.Max(1e-4f, s));
    }
}
