/*
 * Builds meshes through MeshBuilder and checks each triangle's winding against the direction away
 * from the shape's middle, and its stored normals against that winding. Shapes supplies the case
 * names and Build turns each into a mesh, so a new shape needs an entry in both. The flat plane
 * has no inside to measure from and gets its own test with up as the expected front.
 */
using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Platform.Tests.Rendering;

/// <summary>
/// The backend culls by winding and lights by the stored normals, so both must agree on which side is the
/// front: clockwise seen from the front in the game's left-handed axes, where (b - a) × (c - a) points out.
/// </summary>
public class MeshBuilderFacingTests
{
    public static TheoryData<string> Shapes => new() { "box", "turned box", "sphere", "cylinder", "capsule", "turned cylinder", "tapered capsule", "oval turned solid", "creased turned solid", "ellipsoid" };

    /// <summary>
    /// The turned variants pass a rotation into the builder, which catches one applied to the
    /// vertices but not to the normals. A name with no arm here throws.
    /// </summary>
    private static Mesh Build(string shape) => shape switch
    {
        "box" => MeshBuilder.CreateBox("box", new Vector3(2, 1, 3)),
        "turned box" => new MeshBuilder().Box(Vector3.Zero, Vector3.One, MathUtil.Euler(20, 35, 10)).Build("b"),
        "sphere" => MeshBuilder.CreateSphere("sphere", 1.5f),
        "cylinder" => new MeshBuilder().Cylinder(Vector3.Zero, 0.5f, 2f).Build("c"),
        "capsule" => new MeshBuilder().Capsule(Vector3.Zero, 0.4f, 1.8f).Build("cap"),
        "turned cylinder" => new MeshBuilder().Cylinder(Vector3.Zero, 0.5f, 2f, rotation: MathUtil.Euler(90, 0, 0)).Build("c"),
        "tapered capsule" => new MeshBuilder().TaperedCapsule(Vector3.Zero, 0.5f, 0.3f, 2f, 12, MathUtil.Euler(30, 0, 20)).Build("t"),
        "oval turned solid" => new MeshBuilder().Turned(Vector3.Zero, new[] { (1f, 0f), (1f, 0.6f), (0f, 0.8f), (-1f, 0.5f), (-1f, 0f) }, 14,
            MathUtil.Euler(0, 40, 0), new Vector3(1f, 1f, 0.6f)).Build("o"),
        "creased turned solid" => new MeshBuilder().Turned(Vector3.Zero, new[] { (1f, 0f), (1f, 0.5f), (1f, 0.5f), (-1f, 0.5f), (-1f, 0.5f), (-1f, 0f) }, 10).Build("k"),
        "ellipsoid" => new MeshBuilder().Ellipsoid(Vector3.Zero, new Vector3(0.3f, 0.5f, 0.8f), 12, 6, MathUtil.Euler(10, 20, 30)).Build("e"),
        _ => throw new ArgumentException(shape),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Closed_shapes_face_outwards_by_winding_and_by_normal(string shape)
    {
        var mesh = Build(shape);
        // The middle of the bounds lies inside each of these closed shapes, so the line from it to
        // a triangle's centre can stand in for outwards.
        var centre = (mesh.BoundsMin + mesh.BoundsMax) / 2f;
        int checkedTriangles = 0;
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var a = mesh.Vertices[mesh.Indices[t]];
            var b = mesh.Vertices[mesh.Indices[t + 1]];
            var c = mesh.Vertices[mesh.Indices[t + 2]];
            // Its length is twice the triangle's area, so a near-zero value means there is no
            // direction to test.
            var face = Vector3.Cross(b - a, c - a);
            if (face.LengthSquared() < 1e-12f) continue; // the pole rows of a sphere have degenerate triangles
            checkedTriangles++;
            var outward = (a + b + c) / 3f - centre;
            Assert.True(Vector3.Dot(face, outward) > 0f, $"{shape}: triangle {t / 3} winds inwards");
            // The sum is not normalised, since only the sign of the dot product counts. Smooth
            // normals may lean away from the face, as long as together they stay on its front
            // side.
            var normal = mesh.Normals[mesh.Indices[t]] + mesh.Normals[mesh.Indices[t + 1]] + mesh.Normals[mesh.Indices[t + 2]];
            Assert.True(Vector3.Dot(normal, face) > 0f, $"{shape}: triangle {t / 3}'s normals point against its front");
        }
        // Fails a mesh that is empty or wholly degenerate, for which the loop would have asserted
        // nothing.
        Assert.True(checkedTriangles > 0);
    }

    [Fact]
    public void A_plane_faces_up()
    {
        var mesh = new MeshBuilder().Plane(Vector3.Zero, 4, 4).Build("floor");
        Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitY, n));
        var (a, b, c) = (mesh.Vertices[mesh.Indices[0]], mesh.Vertices[mesh.Indices[1]], mesh.Vertices[mesh.Indices[2]]);
        // Winding is checked on the first triangle only, while the normals above are checked on
        // all vertices.
        Assert.True(Vector3.Cross(b - a, c - a).Y > 0f);
    }
}
