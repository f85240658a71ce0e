using Kestrin.Platform;

namespace Kestrin;

/// <summary>Keeps a camera drawing inside a widget's rectangle, so a 3D view sits where the layout puts it at any window size.</summary>
public sealed class ViewportFromWidget : Component
{
    public Camera? view;
    public WidgetRect? area;

    protected override void OnAfterFrame()
    {
        if (view == null || area == null || !area.Object.ActiveInHierarchy) return;
        var d = Runtime.Display;
        if (d.Width <= 0 || d.Height <= 0) return;
        var r = area.ScreenRect();
        view.Viewport = new Rect(r.X / d.Width, r.Y / d.Height, r.Width / d.Width, r.Height / d.Height);
    }
}
