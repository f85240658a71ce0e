using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;
using Xunit;

namespace Kestrin.Tests.Sniper;

public sealed class SniperGroundTests
{
    /// <summary>The map's terrain as a collider, to ask where its surface really is.</summary>
    private static SceneRuntime Terrain()
    {
        var runtime = new SceneRuntime(PreferenceStore.InMemory());
        var ground = new SceneObject("Ground");
        ground.AddComponent<MeshCollider>(m => m.Mesh = SniperScene.TerrainMesh());
        runtime.Add(ground);
        runtime.Step(1f / 60f);
        return runtime;
    }

    private static float GroundUnder(SceneRuntime runtime, float x, float z)
    {
        Assert.True(runtime.Physics.Raycast(new Vector3(x, 200f, z), -Vector3.UnitY, out var hit, 400f), $"no ground under ({x}, {z})");
        return hit.Point.Y;
    }

    [Theory]
    [InlineData(0f, -250f)]    // the ridge the player shoots from
    [InlineData(3.3f, -120f)]  // on the road up to the town
    [InlineData(-37.1f, 61.7f)]
    [InlineData(310.4f, 402.9f)] // the hills behind
    [InlineData(-699f, 699f)]  // the map's corner
    public void The_surface_height_is_where_the_terrain_mesh_is(float x, float z)
    {
        var runtime = Terrain();
        Assert.Equal(GroundUnder(runtime, x, z), SniperScene.SurfaceHeight(x, z), 0.01f);
    }

    [Fact]
    public void The_roads_lie_just_over_the_terrain_everywhere_so_no_fold_of_ground_shows_through()
    {
        var runtime = Terrain();
        var roads = SniperScene.RoadMesh();
        for (int i = 0; i < roads.Vertices.Length; i += 7)
        {
            var v = roads.Vertices[i];
            float gap = v.Y - GroundUnder(runtime, v.X, v.Z);
            Assert.InRange(gap, 0.04f, 0.2f);
        }
        // Midway between the road's own points too, where the terrain may fold.
        for (int t = 0; t + 2 < roads.Indices.Length; t += 21)
        {
            var mid = (roads.Vertices[roads.Indices[t]] + roads.Vertices[roads.Indices[t + 1]] + roads.Vertices[roads.Indices[t + 2]]) / 3f;
            Assert.True(mid.Y > GroundUnder(runtime, mid.X, mid.Z) + 0.01f, $"the ground shows through the road at ({mid.X}, {mid.Z})");
        }
    }
}
