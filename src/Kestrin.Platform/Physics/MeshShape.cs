using System.Numerics;

namespace Kestrin.Platform;

/// <summary>Receives the triangles a box query over a <see cref="MeshShape"/> finds; return false to stop.</summary>
internal interface ITriangleVisitor
{
    bool Visit(int triangle, Vector3 a, Vector3 b, Vector3 c);
}

/// <summary>
/// A mesh's triangles in the collider's own (scaled) frame with a bounding-volume tree over them. Built once per
/// mesh version and scale; front faces follow the platform's clockwise winding.
/// </summary>
internal sealed class MeshShape
{
    private struct Node
    {
        public Aabb Box;
        public int Left;   // internal: left child index; leaf: -1
        public int Start;  // leaf: first entry in _order; internal: right child index
        public int Count;  // leaf: triangle count; internal: 0
    }

    private readonly Vector3[] _vertices;
    private readonly int[] _indices;
    private readonly int[] _order;
    private Node[] _nodes;
    private float[] _keys = Array.Empty<float>();
    private int _nodeCount;

    public MeshShape(Mesh mesh, Vector3 scale)
    {
        _vertices = new Vector3[mesh.Vertices.Length];
        for (int i = 0; i < _vertices.Length; i++) _vertices[i] = mesh.Vertices[i] * scale;
        // Negative scale on an odd number of axes turns the winding inside out; swap two corners to keep the front.
        bool flip = scale.X * scale.Y * scale.Z < 0f;
        var list = new List<int>(mesh.Indices.Length);
        for (int t = 0; t + 2 < mesh.Indices.Length; t += 3)
        {
            int a = mesh.Indices[t], b = mesh.Indices[t + 1], c = mesh.Indices[t + 2];
            if ((uint)a >= _vertices.Length || (uint)b >= _vertices.Length || (uint)c >= _vertices.Length) continue;
            var n = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            if (n.LengthSquared() < 1e-16f) continue; // degenerate
            list.Add(a);
            list.Add(flip ? c : b);
            list.Add(flip ? b : c);
        }
        _indices = list.ToArray();
        int count = _indices.Length / 3;
        _order = new int[count];
        for (int i = 0; i < count; i++) _order[i] = i;
        _nodes = new Node[Math.Max(1, count * 2)];
        var boxes = new Aabb[count];
        var centres = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            Triangle(i, out var a, out var b, out var c);
            boxes[i] = new Aabb(Vector3.Min(a, Vector3.Min(b, c)), Vector3.Max(a, Vector3.Max(b, c)));
            centres[i] = (a + b + c) * (1f / 3f);
        }
        _keys = new float[count];
        if (count > 0) Build(0, count, boxes, centres);
        _keys = Array.Empty<float>();
        Bounds = count > 0 ? _nodes[0].Box : new Aabb(Vector3.Zero, Vector3.Zero);
    }

    public int TriangleCount => _indices.Length / 3;

    /// <summary>The box around every triangle, in the collider's frame.</summary>
    public Aabb Bounds { get; }

    public ReadOnlySpan<Vector3> Vertices => _vertices;
    public ReadOnlySpan<int> Indices => _indices;

    public void Triangle(int t, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        a = _vertices[_indices[t * 3]];
        b = _vertices[_indices[t * 3 + 1]];
        c = _vertices[_indices[t * 3 + 2]];
    }

    private int Build(int start, int count, Aabb[] boxes, Vector3[] centres)
    {
        int id = _nodeCount++;
        var box = Aabb.Empty;
        var cmin = new Vector3(float.MaxValue);
        var cmax = new Vector3(float.MinValue);
        for (int i = start; i < start + count; i++)
        {
            int t = _order[i];
            box = Aabb.Union(box, boxes[t]);
            cmin = Vector3.Min(cmin, centres[t]);
            cmax = Vector3.Max(cmax, centres[t]);
        }
        if (count <= 4)
        {
            _nodes[id] = new Node { Box = box, Left = -1, Start = start, Count = count };
            return id;
        }
        var ext = cmax - cmin;
        int axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
        // Split at the median along the longest axis: the tree stays balanced whatever the layout.
        for (int i = start; i < start + count; i++)
        {
            var c = centres[_order[i]];
            _keys[i] = axis == 0 ? c.X : axis == 1 ? c.Y : c.Z;
        }
        Array.Sort(_keys, _order, start, count);
        int mid = start + count / 2;
        int left = Build(start, mid - start, boxes, centres);
        int right = Build(mid, start + count - mid, boxes, centres);
        _nodes[id] = new Node { Box = box, Left = left, Start = right, Count = 0 };
        return id;
    }

    /// <summary>The nearest front face a local ray meets within <paramref name="maxT"/>.</summary>
    public bool Ray(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 n)
    {
        t = 0f;
        n = default;
        if (_nodeCount == 0) return false;
        var inv = Aabb.SafeInverse(d);
        Span<int> stack = stackalloc int[64];
        int top = 0;
        stack[top++] = 0;
        bool hit = false;
        while (top > 0)
        {
            ref var node = ref _nodes[stack[--top]];
            if (float.IsPositiveInfinity(node.Box.RayEntry(o, inv, maxT))) continue;
            if (node.Left < 0)
            {
                for (int i = node.Start; i < node.Start + node.Count; i++)
                {
                    Triangle(_order[i], out var a, out var b, out var c);
                    if (Geometry.RayTriangle(o, d, a, b, c, maxT, out float tt, out var nn))
                    {
                        maxT = tt;
                        t = tt;
                        n = nn;
                        hit = true;
                    }
                }
                continue;
            }
            if (top + 2 > stack.Length) continue; // the build keeps depth near log2(n); cannot happen for sane meshes
            stack[top++] = node.Start;
            stack[top++] = node.Left;
        }
        return hit;
    }

    /// <summary>Visits every triangle whose box overlaps a local box.</summary>
    public void Query<T>(in Aabb box, ref T visitor) where T : struct, ITriangleVisitor
    {
        if (_nodeCount == 0) return;
        Span<int> stack = stackalloc int[64];
        int top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            ref var node = ref _nodes[stack[--top]];
            if (!node.Box.Overlaps(box)) continue;
            if (node.Left < 0)
            {
                for (int i = node.Start; i < node.Start + node.Count; i++)
                {
                    int tri = _order[i];
                    Triangle(tri, out var a, out var b, out var c);
                    var tb = new Aabb(Vector3.Min(a, Vector3.Min(b, c)), Vector3.Max(a, Vector3.Max(b, c)));
                    if (!tb.Overlaps(box)) continue;
                    if (!visitor.Visit(tri, a, b, c)) return;
                }
                continue;
            }
            if (top + 2 > stack.Length) continue;
            stack[top++] = node.Start;
            stack[top++] = node.Left;
        }
    }
}
