using System.Numerics;
using Raylib_cs;
using RMesh = Raylib_cs.Mesh;
using RMaterial = Raylib_cs.Material;

namespace Kestrin.Backend;

/// <summary>
/// One mesh on the card, rewritten each time it is drawn, that carries a <see cref="QuadStream"/>. Its triangle
/// list is fixed (two per quad), so only corners, texture coordinates and colours go to the card. A stream with
/// more quads than the mesh holds is drawn in several goes.
/// </summary>
internal sealed unsafe class QuadBatchMesh : IDisposable
{
    /// <summary>Quads per draw: four corners each, within the card's 16-bit indices.</summary>
    public const int Capacity = 4096;

    // The window library's buffer numbers for a mesh's vertex data.
    private const int PositionBuffer = 0, TexCoordBuffer = 1, ColorBuffer = 3;

    private RMesh _mesh;
    private bool _loaded;

    public QuadBatchMesh()
    {
        var m = new RMesh { VertexCount = Capacity * 4, TriangleCount = Capacity * 2 };
        m.AllocVertices();
        m.AllocTexCoords();
        m.AllocColors();
        m.AllocIndices();
        var idx = m.IndicesAs<ushort>();
        for (int q = 0; q < Capacity; q++)
        {
            int v = q * 4, i = q * 6;
            idx[i] = (ushort)v; idx[i + 1] = (ushort)(v + 1); idx[i + 2] = (ushort)(v + 2);
            idx[i + 3] = (ushort)v; idx[i + 4] = (ushort)(v + 2); idx[i + 5] = (ushort)(v + 3);
        }
        Raylib.UploadMesh(ref m, true);
        _mesh = m;
        _loaded = m.VaoId != 0;
    }

    /// <summary>Draws the stream with the material at the current view and projection. Returns the number of draw calls.</summary>
    public int Draw(QuadStream stream, RMaterial material)
    {
        if (!_loaded || stream.QuadCount == 0) return 0;
        int draws = 0;
        for (int first = 0; first < stream.QuadCount; first += Capacity)
        {
            int quads = Math.Min(Capacity, stream.QuadCount - first);
            int v0 = first * 4, vn = quads * 4;
            Raylib.UpdateMeshBuffer(_mesh, PositionBuffer, stream.Positions.Slice(v0, vn), 0);
            Raylib.UpdateMeshBuffer(_mesh, TexCoordBuffer, stream.Uvs.Slice(v0, vn), 0);
            Raylib.UpdateMeshBuffer(_mesh, ColorBuffer, stream.Colors.Slice(v0, vn), 0);
            var part = _mesh;
            part.TriangleCount = quads * 2;
            Raylib.DrawMesh(part, material, Matrix4x4.Identity);
            draws++;
        }
        return draws;
    }

    public void Dispose()
    {
        if (_mesh.VaoId != 0 || _mesh.Vertices != null) Raylib.UnloadMesh(_mesh);
        _mesh = default;
        _loaded = false;
    }
}
