using System.Numerics;
using Raylib_cs;
using Kestrin.Platform;
using RColor = Raylib_cs.Color;

namespace Kestrin.Backend;

/// <summary>
/// Draws the flat shapes the widgets and the immediate GUI are made of, in window pixels (Y down): filled or
/// outlined rectangles, rounded rectangles and circles, whole or partly filled, plain or showing a picture.
/// </summary>
internal sealed class Painter
{
    private readonly List<float> _corners = new();
    private readonly List<float> _angles = new();
    private readonly List<Vector2> _outer = new();
    private readonly List<Vector2> _inner = new();

    /// <summary>One shape. <paramref name="picture"/> is stretched over <paramref name="rect"/>.</summary>
    public void Shape(Rect rect, ImageShape shape, float cornerRadius, float outlineWidth, FillMethod fill, float fillAmount,
        RColor color, Texture2D? picture)
    {
        if (rect.Width <= 0f || rect.Height <= 0f || color.A == 0) return;
        float amount = fill == FillMethod.None ? 1f : Math.Clamp(float.IsFinite(fillAmount) ? fillAmount : 1f, 0f, 1f);
        if (amount <= 0f) return;

        bool scissor = false;
        if (amount < 1f && fill is FillMethod.Horizontal or FillMethod.Vertical)
        {
            var part = fill == FillMethod.Horizontal
                ? new Rect(rect.X, rect.Y, rect.Width * amount, rect.Height)
                : new Rect(rect.X, rect.Y + rect.Height * (1f - amount), rect.Width, rect.Height * amount); // from the bottom
            int x0 = (int)MathF.Round(part.X), y0 = (int)MathF.Round(part.Y);
            int x1 = (int)MathF.Round(part.XMax), y1 = (int)MathF.Round(part.YMax);
            if (x1 <= x0 || y1 <= y0) return;
            Raylib.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
            scissor = true;
        }
        float sweep = fill == FillMethod.Radial ? amount * ShapeGeometry.FullTurn : ShapeGeometry.FullTurn;

        try
        {
            if (shape == ImageShape.Rectangle && sweep >= ShapeGeometry.FullTurn)
                Rectangle(rect, outlineWidth, color, picture);
            else
                Polygon(rect, shape, cornerRadius, outlineWidth, sweep, color, picture);
        }
        finally
        {
            if (scissor) Raylib.EndScissorMode();
        }
    }

    private static void Rectangle(Rect rect, float outlineWidth, RColor color, Texture2D? picture)
    {
        var r = new Rectangle(rect.X, rect.Y, rect.Width, rect.Height);
        if (outlineWidth > 0f)
        {
            Raylib.DrawRectangleLinesEx(r, MathF.Min(outlineWidth, MathF.Min(rect.Width, rect.Height) / 2f), color);
            return;
        }
        if (picture is { } tex)
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), r, Vector2.Zero, 0f, color);
        else
            Raylib.DrawRectangleRec(r, color);
    }

    private void Polygon(Rect rect, ImageShape shape, float radius, float outlineWidth, float sweep, RColor color, Texture2D? picture)
    {
        var inner = outlineWidth > 0f ? ShapeGeometry.Inset(rect, outlineWidth) : default;
        float innerRadius = MathF.Max(0f, radius - outlineWidth);
        _corners.Clear();
        ShapeGeometry.CornerAngles(shape, rect, radius, _corners);
        if (outlineWidth > 0f) ShapeGeometry.CornerAngles(shape, inner, innerRadius, _corners);
        ShapeGeometry.Angles(0f, sweep, ShapeGeometry.SegmentsFor(rect, sweep / ShapeGeometry.FullTurn), _corners, _angles);
        // The even samples along straight edges add nothing to the shape but triangles: only the curves need them.
        ShapeGeometry.DropStraightRuns(shape, _corners, outlineWidth > 0f, _angles);

        _outer.Clear();
        foreach (var a in _angles) _outer.Add(ShapeGeometry.Boundary(shape, rect, radius, a));

        uint texture = picture?.Id ?? Rlgl.GetTextureIdDefault();
        if (outlineWidth <= 0f)
        {
            Fan(rect.Center, _outer, rect, color, texture);
            return;
        }
        _inner.Clear();
        if (inner.Width <= 0f || inner.Height <= 0f)
        {
            Fan(rect.Center, _outer, rect, color, texture);
            return;
        }
        foreach (var a in _angles) _inner.Add(ShapeGeometry.Boundary(shape, inner, innerRadius, a));
        Band(_outer, _inner, rect, color, texture);
    }

    /// <summary>Triangles from a centre to each pair of neighbouring points.</summary>
    private static void Fan(Vector2 center, List<Vector2> points, Rect uvRect, RColor color, uint texture)
    {
        if (points.Count < 2) return;
        Rlgl.CheckRenderBatchLimit((points.Count - 1) * 3);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture); // after Begin: starting a new kind of primitive resets the texture
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 0; i + 1 < points.Count; i++)
        {
            Vertex(center, uvRect);
            Vertex(points[i], uvRect);
            Vertex(points[i + 1], uvRect);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A band of quads between two outlines sampled at the same angles.</summary>
    private static void Band(List<Vector2> outer, List<Vector2> inner, Rect uvRect, RColor color, uint texture)
    {
        if (outer.Count < 2) return;
        Rlgl.CheckRenderBatchLimit((outer.Count - 1) * 6);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture); // after Begin: starting a new kind of primitive resets the texture
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 0; i + 1 < outer.Count; i++)
        {
            Vertex(outer[i], uvRect); Vertex(outer[i + 1], uvRect); Vertex(inner[i + 1], uvRect);
            Vertex(outer[i], uvRect); Vertex(inner[i + 1], uvRect); Vertex(inner[i], uvRect);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector2 p, Rect uvRect)
    {
        Rlgl.TexCoord2f((p.X - uvRect.X) / uvRect.Width, (p.Y - uvRect.Y) / uvRect.Height);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>A filled rectangle with a hairline border, the backdrop of GUI boxes and buttons.</summary>
    public void Panel(Rect rect, RColor fill, RColor border, float radius)
    {
        Shape(rect, radius > 0f ? ImageShape.RoundedRectangle : ImageShape.Rectangle, radius, 0f, FillMethod.None, 1f, fill, null);
        if (border.A > 0) Shape(rect, radius > 0f ? ImageShape.RoundedRectangle : ImageShape.Rectangle, radius, 1f, FillMethod.None, 1f, border, null);
    }
}
