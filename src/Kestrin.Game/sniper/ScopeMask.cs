using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Sniper;

/// <summary>
/// The scope's picture as a widget under the HUD: shown while the rifle in hand has its scope up (and the view is
/// the player's own), a square 1.8 screen heights across in the middle of the screen. Drawn on a canvas beneath
/// the others, the on-screen controls, the HUD and the buttons stay on top of it; the rifles then draw only the
/// marks and the readouts over it.
/// </summary>
public sealed class ScopeMask : Component
{
    public GunHanddle? Handle;
    /// <summary>The picture's widget (a child of this object's canvas).</summary>
    public Image? Mask;
    /// <summary>Side of the square in screen heights.</summary>
    public float Size = 1.8f;

    protected override void OnStart() => Show(false);

    // After the frame's input and rifles, so the scope going up this frame is drawn this frame.
    protected override void OnAfterFrame()
    {
        var gun = Handle.Exists() ? Handle!.CurrentGun : null;
        if (gun != null) gun.ScopeOnCanvas = Mask != null;
        bool show = gun != null && gun.Active && gun.Zooming && gun.CrosshairZoom != null && gun.NormalCamera is { Enabled: true } && !AS_SniperKit.Paused;
        if (show && Mask != null)
        {
            Mask.Picture = gun!.CrosshairZoom;
            var canvas = Mask.Object.GetComponentInParent<Canvas>();
            float scale = canvas?.ScaleFactor ?? 1f;
            float side = Size * Runtime.Display.Height / MathF.Max(1e-3f, scale);
            var rect = Mask.GetComponent<WidgetRect>();
            if (rect != null) rect.SizeDelta = new Vector2(side, side);
        }
        Show(show);
    }

    private void Show(bool show)
    {
        if (Mask != null && Mask.Object.ActiveSelf != show) Mask.Object.SetActive(show);
    }
}
