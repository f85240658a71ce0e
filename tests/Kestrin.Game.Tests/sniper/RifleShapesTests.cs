using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;
using Xunit;

namespace Kestrin.Tests.Sniper;

public sealed class RifleShapesTests
{
    public static IEnumerable<object[]> Shapes()
    {
        // A stepped, tapering turned part (closed both ends), a bevelled block and a stock piece with softened edges; each with a point inside.
        yield return new object[] { "lathe", new RifleShapes().Lathe(new Vector3(0f, 0.06f, 0f), new[] { (-0.1f, 0f), (-0.1f, 0.02f), (-0.05f, 0.015f), (0.1f, 0.015f), (0.15f, 0.025f), (0.2f, 0.025f), (0.2f, 0f) }).Build("Lathe"), new Vector3(0f, 0.06f, 0.05f) };
        yield return new object[] { "bevelled block", new RifleShapes().Block(new Vector3(0.01f, 0.02f, 0.03f), new Vector3(0.03f, 0.02f, 0.08f), 0.004f).Build("Block"), new Vector3(0.01f, 0.02f, 0.03f) };
        yield return new object[] { "slab", new RifleShapes().Slab(Vector3.Zero, new Vector2[] { new(-0.26f, 0.004f), new(-0.33f, 0.024f), new(-0.6f, 0.024f), new(-0.615f, -0.15f), new(-0.26f, -0.075f) }, 0.04f, 0.012f).Build("Slab"), new Vector3(0f, -0.05f, -0.4f) };
    }

    // The renderer culls back faces: a triangle wound the wrong way is a hole in the rifle.
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_face_is_wound_to_face_out_and_lit_on_its_front(string name, Mesh mesh, Vector3 inside)
    {
        Assert.NotEmpty(mesh.Indices);
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var (a, b, c) = (mesh.Vertices[mesh.Indices[t]], mesh.Vertices[mesh.Indices[t + 1]], mesh.Vertices[mesh.Indices[t + 2]]);
            var face = Vector3.Cross(b - a, c - a);
            var centre = (a + b + c) / 3f;
            Assert.True(Vector3.Dot(face, centre - inside) > 0f, $"{name}: triangle {t / 3} faces in");
            var normals = mesh.Normals[mesh.Indices[t]] + mesh.Normals[mesh.Indices[t + 1]] + mesh.Normals[mesh.Indices[t + 2]];
            Assert.True(Vector3.Dot(face, normals) > 0f, $"{name}: triangle {t / 3} lit on its back");
        }
    }
}
