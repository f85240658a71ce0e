/*
 * Hangs bars and boxes on ball, hinge and fixed joints and checks that the joints hold their
 * anchor, keep to their angle limits, survive bad axes and let go when a body is destroyed. Most
 * tests make a Bar, attach a joint to it, then alternate pushes with scene steps and read the
 * angle from the transform, so the joint's own reading is not the only evidence. Every case builds
 * a fresh PhysicsScene. The last two tests cover which pairs of bodies collide.
 */
using System.Numerics;
using Kestrin.Platform;
using Xunit;

namespace Kestrin.Platform.Tests.Physics;

public class JointTests
{
    private static float Degrees(float radians) => radians * 180f / MathF.PI;

    /// <summary>
    /// The clamp matters for nearly parallel vectors: rounding can take the dot product just past
    /// 1, where Acos returns NaN.
    /// </summary>
    private static float AngleBetween(Vector3 a, Vector3 b) =>
        Degrees(MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)));

    /// <summary>
    /// Summing is enough, because a NaN or infinity in one component leaves the sum NaN or infinite
    /// too.
    /// </summary>
    private static void AssertFinite(SceneObject o)
    {
        var t = o.Transform;
        Assert.True(float.IsFinite(t.Position.X + t.Position.Y + t.Position.Z), o.Name + " position " + t.Position);
        Assert.True(float.IsFinite(t.Rotation.X + t.Rotation.Y + t.Rotation.Z + t.Rotation.W), o.Name + " rotation " + t.Rotation);
    }

    /// <summary>A bar 1 m long hanging along -Y from its top end, which is the joint's anchor.</summary>
    private static (SceneObject Bar, RigidBody Body) Bar(PhysicsScene s, Vector3 top, Quaternion? rotation = null, float mass = 1f)
    {
        var o = new SceneObject("Bar");
        // The collider is shifted down by half its length, which puts the object's origin at the
        // top end. The free end is therefore (0, -1, 0) in local space, the point the tests push
        // and measure.
        o.AddComponent<BoxCollider>(c => { c.Size = new Vector3(0.1f, 1f, 0.1f); c.Center = new Vector3(0f, -0.5f, 0f); });
        var rb = o.AddComponent<RigidBody>(b => b.Mass = mass);
        s.Runtime.Add(o, top, rotation);
        return (o, rb);
    }

    public static TheoryData<string> Kinds => new() { "ball", "hinge" };

    /// <summary>
    /// A null body ties the joint to the world. The hinge needs its axis along Z because the bars
    /// swing in the XY plane; the ball joint keeps its default axis.
    /// </summary>
    private static PhysicsJoint Join(SceneObject o, string kind, RigidBody? to = null) => kind == "ball"
        ? o.AddComponent<BallJoint>(j => j.ConnectedBody = to)
        : o.AddComponent<HingeJoint>(j => { j.ConnectedBody = to; j.Axis = Vector3.UnitZ; });

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_pendulum_keeps_its_length_as_it_swings(string kind)
    {
        var s = new PhysicsScene();
        // The quarter turn about Z puts the free end at (1, 5, 0), level with the pivot. The
        // lowest it can swing is Y = 4, hence the check for below 4.1.
        var pivot = new Vector3(0f, 5f, 0f);
        // Held out sideways, so it swings through the bottom at speed.
        var (bar, _) = Bar(s, pivot, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f));
        var joint = Join(bar, kind);
        float lowest = float.MaxValue;
        for (int i = 0; i < 240; i++)
        {
            s.Step();
            var tip = bar.Transform.TransformPoint(new Vector3(0f, -1f, 0f));
            Assert.Equal(1f, Vector3.Distance(tip, pivot), 1);
            Assert.True(Vector3.Distance(bar.Transform.Position, pivot) < 0.05f, "the top end stays on the pivot");
            lowest = MathF.Min(lowest, tip.Y);
        }
        Assert.True(joint.IsConnected);
        Assert.True(lowest < 4.1f, "it swings down through the bottom");
        Assert.Empty(s.Exceptions);
    }

    [Theory]
    [InlineData(-30f, 45f, 1f)]
    [InlineData(-30f, 45f, -1f)]
    [InlineData(0f, 140f, 1f)]   // a knee: bends one way only
    [InlineData(0f, 140f, -1f)]
    public void A_hinge_never_turns_past_its_limits_under_a_hard_push(float min, float max, float way)
    {
        var s = new PhysicsScene();
        var (bar, rb) = Bar(s, new Vector3(0f, 5f, 0f));
        var hinge = bar.AddComponent<HingeJoint>(j => { j.Axis = Vector3.UnitZ; j.MinAngle = min; j.MaxAngle = max; });
        // One step runs with the bar hanging straight, so the hinge's zero matches the zero of the
        // angle measured below.
        s.Step();
        // Kick the free end sideways, hard, and keep pushing.
        var kick = new Vector3(way * 3f, 0f, 0f);
        rb.AddForceAtPosition(kick, bar.Transform.TransformPoint(new Vector3(0f, -1f, 0f)), ForceMode.Impulse);
        float seenMin = 0f, seenMax = 0f;
        for (int i = 0; i < 180; i++)
        {
            // At one step a frame the limit takes hold a step late: a little overshoot on the first blow, then it holds.
            float slack = i < 60 ? 10f : 2f;
            // The push keeps its world direction, so its turning effect falls with the cosine of
            // the angle and reverses past 90 degrees. The 140 degree limit is reached on momentum,
            // which is why the extremes are kept over the whole run.
            rb.AddForceAtPosition(kick * 10f, bar.Transform.TransformPoint(new Vector3(0f, -1f, 0f)));
            s.Step();
            // The bar's angle about +Z from hanging straight down, read off the transform.
            var down = bar.Transform.TransformDirection(-Vector3.UnitY);
            // Hanging straight, down is (0, -1) and the angle 0; turned 90 degrees about +Z it is
            // (1, 0) and the angle 90.
            float angle = Degrees(MathF.Atan2(down.X, -down.Y));
            seenMin = MathF.Min(seenMin, angle);
            seenMax = MathF.Max(seenMax, angle);
            Assert.InRange(angle, min - slack, max + slack);
            Assert.True(MathF.Abs(angle - hinge.Angle) < 1f, $"reads {hinge.Angle}, is {angle}");
            // Nothing but the hinge's own axis turns.
            Assert.True(MathF.Abs(down.Z) < 0.03f, "off the hinge plane by " + down.Z);
        }
        Assert.True(way > 0 ? seenMax > max - 5f : seenMin < min + 5f, $"pushed to the limit: {seenMin}..{seenMax}");
        Assert.Empty(s.Exceptions);
    }

    [Theory]
    [InlineData(30f, 1f, 0f)]
    [InlineData(30f, 0f, 1f)]
    [InlineData(70f, -1f, 1f)]
    public void A_ball_joint_keeps_its_swing_inside_the_cone_under_a_hard_push(float swing, float x, float z)
    {
        var s = new PhysicsScene();
        var (bar, rb) = Bar(s, new Vector3(0f, 5f, 0f));
        bar.AddComponent<BallJoint>(j => { j.Axis = -Vector3.UnitY; j.SwingLimit = swing; });
        s.Step();
        // Normalising gives the diagonal case the same 40 N as the others. Against a 1 kg bar
        // under 9.81 gravity that would balance near 83 degrees, beyond the widest cone, so the
        // limit is what stops it.
        var push = Vector3.Normalize(new Vector3(x, 0f, z)) * 40f;
        float widest = 0f;
        for (int i = 0; i < 180; i++)
        {
            rb.AddForceAtPosition(push, bar.Transform.TransformPoint(new Vector3(0f, -1f, 0f)));
            s.Step();
            float tilt = AngleBetween(bar.Transform.TransformDirection(-Vector3.UnitY), -Vector3.UnitY);
            widest = MathF.Max(widest, tilt);
            float slack = i < 60 ? 10f : 2f; // as for the hinge: a step late on the first blow, then it holds
            Assert.True(tilt < swing + slack, $"tilted {tilt} past a cone of {swing} at step {i}");
        }
        Assert.True(widest > swing - 5f, "pushed out to the cone: " + widest);
        Assert.Empty(s.Exceptions);
    }

    [Theory]
    [InlineData(-20f, 20f)]
    [InlineData(0f, 45f)]
    public void A_ball_joint_limits_twist_about_its_axis(float min, float max)
    {
        var s = new PhysicsScene { };
        s.World.Gravity = Vector3.Zero;
        var (bar, rb) = Bar(s, new Vector3(0f, 5f, 0f));
        bar.AddComponent<BallJoint>(j => { j.Axis = -Vector3.UnitY; j.SwingLimit = 20f; j.TwistMin = min; j.TwistMax = max; });
        s.Step();
        // Both directions run in one scene, so the second pass starts from the upper limit and has
        // to cross the whole range to the lower one.
        foreach (float way in new[] { 1f, -1f })
        {
            float reached = 0f;
            for (int i = 0; i < 90; i++)
            {
                float slack = i < 30 ? 10f : 2f;
                // The torque can be this small because a bar 0.1 m square has little inertia about
                // its length: about 0.0017 kg m2, so 0.02 N m gives 12 rad/s2.
                rb.AddTorque(new Vector3(0f, -way * 0.02f, 0f)); // about the bar's axis (-Y) by the right-hand rule
                s.Step();
                var side = bar.Transform.TransformDirection(Vector3.UnitX);
                float twist = Degrees(MathF.Atan2(side.Z, side.X)); // turning about -Y takes +X towards +Z
                Assert.InRange(twist, min - slack, max + slack);
                reached = way > 0 ? MathF.Max(reached, twist) : MathF.Min(reached, twist);
            }
            Assert.InRange(reached, (way > 0 ? max : min) - 5f, (way > 0 ? max : min) + 10f);
        }
        Assert.Empty(s.Exceptions);
    }

    [Fact]
    public void A_rest_pose_measures_the_hinge_from_the_bind_pose_not_from_where_it_starts()
    {
        var s = new PhysicsScene();
        s.World.Gravity = Vector3.Zero;
        // Made already bent by 60 degrees, with a limit of 0..90 from straight.
        var bent = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 60f * MathF.PI / 180f);
        var (bar, rb) = Bar(s, new Vector3(0f, 5f, 0f), bent);
        var hinge = bar.AddComponent<HingeJoint>(j =>
        {
            j.Axis = Vector3.UnitZ; j.MinAngle = 0f; j.MaxAngle = 90f;
            // Gives the straight pose as zero, so the bar must read 60 at once. Measured from its
            // starting pose instead, a 90 degree limit would let it turn to 150 in the world,
            // which the transform check at the end would catch.
            j.RestPose = (new Vector3(0f, 5f, 0f), Quaternion.Identity);
        });
        s.Step();
        Assert.Equal(60f, hinge.Angle, 0);
        for (int i = 0; i < 120; i++)
        {
            rb.AddTorque(new Vector3(0f, 0f, 5f));
            s.Step();
        }
        Assert.InRange(hinge.Angle, 84f, 94f);
        var down = bar.Transform.TransformDirection(-Vector3.UnitY);
        Assert.InRange(Degrees(MathF.Atan2(down.X, -down.Y)), 84f, 94f);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Destroying_either_body_removes_the_joint_and_the_other_falls_free(string kind)
    {
        foreach (bool destroyConnected in new[] { true, false })
        {
            var s = new PhysicsScene();
            var (upper, upperBody) = Bar(s, new Vector3(0f, 5f, 0f));
            var (lower, _) = Bar(s, new Vector3(0f, 4f, 0f));
            upper.AddComponent<FixedJoint>(); // the upper bar is held up by the world
            var joint = Join(lower, kind, upperBody);
            s.Step(30);
            Assert.True(joint.IsConnected);
            Assert.Equal(4f, lower.Transform.Position.Y, 1);
            // One pass removes the whole upper object, the other only the lower bar's RigidBody.
            // In the second the upper bar must stay at 5, held by its own fixed joint.
            if (destroyConnected) s.Runtime.Destroy(upper);
            else s.Runtime.Destroy(lower.GetComponent<RigidBody>()!);
            s.Step(40);
            Assert.False(joint.IsConnected);
            if (destroyConnected) Assert.True(lower.Transform.Position.Y < 2.5f, "the lower bar falls once its partner is gone");
            else Assert.Equal(5f, upper.Transform.Position.Y, 1);
            Assert.Empty(s.Exceptions);
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_zero_or_broken_axis_gives_a_working_joint_and_no_NaN(string kind)
    {
        // None of these gives a usable direction: zero and NaN cannot be normalised, and 1e-12 is
        // too short to mean anything. The zero limits set below make the joint depend on its axis
        // as much as possible.
        foreach (var axis in new[] { Vector3.Zero, new Vector3(float.NaN, 0f, 0f), new Vector3(1e-12f, 0f, 0f) })
        {
            var s = new PhysicsScene();
            s.Floor();
            var (bar, rb) = Bar(s, new Vector3(0f, 3f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f));
            var joint = Join(bar, kind);
            joint.Axis = axis;
            if (joint is BallJoint b) { b.SwingLimit = 0f; b.TwistMin = 0f; b.TwistMax = 0f; }
            else if (joint is HingeJoint h) { h.MinAngle = 0f; h.MaxAngle = 0f; }
            // On a 1 kg bar this impulse is a jump of about 62 m/s, enough to expose an unstable
            // joint.
            rb.AddForce(new Vector3(50f, 20f, -30f), ForceMode.Impulse);
            s.Step(120);
            AssertFinite(bar);
            Assert.True(joint.IsConnected);
            Assert.Empty(s.Exceptions);
        }
    }

    [Fact]
    public void Joined_bodies_pass_through_each_other_unless_collision_is_enabled()
    {
        foreach (bool enable in new[] { false, true })
        {
            var s = new PhysicsScene();
            s.World.Gravity = Vector3.Zero;
            var a = s.DynamicBox("A", new Vector3(0f, 5f, 0f), Vector3.One);
            // The boxes overlap by 0.5 m from the start and there is no gravity, so with collision
            // on they touch at once, and with it off nothing should turn them.
            var b = s.DynamicBox("B", new Vector3(0.5f, 5f, 0f), Vector3.One); // half inside A
            var log = b.AddComponent<ContactLog>();
            var joint = b.AddComponent<BallJoint>(j => { j.ConnectedBody = a.GetComponent<RigidBody>(); j.EnableCollision = enable; });
            s.Step(30);
            Assert.True(joint.IsConnected);
            Assert.Equal(enable, !s.World.IsCollisionIgnored(a.GetComponent<RigidBody>()!, b.GetComponent<RigidBody>()!));
            Assert.Equal(enable, log.Events.Any(e => e.Contact.Other.Name == "A"));
            if (!enable) Assert.True(MathUtil.Angle(b.Transform.Rotation, Quaternion.Identity) < 0.5f, "nothing pushes them while collision is off");
            // Taking the joint away brings the collision back.
            s.Runtime.Destroy(joint);
            // The pair has to collide again after this single step, whichever setting the joint
            // had.
            s.Step();
            Assert.False(s.World.IsCollisionIgnored(a.GetComponent<RigidBody>()!, b.GetComponent<RigidBody>()!));
        }
    }

    [Fact]
    public void Ignoring_collision_between_two_bodies_lets_one_fall_through_the_other_until_restored()
    {
        var s = new PhysicsScene();
        s.Floor();
        var low = s.DynamicBox("Low", new Vector3(0f, 0.5f, 0f), Vector3.One, mass: 5f);
        var high = s.DynamicBox("High", new Vector3(0f, 3f, 0f), Vector3.One);
        var lowBody = low.GetComponent<RigidBody>()!;
        var highBody = high.GetComponent<RigidBody>()!;
        s.World.IgnoreCollision(lowBody, highBody);
        s.Step(120);
        // Resting on top of the other box would put it at 1.5 instead.
        Assert.Equal(0.5f, high.Transform.Position.Y, 1); // on the floor, inside the other box
        s.World.IgnoreCollision(lowBody, highBody, false);
        Assert.False(s.World.IsCollisionIgnored(lowBody, highBody));
        s.Step(120);
        // The two boxes share nearly the same centre when collision returns, so they must be
        // separated from almost full overlap. Unit boxes just touching are 1 m apart; 0.9 allows
        // for slight overlap.
        Assert.True(Vector3.Distance(low.Transform.Position, high.Transform.Position) > 0.9f, "pushed apart once they collide again");
        Assert.Empty(s.Exceptions);
    }
}
