using System.Numerics;

namespace Kestrin.Platform;

/// <summary>Something drawn in a canvas: an image or a text. Needs a <see cref="WidgetRect"/> on its object.</summary>
public abstract class Widget : Component
{
    public Color Color = Color.White;
    /// <summary>Whether the pointer can hit this widget.</summary>
    public bool RaycastTarget = true;

    public WidgetRect Rect => GetComponent<WidgetRect>() ?? Object.AddComponent<WidgetRect>();
}

public enum ImageShape { Rectangle, RoundedRectangle, Circle }
public enum FillMethod { None, Horizontal, Vertical, Radial }

/// <summary>A coloured rectangle, rounded rectangle or circle, optionally showing a picture, optionally partly filled.</summary>
public sealed class Image : Widget
{
    public TextureData? Picture;
    public ImageShape Shape = ImageShape.Rectangle;
    /// <summary>Corner radius for rounded rectangles, in canvas units.</summary>
    public float CornerRadius = 12f;
    public FillMethod Fill = FillMethod.None;
    /// <summary>How much is drawn, 0 to 1, when <see cref="Fill"/> is set. Horizontal fills from the left, vertical from the bottom.</summary>
    public float FillAmount = 1f;
    /// <summary>Draws an outline of this width instead of a filled shape when above zero.</summary>
    public float OutlineWidth;
    public bool PreserveAspect;
    /// <summary>A camera's picture drawn over the image's rectangle (tinted by its colour), in place of <see cref="Picture"/>.</summary>
    public RenderTexture? Live;
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A line or block of text. Lines break at '\n' and, with <see cref="Wrap"/>, at the rectangle's width.</summary>
public sealed class Text : Widget
{
    public Text() => RaycastTarget = false;

    public string Content = "";
    /// <summary>Glyph height in canvas units.</summary>
    public float FontSize = 28f;
    public TextAnchor Alignment = TextAnchor.MiddleCenter;
    public bool Wrap = true;
    /// <summary>A dark drop shadow behind the glyphs, for text over busy pictures.</summary>
    public bool Shadow;
    /// <summary>The heavy weight of the typeface, for titles and buttons.</summary>
    public bool Bold;
}

/// <summary>How an interactable widget looks in each state; the colours tint its target image.</summary>
public abstract class Selectable : Component
{
    public bool Interactable = true;
    /// <summary>The image tinted by state; found on the same object at creation if not set.</summary>
    public Image? TargetImage;
    public Color NormalTint = Color.White;
    public Color HoverTint = new(0.92f, 0.92f, 0.92f);
    public Color PressedTint = new(0.75f, 0.75f, 0.75f);
    public Color DisabledTint = new(0.55f, 0.55f, 0.55f, 0.6f);

    internal bool Hovered;
    internal bool Pressed;

    /// <summary>Interactable itself and not inside a non-interactable canvas group.</summary>
    public bool IsInteractable()
    {
        if (!Interactable) return false;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var g = t.Owner.GetComponent<CanvasGroup>();
            if (g != null && g.Enabled)
            {
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) break;
            }
        }
        return true;
    }

    /// <summary>The tint the target image is drawn with now.</summary>
    public Color CurrentTint => !IsInteractable() ? DisabledTint : Pressed ? PressedTint : Hovered || IsSelected ? HoverTint : NormalTint;

    /// <summary>Whether keyboard navigation stands on this widget (see <see cref="WidgetSystem.Selected"/>).</summary>
    public bool IsSelected => Object.Runtime is { } rt && rt.Widgets.Selected == Object;

    protected internal override void OnCreate() => TargetImage ??= GetComponent<Image>();
}

/// <summary>A push button. Click handlers run when a press is released over it while it is interactable.</summary>
public sealed class Button : Selectable, IPointerDown, IPointerUp, IPointerClick, IPointerEnter, IPointerExit
{
    private readonly List<Action> _onClick = new();
    private readonly List<Action> _onHover = new();

    /// <summary>The back or close button of its screen or panel: the gamepad's B presses it when the player can reach it.</summary>
    public bool IsCancel;

    /// <summary>Adds a click handler; bind an argument by capturing it: <c>button.OnClick(() => menu.selectlevelbtn(3))</c>.</summary>
    public Button OnClick(Action handler)
    {
        _onClick.Add(handler);
        return this;
    }

    public void RemoveAllClickHandlers() => _onClick.Clear();

    /// <summary>Adds a handler run when the pointer comes over the button, or keyboard navigation moves onto it.</summary>
    public Button OnHover(Action handler)
    {
        _onHover.Add(handler);
        return this;
    }

    internal void RaiseHover()
    {
        foreach (var h in _onHover.ToArray()) h();
    }

    /// <summary>Presses the button as a click would (does nothing when not interactable).</summary>
    public void Click()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        foreach (var h in _onClick.ToArray()) h();
    }

    void IPointerDown.OnPointerDown(PointerEvent e) => Pressed = true;
    void IPointerUp.OnPointerUp(PointerEvent e) => Pressed = false;
    void IPointerClick.OnPointerClick(PointerEvent e) => Click();
    void IPointerEnter.OnPointerEnter(PointerEvent e) { Hovered = true; RaiseHover(); }
    void IPointerExit.OnPointerExit(PointerEvent e) => Hovered = false;
}

/// <summary>
/// A horizontal slider between <see cref="MinValue"/> and <see cref="MaxValue"/>. Setting <see cref="Value"/> clamps
/// it to the range and raises the change handlers when it changes. Dragging along the track sets the value.
/// </summary>
public sealed class Slider : Selectable, IPointerDown, IPointerDrag, IPointerUp, IPointerEnter, IPointerExit
{
    private float _value;
    private readonly List<Action<float>> _onChanged = new();

    public float MinValue;
    public float MaxValue = 1f;
    public bool WholeNumbers;
    /// <summary>The fill drawn from the left up to the value (stretched by the slider).</summary>
    public WidgetRect? FillRect;
    /// <summary>The handle placed at the value.</summary>
    public WidgetRect? HandleRect;

    public float Value
    {
        get => Clamp(_value);
        set => Set(value, notify: true);
    }

    /// <summary>Where the value lies in the range, 0 to 1.</summary>
    public float NormalizedValue => MaxValue == MinValue ? 0f : (Value - MinValue) / (MaxValue - MinValue);

    public Slider OnValueChanged(Action<float> handler)
    {
        _onChanged.Add(handler);
        return this;
    }

    /// <summary>How far one step of the keys or the gamepad moves the value; 0 for a twentieth of the range (1 with whole numbers).</summary>
    public float StepSize;

    /// <summary>Moves the value one step up (<paramref name="direction"/> 1) or down (-1), as the keys or the D-pad do.</summary>
    public void Step(int direction)
    {
        if (!IsInteractable() || direction == 0) return;
        float step = StepSize > 0f ? StepSize : WholeNumbers ? 1f : MathF.Abs(MaxValue - MinValue) / 20f;
        Value += MathF.Sign(direction) * (MaxValue >= MinValue ? step : -step);
    }

    /// <summary>Sets the value without raising the change handlers.</summary>
    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    private float Clamp(float v)
    {
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        v = MathUtil.Clamp(float.IsFinite(v) ? v : lo, lo, hi);
        return WholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float v, bool notify)
    {
        float nv = Clamp(v);
        bool changed = nv != _value;
        _value = nv;
        UpdateVisuals();
        if (changed && notify) foreach (var h in _onChanged.ToArray()) h(nv);
    }

    protected internal override void OnCreate()
    {
        base.OnCreate();
        _value = Clamp(_value);
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        float t = NormalizedValue;
        if (FillRect != null)
        {
            FillRect.AnchorMin = new Vector2(0f, FillRect.AnchorMin.Y);
            FillRect.AnchorMax = new Vector2(t, FillRect.AnchorMax.Y);
        }
        if (HandleRect != null)
        {
            HandleRect.AnchorMin = new Vector2(t, HandleRect.AnchorMin.Y);
            HandleRect.AnchorMax = new Vector2(t, HandleRect.AnchorMax.Y);
        }
    }

    private void SetFromPointer(PointerEvent e)
    {
        if (!IsInteractable()) return;
        var rect = GetComponent<WidgetRect>();
        if (rect == null) return;
        var r = rect.ScreenRect();
        if (r.Width <= 0f) return;
        float t = MathUtil.Clamp01((e.Position.X - r.X) / r.Width);
        Value = MinValue + (MaxValue - MinValue) * t;
    }

    void IPointerDown.OnPointerDown(PointerEvent e) { Pressed = true; SetFromPointer(e); }
    void IPointerDrag.OnDrag(PointerEvent e) => SetFromPointer(e);
    void IPointerUp.OnPointerUp(PointerEvent e) => Pressed = false;
    void IPointerEnter.OnPointerEnter(PointerEvent e) => Hovered = true;
    void IPointerExit.OnPointerExit(PointerEvent e) => Hovered = false;
}

/// <summary>Fades and gates a widget subtree: alpha multiplies everything under it; it can make it non-interactable or let the pointer through.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha = 1f;
    public bool Interactable = true;
    /// <summary>When false, the pointer passes through everything under this group.</summary>
    public bool BlocksPointer = true;
    public bool IgnoreParentGroups;
}
