using System.Numerics;
using Kestrin.Platform;
using RColor = Raylib_cs.Color;

namespace Kestrin.Backend;

/// <summary>
/// Four-cornered shapes for the card, built on the processor each frame: particles as camera-facing squares,
/// lines as ribbons turned towards the eye. Corners go a, b, c, d around each quad, drawn as the triangles
/// (a, b, c) and (a, c, d). The arrays grow when a frame needs more and are kept, so a steady scene allocates nothing.
/// </summary>
internal sealed class QuadStream
{
    private Vector3[] _positions;
    private Vector2[] _uvs;
    private RColor[] _colors;

    public QuadStream(int initialQuads = 256)
    {
        initialQuads = Math.Max(1, initialQuads);
        _positions = new Vector3[initialQuads * 4];
        _uvs = new Vector2[initialQuads * 4];
        _colors = new RColor[initialQuads * 4];
    }

    public int QuadCount { get; private set; }
    public ReadOnlySpan<Vector3> Positions => _positions.AsSpan(0, QuadCount * 4);
    public ReadOnlySpan<Vector2> Uvs => _uvs.AsSpan(0, QuadCount * 4);
    public ReadOnlySpan<RColor> Colors => _colors.AsSpan(0, QuadCount * 4);

    public void Clear() => QuadCount = 0;

    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, RColor color, Vector2 uvA, Vector2 uvC)
    {
        int i = Reserve();
        _positions[i] = a; _positions[i + 1] = b; _positions[i + 2] = c; _positions[i + 3] = d;
        _uvs[i] = uvA; _uvs[i + 1] = new Vector2(uvC.X, uvA.Y); _uvs[i + 2] = uvC; _uvs[i + 3] = new Vector2(uvA.X, uvC.Y);
        _colors[i] = _colors[i + 1] = _colors[i + 2] = _colors[i + 3] = color;
    }

    /// <summary>
    /// A square of side <paramref name="size"/> facing the eye, whose screen axes are <paramref name="right"/>
    /// and <paramref name="up"/>, turned by <paramref name="rotationDegrees"/> within its plane.
    /// </summary>
    public void AddBillboard(Vector3 centre, float size, float rotationDegrees, Vector3 right, Vector3 up, RColor color)
    {
        float half = size * 0.5f;
        var (sin, cos) = MathF.SinCos(rotationDegrees * MathUtil.Deg2Rad);
        var r = (right * cos + up * sin) * half;
        var u = (up * cos - right * sin) * half;
        AddQuad(centre - r - u, centre + r - u, centre + r + u, centre - r + u, color, Vector2.Zero, Vector2.One);
    }

    /// <summary>
    /// A line through <paramref name="points"/> as a flat ribbon <paramref name="width"/> wide, turned at each
    /// point to face <paramref name="eye"/>. Neighbouring segments share their end corners, so bends have no gaps;
    /// repeated points are skipped. Returns the number of quads added.
    /// </summary>
    public int AddRibbon(ReadOnlySpan<Vector3> points, float width, Vector3 eye, RColor color)
    {
        if (points.Length < 2 || !(width > 0f)) return 0;
        int added = 0;
        float half = width * 0.5f;
        int previous = -1;
        Vector3 previousSide = default;
        Vector3 fallback = Vector3.UnitY;
        for (int i = 0; i < points.Length; i++)
        {
            var p = points[i];
            if (!IsFinite(p)) continue;
            if (previous >= 0 && Vector3.DistanceSquared(points[previous], p) < 1e-12f) continue;
            var side = SideAt(points, i, previous, eye, ref fallback) * half;
            if (previous >= 0)
            {
                var q = points[previous];
                // u runs along the line, v across it.
                AddQuad(q - previousSide, p - side, p + side, q + previousSide, color, new Vector2(0f, 0f), new Vector2(1f, 1f));
                added++;
            }
            previous = i;
            previousSide = side;
        }
        return added;
    }

    /// <summary>The unit vector across the ribbon at point <paramref name="i"/>: square to the line and to the eye.</summary>
    private static Vector3 SideAt(ReadOnlySpan<Vector3> points, int i, int previous, Vector3 eye, ref Vector3 fallback)
    {
        var p = points[i];
        int next = i + 1;
        while (next < points.Length && (!IsFinite(points[next]) || Vector3.DistanceSquared(points[next], p) < 1e-12f)) next++;
        var back = previous >= 0 ? p - points[previous] : Vector3.Zero;
        var ahead = next < points.Length ? points[next] - p : Vector3.Zero;
        var tangent = SafeNormalize(back) + SafeNormalize(ahead);
        if (tangent.LengthSquared() < 1e-8f) tangent = ahead.LengthSquared() > 0f ? ahead : back; // a hairpin
        var side = Vector3.Cross(tangent, eye - p);
        if (side.LengthSquared() < 1e-10f) side = Vector3.Cross(tangent, fallback); // looking straight down the line
        if (side.LengthSquared() < 1e-10f) side = Vector3.Cross(tangent, Vector3.UnitX);
        side = Vector3.Normalize(side);
        fallback = side;
        return side;
    }

    private static Vector3 SafeNormalize(Vector3 v) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : Vector3.Zero;

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private int Reserve()
    {
        int i = QuadCount * 4;
        if (i + 4 > _positions.Length)
        {
            int size = _positions.Length * 2;
            Array.Resize(ref _positions, size);
            Array.Resize(ref _uvs, size);
            Array.Resize(ref _colors, size);
        }
        QuadCount++;
        return i;
    }
}
