/*
 * Exercises rigid bodies through whole simulated scenes: falling, resting, sleeping, contacts,
 * forces, joints, layers and mesh shapes. A test builds a scene, adds objects, advances it by a
 * number of fixed steps and then reads transforms, velocities or logged contact events. A step is
 * a sixtieth of a second, so 60 steps make one second, and the step counts are chosen so that a
 * fall or a bounce has finished, or is still under way, when it is checked. Two mesh builders at
 * the end supply shapes for the mesh collider tests.
 */
using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Platform.Tests.Physics;

public sealed class BodyTests
{
    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    public void A_falling_body_lands_on_the_floor_and_comes_to_rest(string kind)
    {
        var s = new PhysicsScene();
        s.Floor();
        // The box is 1 m high and the ball has a radius of 0.5, so both come to rest with their
        // centre at y = 0.5 and share the checks below.
        var o = kind == "box" ? s.DynamicBox("Crate", new Vector3(0, 4, 0), Vector3.One) : s.DynamicSphere("Ball", new Vector3(0, 4, 0), 0.5f);
        var rb = o.GetComponent<RigidBody>()!;
        s.Step(10);
        Assert.True(o.Transform.Position.Y < 4f, "it should be falling");
        Assert.True(rb.Velocity.Y < -1f);
        s.Step(240);
        Assert.Equal(0.5f, o.Transform.Position.Y, 1);
        Assert.True(rb.Velocity.Length() < 0.05f, $"still moving at {rb.Velocity}");
        Assert.True(rb.IsSleeping, "a body at rest should be put to sleep");
        Assert.True(MathF.Abs(o.Transform.Position.X) < 0.05f && MathF.Abs(o.Transform.Position.Z) < 0.05f);
        // The ray starts above the body and meets it before the floor, so it shows that the
        // resting body is still found by queries and is reported with its object and its rigid
        // body.
        Assert.True(s.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Equal(o, hit.Object);
        Assert.Equal(rb, hit.Body);
        Assert.Empty(s.Exceptions);
    }

    [Fact]
    public void A_body_with_an_offset_collider_settles_on_its_collider_not_its_origin()
    {
        var s = new PhysicsScene();
        s.Floor();
        var o = new SceneObject("Crate");
        // The collider is raised by half its height, so its underside is level with the object's
        // origin. At rest the origin is therefore at y = 0, where a centred box would have it at
        // 0.5.
        o.AddComponent<BoxCollider>(c => { c.Size = Vector3.One; c.Center = new Vector3(0, 0.5f, 0); });
        o.AddComponent<RigidBody>();
        s.Runtime.Add(o, new Vector3(0, 2, 0));
        s.Step(240);
        Assert.Equal(0f, o.Transform.Position.Y, 1);
        Assert.True(Vector3.Dot(o.Transform.Up, Vector3.UnitY) > 0.99f, $"it tipped over: up is {o.Transform.Up}");
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(4f)]
    [InlineData(6f)]
    public void An_explosion_pushes_bodies_away_from_its_centre_less_the_farther_they_are(float distance)
    {
        var s = new PhysicsScene();
        // Without gravity the velocities read below come from the explosion alone.
        s.World.Gravity = Vector3.Zero;
        var near = s.DynamicSphere("Near", new Vector3(distance, 0, 0), 0.5f);
        // Placed 2 m farther out than the near ball and along another axis, so that strength and
        // direction can be checked separately.
        var far = s.DynamicSphere("Far", new Vector3(0, 0, -(distance + 2f)), 0.5f);
        var outside = s.DynamicSphere("Outside", new Vector3(0, 20, 0), 0.5f);
        s.Step();
        foreach (var o in new[] { near, far, outside })
            o.GetComponent<RigidBody>()!.AddExplosionForce(30f, Vector3.Zero, 10f, 0f, ForceMode.Impulse);
        s.Step();
        var vNear = near.GetComponent<RigidBody>()!.Velocity;
        var vFar = far.GetComponent<RigidBody>()!.Velocity;
        Assert.True(vNear.X > 0.5f && MathF.Abs(vNear.Y) < 1e-3f, $"near went {vNear}");
        Assert.True(vFar.Z < -0.1f, $"far went {vFar}");
        Assert.True(vNear.Length() > vFar.Length());
        // Linear fall-off to the nearest surface: distance - radius out of 10 m.
        Assert.Equal(30f * (1f - (distance - 0.5f) / 10f), vNear.Length(), 1);
        // At 20 m the ball is outside the 10 m radius, so it must get nothing at all, not merely
        // very little.
        Assert.Equal(Vector3.Zero, outside.GetComponent<RigidBody>()!.Velocity);
    }

    [Fact]
    public void An_explosion_with_an_upwards_modifier_lifts()
    {
        var s = new PhysicsScene();
        s.World.Gravity = Vector3.Zero;
        // The ball is level with the explosion's centre, so any upward speed has to come from the
        // upwards modifier of 2.
        var o = s.DynamicSphere("Ball", new Vector3(3, 0, 0), 0.5f);
        s.Step();
        o.GetComponent<RigidBody>()!.AddExplosionForce(10f, Vector3.Zero, 10f, 2f, ForceMode.VelocityChange);
        s.Step();
        var v = o.GetComponent<RigidBody>()!.Velocity;
        Assert.True(v.Y > 0.3f * v.Length() && v.X > 0f, $"velocity {v}");
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_layer_matrix_decides_whether_a_body_lands_or_falls_through(bool ignore, bool lands)
    {
        var s = new PhysicsScene();
        s.Floor(layer: 9);
        var o = s.DynamicBox("Crate", new Vector3(0, 2, 0), Vector3.One, layer: 8);
        if (ignore) s.World.IgnoreLayerCollision(8, 9);
        // Asked with the layers in the opposite order, because the setting belongs to the pair and
        // not to a direction.
        Assert.Equal(ignore, s.World.GetIgnoreLayerCollision(9, 8));
        s.Step(120);
        Assert.Equal(lands, o.Transform.Position.Y > 0f);
    }

    [Fact]
    public void Ignoring_a_layer_pair_at_run_time_drops_a_resting_body_through()
    {
        var s = new PhysicsScene();
        s.Floor(layer: 9);
        var o = s.DynamicBox("Crate", new Vector3(0, 1, 0), Vector3.One, layer: 8);
        // The crate must already be resting on the floor when the pair is switched off. That makes
        // this a test of dropping an existing contact, which the case set up before the first step
        // does not cover.
        s.Step(120);
        Assert.Equal(0.5f, o.Transform.Position.Y, 1);
        s.World.IgnoreLayerCollision(8, 9);
        s.Step(60);
        Assert.True(o.Transform.Position.Y < -1f, $"still at {o.Transform.Position.Y}");
    }

    [Fact]
    public void Contacts_report_enter_stay_and_exit_with_a_normal_that_pushes_the_receiver()
    {
        var s = new PhysicsScene();
        var floor = s.Floor();
        // Both objects get a log, since the two sides of one contact are told separately and with
        // opposite normals.
        var floorLog = floor.AddComponent<ContactLog>();
        var o = s.DynamicBox("Crate", new Vector3(0, 1.5f, 0), Vector3.One);
        var crateLog = o.AddComponent<ContactLog>();
        s.Step(90);
        // Exactly one enter: the landing must not be reported again as the crate settles.
        var enter = Assert.Single(crateLog.Events, e => e.Kind == "enter");
        Assert.Equal("Floor", enter.Contact.Other.Name);
        Assert.True(enter.Contact.Normal.Y > 0.9f, $"normal {enter.Contact.Normal}");
        // The sign is that of the receiver's own motion towards the other object, so a falling
        // crate sees a negative y.
        Assert.True(enter.Contact.RelativeVelocity.Y < -1f, $"impact {enter.Contact.RelativeVelocity}");
        Assert.Contains(crateLog.Events, e => e.Kind == "stay");
        var floorEnter = Assert.Single(floorLog.Events, e => e.Kind == "enter");
        Assert.True(floorEnter.Contact.Normal.Y < -0.9f);

        o.GetComponent<RigidBody>()!.AddForce(new Vector3(0, 8, 0), ForceMode.VelocityChange);
        // Thrown up at 8 m/s, the crate is still in the air after a third of a second, so there is
        // one exit and no second landing to confuse the count.
        s.Step(20);
        Assert.Single(crateLog.Events, e => e.Kind == "exit");
        Assert.Single(floorLog.Events, e => e.Kind == "exit");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // moving fast when it is held
    public void A_body_made_kinematic_stops_where_it_is_and_falls_again_when_let_go(bool moving)
    {
        var s = new PhysicsScene();
        s.Floor();
        var o = s.DynamicBox("Crate", new Vector3(0, 6, 0), Vector3.One * 0.5f);
        var rb = o.GetComponent<RigidBody>()!;
        if (moving) rb.AddForce(new Vector3(6, 0, 0), ForceMode.VelocityChange);
        s.Step(10);
        rb.IsKinematic = true;
        // One step lets the switch to kinematic take effect before the position is recorded. In
        // the moving case the body had been given 6 m/s sideways, so any speed it kept would carry
        // it metres away over the next 60 steps.
        s.Step(1);
        var held = o.Transform.Position;
        s.Step(60);
        Assert.True(Vector3.Distance(held, o.Transform.Position) < 1e-3f, $"it drifted from {held} to {o.Transform.Position}");
        rb.IsKinematic = false;
        s.Step(3);
        // Checked soon after release because a body that stayed asleep would hang in the air,
        // while one checked much later might be asleep on the floor for good reason.
        Assert.False(rb.IsSleeping, "let go, it should be awake and falling");
        s.Step(117);
        // Half the 0.5 m edge is 0.25, the height of the centre at rest.
        Assert.True(MathF.Abs(o.Transform.Position.Y - 0.25f) < 0.05f, $"it came to rest at {o.Transform.Position}");
        Assert.Empty(s.Exceptions);
    }

    [Theory]
    [InlineData(4f)]
    [InlineData(10f)]
    [InlineData(25f)]
    public void A_body_that_strikes_a_wall_and_bounces_straight_off_is_told_of_the_strike(float speed)
    {
        var s = new PhysicsScene();
        var wall = s.Box("Wall", new Vector3(0, 2, 3f), new Vector3(4, 4, 0.5f));
        // The ball is 0.1 m across. At 25 m/s it covers about 0.42 m in a step, so it can touch
        // the wall and leave again between two steps, and the strike must be reported all the
        // same.
        var ball = s.DynamicSphere("Ball", new Vector3(0, 2, 0), 0.05f);
        var body = ball.GetComponent<RigidBody>()!;
        // Without gravity the ball flies level and meets the wall's face at z = 2.75 squarely.
        body.UseGravity = false;
        body.Bounciness = 0.8f;
        var log = ball.AddComponent<ContactLog>();
        var wallLog = wall.AddComponent<ContactLog>();
        body.AddForce(new Vector3(0, 0, speed), ForceMode.VelocityChange);
        s.Step(90);
        Assert.True(body.Velocity.Z < 0f, "it should have bounced back");
        var enter = Assert.Single(log.Events, e => e.Kind == "enter");
        Assert.Equal("Wall", enter.Contact.Other.Name);
        // The speed reported is the one before the bounce. A reading taken afterwards would have
        // the opposite sign and fail here.
        Assert.True(enter.Contact.RelativeVelocity.Z > speed * 0.5f, $"impact {enter.Contact.RelativeVelocity}");
        Assert.Single(log.Events, e => e.Kind == "exit");
        Assert.Single(wallLog.Events, e => e.Kind == "enter");
    }

    [Fact]
    public void A_listener_that_comes_while_a_crate_rests_hears_an_enter_then_stays_and_one_that_goes_hears_no_more()
    {
        // Pairs nobody listens to are not followed, so a listener added to a resting crate starts from an enter.
        var s = new PhysicsScene();
        s.Floor();
        var o = s.DynamicBox("Crate", new Vector3(0, 0.5f, 0), Vector3.One);
        s.Step(30);
        var log = o.AddComponent<ContactLog>();
        s.Step(3);
        // Three steps give three events, starting with an enter although the crate had been lying
        // there for half a second.
        Assert.Equal(["enter", "stay", "stay"], log.Events.Select(e => e.Kind));
        Assert.Equal("Floor", log.Events[0].Contact.Other.Name);

        var second = o.AddComponent<ContactLog>();
        s.Step(1);
        // The first log already has the pair followed, so a second listener joins in the middle
        // and hears a stay.
        Assert.Equal(["stay"], second.Events.Select(e => e.Kind));

        s.Runtime.Destroy(log);
        s.Runtime.Destroy(second);
        // These steps pass with nobody listening, so the pair is forgotten and the next listener
        // starts from an enter again.
        s.Step(2);
        var late = o.AddComponent<ContactLog>();
        s.Step(1);
        Assert.Equal(["enter"], late.Events.Select(e => e.Kind));
        Assert.Empty(s.Exceptions);
    }

    [Fact]
    public void Setting_a_body_s_transform_moves_it_there_and_it_falls_from_there()
    {
        var s = new PhysicsScene();
        s.Floor();
        var o = s.DynamicBox("Crate", new Vector3(0, 0.5f, 0), Vector3.One);
        s.Step(30);
        o.Transform.Position = new Vector3(5, 3, 0);
        // Cast before any step, so the query has to see the body at its new place as soon as the
        // transform is set.
        Assert.True(s.World.Raycast(new Vector3(5, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Equal(o, hit.Object);
        s.Step();
        Assert.Equal(5f, o.Transform.Position.X, 2);
        s.Step(120);
        Assert.Equal(0.5f, o.Transform.Position.Y, 1);
        Assert.Equal(5f, o.Transform.Position.X, 1);
    }

    [Fact]
    public void A_moving_static_collider_pushes_a_body_it_runs_into()
    {
        var s = new PhysicsScene();
        s.Floor();
        // The pusher is a collider without a rigid body, moved by its transform. Its front face
        // starts at x = -1.5, one metre short of the crate.
        var pusher = s.Box("Pusher", new Vector3(-2, 1, 0), new Vector3(1, 2, 3));
        var crate = s.DynamicBox("Crate", new Vector3(0, 0.5f, 0), Vector3.One);
        s.Step(30);
        for (int i = 0; i < 90; i++)
        {
            pusher.Transform.Position += new Vector3(2f / 60f, 0, 0);
            s.Step();
        }
        // Ninety moves of 2/60 m add up to 3 m, which takes the pusher's centre from -2 to 1 and
        // its face to 1.5. A crate pushed cleanly would have its centre at about 2.
        Assert.True(crate.Transform.Position.X > 1.5f, $"crate at {crate.Transform.Position}");
        // The two half widths add up to 1 m, so 0.9 allows 0.1 m of overlap and still rules out
        // the pusher passing through.
        Assert.True(crate.Transform.Position.X >= pusher.Transform.Position.X + 0.9f);
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_and_reports_its_speed()
    {
        var s = new PhysicsScene();
        var o = new SceneObject("Lift");
        o.AddComponent<BoxCollider>(c => c.Size = new Vector3(2, 0.2f, 2));
        var rb = o.AddComponent<RigidBody>(b => b.IsKinematic = true);
        s.Runtime.Add(o, Vector3.Zero);
        s.Step();
        for (int i = 0; i < 30; i++)
        {
            // Moving 1/60 m in a step of 1/60 s is 1 m/s, the velocity expected below, although
            // nobody sets a velocity.
            o.Transform.Position += new Vector3(0, 1f / 60f, 0);
            s.Step();
        }
        Assert.Equal(0.5f, o.Transform.Position.Y, 3);
        Assert.Equal(1f, rb.Velocity.Y, 2);
        rb.MovePosition(new Vector3(0, 1, 0));
        // The requested position is reached in the next step, here a jump of half a metre.
        s.Step();
        Assert.Equal(1f, o.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_fixed_joint_holds_a_body_up_against_gravity_until_it_is_removed()
    {
        var s = new PhysicsScene();
        var o = s.DynamicBox("Lamp", new Vector3(0, 5, 0), Vector3.One * 0.5f);
        // No connected body is given, so the joint holds the lamp to its place in the world; there
        // is no floor that could hold it up instead.
        var joint = o.AddComponent<FixedJoint>();
        s.Step(120);
        Assert.Equal(5f, o.Transform.Position.Y, 1);
        Assert.True(joint.IsConnected);
        s.Runtime.Destroy(joint);
        s.Step(60);
        Assert.True(o.Transform.Position.Y < 3f);
    }

    [Fact]
    public void Bodies_can_be_disabled_and_re_enabled_and_keep_falling()
    {
        var s = new PhysicsScene();
        s.Floor();
        var o = s.DynamicBox("Crate", new Vector3(0, 5, 0), Vector3.One);
        var rb = o.GetComponent<RigidBody>()!;
        s.Step(10);
        rb.Enabled = false;
        // Taken in mid-air, after the body is switched off, so an unchanged height shows that the
        // fall has really stopped.
        float y = o.Transform.Position.Y;
        s.Step(30);
        Assert.Equal(y, o.Transform.Position.Y, 4); // no body: the collider is static
        rb.Enabled = true;
        s.Step(240);
        Assert.Equal(0.5f, o.Transform.Position.Y, 1);
        Assert.Empty(s.Exceptions);
    }

    [Fact]
    public void A_sleeping_body_wakes_when_pushed()
    {
        var s = new PhysicsScene();
        s.Floor();
        var o = s.DynamicBox("Crate", new Vector3(0, 0.5f, 0), Vector3.One);
        var rb = o.GetComponent<RigidBody>()!;
        s.Step(180);
        // The body has to be asleep at this point, or the push below would prove nothing about
        // waking.
        Assert.True(rb.IsSleeping);
        rb.AddForce(new Vector3(0, 0, 300f));
        s.Step(10);
        Assert.False(rb.IsSleeping);
        Assert.True(o.Transform.Position.Z > 0.05f);
    }

    [Fact]
    public void Two_welded_bodies_fall_together_and_keep_their_spacing()
    {
        var s = new PhysicsScene();
        s.Floor();
        var a = s.DynamicBox("A", new Vector3(0, 3, 0), Vector3.One * 0.5f);
        var b = s.DynamicBox("B", new Vector3(1.5f, 3.5f, 0), Vector3.One * 0.5f);
        a.AddComponent<FixedJoint>(j => j.ConnectedBody = b.GetComponent<RigidBody>());
        // Short enough that both bodies are still falling; a landing would strain the joint and
        // blur the comparison.
        s.Step(40);
        var gap = b.Transform.Position - a.Transform.Position;
        Assert.True(a.Transform.Position.Y < 2.5f, "they should fall");
        // Compares lengths and not vectors, so the pair may turn as it falls provided the spacing
        // of about 1.58 m is kept.
        Assert.Equal(new Vector3(1.5f, 0.5f, 0).Length(), gap.Length(), 1);
    }

    public static Mesh Cube(float half)
    {
        // Eight corners, twelve triangles wound clockwise seen from outside.
        var v = new Vector3[8];
        // The bits of the index choose the signs: bit 0 for x, bit 1 for y, bit 2 for z. Index 5
        // is therefore (half, -half, half). The face table below depends on this numbering.
        for (int i = 0; i < 8; i++) v[i] = new Vector3((i & 1) != 0 ? half : -half, (i & 2) != 0 ? half : -half, (i & 4) != 0 ? half : -half);
        // Four indices to a face, in the order -z, +z, -y, +y, -x, +x. For corners a, b, c in
        // turn, the cross product of b - a and c - a points out of the cube; reordering a face can
        // turn it inside out.
        int[] quads = { 0, 2, 3, 1, 4, 5, 7, 6, 0, 1, 5, 4, 2, 6, 7, 3, 0, 4, 6, 2, 1, 3, 7, 5 };
        var idx = new List<int>();
        // Splits a face along the diagonal from its first to its third corner, which keeps the
        // winding in both triangles and gives 36 indices in all.
        for (int q = 0; q < 24; q += 4) idx.AddRange(new[] { quads[q], quads[q + 1], quads[q + 2], quads[q], quads[q + 2], quads[q + 3] });
        return new Mesh("cube", v, new Vector3[8], new Vector2[8], idx.ToArray());
    }

    [Fact]
    public void A_body_shaped_by_a_mesh_lands_on_a_floor_made_of_a_mesh()
    {
        var s = new PhysicsScene();
        var floor = new SceneObject("Ground");
        floor.AddComponent<MeshCollider>(m => m.Mesh = Ground(20f));
        s.Runtime.Add(floor, Vector3.Zero);
        var o = new SceneObject("Rock");
        o.AddComponent<MeshCollider>(m => m.Mesh = Cube(0.5f));
        o.AddComponent<RigidBody>();
        s.Runtime.Add(o, new Vector3(0, 3, 0));
        s.Step(180);
        Assert.Equal(0.5f, o.Transform.Position.Y, 1);
        // Two metres to the side the ray misses the rock, which is 1 m wide, and has to hit the
        // ground mesh from above.
        Assert.True(s.World.Raycast(new Vector3(2, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("Ground", hit.Object.Name);
        Assert.Empty(s.Exceptions);
    }

    [Fact]
    public void A_body_shaped_by_a_flat_mesh_falls_and_lands_like_a_sheet()
    {
        var s = new PhysicsScene();
        s.Floor();
        var o = new SceneObject("Sign");
        // The mesh has no thickness, so the body's origin lies in the sheet itself and should end
        // at about y = 0. The narrow range catches both sinking through the floor and hovering
        // above it.
        o.AddComponent<MeshCollider>(m => m.Mesh = Ground(0.5f));
        o.AddComponent<RigidBody>();
        s.Runtime.Add(o, new Vector3(0, 2, 0));
        s.Step(180);
        Assert.InRange(o.Transform.Position.Y, -0.01f, 0.05f);
        Assert.Empty(s.Exceptions);
    }

    /// <summary>A flat square facing up, two triangles wound clockwise seen from above.</summary>
    public static Mesh Ground(float half)
    {
        // The corners run round the square in order, so the triangles 0-1-2 and 0-2-3 share the
        // diagonal from 0 to 2 and both face up, matching the normals given.
        var v = new[] { new Vector3(-half, 0, -half), new Vector3(-half, 0, half), new Vector3(half, 0, half), new Vector3(half, 0, -half) };
        return new Mesh("ground", v, Enumerable.Repeat(Vector3.UnitY, 4).ToArray(), new Vector2[4], new[] { 0, 1, 2, 0, 2, 3 });
    }
}
