/*
 * Builds a two-bone arm with a jointed physics body per bone, steps the scene and checks how
 * Ragdoll ties the two together. Arm assembles the figure and adds it to the runtime, so a test
 * can still pose bones or queue pushes before its first Step, when the ragdoll takes those up.
 * From then on the bodies move and the bones copy them. The last test watches the world's count of
 * ignored collision pairs, which must return to its earlier value once the figure is destroyed.
 */
using System.Numerics;
using Kestrin.Platform;
using Xunit;

namespace Kestrin.Platform.Tests.Physics;

public class RagdollTests
{
    /// <summary>A two-bone arm (upper bone at the root's origin, lower bone 0.5 m below it) with a body per bone, the bodies outside the bones.</summary>
    private static (SceneObject Root, Ragdoll Ragdoll, Transform Upper, Transform Lower) Arm(PhysicsScene s, Vector3 at)
    {
        var root = new SceneObject("Figure");
        var upper = root.AddChild("Upper");
        var lower = upper.AddChild("Lower", new Vector3(0f, -0.5f, 0f));
        var parts = root.AddChild("Parts");
        // Bodies hang under Parts, beside the bones and not below them, so a bone that copies its
        // body does not drag that body along.
        RigidBody Part(string name, Vector3 local)
        {
            var o = parts.AddChild(name, local);
            o.AddComponent<CapsuleCollider>(c => { c.Radius = 0.06f; c.Height = 0.62f; c.Center = new Vector3(0f, -0.25f, 0f); });
            return o.AddComponent<RigidBody>();
        }
        var ub = Part("UpperBody", Vector3.Zero);
        var lb = Part("LowerBody", new Vector3(0f, -0.5f, 0f));
        ub.Object.AddComponent<BallJoint>(j => j.SwingLimit = 60f); // hung from the world
        // The rest pose repeats the lower body's offset from the upper one, so a hinge angle of 0
        // is the straight arm.
        lb.Object.AddComponent<HingeJoint>(j => { j.ConnectedBody = ub; j.Axis = Vector3.UnitX; j.MinAngle = 0f; j.MaxAngle = 120f; j.RestPose = (new Vector3(0f, -0.5f, 0f), Quaternion.Identity); });
        var r = root.AddComponent<Ragdoll>();
        r.AddPart(lower.Transform, lb); // out of order on purpose: parents are driven first anyway
        r.AddPart(upper.Transform, ub);
        s.Runtime.Add(root, at);
        return (root, r, upper.Transform, lower.Transform);
    }

    [Fact]
    public void Bones_start_on_their_pose_then_follow_their_bodies_parents_first()
    {
        var s = new PhysicsScene();
        var (_, r, upper, lower) = Arm(s, new Vector3(0f, 3f, 0f));
        upper.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.8f); // swung out sideways: it will fall back
        // With the upper bone turned 0.8 rad, the lower one sits at about x = 0.5 * sin 0.8 =
        // 0.36, so falling back shows as a smaller X.
        var startLower = lower.Position;
        s.Step();
        Assert.True(Vector3.Distance(startLower, lower.Position) < 0.05f, "starts where it was posed");
        // The lower bone was added first, so finding the upper one at index 0 shows that Parts is
        // sorted by hierarchy.
        Assert.Same(upper, r.Parts[0].Bone);
        s.Step(30);
        foreach (var p in r.Parts)
        {
            Assert.True(Vector3.Distance(p.Bone.Position, p.Body.Transform.Position) < 1e-4f, p.Bone.Owner.Name + " follows its body");
            Assert.True(MathUtil.Angle(p.Bone.Rotation, p.Body.Transform.Rotation) < 0.1f);
        }
        Assert.True(lower.Position.X < startLower.X - 0.1f, "it swung back down");
        Assert.Empty(s.Exceptions);
    }

    [Fact]
    public void Pushes_asked_for_before_the_first_step_survive_the_start_velocities()
    {
        var s = new PhysicsScene();
        // Without gravity, movement along Z can come only from the push.
        s.World.Gravity = Vector3.Zero;
        var (_, r, _, lower) = Arm(s, new Vector3(0f, 3f, 0f));
        r.StartVelocity = new Vector3(0f, 0f, 0f);
        r.Push(lower, new Vector3(0f, 0f, 2f), lower.Position + new Vector3(0f, -0.3f, 0f));
        s.Step(10);
        Assert.True(lower.Position.Z > 0.05f, "the push moved the lower part, z " + lower.Position.Z);
        Assert.Same(r.BodyFor(lower), r.PartFor(lower)!.Body);
    }

    [Fact]
    public void Destroying_the_ragdoll_hands_back_every_pair_it_kept_from_colliding()
    {
        var s = new PhysicsScene();
        s.Floor();
        // Counted before the arm exists, so the later comparison covers just the pairs the arm
        // brings in.
        int before = s.World.IgnoredPairCount;
        var (root, _, _, _) = Arm(s, new Vector3(0f, 3f, 0f));
        s.Step(5);
        Assert.True(s.World.IgnoredPairCount > before);
        s.Runtime.Destroy(root);
        s.Step(2);
        Assert.Equal(before, s.World.IgnoredPairCount);
        Assert.Empty(s.Exceptions);
    }
}
