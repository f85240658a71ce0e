using System.Runtime.CompilerServices;
using Raylib_cs;
using RMesh = Raylib_cs.Mesh;
using Mesh = Kestrin.Platform.Mesh;

namespace Kestrin.Backend;

/// <summary>
/// Meshes made in code, on the graphics card. A mesh is uploaded the first time it is drawn and again when its
/// <see cref="Mesh.Version"/> changes. The card takes 16-bit indices, so a mesh with more vertices than that is
/// cut into parts of whole triangles. <see cref="Sweep"/> frees the parts of meshes that are gone.
/// </summary>
internal sealed unsafe class MeshCache : IDisposable
{
    public const int MaxVerticesPerPart = 65535;

    private sealed class Entry
    {
        public required WeakReference<Mesh> Source;
        public RMesh[] Parts = Array.Empty<RMesh>();
        public int Version;
    }

    private readonly ConditionalWeakTable<Mesh, Entry> _byMesh = new();
    private readonly List<Entry> _entries = new();

    public RMesh[] Get(Mesh mesh)
    {
        if (_byMesh.TryGetValue(mesh, out var e))
        {
            if (e.Version != mesh.Version)
            {
                Unload(e);
                e.Parts = Upload(mesh);
                e.Version = mesh.Version;
            }
            return e.Parts;
        }
        e = new Entry { Source = new WeakReference<Mesh>(mesh), Parts = Upload(mesh), Version = mesh.Version };
        _byMesh.Add(mesh, e);
        _entries.Add(e);
        return e.Parts;
    }

    private static RMesh[] Upload(Mesh mesh)
    {
        if (mesh.Vertices.Length == 0 || mesh.Indices.Length < 3) return Array.Empty<RMesh>();
        var parts = new List<RMesh>();
        foreach (var (vertices, indices) in Split(mesh.Indices, mesh.Vertices.Length, MaxVerticesPerPart))
            parts.Add(UploadPart(mesh, vertices, indices));
        return parts.ToArray();
    }

    /// <summary>
    /// Cuts an index list into parts of whole triangles that each use at most <paramref name="maxVertices"/>
    /// vertices. Each part lists the original vertices it uses and its triangles in its own numbering.
    /// Triangles that refer to vertices that do not exist are left out.
    /// </summary>
    internal static List<(int[] Vertices, ushort[] Indices)> Split(int[] indices, int vertexCount, int maxVertices)
    {
        var parts = new List<(int[], ushort[])>();
        var remap = new int[vertexCount];
        Array.Fill(remap, -1);
        var used = new List<int>();
        var local = new List<ushort>();

        void Close()
        {
            if (local.Count == 0) return;
            parts.Add((used.ToArray(), local.ToArray()));
            foreach (var v in used) remap[v] = -1;
            used.Clear();
            local.Clear();
        }

        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            if ((uint)a >= (uint)vertexCount || (uint)b >= (uint)vertexCount || (uint)c >= (uint)vertexCount) continue;
            int fresh = (remap[a] < 0 ? 1 : 0) + (remap[b] < 0 && b != a ? 1 : 0) + (remap[c] < 0 && c != a && c != b ? 1 : 0);
            if (used.Count + fresh > maxVertices) Close();
            foreach (var v in new[] { a, b, c })
            {
                if (remap[v] < 0)
                {
                    remap[v] = used.Count;
                    used.Add(v);
                }
                local.Add((ushort)remap[v]);
            }
        }
        Close();
        return parts;
    }

    private static RMesh UploadPart(Mesh mesh, int[] vertices, ushort[] indices)
    {
        var m = new RMesh { VertexCount = vertices.Length, TriangleCount = indices.Length / 3 };
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocColors();
        m.AllocIndices();
        var pos = m.VerticesAs<System.Numerics.Vector3>();
        var nrm = m.NormalsAs<System.Numerics.Vector3>();
        var uv = m.TexCoordsAs<System.Numerics.Vector2>();
        var col = m.ColorsAs<Raylib_cs.Color>();
        var idx = m.IndicesAs<ushort>();
        var colors = mesh.Colors;
        for (int i = 0; i < vertices.Length; i++)
        {
            int v = vertices[i];
            pos[i] = mesh.Vertices[v];
            nrm[i] = mesh.Normals[v];
            uv[i] = mesh.Uvs[v];
            col[i] = colors != null && v < colors.Length ? Colors.ToDevice(colors[v]) : new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)255);
        }
        indices.CopyTo(idx);
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    private static void Unload(Entry e)
    {
        foreach (var part in e.Parts) Raylib.UnloadMesh(part);
        e.Parts = Array.Empty<RMesh>();
    }

    public void Sweep()
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            if (_entries[i].Source.TryGetTarget(out _)) continue;
            Unload(_entries[i]);
            _entries.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries) Unload(e);
        _entries.Clear();
        _byMesh.Clear();
    }
}
