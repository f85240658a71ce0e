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
