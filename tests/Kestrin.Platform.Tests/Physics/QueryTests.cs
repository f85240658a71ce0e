/*
 * Checks what rays, sweeps, overlaps and closest-point calls report against small scenes whose
 * answers can be worked out by hand. Most tests build a PhysicsScene and query its world at once,
 * without a step, so they also show that queries see objects as they stand. The corridor scene is
 * shared by the tests of masks, reach and triggers; others place one box, ball or mesh. The second
 * class compares a query-only collider with a solid one under a falling ball, and tests the ray
 * check of a plain Bounds.
 */
using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Platform.Tests.Physics;

public sealed class QueryTests
{
    private const int Walls = 8;
    private const int Props = 9;

    /// <summary>Along +Z from the origin: a trigger at 3, a wall (layer 8) at 5, a prop (layer 9) at 10.</summary>
    private static PhysicsScene Corridor()
    {
        // Rays from the origin meet near faces, half a depth before each centre: the trigger at
        // 2.5, the wall at 4.5 and the prop at 9.5. The trigger stays on layer 0.
        var s = new PhysicsScene();
        s.Box("Trigger", new Vector3(0, 0, 3), new Vector3(1, 1, 1), trigger: true);
        s.Box("Wall", new Vector3(0, 0, 5), new Vector3(2, 2, 1), layer: Walls);
        s.Box("Prop", new Vector3(0, 0, 10), new Vector3(2, 2, 1), layer: Props);
        return s;
    }

    /// <summary>
    /// Lengths 4.4 and 4.6 fall on either side of the wall's face at 4.5, and 9 stops short of the
    /// prop's at 9.5. Mask 1 is layer 0, which holds only the trigger, and nothing is on layer 3.
    /// </summary>
    [Theory]
    [InlineData(-1, float.PositiveInfinity, QueryTriggers.Ignore, "Wall", 4.5f)]
    [InlineData(-1, float.PositiveInfinity, QueryTriggers.Collide, "Trigger", 2.5f)]
    [InlineData(-1, 4.4f, QueryTriggers.Ignore, null, 0f)]
    [InlineData(-1, 4.6f, QueryTriggers.Ignore, "Wall", 4.5f)]
    [InlineData(1 << Props, float.PositiveInfinity, QueryTriggers.Ignore, "Prop", 9.5f)]
    [InlineData(1 << Props, 9f, QueryTriggers.Ignore, null, 0f)]
    [InlineData(1 << Walls | 1 << Props, float.PositiveInfinity, QueryTriggers.Ignore, "Wall", 4.5f)]
    [InlineData(1 << 3, float.PositiveInfinity, QueryTriggers.Collide, null, 0f)]
    [InlineData(1, float.PositiveInfinity, QueryTriggers.Collide, "Trigger", 2.5f)]
    public void A_ray_takes_the_nearest_collider_its_mask_length_and_trigger_choice_allow(int mask, float length, QueryTriggers triggers, string? expected, float distance)
    {
        var s = Corridor();
        // The direction has length 2 on purpose. The distance must still come out in world units:
        // 4.5 to the wall, not 2.25.
        bool hit = s.World.Raycast(Vector3.Zero, new Vector3(0, 0, 2), out var h, length, mask, triggers);
        Assert.Equal(expected != null, hit);
        if (expected == null) return;
        Assert.Equal(expected, h.Object.Name);
        Assert.Equal(distance, h.Distance, 3);
        Assert.Equal(new Vector3(0, 0, distance), h.Point);
        Assert.Equal(-Vector3.UnitZ, h.Normal);
        // The corridor's boxes carry no RigidBody, so a hit names no body.
        Assert.Null(h.Body);
    }

    [Theory]
    [InlineData(QueryTriggers.Ignore, new[] { "Wall", "Prop" })]
    [InlineData(QueryTriggers.Collide, new[] { "Trigger", "Wall", "Prop" })]
    public void RaycastAll_reports_every_collider_nearest_first(QueryTriggers triggers, string[] expected)
    {
        var s = Corridor();
        var hits = s.World.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f, -1, triggers);
        Assert.Equal(expected, hits.Select(h => h.Object.Name));
        // Pairs each hit with the next one and checks that distances never fall.
        Assert.True(hits.Zip(hits.Skip(1)).All(p => p.First.Distance <= p.Second.Distance));

        var list = new List<RayHit>();
        // This overload fills the caller's list and returns the count; it must agree with the one
        // that returns the hits.
        Assert.Equal(expected.Length, s.World.RaycastAll(Vector3.Zero, Vector3.UnitZ, list, 100f, -1, triggers));
        Assert.Equal(expected, list.Select(h => h.Object.Name));
    }

    /// <summary>
    /// The wall spans -1 to 1 in X and Y and 4.5 to 5.5 in Z, so both starts are inside it, the
    /// second close to its top. Its far face must not count as a hit either.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 5f)]     // in the middle of the wall
    [InlineData(0.5f, 0.9f, 5.2f)]
    public void A_ray_starting_inside_a_collider_passes_out_of_it(float x, float y, float z)
    {
        var s = Corridor();
        Assert.True(s.World.Raycast(new Vector3(x, y, z), Vector3.UnitZ, out var h));
        Assert.Equal("Prop", h.Object.Name);
        Assert.DoesNotContain(s.World.RaycastAll(new Vector3(x, y, z), Vector3.UnitZ), a => a.Object.Name == "Wall");
    }

    public static TheoryData<Vector3, Vector3, Vector3, Vector3> BoxFaces => new()
    {
        // origin, direction, expected point, expected normal; the box is 2 x 4 x 6 at (10, 0, 0), turned 90° about Y
        { new Vector3(0, 0, 0), Vector3.UnitX, new Vector3(7, 0, 0), -Vector3.UnitX },
        { new Vector3(10, 10, 0.5f), -Vector3.UnitY, new Vector3(10, 2, 0.5f), Vector3.UnitY },
        { new Vector3(10, 0, -5), Vector3.UnitZ, new Vector3(10, 0, -1), -Vector3.UnitZ },
        { new Vector3(20, 1, 0), -Vector3.UnitX, new Vector3(13, 1, 0), Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(BoxFaces))]
    public void A_ray_reports_the_point_and_normal_on_a_turned_box(Vector3 origin, Vector3 direction, Vector3 point, Vector3 normal)
    {
        var s = new PhysicsScene();
        // The quarter turn swaps the X and Z sizes, so the box spans 7 to 13 in X, -2 to 2 in Y
        // and -1 to 1 in Z. The expected points lie on those faces.
        s.Box("Box", new Vector3(10, 0, 0), new Vector3(2, 4, 6), rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        Assert.True(s.World.Raycast(origin, direction, out var h));
        AssertNear(point, h.Point);
        AssertNear(normal, h.Normal);
        Assert.Equal(Vector3.Distance(origin, point), h.Distance, 3);
    }

    [Theory]
    [InlineData(0f, 0f, -1f)]
    [InlineData(0.6f, 0f, -0.8f)]
    [InlineData(0f, -1f, 0f)]
    public void A_ray_reports_the_point_and_normal_on_a_sphere(float nx, float ny, float nz)
    {
        var s = new PhysicsScene();
        var centre = new Vector3(0, 5, 10);
        s.Sphere("Ball", centre, 2f);
        var n = new Vector3(nx, ny, nz);
        // n has unit length (0.36 + 0.64 = 1 in the second row), so the ray starts 10 from the
        // centre and meets the surface of radius 2 after 8.
        var origin = centre + n * 10f;
        Assert.True(s.World.Raycast(origin, -n, out var h));
        AssertNear(centre + n * 2f, h.Point);
        AssertNear(n, h.Normal);
        Assert.Equal(8f, h.Distance, 3);
    }

    [Fact]
    public void The_default_mask_skips_the_ignore_raycast_layer_but_naming_it_does_not()
    {
        var s = new PhysicsScene();
        // Passed over by a ray and an overlap that name no mask, but found as soon as the mask
        // holds its layer.
        s.Box("Hidden", new Vector3(0, 0, 5), Vector3.One, layer: Layers.IgnoreRaycast);
        Assert.False(s.World.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        Assert.True(s.World.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 10f, LayerMask.Of(Layers.IgnoreRaycast)));
        Assert.Empty(s.World.OverlapSphere(new Vector3(0, 0, 5), 1f));
    }

    [Fact]
    public void A_query_right_after_a_change_sees_it()
    {
        var s = Corridor();
        var wall = s.Runtime.Find("Wall")!;
        // No step is run anywhere in this test. The near face follows each change: centre 7 with
        // depth 1 gives 6.5, and depth 3 then gives 7 - 1.5 = 5.5.
        wall.Transform.Position = new Vector3(0, 0, 7);
        Assert.True(s.World.Raycast(Vector3.Zero, Vector3.UnitZ, out var h));
        Assert.Equal(6.5f, h.Distance, 3);

        wall.GetComponent<BoxCollider>()!.Size = new Vector3(2, 2, 3);
        Assert.True(s.World.Raycast(Vector3.Zero, Vector3.UnitZ, out h));
        Assert.Equal(5.5f, h.Distance, 3);

        wall.Layer = Props;
        // The wall now answers to the props' bit and no longer to its own old one, though it has
        // not moved.
        Assert.True(s.World.Raycast(Vector3.Zero, Vector3.UnitZ, out h, 100f, 1 << Walls | 1 << Props));
        Assert.False(s.World.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100f, 1 << Walls));

        // Once disabled, the wall lets the ray through to the prop behind it.
        wall.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.True(s.World.Raycast(Vector3.Zero, Vector3.UnitZ, out h));
        Assert.Equal("Prop", h.Object.Name);
    }

    [Fact]
    public void A_ray_strikes_a_mesh_from_the_front_only_and_a_moved_mesh_where_it_now_is()
    {
        var s = new PhysicsScene();
        // A 4 x 4 quad in the XY plane at z = 5, facing -Z (clockwise seen from -Z).
        var mesh = Quad();
        var o = new SceneObject("Quad");
        o.AddComponent<MeshCollider>(m => m.Mesh = mesh);
        s.Runtime.Add(o, new Vector3(0, 0, 5));
        Assert.True(s.World.Raycast(new Vector3(0.5f, 0.5f, 0), Vector3.UnitZ, out var h));
        Assert.Equal(5f, h.Distance, 3);
        AssertNear(-Vector3.UnitZ, h.Normal);
        // Coming from behind, the ray meets the back of the triangles and passes through.
        Assert.False(s.World.Raycast(new Vector3(0.5f, 0.5f, 10), -Vector3.UnitZ, out _));

        o.Transform.Position = new Vector3(0, 0, 8);
        Assert.True(s.World.Raycast(new Vector3(0.5f, 0.5f, 0), Vector3.UnitZ, out h));
        Assert.Equal(8f, h.Distance, 3);
    }

    public static Mesh Quad(float half = 2f)
    {
        // Corners run so that for triangle 0, 1, 2 the cross product (b - a) x (c - a) points
        // along -Z, the same way as the stored normals. Reversing the index order would turn the
        // front to +Z and fail the tests that come from the -Z side.
        var v = new[] { new Vector3(-half, -half, 0), new Vector3(-half, half, 0), new Vector3(half, half, 0), new Vector3(half, -half, 0) };
        var n = Enumerable.Repeat(-Vector3.UnitZ, 4).ToArray();
        return new Mesh("quad", v, n, new Vector2[4], new[] { 0, 1, 2, 0, 2, 3 });
    }

    [Theory]
    [InlineData(-1, QueryTriggers.Collide, new[] { "Near", "Trigger", "Far" })]
    [InlineData(-1, QueryTriggers.Ignore, new[] { "Near", "Far" })]
    [InlineData(1 << 4, QueryTriggers.Collide, new[] { "Far" })]
    [InlineData(1 << 6, QueryTriggers.Collide, new string[0])]
    public void OverlapSphere_finds_what_touches_it_within_the_mask(int mask, QueryTriggers triggers, string[] expected)
    {
        var s = new PhysicsScene();
        // Against a radius of 3, the trigger's lower face is at 1.9 and Far's near face at 2.9, so
        // both touch although Far's centre is beyond 3. Outside begins at 3.6 - 0.25 = 3.35 and
        // must not appear under any mask.
        s.Sphere("Near", new Vector3(1, 0, 0), 0.5f);
        s.Box("Trigger", new Vector3(0, 2.4f, 0), Vector3.One, trigger: true);
        s.Box("Far", new Vector3(0, 0, 3.4f), Vector3.One, layer: 4);
        s.Box("Outside", new Vector3(0, 0, 3.6f), new Vector3(0.5f));
        var found = s.World.OverlapSphere(Vector3.Zero, 3f, mask, triggers).Select(c => c.Name).OrderBy(n => n);
        Assert.Equal(expected.OrderBy(n => n), found);
    }

    [Theory]
    [InlineData(2.2f, true)]   // ceiling low enough to touch a standing capsule's head
    [InlineData(2.6f, false)]
    public void CheckCapsule_answers_whether_there_is_room_to_stand(float ceiling, bool blocked)
    {
        var s = new PhysicsScene();
        s.Floor();
        // Half a metre is added to the centre because the box is 1 thick, which puts its underside
        // exactly at ceiling.
        s.Box("Ceiling", new Vector3(0, ceiling + 0.5f, 0), new Vector3(10, 1, 10));
        // A standing capsule of height 2 and radius 0.5 whose feet are 0.05 above the floor.
        Assert.Equal(blocked, s.World.CheckCapsule(new Vector3(0, 0.55f, 0), new Vector3(0, 1.55f + 0.5f, 0), 0.5f));
        // Floor and ceiling are both on layer 0, so leaving that layer out leaves nothing to
        // touch.
        Assert.False(s.World.CheckCapsule(new Vector3(0, 0.55f, 0), new Vector3(0, 1.55f, 0), 0.5f, LayerMask.AllExcept(0)));
    }

    [Theory]
    [InlineData(0.5f, "Wall", 4f)]
    [InlineData(1.5f, "Wall", 3f)]
    public void SphereCast_stops_at_the_first_touch(float radius, string expected, float distance)
    {
        var s = Corridor();
        // The distance is how far the ball's centre travels: the wall's face at 4.5 less the
        // radius, so 4 and 3. The start at Y 0.5 is within the face, which makes the normal
        // straight -Z. The trigger in between is passed over by default.
        Assert.True(s.World.SphereCast(new Vector3(0, 0.5f, 0), radius, Vector3.UnitZ, out var h, 50f));
        Assert.Equal(expected, h.Object.Name);
        Assert.Equal(distance, h.Distance, 2);
        AssertNear(-Vector3.UnitZ, h.Normal, 1e-2f);
    }

    /// <summary>
    /// The cube's faces are at 1. Over the edge, the centre is 0.3 above it, so contact comes when
    /// it is sqrt(0.25 - 0.09) = 0.4 short of it: 5 - 1 - 0.4 = 3.6. Past the corner it is 0.3 off
    /// in both Y and Z, leaving sqrt(0.25 - 0.18) = sqrt(0.07). The normal runs from the touched
    /// point to the centre, divided by the radius.
    /// </summary>
    public static TheoryData<Vector3, float, Vector3> RoundedCases => new()
    {
        // A ball of radius 0.5 moving along +X into a 2 m cube at the origin: start, distance, normal.
        { new Vector3(-5, 0.2f, 0), 3.5f, -Vector3.UnitX },                                            // a face
        { new Vector3(-5, 1.3f, 0), 3.6f, new Vector3(-0.8f, 0.6f, 0) },                               // over an edge
        { new Vector3(-5, 1.3f, 1.3f), 5f - 1f - MathF.Sqrt(0.07f), new Vector3(-MathF.Sqrt(0.07f), 0.3f, 0.3f) / 0.5f }, // past a corner
    };

    [Theory]
    [MemberData(nameof(RoundedCases))]
    public void SphereCast_meets_a_box_s_faces_edges_and_corners_where_a_ball_would(Vector3 start, float distance, Vector3 normal)
    {
        var s = new PhysicsScene();
        s.Box("Cube", Vector3.Zero, new Vector3(2, 2, 2));
        Assert.True(s.World.SphereCast(start, 0.5f, Vector3.UnitX, out var h, 20f));
        Assert.Equal(distance, h.Distance, 3);
        AssertNear(normal, h.Normal, 2e-3f);
        // The contact point lies one radius back along the normal from where the centre stops.
        AssertNear(start + Vector3.UnitX * distance - normal * 0.5f, h.Point, 2e-3f);
        // Raised by 2, the lowest of these balls has its underside at 1.7, above the cube's top at
        // 1.
        Assert.False(s.World.SphereCast(start + new Vector3(0, 2, 0), 0.5f, Vector3.UnitX, out _, 20f));
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(1.6f, true)]  // only the lower end of the capsule reaches the wall
    [InlineData(3f, false)]
    public void CapsuleCast_and_line_of_sight_see_the_wall(float height, bool hits)
    {
        var s = Corridor();
        // The capsule's end centres are at height - 1 and height, and the wall's top is at 1. At
        // 1.6 the lower centre is at 0.6 and strikes squarely, after 4.5 - 0.4 = 4.1. At 3 the
        // underside is at 1.6 and clears the wall.
        Assert.Equal(hits, s.World.CapsuleCast(new Vector3(0, height - 1f, 0), new Vector3(0, height, 0), 0.4f, Vector3.UnitZ, out var h, 50f));
        if (hits)
        {
            Assert.Equal("Wall", h.Object.Name);
            Assert.Equal(4.1f, h.Distance, 2);
        }
        // A thin line at the upper point sees the wall only when that point is below the top, so
        // at 1.6 the capsule is stopped while the line passes. A reach of 4.6 is just enough for
        // the face at 4.5.
        Assert.Equal(height < 1f, s.World.Raycast(new Vector3(0, height, 0), Vector3.UnitZ, 4.6f));
        Assert.Equal(height < 1f, s.World.Linecast(new Vector3(0, height, 0), new Vector3(0, height, 6), out _));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(-690f, 12.3f, 690f)] // far from the origin, where rounding is coarser
    [InlineData(-10f, 7.7f, -190f)]
    public void A_ray_through_the_edge_two_faces_share_strikes_the_mesh(float ox, float oy, float oz)
    {
        // A tilted ground cell of two triangles, like a terrain's; rays straight down along their shared diagonal.
        var v = new[] { new Vector3(0, 0.3f, 0), new Vector3(10, 1.9f, 0), new Vector3(0, -0.8f, 10), new Vector3(10, 2.6f, 10) };
        // Both triangles are wound to face up, towards the rays, and share the edge between
        // corners 1 and 2.
        var mesh = new Mesh("cell", v, Enumerable.Repeat(Vector3.UnitY, 4).ToArray(), new Vector2[4], new[] { 0, 2, 1, 1, 2, 3 });
        var s = new PhysicsScene();
        var o = new SceneObject("Ground");
        o.AddComponent<MeshCollider>(m => m.Mesh = mesh);
        s.Runtime.Add(o, new Vector3(ox, oy, oz));
        int missed = 0;
        // Takes 399 points strictly between the ends of the edge. Misses are counted rather than
        // asserted one by one, so a failure shows how many rays slipped through.
        for (int i = 1; i < 400; i++)
        {
            float u = i / 400f;
            // The shared edge seen from above: u moves from corner 2 at (0, 10) to corner 1 at
            // (10, 0). Height is left out because the rays start 200 up and reach 400 down.
            var onEdge = new Vector3(ox + 10f * u, 0f, oz + 10f * (1f - u));
            if (!s.World.Raycast(onEdge + new Vector3(0, 200f, 0), -Vector3.UnitY, 400f)) missed++;
        }
        Assert.Equal(0, missed);
    }

    [Fact]
    public void SphereCast_meets_a_mesh_face_from_the_front()
    {
        var s = new PhysicsScene();
        var o = new SceneObject("Quad");
        o.AddComponent<MeshCollider>(m => m.Mesh = Quad());
        s.Runtime.Add(o, new Vector3(0, 0, 5));
        Assert.True(s.World.SphereCast(new Vector3(0.5f, 0.5f, 0), 0.5f, Vector3.UnitZ, out var h, 20f));
        // The quad's plane is at 5, so the centre of a ball of radius 0.5 stops at 4.5. Sent from
        // behind, the ball passes through as a ray does.
        Assert.Equal(4.5f, h.Distance, 3);
        AssertNear(-Vector3.UnitZ, h.Normal);
        Assert.False(s.World.SphereCast(new Vector3(0.5f, 0.5f, 10), 0.5f, -Vector3.UnitZ, out _, 20f));
    }

    [Theory]
    [InlineData("box", 5f, 0f, 0f, 1f, 0f, 0f)]
    [InlineData("box", 0.5f, 0.2f, 0f, 0.5f, 0.2f, 0f)]          // inside: the point itself
    [InlineData("sphere", 0f, 10f, 0f, 0f, 1f, 0f)]
    [InlineData("capsule", 5f, 0f, 0f, 2f, 0f, 0f)]             // along its X axis: the cap's tip
    [InlineData("capsule", 0f, 0f, 3f, 0f, 0f, 0.5f)]
    public void ClosestPoint_and_Bounds_follow_the_collider_s_shape(string kind, float px, float py, float pz, float ex, float ey, float ez)
    {
        var s = new PhysicsScene();
        var o = new SceneObject("Thing");
        Collider c = kind switch
        {
            "box" => o.AddComponent<BoxCollider>(b => b.Size = new Vector3(2, 2, 2)),
            "sphere" => o.AddComponent<SphereCollider>(b => b.Radius = 1f),
            _ => o.AddComponent<CapsuleCollider>(b => { b.Direction = 0; b.Height = 4f; b.Radius = 0.5f; }),
        };
        s.Runtime.Add(o, Vector3.Zero);
        AssertNear(new Vector3(ex, ey, ez), c.ClosestPoint(new Vector3(px, py, pz)));
        var expectedSize = kind switch { "box" => new Vector3(2, 2, 2), "sphere" => new Vector3(2, 2, 2), _ => new Vector3(4, 1, 1) };
        AssertNear(expectedSize, c.Bounds.Size);
        // Bounds are read again without a step and must already be centred on the new position.
        o.Transform.Position = new Vector3(0, 10, 0);
        AssertNear(new Vector3(0, 10, 0), c.Bounds.Center);
    }

    /// <summary>
    /// Measures the length of the difference, so the tolerance covers the three axes together
    /// rather than each alone.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}

/// <summary>A collider for queries only: rays and overlaps find it where it is, the simulation does not feel it.</summary>
public sealed class QueryOnlyColliderTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_query_only_box_is_found_by_rays_and_overlaps_but_stops_no_falling_body(bool queryOnly)
    {
        var s = new PhysicsScene();
        var plate = s.Box("Plate", new Vector3(0, 2, 0), new Vector3(3, 0.2f, 3));
        plate.GetComponent<Collider>()!.QueryOnly = queryOnly;
        var ball = s.DynamicSphere("Ball", new Vector3(0, 4, 0), 0.3f);
        var contacts = ball.AddComponent<ContactLog>();
        // 90 frames at 1/60 s are 1.5 s, time for the ball to settle on the plate or drop past it.
        s.Step(90);

        // The ray is offset 0.5 in Z to miss the ball, whose radius is 0.3, so the plate is the
        // first thing below in both cases.
        Assert.True(s.World.Raycast(new Vector3(0, 5, 0.5f), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(plate, hit.Object);
        Assert.Contains(plate.GetComponent<Collider>()!, s.World.OverlapSphere(new Vector3(1, 2, 1), 0.3f));
        // Solid, the plate holds the ball up; for queries only, the ball falls through it and keeps falling.
        if (queryOnly) { Assert.True(ball.Transform.Position.Y < 0f); Assert.Empty(contacts.Events); }
        else { Assert.InRange(ball.Transform.Position.Y, 2.2f, 2.5f); Assert.NotEmpty(contacts.Events); }

        // Moved, it is found where it went.
        plate.Transform.Position = new Vector3(10, 2, 0);
        // Query-only or solid, the moved plate must be found with no step after the move.
        Assert.True(s.World.Raycast(new Vector3(10, 5, 0), -Vector3.UnitY, out var moved, 10f));
        Assert.Same(plate, moved.Object);
        Assert.Empty(s.Exceptions);
    }
    [Theory]
    [InlineData(0f, 0f, -5f, 0f, 0f, 1f, 10f, true, 4f)]   // straight in through the near face
    [InlineData(0f, 0f, -5f, 0f, 0f, 1f, 3f, false, 0f)]   // the box lies beyond the reach
    [InlineData(0f, 0f, -5f, 0f, 0f, -1f, 10f, false, 0f)] // looking away
    [InlineData(0f, 3f, -5f, 0f, 0f, 1f, 10f, false, 0f)]  // passing over it
    [InlineData(0.5f, 0.5f, 0.5f, 1f, 0f, 0f, 10f, true, 0f)] // starting inside counts at once
    public void A_ray_meets_a_box_where_it_enters_it(float ox, float oy, float oz, float dx, float dy, float dz, float reach, bool meets, float at)
    {
        // The box spans -1 to 1 on each axis. From Z -5 the near face is 4 away, which a reach of
        // 3 does not cover, and a ray at Y 3 passes above the top. A start inside gives 0, unlike
        // a ray against a collider, which ignores the shape it starts in.
        var box = new Bounds(Vector3.Zero, new Vector3(2f, 2f, 2f));
        Assert.Equal(meets, box.IntersectRay(new Vector3(ox, oy, oz), Vector3.Normalize(new Vector3(dx, dy, dz)), reach, out float d));
        // On a miss the distance is left unchecked, so the 0 in those rows has no meaning.
        if (meets) Assert.Equal(at, d, 3);
    }
}
