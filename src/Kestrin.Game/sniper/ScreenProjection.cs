using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Sniper;

/// <summary>Screen-to-world mapping for a camera, as the renderer projects it.</summary>
public static class ScreenProjection
{
    /// <summary>
    /// The world point seen at a screen pixel (from the bottom-left, Y up) at <c>screen.Z</c> units in front of the
    /// camera. The camera fills its viewport of a <paramref name="width"/> × <paramref name="height"/> screen.
    /// </summary>
    public static Vector3 ScreenToWorld(Camera camera, Vector3 screen, float width, float height)
    {
        var vp = camera.Viewport;
        float w = MathF.Max(1f, vp.Width * width), h = MathF.Max(1f, vp.Height * height);
        float nx = 2f * (screen.X - vp.X * width) / w - 1f;
        float ny = 2f * (screen.Y - vp.Y * height) / h - 1f;
        float aspect = w / h;
        float halfH = camera.Orthographic
            ? MathF.Max(1e-4f, camera.OrthographicSize)
            : screen.Z * MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * MathUtil.Deg2Rad / 2f);
        var t = camera.Transform;
        return t.Position + t.Forward * screen.Z + t.Right * (nx * halfH * aspect) + t.Up * (ny * halfH);
    }
}
