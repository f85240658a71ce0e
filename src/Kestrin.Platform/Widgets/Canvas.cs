using System.Numerics;

namespace Kestrin.Platform;

/// <summary>
/// The root of a widget tree drawn over the screen. It is laid out at a reference resolution and scaled to the
/// window: the scale blends the width and height ratios (in log space) by <see cref="MatchWidthOrHeight"/>, so a
/// layout made for 1280×720 keeps its proportions at 800×600 or full screen.
/// Canvas units, like screen pixels, run from the bottom-left corner with Y up.
/// </summary>
public sealed class Canvas : Component
{
    public float ReferenceWidth = 1280f;
    public float ReferenceHeight = 720f;
    /// <summary>0 follows the width, 1 the height, 0.5 both equally.</summary>
    public float MatchWidthOrHeight = 0.5f;
    /// <summary>Canvases draw (and take the pointer) in this order, higher on top.</summary>
    public int SortOrder;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var d = Runtime.Display;
            float w = MathF.Max(1f, d.Width), h = MathF.Max(1f, d.Height);
            float lw = MathF.Log2(w / ReferenceWidth), lh = MathF.Log2(h / ReferenceHeight);
            return MathF.Pow(2f, lw + (lh - lw) * MatchWidthOrHeight);
        }
    }

    /// <summary>The whole canvas in canvas units.</summary>
    public Rect CanvasRect
    {
        get
        {
            var d = Runtime.Display;
            float s = ScaleFactor;
            return new Rect(0, 0, d.Width / s, d.Height / s);
        }
    }

    public Vector2 ScreenToCanvas(Vector2 screen) => screen / ScaleFactor;
    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * ScaleFactor;

    protected internal override void OnEnable() => Runtime.Widgets.Register(this);
    protected internal override void OnDisable() => Runtime.Widgets.Unregister(this);
}
