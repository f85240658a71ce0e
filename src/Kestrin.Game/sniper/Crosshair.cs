/*
 * Draws CrosshairImg at its own pixel size, offset by half its width and height to centre it, and
 * nothing while no image is set.
 */
using System.Numerics;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin.Sniper;

/// <summary>Draws a crosshair at the middle of the screen.</summary>
public sealed class Crosshair : Component
{
    public TextureData? CrosshairImg;

    protected override void OnGui(ImmediateGui gui)
    {
        if (CrosshairImg == null) return;
        gui.Color = new Color(1, 1, 1, 0.8f);
        gui.DrawTexture(new Rect(gui.ScreenWidth / 2 - CrosshairImg.Width / 2f, gui.ScreenHeight / 2 - CrosshairImg.Height / 2f, CrosshairImg.Width, CrosshairImg.Height), CrosshairImg);
        // Resets the tint so the 0.8 alpha does not stay on gui.
        gui.Color = Color.White;
    }
}
