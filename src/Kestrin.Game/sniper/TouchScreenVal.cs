/*
 * Models a touch area that is placed relative to a screen anchor and polled for presses, releases,
 * stick directions or drags. Bind must come first, because the display size and touches are read
 * through the runtime; until then the size is zero and the touch list empty. Initial turns the
 * anchored ButtonArea into the AreaTouch rectangle, which hit tests and drawing share. Polling
 * methods record the knob position and pressed state, and Draw refreshes the rectangle before
 * showing them.
 */
using System.Numerics;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin.Sniper;

/// <summary>Screen anchor of a touch area.</summary>
public enum TouchPosition { Top = 0, Middle = 1, Bottom = 2, TopLeft = 3, TopRight = 4, MiddleLeft = 5, MiddleRight = 6, BottomLeft = 7, BottomRight = 8 }

/// <summary>
/// One on-screen touch area (GUI pixels, origin top left): a virtual stick, a drag pad or a button.
/// The mouse counts as a touch, so the areas work with it too.
/// </summary>
public sealed class TouchScreenVal
{
    public TouchPosition Position = TouchPosition.Middle;
    public Rect ButtonArea;
    public Rect AreaTouch;
    /// <summary>
    /// Reference point for drags, stored when a touch begins on the area. There is one per area,
    /// not one per finger.
    /// </summary>
    public Vector2 controllerPositionTemp;
    public Vector2 controllerPositionNext;
    public TextureData? ImgBG;
    public TextureData? ImgButton;
    public bool IsPressed;
    public Vector2 buttonPosition;
    public Vector2 buttonPositionInitial;

    private SceneRuntime? _runtime;

    public TouchScreenVal() { }

    public TouchScreenVal(Rect area, TouchPosition position)
    {
        ButtonArea = area;
        Position = position;
    }

    /// <summary>Ties the area to a runtime (its screen and touches) and resolves it.</summary>
    public TouchScreenVal Bind(SceneRuntime runtime)
    {
        _runtime = runtime;
        Initial();
        return this;
    }

    private float W => _runtime?.Display.Width ?? 0;
    private float H => _runtime?.Display.Height ?? 0;
    private IReadOnlyList<Touch> Touches => _runtime != null ? _runtime.Input.Touches : Array.Empty<Touch>();

    /// <summary>
    /// Horizontal and vertical placement are worked out separately. For BottomRight with offset
    /// (-40, -60) and size 160x160 on a 1280x720 display, the corner is (1280 - 160 - 40, 720 - 160
    /// - 60) = (1080, 500).
    /// </summary>
    public void Initial()
    {
        int w = (int)W, h = (int)H;
        float bx = ButtonArea.X, by = ButtonArea.Y, bw = ButtonArea.Width, bh = ButtonArea.Height;
        (float x, float y)? at = Position switch
        {
            TouchPosition.Top => (w / 2 - bw / 2 + bx, by),
            TouchPosition.Middle => (w / 2 - bw / 2 + bx, h / 2 - bh / 2 + by),
            TouchPosition.Bottom => (w / 2 - bw / 2 + bx, h - bh + by),
            TouchPosition.TopLeft => (bx, by),
            TouchPosition.TopRight => (w - bw + bx, by),
            TouchPosition.MiddleLeft => (bx, h / 2 - bh / 2 + by),
            TouchPosition.MiddleRight => (w - bw + bx, h / 2 - bh / 2 + by),
            TouchPosition.BottomLeft => (bx, h - bh + by),
            TouchPosition.BottomRight => (w - bw + bx, h - bh + by),
            _ => null,
        };
        // An unknown anchor leaves the last rectangle unchanged.
        if (at is { } a) AreaTouch = new Rect(a.x, a.y, bw, bh);
        buttonPositionInitial = new Vector2(AreaTouch.X + AreaTouch.Width / 2, AreaTouch.Y + AreaTouch.Height / 2);
    }

    private Vector2 GuiPoint(Touch t) => new(t.Position.X, H - t.Position.Y);

    /// <summary>Whether a screen point (pixels, y up, as the mouse reports it) lies on the area.</summary>
    public bool Contains(Vector2 screen) => OnArea(new Vector2(screen.X, H - screen.Y));

    /// <summary>
    /// All four edges count as inside, and p must already be in GUI coordinates.
    /// </summary>
    private bool OnArea(Vector2 p) =>
        p.X >= AreaTouch.X && p.X <= AreaTouch.X + AreaTouch.Width && p.Y >= AreaTouch.Y && p.Y <= AreaTouch.Y + AreaTouch.Height;

    /// <summary>
    /// Recomputes the rectangle so that it keeps up with display or ButtonArea changes.
    /// </summary>
    public void Update()
    {
        foreach (var t in Touches)
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) IsPressed = false;
        Initial();
    }

    public bool OnTouchPress() => Poll(TouchPhase.Began, TouchPhase.Stationary);
    public bool OnTouchRelease() => Poll(TouchPhase.Ended, TouchPhase.Canceled);

    /// <summary>
    /// One touch on the area in either given phase is enough for true; the loop still visits the
    /// rest.
    /// </summary>
    private bool Poll(TouchPhase a, TouchPhase b)
    {
        buttonPosition = buttonPositionInitial;
        bool result = false;
        foreach (var t in Touches)
        {
            if ((t.Phase == a || t.Phase == b))
            {
                if (OnArea(GuiPoint(t))) { result = true; IsPressed = true; }
            }
            else IsPressed = false;
        }
        return result;
    }

    /// <summary>
    /// Adds up the offsets of touches on the area and normalizes the sum, so distance does not
    /// affect the result: (0, -10) and (0, -50) both give (0, 1), as y is flipped to point up.
    /// </summary>
    public Vector2 OnTouchDirection(bool fixdrag)
    {
        buttonPosition = buttonPositionInitial;
        var sum = Vector2.Zero;
        foreach (var t in Touches)
        {
            var p = GuiPoint(t);
            if (!OnArea(p)) continue;
            if (t.Phase == TouchPhase.Began) controllerPositionNext = controllerPositionTemp = p;
            else
            {
                controllerPositionNext = p;
                var d = controllerPositionNext - controllerPositionTemp;
                sum.X += d.X;
                sum.Y -= d.Y;
                // With fixdrag the reference point closes half the gap per call, so a finger held
                // still produces ever smaller offsets.
                if (fixdrag) controllerPositionTemp = Vector2.Lerp(controllerPositionTemp, controllerPositionNext, 0.5f);
            }
            buttonPosition = controllerPositionNext;
            IsPressed = true;
        }
        // Guards against NaN from normalizing a zero sum.
        return sum == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(sum);
    }

    /// <summary>
    /// Keeps the length in pixels and y pointing down, unlike OnTouchDirection. If several touches
    /// qualify, the last one decides; a touch that has just begun contributes nothing.
    /// </summary>
    public Vector2 OnDragDirection(bool fixdrag)
    {
        buttonPosition = buttonPositionInitial;
        var result = Vector2.Zero;
        foreach (var t in Touches)
        {
            var p = GuiPoint(t);
            if (!OnArea(p)) continue;
            if (t.Phase == TouchPhase.Began) controllerPositionNext = controllerPositionTemp = p;
            else
            {
                controllerPositionNext = p;
                result = controllerPositionNext - controllerPositionTemp;
                if (fixdrag) controllerPositionTemp = Vector2.Lerp(controllerPositionTemp, controllerPositionNext, 0.5f);
            }
            buttonPosition = controllerPositionNext;
            IsPressed = true;
        }
        return result;
    }

    public void Draw(ImmediateGui gui, float frameTime)
    {
        // Must run before drawing so that the background uses the current rectangle.
        Update();
        var centre = new Vector2(AreaTouch.X + AreaTouch.Width / 2, AreaTouch.Y + AreaTouch.Height / 2);
        buttonPositionInitial = Vector2.Lerp(buttonPositionInitial, centre, MathUtil.Clamp01(3f * frameTime));
        if (ImgBG != null) gui.DrawTexture(AreaTouch, ImgBG);
        if (ImgButton != null)
        {
            // The knob is sized from the width alone: an area 160 wide gives 80 pixels, or 120
            // while pressed.
            float side = 0.5f * AreaTouch.Width * (IsPressed ? 1.5f : 1f);
            gui.DrawTexture(new Rect(buttonPosition.X - side / 2, buttonPosition.Y - side / 2, side, side), ImgButton);
        }
    }
}
