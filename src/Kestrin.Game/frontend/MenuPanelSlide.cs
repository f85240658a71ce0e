using System.Numerics;
using Kestrin.Platform;

namespace Kestrin;

/// <summary>
/// Slides a menu panel between its closed and open places as its animator moves it: the animator drives the
/// object's local X from 0 (closed) to 1 (open), and this places the panel's rectangle, fades it and lets it take
/// the pointer only while it is open.
/// </summary>
public sealed class MenuPanelSlide : Component
{
    public WidgetRect? rect;
    public CanvasGroup? group;
    public Vector2 ClosedPosition;
    public Vector2 OpenPosition;

    /// <summary>How far open the panel is, 0 to 1.</summary>
    public float Openness => MathUtil.Clamp01(Transform.LocalPosition.X);

    /// <summary>Whether the panel is open enough to use.</summary>
    public bool IsOpen => Openness > 0.5f;

    protected override void OnStart() => Place();
    protected override void OnAfterFrame() => Place();

    private void Place()
    {
        float t = Openness;
        float eased = 1f - (1f - t) * (1f - t) * (1f - t);
        if (rect != null) rect.AnchoredPosition = Vector2.Lerp(ClosedPosition, OpenPosition, eased);
        if (group != null)
        {
            group.Alpha = MathUtil.Clamp01(t * 1.5f);
            group.Interactable = IsOpen;
            group.BlocksPointer = IsOpen;
        }
    }
}
