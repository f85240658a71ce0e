using System.Numerics;

namespace Kestrin.Platform;

/// <summary>
/// Builds meshes from primitive parts. Each part can be moved, turned and scaled as it is added, so a model
/// (a gun, a crate, a figure) is assembled into one mesh.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<Color> _c = new();
    private readonly List<int> _i = new();
    private Color _color = Color.White;
    private bool _hasColor;

    /// <summary>The vertex colour for parts added from now on (multiplied with the material colour).</summary>
    public MeshBuilder WithColor(Color c)
    {
        _color = c;
        _hasColor = true;
        return this;
    }

    public Mesh Build(string name) => new(name, _v.ToArray(), _n.ToArray(), _uv.ToArray(), _i.ToArray(), _hasColor ? _c.ToArray() : null);

    /// <summary>Adds one quad: corners in order clockwise seen from the front.</summary>
    public MeshBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2? uvScale = null)
    {
        // Clockwise seen from the front in the game's left-handed axes: (b - a) × (c - a) points out of the front.
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        var s = uvScale ?? Vector2.One;
        int start = _v.Count;
        _v.AddRange(new[] { a, b, c, d });
        for (int k = 0; k < 4; k++) { _n.Add(n); _c.Add(_color); }
        _uv.Add(new Vector2(0, s.Y)); _uv.Add(new Vector2(0, 0)); _uv.Add(new Vector2(s.X, 0)); _uv.Add(new Vector2(s.X, s.Y));
        _i.AddRange(new[] { start, start + 1, start + 2, start, start + 2, start + 3 });
        return this;
    }

    /// <summary>Adds a box of <paramref name="size"/> centred at <paramref name="center"/>, turned by <paramref name="rotation"/>.</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size, Quaternion? rotation = null, float uvPerMetre = 0f)
    {
        var q = rotation ?? Quaternion.Identity;
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), q);
        Vector2? Uv(float w, float hh) => uvPerMetre > 0 ? new Vector2(w * uvPerMetre, hh * uvPerMetre) : null;
        // Each face: bottom-left, top-left, top-right, bottom-right seen from outside.
        Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), Uv(size.X, size.Y)); // back (-Z), seen from behind
        Quad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1), Uv(size.X, size.Y));     // front (+Z)
        Quad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1), Uv(size.Z, size.Y)); // left (-X)
        Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), Uv(size.Z, size.Y));     // right (+X)
        Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), Uv(size.X, size.Z));     // top (+Y)
        Quad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), Uv(size.X, size.Z)); // bottom (-Y)
        return this;
    }

    /// <summary>A flat plane facing up, centred at <paramref name="center"/>.</summary>
    public MeshBuilder Plane(Vector3 center, float width, float depth, float uvPerMetre = 0f)
    {
        float hw = width / 2, hd = depth / 2;
        return Quad(center + new Vector3(-hw, 0, -hd), center + new Vector3(-hw, 0, hd), center + new Vector3(hw, 0, hd), center + new Vector3(hw, 0, -hd),
            uvPerMetre > 0 ? new Vector2(width * uvPerMetre, depth * uvPerMetre) : null);
    }

    /// <summary>A UV sphere.</summary>
    public MeshBuilder Sphere(Vector3 center, float radius, int segments = 16, int rings = 10)
    {
        int start = _v.Count;
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                _v.Add(center + n * radius); _n.Add(n); _uv.Add(new Vector2((float)s / segments, (float)r / rings)); _c.Add(_color);
            }
        }
        AddGrid(start, rings, segments);
        return this;
    }

    /// <summary>A cylinder along the local Y axis, capped, turned by <paramref name="rotation"/>.</summary>
    public MeshBuilder Cylinder(Vector3 center, float radius, float height, int segments = 16, Quaternion? rotation = null)
    {
        var q = rotation ?? Quaternion.Identity;
        float hh = height / 2;
        int start = _v.Count;
        for (int r = 0; r <= 1; r++)
        {
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(theta), 0, MathF.Cos(theta));
                var p = new Vector3(n.X * radius, r == 0 ? hh : -hh, n.Z * radius);
                _v.Add(center + Vector3.Transform(p, q)); _n.Add(Vector3.Transform(n, q)); _uv.Add(new Vector2((float)s / segments, r)); _c.Add(_color);
            }
        }
        AddGrid(start, 1, segments);
        Cap(center, radius, hh, segments, q, up: true);
        Cap(center, radius, -hh, segments, q, up: false);
        return this;
    }

    /// <summary>A capsule along the local Y axis: total height includes both caps, each cap <paramref name="rings"/> rings round.</summary>
    public MeshBuilder Capsule(Vector3 center, float radius, float height, int segments = 16, Quaternion? rotation = null, int rings = 8)
    {
        var q = rotation ?? Quaternion.Identity;
        float body = MathF.Max(0f, height - 2 * radius) / 2;
        rings = Math.Max(1, rings); // per hemisphere, plus the straight section
        int start = _v.Count;
        int rows = 0;
        for (int half = 0; half < 2; half++)
        {
            for (int r = 0; r <= rings; r++)
            {
                float phi = half == 0 ? MathF.PI / 2 * r / rings : MathF.PI / 2 + MathF.PI / 2 * r / rings;
                float yOff = half == 0 ? body : -body;
                for (int s = 0; s <= segments; s++)
                {
                    float theta = 2 * MathF.PI * s / segments;
                    var n = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                    var p = n * radius + new Vector3(0, yOff, 0);
                    _v.Add(center + Vector3.Transform(p, q)); _n.Add(Vector3.Transform(n, q)); _uv.Add(new Vector2((float)s / segments, (float)(rows) / (2 * rings + 1))); _c.Add(_color);
                }
                rows++;
            }
        }
        AddGrid(start, rows - 1, segments);
        return this;
    }

    /// <summary>
    /// A solid turned about the local Y axis: <paramref name="outline"/> gives (y, radius) from the top down, starting
    /// and ending on the axis for closed ends. Smooth round and along the outline, with a crease wherever a point is
    /// given twice. <paramref name="scale"/> stretches it (a flattened or oval section), then
    /// <paramref name="rotation"/> turns it.
    /// </summary>
    public MeshBuilder Turned(Vector3 center, (float Y, float R)[] outline, int segments = 16, Quaternion? rotation = null, Vector3? scale = null)
    {
        var q = rotation ?? Quaternion.Identity;
        var k = scale ?? Vector3.One;
        int n = outline.Length;
        // Each outline stretch's outward normal in the (r, y) half plane (the outline runs down with the solid inside).
        var side = new Vector2?[Math.Max(0, n - 1)];
        for (int p = 0; p + 1 < n; p++)
        {
            var d = new Vector2(outline[p + 1].R - outline[p].R, outline[p + 1].Y - outline[p].Y);
            side[p] = d.LengthSquared() < 1e-12f ? null : Vector2.Normalize(new Vector2(-d.Y, d.X));
        }
        int start = _v.Count;
        for (int p = 0; p < n; p++)
        {
            var before = p > 0 ? side[p - 1] : null;
            var after = p + 1 < n ? side[p] : null;
            // A repeated point ends one stretch and starts the next: each copy keeps its own stretch's normal.
            bool creaseAfter = p + 1 < n && side[p] == null, creaseBefore = p > 0 && side[p - 1] == null;
            var m = creaseAfter ? before : creaseBefore ? after : (before ?? Vector2.Zero) + (after ?? Vector2.Zero);
            var nr = m is { } mm && mm.LengthSquared() > 1e-12f ? Vector2.Normalize(mm) : Vector2.UnitY;
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                float sin = MathF.Sin(theta), cos = MathF.Cos(theta);
                var pos = new Vector3(sin * outline[p].R, outline[p].Y, cos * outline[p].R) * k;
                var nrm = Vector3.Normalize(new Vector3(sin * nr.X, nr.Y, cos * nr.X) / k);
                _v.Add(center + Vector3.Transform(pos, q)); _n.Add(Vector3.Transform(nrm, q));
                _uv.Add(new Vector2((float)s / segments, (float)p / Math.Max(1, n - 1))); _c.Add(_color);
            }
        }
        int stride = segments + 1;
        for (int p = 0; p + 1 < n; p++)
        {
            if (side[p] == null) continue;
            for (int s = 0; s < segments; s++)
            {
                int a = start + p * stride + s, b = a + stride, c = b + 1, d = a + 1;
                if (outline[p].R > 0f) _i.AddRange(new[] { a, c, d });
                if (outline[p + 1].R > 0f) _i.AddRange(new[] { a, b, c });
            }
        }
        return this;
    }

    /// <summary>
    /// A capsule along the local Y axis that narrows from <paramref name="topRadius"/> to <paramref name="bottomRadius"/>;
    /// <paramref name="height"/> includes both rounded ends, each <paramref name="rings"/> rings round.
    /// </summary>
    public MeshBuilder TaperedCapsule(Vector3 center, float topRadius, float bottomRadius, float height, int segments = 12,
        Quaternion? rotation = null, int rings = 3, Vector3? scale = null)
    {
        rings = Math.Max(1, rings);
        float top = height / 2 - topRadius, bottom = -height / 2 + bottomRadius;
        var outline = new List<(float Y, float R)>();
        for (int r = 0; r <= rings; r++)
        {
            float a = MathF.PI / 2 * r / rings;
            outline.Add((top + MathF.Cos(a) * topRadius, MathF.Sin(a) * topRadius));
        }
        for (int r = 0; r <= rings; r++)
        {
            float a = MathF.PI / 2 * r / rings;
            outline.Add((bottom - MathF.Sin(a) * bottomRadius, MathF.Cos(a) * bottomRadius));
        }
        return Turned(center, outline.ToArray(), segments, rotation, scale);
    }

    /// <summary>An ellipsoid: a sphere of radius one stretched by <paramref name="radii"/>, then turned.</summary>
    public MeshBuilder Ellipsoid(Vector3 center, Vector3 radii, int segments = 12, int rings = 6, Quaternion? rotation = null)
    {
        var outline = new (float Y, float R)[rings + 1];
        for (int r = 0; r <= rings; r++)
        {
            float a = MathF.PI * r / rings;
            outline[r] = (MathF.Cos(a), MathF.Sin(a));
        }
        return Turned(center, outline, segments, rotation, radii);
    }

    /// <summary>Adds another mesh's triangles, placed by a matrix.</summary>
    public MeshBuilder Add(Mesh mesh, Matrix4x4 placement)
    {
        int start = _v.Count;
        for (int k = 0; k < mesh.Vertices.Length; k++)
        {
            _v.Add(Vector3.Transform(mesh.Vertices[k], placement));
            _n.Add(Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[k], placement)));
            _uv.Add(mesh.Uvs[k]);
            _c.Add(mesh.Colors?[k] ?? _color);
        }
        foreach (var idx in mesh.Indices) _i.Add(start + idx);
        if (mesh.Colors != null) _hasColor = true;
        return this;
    }

    private void AddGrid(int start, int rows, int segments)
    {
        int stride = segments + 1;
        for (int r = 0; r < rows; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = start + r * stride + s, b = a + stride, c = b + 1, d = a + 1;
                // Rows run top to bottom and segments turn clockwise seen from above; a, c, d and a, b, c are
                // then clockwise seen from outside.
                _i.AddRange(new[] { a, c, d, a, b, c });
            }
        }
    }

    private void Cap(Vector3 center, float radius, float y, int segments, Quaternion q, bool up)
    {
        var n = Vector3.Transform(up ? Vector3.UnitY : -Vector3.UnitY, q);
        int c0 = _v.Count;
        _v.Add(center + Vector3.Transform(new Vector3(0, y, 0), q)); _n.Add(n); _uv.Add(new Vector2(0.5f, 0.5f)); _c.Add(_color);
        for (int s = 0; s <= segments; s++)
        {
            float theta = 2 * MathF.PI * s / segments;
            var p = new Vector3(MathF.Sin(theta) * radius, y, MathF.Cos(theta) * radius);
            _v.Add(center + Vector3.Transform(p, q)); _n.Add(n); _uv.Add(new Vector2(0.5f + MathF.Sin(theta) / 2, 0.5f + MathF.Cos(theta) / 2)); _c.Add(_color);
        }
        for (int s = 0; s < segments; s++)
        {
            if (up) _i.AddRange(new[] { c0, c0 + 1 + s, c0 + 2 + s });
            else _i.AddRange(new[] { c0, c0 + 2 + s, c0 + 1 + s });
        }
    }

    public static Mesh CreateBox(string name, Vector3 size) => new MeshBuilder().Box(Vector3.Zero, size).Build(name);
    public static Mesh CreateSphere(string name, float radius) => new MeshBuilder().Sphere(Vector3.Zero, radius).Build(name);
}
