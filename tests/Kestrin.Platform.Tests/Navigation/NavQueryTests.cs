/*
 * Tests path, nearest-point and straight-line queries on baked meshes. Most of the small cases use
 * a floor with one thin wall, where the right answer can be worked out by hand from the wall's
 * bounds and the agent radius. Larger checks run on a crowded level built from a fixed random
 * seed, and there the queries check one another: a stretch between path corners must pass a mesh
 * raycast. Path objects are passed in and refilled by the query, so a result has to be read before
 * the same object is used again.
 */
using System.Numerics;

namespace Kestrin.Platform.Tests;

public class NavQueryTests
{
    /// <summary>
    /// The wall is 0.2 m thick and runs from z = -3 to z = 5. Its ends lie at different distances
    /// from z = 0, so a path between two sides of it usually has one clearly shorter way round.
    /// </summary>
    private static readonly Vector3 WallMin = new(-0.1f, 0, -3), WallMax = new(0.1f, 3, 5);

    private static NavMesh FloorWithWall(float radius = 0.5f) =>
        LevelGeometry.Floor().Block(WallMin, WallMax).Bake(new NavBakeSettings { AgentRadius = radius });

    /// <summary>
    /// Start, target and agent radius. The first and last rows are shorter round the end at z = -3,
    /// the middle two round the end at z = 5, so both turns are covered.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float> AroundTheWall => new()
    {
        { new Vector3(-3, 0, 0), new Vector3(3, 0, 0), 0.5f },
        { new Vector3(-2, 0, 3), new Vector3(2, 0, 2), 0.5f },
        { new Vector3(-1, 0, 4), new Vector3(4, 0, 4.5f), 0.3f },
        { new Vector3(-5, 0, 1), new Vector3(2, 0, -1), 0.8f },
    };

    [Theory]
    [MemberData(nameof(AroundTheWall))]
    public void A_path_round_a_wall_takes_the_short_way_and_keeps_the_radius_from_it(Vector3 from, Vector3 to, float radius)
    {
        var mesh = FloorWithWall(radius);
        var path = new NavPath();
        Assert.True(mesh.CalculatePath(from, to, path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        Approx.Equal(from, path.Corners[0], 1e-3f);
        Approx.Equal(to, path.Corners[^1], 1e-3f);
        // The straight line between the points crosses the wall in these rows, so two corners
        // would mean a path through it.
        Assert.True(path.Corners.Count >= 3, "it has to turn round the wall");

        // Shorter than going round the wall's other end.
        var viaFar = new NavPath();
        // The waypoint lies 0.3 m beyond the radius past the wall's end, which keeps it on the
        // mesh. With a radius of 0.5 that is z = 5.8 here and z = -3.8 at the other end. A route
        // forced through such a point is a little longer than a tight turn, so the best path must
        // beat both detours.
        mesh.CalculatePath(from, new Vector3(0, 0, WallMax.Z + radius + 0.3f), viaFar);
        float detour = viaFar.Length;
        // This refills the object used for the first leg, whose length has already been saved in
        // detour.
        mesh.CalculatePath(new Vector3(0, 0, WallMax.Z + radius + 0.3f), to, viaFar);
        detour += viaFar.Length;
        var viaNear = new NavPath();
        mesh.CalculatePath(from, new Vector3(0, 0, WallMin.Z - radius - 0.3f), viaNear);
        float other = viaNear.Length;
        mesh.CalculatePath(new Vector3(0, 0, WallMin.Z - radius - 0.3f), to, viaNear);
        other += viaNear.Length;
        Assert.True(path.Length < MathF.Min(detour, other) + 1e-3f, $"path {path.Length} vs round either end {detour}, {other}");

        // Every point along it clears the wall by the radius.
        for (int i = 1; i < path.Corners.Count; i++)
        {
            var a = path.Corners[i - 1];
            var b = path.Corners[i];
            // Corners can all be clear of the wall while the line between them cuts it, so 21
            // points are sampled along the stretch, both ends included.
            for (int k = 0; k <= 20; k++)
            {
                var p = Vector3.Lerp(a, b, k / 20f);
                Assert.True(DistanceToWall(p) >= radius - 1e-3f, $"{p} is {DistanceToWall(p)} from the wall");
            }
        }
    }

    [Fact]
    public void Straight_lines_stay_straight_and_turns_hug_the_corner()
    {
        var mesh = FloorWithWall();
        var path = new NavPath();
        mesh.CalculatePath(new Vector3(-5, 0, -6), new Vector3(6, 0, -7), path);
        // Both points lie beyond the wall's end at z = -3, so nothing stands between them, and
        // extra corners would be leftovers of the mesh's inner divisions.
        Assert.Equal(2, path.Corners.Count);
        Assert.Equal(Vector3.Distance(new Vector3(-5, 0, -6), new Vector3(6, 0, -7)), path.Length, 3);

        // Round the wall's end the turning corners sit as close as the radius allows.
        mesh.CalculatePath(new Vector3(-3, 0, 0), new Vector3(3, 0, 0), path);
        // Start, one turn on either side of the wall's end, and the target.
        Assert.Equal(4, path.Corners.Count);
        // The first and last corners are the query's own points, so the two between them are
        // measured. The mesh edge may lie somewhat farther out than the radius, hence the 0.4 m of
        // slack.
        foreach (var corner in path.Corners.Skip(1).Take(2))
            Assert.InRange(DistanceToWall(corner), 0.5f, 0.5f + 0.4f);
    }

    [Fact]
    public void An_unreachable_target_gives_a_partial_path_to_the_nearest_reachable_point()
    {
        // A closed room 4 x 4 m (walls 0.2 m) standing on the floor.
        var level = LevelGeometry.Floor()
            .Block(new Vector3(-2, 0, -2), new Vector3(2, 2.5f, -1.8f)).Block(new Vector3(-2, 0, 1.8f), new Vector3(2, 2.5f, 2))
            .Block(new Vector3(-2, 0, -2), new Vector3(-1.8f, 2.5f, 2)).Block(new Vector3(1.8f, 0, -2), new Vector3(2, 2.5f, 2));
        var mesh = level.Bake();
        Assert.True(mesh.IsWalkable(Vector3.Zero), "inside the room is walkable, just shut off");
        var path = new NavPath();
        Assert.True(mesh.CalculatePath(new Vector3(-6, 0, 0), new Vector3(0.5f, 0, 0), path));
        // The target is walkable but shut in. From x = 0.5 the mesh outside is 2 m away past the
        // east wall (2 + 0.5 - 0.5), 2.5 m to the north or south and 3 m to the west. The path
        // therefore ends on the far side of the room from where it started: nearness to the target
        // counts, not to the start.
        Assert.Equal(NavPathStatus.Partial, path.Status);
        // The nearest point outside is beside the east wall, the radius off it.
        Approx.Equal(new Vector3(2.5f, 0, 0), path.Corners[^1], 0.05f);

        // A target nowhere near the mesh: the point of the mesh nearest it.
        mesh.CalculatePath(new Vector3(-6, 0, 0), new Vector3(-30, 5, 0), path);
        Assert.Equal(NavPathStatus.Partial, path.Status);
        Assert.Equal(-9.25f, path.Corners[^1].X, 2);
    }

    [Fact]
    public void A_path_up_the_stairs_ends_on_the_walkway()
    {
        // The top of the block is at y = 3, so the target at (4, 3, 10) stands on it and the path
        // has to gain that height on the way.
        var level = LevelGeometry.Floor(-15, -15, 15, 15).Block(new Vector3(-5, 0, 8), new Vector3(5, 3, 12)).Stairs(-2, 2, 8, 3, 0.25f, 0.3f);
        var mesh = level.Bake(new NavBakeSettings { AgentHeight = 1.8f });
        var path = new NavPath();
        mesh.CalculatePath(new Vector3(-8, 0, 0), new Vector3(4, 3, 10), path);
        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.Equal(0f, path.Corners[0].Y, 3);
        Assert.Equal(3f, path.Corners[^1].Y, 3);
        // Each stretch between corners is walkable over the surface.
        for (int i = 1; i < path.Corners.Count; i++)
            Assert.False(mesh.Raycast(path.Corners[i - 1], path.Corners[i], out var hit), $"stretch {i} stopped at {hit.Position}");
    }

    /// <summary>
    /// The wall face is at x = 0.1 but the mesh begins at 0.75, which is 0.65 from the face and so
    /// a little more than the 0.5 radius. A source at x = 0.3 is thus 0.45 from the mesh: found
    /// within 5 m, not within 0.2 m. The rows with huge coordinates check that a source far outside
    /// the level gives a plain answer, found or not, depending on the distance allowed.
    /// </summary>
    [Theory]
    // source, max distance, found, expected position
    [InlineData(2f, 1f, 2f, 5f, true, 2f, 0f, 2f)]           // above the floor: straight down
    [InlineData(0.3f, 0f, 1f, 5f, true, 0.75f, 0f, 1f)]      // beside the wall: out to where the radius allows
    [InlineData(-0.3f, 0f, 1f, 5f, true, -0.75f, 0f, 1f)]
    [InlineData(0.3f, 0f, 1f, 0.2f, false, 0f, 0f, 0f)]      // nothing that near
    [InlineData(14f, 0f, 0f, 10f, true, 9.25f, 0f, 0f)]      // off the edge of the world
    [InlineData(0f, 0f, -5f, 0f, true, 0f, 0f, -5f)]         // on the mesh already, no distance allowed
    [InlineData(500f, 0f, 0f, float.PositiveInfinity, true, 9.25f, 0f, 0f)]  // far out, any distance
    [InlineData(3e9f, 0f, -3e9f, 100f, false, 0f, 0f, 0f)]
    public void SamplePosition_finds_the_nearest_walkable_point(float x, float y, float z, float maxDistance, bool found, float ex, float ey, float ez)
    {
        var mesh = FloorWithWall();
        var source = new Vector3(x, y, z);
        Assert.Equal(found, mesh.SamplePosition(source, out var hit, maxDistance));
        Assert.Equal(found, hit.Hit);
        // Rows that find nothing end here, so their expected coordinates are not compared.
        if (!found) return;
        var expected = new Vector3(ex, ey, ez);
        Approx.Equal(expected, hit.Position, 1e-3f);
        Assert.Equal(Vector3.Distance(source, expected), hit.Distance, 3);
    }

    /// <summary>
    /// A true result means that the line was stopped. From x = -3 it stops at -0.75 after 2.25 m,
    /// with a normal pointing back towards the start. An unblocked line reports its own end point
    /// and a normal with no x part.
    /// </summary>
    [Theory]
    // from, to, blocked, where it stops, the edge's normal x
    [InlineData(-3f, 0f, 3f, 0f, true, -0.75f, -1f)]
    [InlineData(3f, 1f, -3f, 1f, true, 0.75f, 1f)]
    [InlineData(-3f, -5f, 3f, -5f, false, 3f, 0f)]
    [InlineData(-3f, 0f, -1f, 0f, false, -1f, 0f)]
    public void Raycast_reports_where_the_straight_line_leaves_the_mesh(float x0, float z0, float x1, float z1, bool blocked, float stopX, float normalX)
    {
        var mesh = FloorWithWall();
        Assert.Equal(blocked, mesh.Raycast(new Vector3(x0, 0, z0), new Vector3(x1, 0, z1), out var hit));
        Assert.Equal(blocked, hit.Hit);
        Assert.Equal(stopX, hit.Position.X, 3);
        // Interpolates z at the stopping x, so a row needs different start and end x values.
        Assert.Equal(z0 + (z1 - z0) * (stopX - x0) / (x1 - x0), hit.Position.Z, 3);
        // Equals the travelled distance because the rows run parallel to the x axis; a slanted row
        // would need the full length here.
        Assert.Equal(MathF.Abs(stopX - x0), hit.Distance, 3);
        Assert.Equal(normalX, hit.Normal.X, 3);
    }

    [Fact]
    public void Without_a_mesh_or_a_start_on_one_there_is_no_path()
    {
        var rt = new SceneRuntime();
        var path = new NavPath();
        // With no mesh baked the queries answer instead of throwing: no path, no nearest point,
        // and a raycast that counts as blocked.
        Assert.False(rt.Navigation.CalculatePath(Vector3.Zero, Vector3.One, path));
        Assert.Equal(NavPathStatus.Invalid, path.Status);
        Assert.False(rt.Navigation.SamplePosition(Vector3.Zero, out _, 100f));
        Assert.True(rt.Navigation.Raycast(Vector3.Zero, Vector3.One, out _));

        rt.Navigation.Bake(LevelGeometry.Floor().Triangles, new NavBakeSettings());
        Assert.False(rt.Navigation.CalculatePath(new Vector3(0, 10, 0), Vector3.One, path), "ten metres above the floor");
        Assert.Equal(NavPathStatus.Invalid, path.Status);
        Assert.Empty(path.Corners);
        // A start that is not a number is refused like one that is off the mesh, and the same path
        // object still works for the valid query that follows.
        Assert.False(rt.Navigation.CalculatePath(new Vector3(float.NaN, 0, 0), Vector3.One, path));
        Assert.True(rt.Navigation.CalculatePath(Vector3.Zero, Vector3.One, path));
    }

    [Fact]
    public void Repeated_path_queries_allocate_nothing_once_warm()
    {
        var mesh = BusyLevel(out var points).Bake();
        // One path object serves the warm-up and the measured loop, so its storage has already
        // grown to fit these same queries. A new one per query would itself show up as an
        // allocation.
        var path = new NavPath();
        // Warmed a few times over, so the code being measured is the settled code (a busy machine recompiles late).
        for (int warm = 0; warm < 3; warm++)
            for (int i = 0; i + 1 < points.Count; i++)
            {
                mesh.CalculatePath(points[i], points[i + 1], path);
                mesh.SamplePosition(points[i], out _, 3f);
                mesh.Raycast(points[i], points[i + 1], out _);
            }
        // Counts this thread's allocations alone, so work on other threads does not disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i + 1 < points.Count; i++)
        {
            mesh.CalculatePath(points[i], points[i + 1], path);
            mesh.SamplePosition(points[i], out _, 3f);
            mesh.Raycast(points[i], points[i + 1], out _);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void On_a_large_level_every_path_found_is_walkable_from_corner_to_corner()
    {
        var level = BusyLevel(out var points);
        var mesh = level.Bake();
        var path = new NavPath();
        int complete = 0;
        for (int i = 0; i + 1 < points.Count; i++)
        {
            // The points are not checked against the crates, so one may land where no path can
            // start; such a pair is skipped.
            if (!mesh.CalculatePath(points[i], points[i + 1], path)) continue;
            if (path.Status == NavPathStatus.Complete) complete++;
            for (int k = 1; k < path.Corners.Count; k++)
                Assert.False(mesh.Raycast(path.Corners[k - 1], path.Corners[k], out var hit),
                    $"path {i}: stretch {path.Corners[k - 1]} to {path.Corners[k]} leaves the mesh at {hit.Position}");
        }
        // Guards against a loop that passes because it skipped nearly everything. With 60 points
        // there are 59 pairs, and at least 31 must be complete.
        Assert.True(complete > points.Count / 2, $"{complete} of {points.Count - 1} complete");
    }

    /// <summary>120 x 120 m with 300 crates of all sizes, some turned, and points to walk between.</summary>
    internal static LevelGeometry BusyLevel(out List<Vector3> points)
    {
        // The fixed seed gives the callers the same level and points. Crates and points draw from
        // one sequence, so changing the number or order of draws changes everything after it.
        var rng = new Random(7);
        var level = LevelGeometry.Floor(-60, -60, 60, 60);
        for (int i = 0; i < 300; i++)
        {
            var size = new Vector3(0.5f + rng.NextSingle() * 3, 0.5f + rng.NextSingle() * 3, 0.5f + rng.NextSingle() * 3);
            // Half the height puts the crate's base on y = 0. Centres stay within 55 m of the
            // middle and crates are at most 3.5 m wide, so they keep inside the 60 m edge even
            // when turned.
            var c = new Vector3(rng.NextSingle() * 110 - 55, size.Y / 2, rng.NextSingle() * 110 - 55);
            // One crate in three is turned about the vertical axis, which takes an extra draw.
            level.Block(c - size / 2, c + size / 2, i % 3 == 0 ? MathUtil.Euler(0, rng.NextSingle() * 90, 0) : null);
        }
        points = new List<Vector3>();
        for (int i = 0; i < 60; i++) points.Add(new Vector3(rng.NextSingle() * 110 - 55, 0, rng.NextSingle() * 110 - 55));
        return level;
    }

    /// <summary>
    /// Horizontal distance to the wall's rectangle, zero inside it; height is ignored. The point
    /// (-0.4, 0, -3.4) has dx = 0.3 and dz = 0.4, which gives 0.5.
    /// </summary>
    private static float DistanceToWall(Vector3 p)
    {
        float dx = MathF.Max(0, MathF.Max(WallMin.X - p.X, p.X - WallMax.X));
        float dz = MathF.Max(0, MathF.Max(WallMin.Z - p.Z, p.Z - WallMax.Z));
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
