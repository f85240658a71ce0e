/*
 * Bakes walkable meshes and checks which spots agents can stand on and where paths can lead. Most
 * tests follow one route: assemble a level from boxes, stairs, ramps or triangles, bake it with
 * settings for agent size, then query the mesh or walk its cells. One bakes from scene objects
 * instead, and another feeds in broken vertices and settings. Path tests read the path's status,
 * because an unreachable goal still yields a partial path. No mesh is shared between tests; each
 * bakes its own.
 */
using System.Numerics;
using Kestrin.Platform.Diagnostics;

namespace Kestrin.Platform.Tests;

public class NavBakeTests
{
    // A wall 0.2 m thick along z at x = 0 (faces at -0.1 and +0.1), from z = -3 to z = 5.
    private static LevelGeometry FloorWithWall() =>
        LevelGeometry.Floor().Block(new Vector3(-0.1f, 0, -3), new Vector3(0.1f, 3, 5));

    [Theory]
    // distance from the wall face, agent radius, walkable
    [InlineData(0.10f, 0.5f, false)]
    [InlineData(0.30f, 0.5f, false)]
    [InlineData(0.45f, 0.5f, false)]
    [InlineData(1.00f, 0.5f, true)]
    [InlineData(0.25f, 0.3f, false)]
    [InlineData(0.80f, 0.3f, true)]
    [InlineData(0.95f, 1.0f, false)]
    [InlineData(1.60f, 1.0f, true)]
    public void Cells_within_the_agent_radius_of_a_wall_are_not_walkable(float fromFace, float radius, bool walkable)
    {
        var mesh = FloorWithWall().Bake(new NavBakeSettings { AgentRadius = radius });
        foreach (float side in new[] { -1f, 1f })
        {
            // At z = 1 the wall runs past on both sides, so the nearest part of it is a face and
            // not an end. A distance of 0.45 gives x = 0.55 or -0.55, which is still within a 0.5
            // m radius of the face.
            var p = new Vector3(side * (0.1f + fromFace), 0, 1f);
            Assert.True(mesh.IsWalkable(p) == walkable, $"{p} walkable should be {walkable}");
        }
    }

    [Fact]
    public void No_walkable_point_comes_closer_to_a_wall_or_its_ends_than_the_radius()
    {
        const float radius = 0.5f;
        var mesh = FloorWithWall().Bake(new NavBakeSettings { AgentRadius = radius });
        int cells = 0;
        mesh.ForEachCell((lo, hi) =>
        {
            // Cells up there lie over the wall's own footprint, at distance 0, and would fail the
            // check. Returning leaves only the callback for this cell; the walk over the mesh goes
            // on.
            if (lo.Y > 0.5f) return; // the wall's own top
            cells++;
            // lo and hi are opposite corners and the other two are mixed from them. Their heights
            // don't matter, since DistanceToBox ignores Y.
            foreach (var corner in new[] { lo, hi, new Vector3(lo.X, 0, hi.Z), new Vector3(hi.X, 0, lo.Z) })
                Assert.True(DistanceToBox(corner, new Vector3(-0.1f, 0, -3), new Vector3(0.1f, 0, 5)) >= radius - 1e-3f, $"cell corner {corner} is within the radius of the wall");
        });
        // Without a minimum count, a mesh with no floor cells would pass the loop above unchecked.
        Assert.True(cells > 1000);
        // The floor's own edge (a drop) is kept clear too.
        Assert.False(mesh.IsWalkable(new Vector3(9.7f, 0, 0)));
        Assert.True(mesh.IsWalkable(new Vector3(8.5f, 0, 0)));
    }

    [Theory]
    // what stands between the floor and a 3 m walkway (or a low platform), and whether a path gets up
    [InlineData("stairs of 0.25 m steps", true)]
    [InlineData("ramp at 17 degrees", true)]
    [InlineData("ramp at 40 degrees", true)]
    [InlineData("slope at 50 degrees", false)]
    [InlineData("single step of 0.3 m", true)]
    [InlineData("ledge of 0.4 m", false)]
    [InlineData("ledge of 0.6 m", false)]
    public void Stairs_ramps_and_small_steps_connect_storeys_but_ledges_and_steep_slopes_do_not(string between, bool connected)
    {
        var level = LevelGeometry.Floor(-15, -15, 15, 15);
        float top;
        switch (between)
        {
            case "stairs of 0.25 m steps":
                top = 3f;
                // The walkway's front face is at z = 8, and the stairs and ramps are given the
                // same 8 so that they meet it there.
                level.Block(new Vector3(-5, 0, 8), new Vector3(5, top, 12)).Stairs(-2, 2, 8, top, 0.25f, 0.3f);
                break;
            case "ramp at 17 degrees":
                top = 3f;
                level.Block(new Vector3(-5, 0, 8), new Vector3(5, top, 12)).Ramp(-2, 2, 8, top, 17f);
                break;
            case "ramp at 40 degrees":
                top = 1.5f;
                level.Block(new Vector3(-5, 0, 8), new Vector3(5, top, 12)).Ramp(-2, 2, 8, top, 40f);
                break;
            case "slope at 50 degrees":
                top = 1.5f;
                level.Block(new Vector3(-5, 0, 8), new Vector3(5, top, 12)).Ramp(-2, 2, 8, top, 50f);
                break;
            default:
                // The case's own text supplies the height: splitting "single step of 0.3 m" on
                // spaces leaves 0.3 second from the end. Rewording a case must keep the number
                // there, followed by one last word. The invariant culture reads the point as a
                // decimal separator whatever the machine's locale.
                top = float.Parse(between.Split(' ')[^2], System.Globalization.CultureInfo.InvariantCulture);
                level.Block(new Vector3(-5, 0, 8), new Vector3(5, top, 12));
                break;
        }
        var mesh = level.Bake(new NavBakeSettings { AgentHeight = 1.8f });
        if (between.Contains("degrees"))
        {
            // Half way up the slope itself.
            float degrees = float.Parse(between.Split(' ')[^2], System.Globalization.CultureInfo.InvariantCulture);
            // A slope of this angle covers top / tan(angle) of ground. For 40 degrees and 1.5 m
            // that is about 1.79 m, so its midpoint is at y = 0.75, z = 7.11.
            float run = top / MathF.Tan(degrees * MathUtil.Deg2Rad);
            Assert.Equal(connected, mesh.IsWalkable(new Vector3(0, top / 2, 8 - run / 2)));
        }
        var onTop = new Vector3(0, top, 10);
        // Checked for the unconnected cases too, so a partial path below is down to the missing
        // way up and not to an unwalkable goal.
        Assert.True(mesh.IsWalkable(onTop), "the top is walkable in itself");
        var path = new NavPath();
        Assert.True(mesh.CalculatePath(new Vector3(0, 0, -5), onTop, path));
        Assert.Equal(connected ? NavPathStatus.Complete : NavPathStatus.Partial, path.Status);
        if (connected) Approx.Equal(onTop, path.Corners[^1], 0.05f);
        else Assert.True(path.Corners[^1].Y < 0.5f, "a partial path stays on the floor");
    }

    [Fact]
    public void The_floor_under_a_raised_walkway_and_the_walkway_are_both_walkable()
    {
        // A deck 2.8 m up on four posts: room to walk underneath for a 1.8 m agent.
        var level = LevelGeometry.Floor()
            .Block(new Vector3(-4, 2.6f, -4), new Vector3(4, 2.8f, 4))
            .Block(new Vector3(-4, 0, -4), new Vector3(-3.6f, 2.6f, -3.6f)).Block(new Vector3(3.6f, 0, -4), new Vector3(4, 2.6f, -3.6f))
            .Block(new Vector3(-4, 0, 3.6f), new Vector3(-3.6f, 2.6f, 4)).Block(new Vector3(3.6f, 0, 3.6f), new Vector3(4, 2.6f, 4));
        var mesh = level.Bake(new NavBakeSettings { AgentHeight = 1.8f });
        Assert.True(mesh.IsWalkable(new Vector3(0, 0, 0)));
        Assert.True(mesh.IsWalkable(new Vector3(0, 2.8f, 0)));
        // The nearest point depends on the height asked from.
        Assert.True(mesh.SamplePosition(new Vector3(0, 0.5f, 0), out var low, 1f));
        // This height is 0.4 m above the deck and 3.2 m above the floor, while the previous
        // query's 0.5 is nearer the floor than the deck.
        Assert.True(mesh.SamplePosition(new Vector3(0, 3.2f, 0), out var high, 1f));
        Assert.Equal(0f, low.Position.Y, 3);
        Assert.Equal(2.8f, high.Position.Y, 3);
        // A path underneath runs straight through between the posts.
        var path = new NavPath();
        mesh.CalculatePath(new Vector3(0, 0, -8), new Vector3(0, 0, 8), path);
        Assert.Equal(NavPathStatus.Complete, path.Status);
        // Two corners are just the start and the end, so the path has no bend; the posts begin 3.6
        // m out and leave the line x = 0 free.
        Assert.Equal(2, path.Corners.Count);
    }

    [Theory]
    // what stands on the floor, whether the floor under its middle is walkable
    [InlineData("closed box", false)]
    [InlineData("box with its bottom face", false)]
    [InlineData("two boxes stacked", false)]
    [InlineData("slab on posts", true)]
    [InlineData("hut with a flat roof and a doorway", true)]
    public void The_floor_inside_a_closed_solid_is_not_walkable_but_under_a_roof_it_is(string what, bool walkable)
    {
        var level = LevelGeometry.Floor();
        switch (what)
        {
            case "closed box":
                level.Block(new Vector3(-3, 0, -3), new Vector3(3, 3, 3));
                break;
            case "box with its bottom face":
                // The bottom face hovers 0.01 m over the floor, so the two surfaces don't
                // coincide, yet the floor beneath has only that much headroom.
                level.Block(new Vector3(-3, 0.01f, -3), new Vector3(3, 3, 3));
                break;
            case "two boxes stacked":
                level.Block(new Vector3(-3, 0, -3), new Vector3(3, 2.5f, 3)).Block(new Vector3(-2, 2.5f, -2), new Vector3(2, 5f, 2));
                break;
            case "slab on posts":
                // Open sides set this apart from the closed boxes: the slab leaves 2.5 m of
                // headroom and has posts at two opposite corners, so the middle stays clear.
                level.Block(new Vector3(-3, 2.5f, -3), new Vector3(3, 2.7f, 3))
                    .Block(new Vector3(-3, 0, -3), new Vector3(-2.7f, 2.5f, -2.7f)).Block(new Vector3(2.7f, 0, 2.7f), new Vector3(3, 2.5f, 3));
                break;
            default:
                // The roof is a single plane facing up, as a level might build it.
                level.Block(new Vector3(-3, 0, 2.8f), new Vector3(3, 2.5f, 3)).Block(new Vector3(-3, 0, -3), new Vector3(-2.8f, 2.5f, 3))
                    .Block(new Vector3(2.8f, 0, -3), new Vector3(3, 2.5f, 3)).Block(new Vector3(-3, 0, -3), new Vector3(-0.75f, 2.5f, -2.8f))
                    .Block(new Vector3(0.75f, 0, -3), new Vector3(3, 2.5f, -2.8f))
                    .Tri(new Vector3(-3, 2.5f, -3), new Vector3(-3, 2.5f, 3), new Vector3(3, 2.5f, 3))
                    .Tri(new Vector3(-3, 2.5f, -3), new Vector3(3, 2.5f, 3), new Vector3(3, 2.5f, -3));
                break;
        }
        var mesh = level.Bake(new NavBakeSettings { AgentRadius = 0.4f, AgentHeight = 1.8f });
        Assert.Equal(walkable, mesh.IsWalkable(new Vector3(0, 0, 0)));
        // Asked from inside, the nearest walkable point is one an agent can stand on.
        Assert.True(mesh.SamplePosition(new Vector3(0, 0.5f, 0), out var hit, 10f));
        // For the solids, a valid answer lies beyond the 6 m square footprint or above y = 2,
        // which admits the tops at 2.5, 3 and 5 but not the floor inside.
        if (!walkable) Assert.True(MathF.Abs(hit.Position.X) > 3f || MathF.Abs(hit.Position.Z) > 3f || hit.Position.Y > 2f, $"found {hit.Position}");
    }

    [Theory]
    // gap under a slab, agent height, walkable underneath
    [InlineData(1.2f, 1.8f, false)]
    [InlineData(1.2f, 1.0f, true)]
    [InlineData(1.9f, 1.8f, true)]
    [InlineData(1.7f, 1.8f, false)]
    public void Agents_do_not_walk_under_anything_lower_than_their_height(float gap, float agentHeight, bool walkable)
    {
        // The slab's underside is at gap. The cases with 1.7 and 1.9 m bracket the 1.8 m agent by
        // 0.1 m each way.
        var level = LevelGeometry.Floor().Block(new Vector3(-3, gap, -3), new Vector3(3, gap + 0.2f, 3));
        var mesh = level.Bake(new NavBakeSettings { AgentHeight = agentHeight, AgentRadius = 0.3f });
        Assert.Equal(walkable, mesh.IsWalkable(new Vector3(0, 0, 0)));
        // A control point 2 m beyond the slab's edge: it shows that a refusal above comes from the
        // headroom and not from a failed bake.
        Assert.True(mesh.IsWalkable(new Vector3(0, 0, 5)));
    }

    [Theory]
    // doorway width, agent radius, roofed, whether a path gets in
    [InlineData(1.5f, 0.4f, false, true)]
    [InlineData(1.4f, 0.4f, true, true)]   // jambs off the cell grid, walls joined to a roof
    [InlineData(1.1f, 0.3f, true, true)]
    [InlineData(0.7f, 0.4f, false, false)]
    [InlineData(1.4f, 0.75f, true, false)]
    public void A_doorway_wider_than_the_agent_lets_paths_into_the_hut_and_a_narrower_one_does_not(float doorway, float radius, bool roof, bool inside)
    {
        // A hut 6 x 6 m with 0.2 m walls and a doorway in its south wall.
        float h = doorway / 2;
        var level = LevelGeometry.Floor()
            .Block(new Vector3(-3, 0, 2.8f), new Vector3(3, 2.5f, 3))       // north
            .Block(new Vector3(-3, 0, -3), new Vector3(-2.8f, 2.5f, 3))     // west
            .Block(new Vector3(2.8f, 0, -3), new Vector3(3, 2.5f, 3))       // east
            .Block(new Vector3(-3, 0, -3), new Vector3(-h, 2.5f, -2.8f))    // south, left of the door
            .Block(new Vector3(h, 0, -3), new Vector3(3, 2.5f, -2.8f));     // south, right of the door
        if (roof) level.Block(new Vector3(-3, 2.5f, -3), new Vector3(3, 2.7f, 3));
        var mesh = level.Bake(new NavBakeSettings { AgentRadius = radius, AgentHeight = 1.8f });
        var path = new NavPath();
        mesh.CalculatePath(new Vector3(0, 0, -8), new Vector3(0, 0, 0), path);
        // Centres have doorway - 2 * radius to pass through: 1.1 with radius 0.3 leaves 0.5 m,
        // while 1.4 with radius 0.75 leaves less than nothing.
        Assert.Equal(inside ? NavPathStatus.Complete : NavPathStatus.Partial, path.Status);
        if (!inside) return;
        // Through the doorway, clear of both jambs by the radius.
        for (int i = 1; i < path.Corners.Count; i++)
            for (int k = 0; k <= 40; k++)
            {
                var p = Vector3.Lerp(path.Corners[i - 1], path.Corners[i], k / 40f);
                // Only the strip round the south wall matters, whose faces are at z = -3 and -2.8;
                // elsewhere the path may swing wider than the doorway.
                if (p.Z < -3.2f || p.Z > -2.6f) continue;
                Assert.True(MathF.Abs(p.X) <= h - radius + 1e-3f, $"{p} is within the radius of a jamb");
            }
    }

    [Fact]
    public void Baking_from_the_scene_takes_marked_static_meshes_where_their_objects_are()
    {
        var rt = new SceneRuntime();
        var floorMesh = MeshBuilder.CreateBox("floor", new Vector3(20, 0.2f, 20));
        var wallMesh = MeshBuilder.CreateBox("wall", new Vector3(0.2f, 3, 10));
        // Half the box's thickness down, which brings the floor's top to y = 0, the height queried
        // below.
        var floor = rt.CreateObject("floor", new Vector3(0, -0.1f, 0));
        floor.AddComponent<MeshRenderer>(r => r.Mesh = floorMesh);
        floor.AddComponent<NavigationStatic>();
        // A marked parent covers its children; the wall is placed and turned by its transform.
        var walls = rt.CreateObject("walls");
        walls.AddComponent<NavigationStatic>();
        var wall = walls.AddChild("wall", new Vector3(0, 1.5f, 3));
        // Turned, the 10 m wall spans x from -5 to 5 at z = 3; unturned it would run along z from
        // -2 to 8.
        wall.Transform.LocalRotation = MathUtil.Euler(0, 90, 0);
        wall.AddComponent<MeshRenderer>(r => r.Mesh = wallMesh);
        // Unmarked, disabled or refused objects are left out.
        var crate = rt.CreateObject("crate", new Vector3(5, 1, -5));
        crate.AddComponent<MeshRenderer>(r => r.Mesh = MeshBuilder.CreateBox("crate", new Vector3(2, 2, 2)));
        var hidden = rt.CreateObject("hidden", new Vector3(-5, 1, -5));
        hidden.AddComponent<MeshRenderer>(r => r.Mesh = MeshBuilder.CreateBox("hidden", new Vector3(2, 2, 2)));
        hidden.AddComponent<NavigationStatic>();
        hidden.SetActive(false);
        var refused = rt.CreateObject("refused", new Vector3(-5, 1, 5));
        refused.AddComponent<MeshRenderer>(r => r.Mesh = MeshBuilder.CreateBox("refused", new Vector3(2, 2, 2)));
        refused.AddComponent<NavigationStatic>();

        var mesh = rt.Navigation.BakeFromScene(new NavBakeSettings(), o => o.Name != "refused");
        Assert.Same(mesh, rt.Navigation.Mesh);
        Assert.False(mesh.IsWalkable(new Vector3(0, 0, 3)), "the wall, turned to run along x, blocks");
        Assert.False(mesh.IsWalkable(new Vector3(4, 0, 3)));
        // An unturned wall would cover this point and leave (4, 0, 3) free, so these two checks
        // prove that the rotation was applied. The point (0, 0, 3) is blocked either way.
        Assert.True(mesh.IsWalkable(new Vector3(0, 0, 1)));
        Assert.True(mesh.IsWalkable(new Vector3(5, 0, -5)), "unmarked crate");
        Assert.True(mesh.IsWalkable(new Vector3(-5, 0, -5)), "inactive object");
        Assert.True(mesh.IsWalkable(new Vector3(-5, 0, 5)), "refused by the include test");
    }

    [Theory]
    [InlineData("nothing")]
    [InlineData("not-a-number vertices")]
    [InlineData("degenerate triangles")]
    [InlineData("settings out of range")]
    [InlineData("a stray vertex")]
    public void Bad_input_bakes_what_it_can_without_throwing(string input)
    {
        // The switch has no case for "nothing", so that input bakes this empty list.
        var verts = new List<Vector3>();
        var settings = new NavBakeSettings();
        var floor = LevelGeometry.Floor().Triangles;
        switch (input)
        {
            case "not-a-number vertices":
                verts.AddRange(floor);
                // One whole triangle, two of its vertices not finite: the count stays a multiple
                // of three and only the values are bad.
                verts.Add(new Vector3(float.NaN, 0, 0)); verts.Add(Vector3.Zero); verts.Add(new Vector3(float.PositiveInfinity, 1, 1));
                break;
            case "degenerate triangles":
                verts.AddRange(floor);
                verts.Add(Vector3.One); verts.Add(Vector3.One); verts.Add(Vector3.One);
                // Three points on one vertical line enclose no area. They stand on the origin, the
                // very spot later required to be walkable.
                verts.Add(new Vector3(0, 0, 0)); verts.Add(new Vector3(0, 1, 0)); verts.Add(new Vector3(0, 2, 0));
                break;
            case "settings out of range":
                verts.AddRange(floor);
                settings = new NavBakeSettings { CellSize = -1, AgentRadius = float.NaN, MaxSlope = 500, AgentHeight = 0 };
                break;
            case "a stray vertex":
                verts.AddRange(floor);
                verts.Add(Vector3.One);
                break;
        }
        using var log = Log.BeginCapture();
        var mesh = NavMesh.Bake(verts, settings);
        if (input == "nothing")
        {
            Assert.True(mesh.IsEmpty);
            Assert.False(mesh.SamplePosition(Vector3.Zero, out _, 10f));
            Assert.False(mesh.CalculatePath(Vector3.Zero, Vector3.One, new NavPath()));
        }
        else Assert.True(mesh.IsWalkable(Vector3.Zero));
        // Just these two inputs must leave something in the log; for the others the test makes no
        // demand either way.
        if (input is "settings out of range" or "a stray vertex") Assert.NotEmpty(log.Lines);
    }

    /// <summary>
    /// Distance in plan only. On each axis the gap is positive outside the box and clamped to 0
    /// within it, so a point past an end is measured to the corner: for the wall, (0.6, 0, 5.5)
    /// gives dx = dz = 0.5 and a distance of about 0.71.
    /// </summary>
    private static float DistanceToBox(Vector3 p, Vector3 min, Vector3 max)
    {
        float dx = MathF.Max(0, MathF.Max(min.X - p.X, p.X - max.X));
        float dz = MathF.Max(0, MathF.Max(min.Z - p.Z, p.Z - max.Z));
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
