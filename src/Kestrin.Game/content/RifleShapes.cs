using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Content;

/// <summary>
/// Rounded shapes for the held rifle that the plain boxes and cylinders cannot give: turned parts (a tapered barrel,
/// a scope tube with its bells) and stock pieces cut from a side outline with softened edges. Each triangle is
/// wound so it faces outwards, whatever order its corners come in.
/// </summary>
public sealed class RifleShapes
{
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<int> _i = new();

    public Mesh Build(string name) => new(name, _v.ToArray(), _n.ToArray(), _uv.ToArray(), _i.ToArray());

    /// <summary>
    /// A solid turned about the Z axis through <paramref name="axis"/>: <paramref name="outline"/> gives
    /// (z, radius) from the back to the front, starting and ending on the axis for closed ends. Smooth around,
    /// with a crisp edge wherever the outline turns.
    /// </summary>
    public RifleShapes Lathe(Vector3 axis, (float Z, float R)[] outline, int segments = 20)
    {
        for (int k = 0; k + 1 < outline.Length; k++)
        {
            var (z0, r0) = outline[k];
            var (z1, r1) = outline[k + 1];
            if (r0 <= 0f && r1 <= 0f) continue;
            // Outward in the (z, r) half plane: the outline runs back to front with the solid between it and the axis.
            var np = Vector2.Normalize(new Vector2(-(r1 - r0), z1 - z0));
            for (int s = 0; s < segments; s++)
            {
                float a = 2f * MathF.PI * s / segments, b = 2f * MathF.PI * (s + 1) / segments;
                Vector3 Radial(float t) => new(MathF.Sin(t), MathF.Cos(t), 0f);
                Vector3 P(float z, float r, float t) => axis + Radial(t) * r + new Vector3(0f, 0f, z);
                Vector3 N(float t) => Radial(t) * np.Y + Vector3.UnitZ * np.X;
                var pa0 = P(z0, r0, a); var pb0 = P(z0, r0, b); var pa1 = P(z1, r1, a); var pb1 = P(z1, r1, b);
                Tri(pa0, pa1, pb1, N(a), N(a), N(b));
                Tri(pa0, pb1, pb0, N(a), N(b), N(b));
            }
        }
        return this;
    }

    /// <summary>
    /// A piece cut from a side outline: <paramref name="outline"/> is a convex polygon of (z, y) points, the piece
    /// <paramref name="width"/> across (centred on x), its edges along the sides softened by <paramref name="bevel"/>.
    /// </summary>
    public RifleShapes Slab(Vector3 offset, Vector2[] outline, float width, float bevel)
    {
        var centre = Vector2.Zero;
        foreach (var p in outline) centre += p;
        centre /= outline.Length;
        var inset = outline.Select(p => { var to = centre - p; return to.LengthSquared() > 1e-12f ? p + Vector2.Normalize(to) * bevel : p; }).ToArray();
        float half = width / 2f, inner = MathF.Max(0f, half - bevel);
        Vector3 At(Vector2 p, float x) => offset + new Vector3(x, p.Y, p.X);
        var mid = offset + new Vector3(0f, centre.Y, centre.X);
        int n = outline.Length;
        for (int k = 0; k < n; k++)
        {
            int j = (k + 1) % n;
            // The band round the outline, then the soft edges to the flat faces either side.
            Quad(At(outline[k], inner), At(outline[j], inner), At(outline[j], -inner), At(outline[k], -inner), mid);
            Quad(At(outline[k], inner), At(outline[j], inner), At(inset[j], half), At(inset[k], half), mid);
            Quad(At(outline[k], -inner), At(outline[j], -inner), At(inset[j], -half), At(inset[k], -half), mid);
        }
        for (int k = 1; k + 1 < n; k++)
        {
            Flat(At(inset[0], half), At(inset[k], half), At(inset[k + 1], half), mid);
            Flat(At(inset[0], -half), At(inset[k], -half), At(inset[k + 1], -half), mid);
        }
        return this;
    }

    /// <summary>
    /// A box of <paramref name="size"/> centred on <paramref name="center"/> with every edge chamfered and softened by
    /// <paramref name="bevel"/>: a slab cut from the box's side, its corners cut off.
    /// </summary>
    public RifleShapes Block(Vector3 center, Vector3 size, float bevel)
    {
        float hz = size.Z / 2f, hy = size.Y / 2f;
        float c = MathF.Min(bevel, 0.45f * MathF.Min(hz, hy) * 2f);
        var outline = new Vector2[]
        {
            new(-hz + c, -hy), new(hz - c, -hy), new(hz, -hy + c), new(hz, hy - c),
            new(hz - c, hy), new(-hz + c, hy), new(-hz, hy - c), new(-hz, -hy + c),
        };
        return Slab(center, outline, size.X, MathF.Min(bevel, 0.45f * size.X));
    }

    private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 inside)
    {
        Flat(a, b, c, inside);
        Flat(a, c, d, inside);
    }

    private void Flat(Vector3 a, Vector3 b, Vector3 c, Vector3 inside)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-14f) return;
        n = Vector3.Normalize(n);
        if (Vector3.Dot(n, (a + b + c) / 3f - inside) < 0f) n = -n;
        Tri(a, b, c, n, n, n);
    }

    // One triangle with its corner normals, turned so its front faces the way the normals point.
    private void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc)
    {
        var face = Vector3.Cross(b - a, c - a);
        if (face.LengthSquared() < 1e-14f) return;
        if (Vector3.Dot(face, na + nb + nc) < 0f) { (b, c) = (c, b); (nb, nc) = (nc, nb); }
        int start = _v.Count;
        foreach (var (p, n) in new[] { (a, na), (b, nb), (c, nc) })
        {
            _v.Add(p);
            _n.Add(n);
            // Grain along the rifle.
            _uv.Add(new Vector2(p.Z * 6f, (p.Y + p.X) * 6f));
        }
        _i.Add(start); _i.Add(start + 1); _i.Add(start + 2);
    }
}
