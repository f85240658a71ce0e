using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Backend;

/// <summary>
/// Outlines of the widget shapes as points around their centre, in window pixels (Y down). Angles are measured
/// clockwise from straight up, so a radial fill of amount a covers the angles 0 to 2πa, like a clock hand.
/// The points of several outlines are taken at the same angles, so an outline band can be stitched between them.
/// </summary>
internal static class ShapeGeometry
{
    public const float FullTurn = MathF.PI * 2f;

    /// <summary>Where a ray from the centre of the shape at <paramref name="angle"/> leaves it.</summary>
    public static Vector2 Boundary(ImageShape shape, Rect rect, float radius, float angle)
    {
        var c = rect.Center;
        float hx = rect.Width * 0.5f, hy = rect.Height * 0.5f;
        var d = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        if (shape == ImageShape.Circle) return c + d * MathF.Min(hx, hy);

        float tx = MathF.Abs(d.X) > 1e-6f ? hx / MathF.Abs(d.X) : float.PositiveInfinity;
        float ty = MathF.Abs(d.Y) > 1e-6f ? hy / MathF.Abs(d.Y) : float.PositiveInfinity;
        float t = MathF.Min(tx, ty);
        var p = d * t;
        if (shape == ImageShape.RoundedRectangle && radius > 0f)
        {
            float r = MathF.Min(radius, MathF.Min(hx, hy));
            if (MathF.Abs(p.X) > hx - r && MathF.Abs(p.Y) > hy - r)
            {
                // Inside a corner square: meet the corner's circle instead.
                var cc = new Vector2(MathF.Sign(p.X) * (hx - r), MathF.Sign(p.Y) * (hy - r));
                float b = Vector2.Dot(d, cc);
                float disc = b * b - (cc.LengthSquared() - r * r);
                p = d * (b + MathF.Sqrt(MathF.Max(0f, disc)));
            }
        }
        return c + p;
    }

    /// <summary>The angles at which the corners of a (rounded) rectangle's straight edges sit.</summary>
    public static void CornerAngles(ImageShape shape, Rect rect, float radius, List<float> into)
    {
        if (shape == ImageShape.Circle) return;
        float hx = rect.Width * 0.5f, hy = rect.Height * 0.5f;
        float r = shape == ImageShape.RoundedRectangle ? MathF.Min(MathF.Max(0f, radius), MathF.Min(hx, hy)) : 0f;
        Span<Vector2> corners = stackalloc Vector2[]
        {
            new(hx, hy - r), new(hx - r, hy), new(-(hx - r), hy), new(-hx, hy - r),
            new(-hx, -(hy - r)), new(-(hx - r), -hy), new(hx - r, -hy), new(hx, -(hy - r)),
        };
        foreach (var p in corners) into.Add(AngleOf(p));
    }

    /// <summary>The clockwise-from-up angle of a direction (Y down), in [0, 2π).</summary>
    public static float AngleOf(Vector2 d)
    {
        float a = MathF.Atan2(d.X, -d.Y);
        return a < 0f ? a + FullTurn : a;
    }

    /// <summary>
    /// The sample angles from <paramref name="from"/> to <paramref name="to"/>: evenly spaced, plus every corner
    /// angle in between, sorted, both ends included.
    /// </summary>
    public static void Angles(float from, float to, int segments, List<float> corners, List<float> into)
    {
        into.Clear();
        segments = Math.Max(1, segments);
        for (int i = 0; i <= segments; i++) into.Add(from + (to - from) * i / segments);
        foreach (var a in corners)
            if (a > from && a < to) into.Add(a);
        into.Sort();
        for (int i = into.Count - 1; i > 0; i--)
            if (into[i] - into[i - 1] < 1e-5f) into.RemoveAt(i);
    }

    /// <summary>
    /// Leaves out of <paramref name="angles"/> those whose points would lie inside a straight edge of the shape
    /// (of both outlines, with <paramref name="band"/>: the corner angles of the inner one follow the outer's in
    /// <paramref name="corners"/>, as <see cref="CornerAngles"/> gave them). The ends and the corners stay, so the
    /// outline drawn is the same with far fewer triangles. Circles have no straight edges.
    /// </summary>
    public static void DropStraightRuns(ImageShape shape, List<float> corners, bool band, List<float> angles)
    {
        if (shape == ImageShape.Circle || corners.Count < (band ? 16 : 8) || angles.Count < 3) return;
        int kept = 1;
        for (int i = 1; i < angles.Count - 1; i++)
        {
            float a = angles[i];
            if (OnStraightRun(corners, 0, a) && (!band || OnStraightRun(corners, 8, a))) continue;
            angles[kept++] = a;
        }
        angles[kept++] = angles[^1];
        angles.RemoveRange(kept, angles.Count - kept);
    }

    // The corners come as the right edge's lower end, the bottom edge's right and left ends, the left edge's lower
    // and upper ends, the top edge's left and right ends and the right edge's upper end: the straight runs lie
    // between the 8th and 1st, the 2nd and 3rd, the 4th and 5th and the 6th and 7th (that one across the top, where
    // the angle starts again from 0).
    private static bool OnStraightRun(List<float> c, int at, float a) =>
        Between(c[at + 7], c[at], a) || Between(c[at + 1], c[at + 2], a) || Between(c[at + 3], c[at + 4], a) || Between(c[at + 5], c[at + 6], a);

    private static bool Between(float from, float to, float a)
    {
        a %= FullTurn;
        return from <= to ? a > from && a < to : a > from || a < to;
    }

    /// <summary>How many straight pieces make a smooth curve of this size.</summary>
    public static int SegmentsFor(Rect rect, float fraction)
    {
        float perimeter = MathF.PI * MathF.Max(rect.Width, rect.Height);
        return Math.Clamp((int)(perimeter * fraction / 6f), 8, 128);
    }

    /// <summary>The rectangle inset by <paramref name="by"/> on every side (never inside out).</summary>
    public static Rect Inset(Rect r, float by)
    {
        float w = MathF.Max(0f, r.Width - 2 * by), h = MathF.Max(0f, r.Height - 2 * by);
        return new Rect(r.Center.X - w / 2, r.Center.Y - h / 2, w, h);
    }

    /// <summary>The largest rectangle of the picture's proportions centred in <paramref name="rect"/>.</summary>
    public static Rect FitAspect(Rect rect, float pictureWidth, float pictureHeight)
    {
        if (pictureWidth <= 0 || pictureHeight <= 0 || rect.Width <= 0 || rect.Height <= 0) return rect;
        float scale = MathF.Min(rect.Width / pictureWidth, rect.Height / pictureHeight);
        float w = pictureWidth * scale, h = pictureHeight * scale;
        return new Rect(rect.Center.X - w / 2, rect.Center.Y - h / 2, w, h);
    }
}
