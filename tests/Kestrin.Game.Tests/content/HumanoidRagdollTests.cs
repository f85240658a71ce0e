/*
 * Drops soldier ragdolls onto a flat floor in a headless world and checks their build, first pose,
 * landing, sleep and recovery from extreme motion. RagdollWorld owns the runtime and collects the
 * exceptions it reports, so a test has to assert that the list is empty to notice them. Soldier
 * adds the figure and poses it without stepping; the first Step then starts the physics. The tests
 * push bodies by force, velocity or position and read the bones and bodies afterwards.
 */
using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;
using Xunit;

namespace Kestrin.Tests.Content;

/// <summary>A headless world with a floor whose top is at y = 0, and a soldier figure turned into a ragdoll.</summary>
internal sealed class RagdollWorld
{
    public RagdollWorld()
    {
        Runtime = new SceneRuntime();
        // Matches the frame length used by Step, so that frames and physics steps keep pace and
        // frame counts in the tests can be read as sixtieths of a second.
        Runtime.Time.PhysicsStep = 1f / 60f;
        Runtime.ExceptionReported += ex => Exceptions.Add(ex);
        var floor = new SceneObject("Floor");
        floor.AddComponent<BoxCollider>(c => c.Size = new Vector3(60f, 1f, 60f));
        // The box is 1 thick and centred at -0.5, which puts its top at -0.5 + 0.5 = 0, the height
        // the sinking checks measure from.
        Runtime.Add(floor, new Vector3(0f, -0.5f, 0f));
    }

    public SceneRuntime Runtime { get; }
    public List<Exception> Exceptions { get; } = new();

    public void Step(int frames = 1) => Runtime.Run(frames, 1f / 60f);

    /// <summary>A ragdoll soldier at <paramref name="at"/>, posed by <paramref name="pose"/> (bone path, local Euler degrees) before it starts.</summary>
    public (SceneObject Figure, Ragdoll Ragdoll) Soldier(Vector3 at, Quaternion? facing = null, Vector3 velocity = default, params (string Bone, Vector3 Euler)[] pose)
    {
        // The order matters: the ragdoll and its start velocity are in place before the figure
        // joins the runtime, and the pose is set before any step, so the bodies start from the
        // posed bones. A bone path that is not found throws.
        var fig = Humanoid.Build("Soldier", HumanoidColors.Enemy);
        var ragdoll = HumanoidRagdoll.Add(fig);
        ragdoll.StartVelocity = velocity;
        Runtime.Add(fig, at, facing);
        foreach (var (bone, euler) in pose) fig.Transform.Find(bone)!.LocalRotation = MathUtil.Euler(euler);
        return (fig, ragdoll);
    }

    /// <summary>The lowest point of every part's colliders (from their bounds).</summary>
    public static float Lowest(Ragdoll r) => r.Parts.Min(p => p.Body.Object.GetComponents<Collider>().Min(c => c.Bounds.Min.Y));
}

public sealed class HumanoidRagdollTests
{
    private static void AssertFinite(Ragdoll r)
    {
        foreach (var p in r.Parts)
        {
            var t = p.Bone;
            // One NaN or infinity among the terms makes the whole sum non-finite, so a single
            // check covers all four values.
            Assert.True(float.IsFinite(t.Position.X + t.Position.Y + t.Position.Z + t.Rotation.W), p.Bone.Owner.Name + " went non-finite");
        }
    }

    private static void AssertJointsWithinLimits(Ragdoll r, float slack)
    {
        foreach (var p in r.Parts)
        {
            var hinge = p.Body.Object.GetComponent<HingeJoint>();
            // Slack is in degrees on both sides of the hinge's own range; parts without a hinge
            // are passed over.
            if (hinge != null) Assert.InRange(hinge.Angle, hinge.MinAngle - slack, hinge.MaxAngle + slack);
        }
    }

    [Fact]
    public void Every_main_bone_gets_a_body_joined_to_its_parent_part_with_sensible_masses()
    {
        var w = new RagdollWorld();
        var (fig, r) = w.Soldier(Vector3.Zero);
        foreach (var bone in HumanoidRagdoll.Bones)
            Assert.Same(fig.Transform.Find(bone), r.PartFor(fig.Transform.Find(bone))!.Bone);
        // The rifle is a part with a body of its own, so it is left out of the soldier's 65 to 95
        // weight range.
        float total = r.Parts.Where(p => p.Bone.Owner.Name != "Rifle").Sum(p => p.Body.Mass);
        Assert.InRange(total, 65f, 95f);
        // The torso outweighs a leg, a leg an arm, and the head sits between.
        float Mass(string bone) => r.BodyFor(fig.Transform.Find(bone))!.Mass;
        Assert.True(Mass(Humanoid.Spine) > Mass(Humanoid.LeftUpperLeg) && Mass(Humanoid.LeftUpperLeg) > Mass(Humanoid.LeftUpperArm));
        // Bones without a body ride on their nearest part: a hand on the forearm, the chest on the torso.
        Assert.Same(r.BodyFor(fig.Transform.Find(Humanoid.LeftLowerArm)), r.BodyFor(fig.Transform.Find(Humanoid.LeftHand)));
        Assert.Same(r.BodyFor(fig.Transform.Find(Humanoid.Spine)), r.BodyFor(fig.Transform.Find(Humanoid.Chest)));
        // The joints are read only after a step has run, as they need to be connected by then. Ten
        // connected joints are expected.
        w.Step();
        Assert.Equal(10, r.Parts.Count(p => p.Body.Object.GetComponent<PhysicsJoint>() is { IsConnected: true }));
        // Joined parts never collide.
        foreach (var p in r.Parts)
            if (p.Body.Object.GetComponent<PhysicsJoint>() is { } j)
                Assert.True(w.Runtime.Physics.IsCollisionIgnored(p.Body, j.ConnectedBody!));
    }

    [Fact]
    public void The_ragdoll_starts_in_the_pose_it_was_given()
    {
        var w = new RagdollWorld();
        var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        var (fig, r) = w.Soldier(new Vector3(2f, 0f, 3f), facing, default,
            (Humanoid.LeftUpperLeg, new Vector3(-40f, 0f, 0f)), (Humanoid.LeftLowerLeg, new Vector3(60f, 0f, 0f)),
            (Humanoid.RightLowerArm, new Vector3(-80f, 0f, 0f)), (Humanoid.Spine, new Vector3(15f, 10f, 0f)));
        // Taken after posing but before the first step, so it holds the pose that was asked for,
        // with the figure turned by 0.7 radians as well.
        var before = Humanoid.BodyBones.ToDictionary(b => b, b => (fig.Transform.Find(b)!.Position, fig.Transform.Find(b)!.Rotation));
        w.Step();
        foreach (var (bone, (pos, rot)) in before)
        {
            var t = fig.Transform.Find(bone)!;
            // One step of falling from rest moves a body only about 9.81 / 3600, or 0.003 m, so 3
            // cm leaves room for the joints to settle but not for a jump to another pose.
            Assert.True(Vector3.Distance(pos, t.Position) < 0.03f, $"{bone} started {Vector3.Distance(pos, t.Position)} m off its pose");
            Assert.True(MathUtil.Angle(rot, t.Rotation) < 4f, $"{bone} started turned {MathUtil.Angle(rot, t.Rotation)} degrees off");
        }
        foreach (var p in r.Parts)
            Assert.True(Vector3.Distance(p.Bone.Position, p.Body.Transform.Position) < 1e-3f, "the bone sits on its body");
        Assert.Empty(w.Exceptions);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]      // drops where it stands
    [InlineData(0f, 0f, 4f)]      // running forward
    [InlineData(-3f, 0f, 0f)]     // stepping sideways
    [InlineData(0f, -6f, 2f)]     // falling in
    public void A_falling_ragdoll_settles_on_the_ground_never_passes_through_it_and_sleeps(float vx, float vy, float vz)
    {
        var w = new RagdollWorld();
        var (_, r) = w.Soldier(new Vector3(0f, 0.02f, 0f), null, new Vector3(vx, vy, vz));
        float lowest = float.MaxValue;
        int frames = 0;
        // Runs for at most 360 frames, six seconds. Sleep is only heeded after frame 30, so the
        // loop cannot end before the fall has properly begun.
        for (; frames < 6 * 60 && !(frames > 30 && r.IsAsleep); frames++)
        {
            w.Step();
            lowest = MathF.Min(lowest, RagdollWorld.Lowest(r));
            AssertFinite(r);
            // A blow on landing may bend a knee or elbow a little past its stop for a frame or two; never folds it back.
            AssertJointsWithinLimits(r, 25f);
        }
        Assert.True(r.IsAsleep, "asleep within six seconds");
        // Two depths are allowed: 10 cm for the deepest moment of the whole fall, where an impact
        // may press a part in, but only 3 cm once it is at rest.
        Assert.True(lowest > -0.1f, "sank " + lowest + " m into the floor on landing");
        Assert.True(RagdollWorld.Lowest(r) > -0.03f, "rests " + RagdollWorld.Lowest(r) + " m in the floor");
        var hips = r.Parts[0].Bone.Position;
        Assert.InRange(hips.Y, 0.05f, 0.45f); // lying down
        // Falling asleep is not the same as being stopped, which is the state for a ragdoll lost
        // below the world.
        Assert.False(r.IsStopped);
        AssertJointsWithinLimits(r, 5f);
        // Asleep means still.
        var pose = r.Parts.Select(p => p.Bone.Position).ToArray();
        // Half a second more, in which no bone may creep by as much as a millimetre.
        w.Step(30);
        Assert.All(r.Parts.Select((p, i) => Vector3.Distance(p.Bone.Position, pose[i])), d => Assert.True(d < 1e-3f));
        Assert.Empty(w.Exceptions);
    }

    [Fact]
    public void A_blast_throws_the_parts_away_from_it()
    {
        var w = new RagdollWorld();
        var (fig, r) = w.Soldier(Vector3.Zero);
        w.Step();
        // The blast sits 1.5 behind the soldier on Z, so being thrown away from it means moving
        // towards +Z. The soldier is within the radius of 5.
        var centre = new Vector3(0f, 0.5f, -1.5f);
        r.AddExplosionForce(60f, centre, 5f, 0.5f);
        var hips = fig.Transform.Find(Humanoid.Hips)!;
        var start = hips.Position;
        // Twelve steps are 0.2 s, early enough to read the throw itself; the 300 steps after it
        // only look for values running away.
        w.Step(12);
        Assert.True(hips.Position.Z - start.Z > 0.3f, "thrown away from the blast");
        w.Step(300);
        AssertFinite(r);
        Assert.Empty(w.Exceptions);
    }

    [Fact]
    public void A_part_flung_too_fast_is_slowed_and_one_lost_below_the_world_stops_the_ragdoll()
    {
        var w = new RagdollWorld();
        var (fig, r) = w.Soldier(new Vector3(0f, 0.02f, 0f));
        w.Step();
        var head = r.BodyFor(fig.Transform.Find(Humanoid.Head))!;
        // Even spread over a whole body of 95, this impulse would give more than 50 m/s, and here
        // it hits the head alone.
        head.AddForce(new Vector3(0f, 0f, 5000f), ForceMode.Impulse);
        w.Step();
        // The limit holds for all parts, since the joints pass the head's pull on to the rest; 1
        // m/s is allowed on top.
        Assert.All(r.Parts, p => Assert.True(p.Body.Velocity.Length() <= r.MaxSpeed + 1f, p.Bone.Owner.Name + " at " + p.Body.Velocity.Length()));
        w.Step(120);
        AssertFinite(r);
        // Being slowed down must not count as giving up: the ragdoll still runs two seconds later.
        Assert.False(r.IsStopped);

        // Lost below the world: the ragdoll gives up where it is instead of falling for ever.
        r.Parts[0].Body.Transform.Position = new Vector3(0f, r.KillDepth - 1f, 0f);
        w.Step(2);
        // Putting one part 1 below KillDepth is enough to stop the whole ragdoll, and the bodies
        // of all its parts are switched off with it.
        Assert.True(r.IsStopped);
        Assert.All(r.Parts, p => Assert.False(p.Body.Enabled));
        Assert.Empty(w.Exceptions);
    }

    [Fact]
    public void A_part_driven_through_the_floor_in_one_step_is_put_back_on_top()
    {
        var w = new RagdollWorld();
        var (fig, r) = w.Soldier(new Vector3(0f, 0.02f, 0f));
        w.Step(20);
        // The hips are about to get 35 m/s downwards, roughly 0.58 m in one step, more than half
        // the floor's thickness of 1.
        var hips = r.BodyFor(fig.Transform.Find(Humanoid.Hips))!;
        // Faster than the solver can stop in a step: straight down through the floor.
        hips.Velocity = new Vector3(0f, -35f, 0f);
        for (int i = 0; i < 120; i++)
        {
            w.Step();
            // Checked after each of the 120 steps, so the hips must be lifted back within the very
            // step that drove them through; a later rescue would fail.
            Assert.True(hips.WorldCenterOfMass.Y > -0.05f, "hips at " + hips.WorldCenterOfMass.Y);
        }
        Assert.Empty(w.Exceptions);
    }
}
