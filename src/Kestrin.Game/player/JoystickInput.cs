using System.Numerics;
using Kestrin.Platform;

namespace Kestrin;

/// <summary>
/// The on-screen movement stick. A press or drag on the background maps the finger's place from the
/// background's centre onto -1…1 on both axes (never longer than 1) and moves the knob to match.
/// </summary>
public sealed class JoystickInput : Component, IPointerDown, IPointerDrag, IPointerUp
{
    /// <summary>The current runtime's one (see <see cref="SceneRuntime.Current"/>); null when its scene has none.</summary>
    public static JoystickInput? Instance => SceneRuntime.Current?.Instances.Get<JoystickInput>();

    public float KnobRestriction = 2f;
    public Image? JoystickBackgroundImage;
    public Image? KnobImage;
    /// <summary>(sideways, 0, forward), length at most 1.</summary>
    public Vector3 InputVector;

    protected override void OnCreate()
    {
        Runtime.Instances.Set(this);
        InputVector = Vector3.Zero;
        JoystickBackgroundImage = GetComponent<Image>();
        var knob = Object.FindDescendant("Knob") ?? Runtime.Find("Knob");
        KnobImage = knob?.GetComponent<Image>();
    }

    protected override void OnStart()
    {
        var controller = Runtime.Instances.Get<KestrinFPSController>();
        if (controller != null) controller.Inputs.usingMobileInputs = true;
    }

    public void OnPointerDown(PointerEvent e) => OnDrag(e);

    public void OnDrag(PointerEvent e)
    {
        var rect = JoystickBackgroundImage?.Rect;
        if (rect == null || !rect.ScreenPointToLocal(e.Position, out var local)) return;
        var size = rect.Size;
        if (size.X <= 0f || size.Y <= 0f) return;
        // Measure from the centre of the rectangle, wherever its pivot is.
        var fromCentre = local - (new Vector2(0.5f, 0.5f) - rect.Pivot) * size;
        var v = new Vector3(2f * fromCentre.X / size.X, 0f, 2f * fromCentre.Y / size.Y);
        if (v.Length() > 1f) v = Vector3.Normalize(v);
        InputVector = v;
        PlaceKnob(new Vector2(v.X * size.X / KnobRestriction, v.Z * size.Y / KnobRestriction));
    }

    public void OnPointerUp(PointerEvent e)
    {
        InputVector = Vector3.Zero;
        PlaceKnob(Vector2.Zero);
    }

    protected override void OnDisable() => OnPointerUp(null!);

    private void PlaceKnob(Vector2 anchored)
    {
        var knobRect = KnobImage?.Rect;
        if (knobRect != null) knobRect.AnchoredPosition = anchored;
    }

    protected override void OnDestroyed()
    {
        Runtime.Instances.Remove(this);
    }
}
