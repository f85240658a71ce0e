using System.Numerics;

namespace Kestrin.Platform;

/// <summary>
/// The rectangle of a widget inside its parent's rectangle. Anchors are fractions of the parent (0,0 bottom-left,
/// 1,1 top-right); with both anchors at one point, <see cref="SizeDelta"/> is the size and
/// <see cref="AnchoredPosition"/> places the pivot relative to that point. Stretched anchors add SizeDelta to the
/// stretched size. The object's local scale (X and Y) scales the rectangle about its pivot.
/// </summary>
public sealed class WidgetRect : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100f, 100f);

    /// <summary>Anchors both corners to one point of the parent.</summary>
    public WidgetRect Anchor(Vector2 point)
    {
        AnchorMin = AnchorMax = point;
        return this;
    }

    /// <summary>Stretches over the parent with insets (left, bottom, right, top) in canvas units.</summary>
    public WidgetRect Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    /// <summary>The canvas this widget belongs to (the nearest above it).</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>(includeInactive: true);

    /// <summary>The size of the rectangle in canvas units, before the object's scale.</summary>
    public Vector2 Size => RectInCanvas().Size;

    /// <summary>The rectangle in canvas units.</summary>
    public Rect RectInCanvas()
    {
        Rect parentRect;
        var parentRectComp = Object.Parent?.GetComponent<WidgetRect>();
        if (parentRectComp != null) parentRect = parentRectComp.RectInCanvas();
        else
        {
            var canvas = Canvas;
            parentRect = canvas != null ? canvas.CanvasRect : new Rect(0, 0, 1280, 720);
        }
        return RectWithin(parentRect);
    }

    /// <summary>The rectangle in canvas units, given the rectangle it is laid out in (its parent's, or the canvas's).</summary>
    internal Rect RectWithin(Rect parentRect)
    {
        var pMin = parentRect.Min;
        var pSize = parentRect.Size;
        var size = (AnchorMax - AnchorMin) * pSize + SizeDelta;
        var anchorRef = pMin + (AnchorMin + (AnchorMax - AnchorMin) * Pivot) * pSize;
        var pivotPos = anchorRef + AnchoredPosition;
        var scale = new Vector2(Transform.LocalScale.X, Transform.LocalScale.Y);
        var scaled = size * scale;
        var min = pivotPos - Pivot * scaled;
        return new Rect(min.X, min.Y, scaled.X, scaled.Y);
    }

    /// <summary>The rectangle in screen pixels (from the bottom-left, Y up).</summary>
    public Rect ScreenRect()
    {
        var r = RectInCanvas();
        float s = Canvas?.ScaleFactor ?? 1f;
        return new Rect(r.X * s, r.Y * s, r.Width * s, r.Height * s);
    }

    /// <summary>Whether a screen point (pixels, Y up) is inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen) => ScreenRect().Contains(screen);

    /// <summary>
    /// A screen point in this rectangle's local space: canvas units measured from the pivot.
    /// False when the point cannot be converted (no canvas).
    /// </summary>
    public bool ScreenPointToLocal(Vector2 screen, out Vector2 local)
    {
        var canvas = Canvas;
        if (canvas == null) { local = default; return false; }
        var r = RectInCanvas();
        var p = canvas.ScreenToCanvas(screen);
        var pivotPos = r.Min + Pivot * r.Size;
        var scale = new Vector2(Transform.LocalScale.X, Transform.LocalScale.Y);
        local = new Vector2(scale.X == 0 ? 0 : (p.X - pivotPos.X) / scale.X, scale.Y == 0 ? 0 : (p.Y - pivotPos.Y) / scale.Y);
        return true;
    }
}
