using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Content;

/// <summary>
/// Turns a figure built by <see cref="Humanoid.Build"/> into a ragdoll: a body per main bone (hips, torso, head,
/// upper and lower arms and legs, and the rifle when there is one) on objects under a "Ragdoll" child of the figure,
/// joined with human limits (hinged elbows and knees, coned hips, shoulders and neck), and a <see cref="Ragdoll"/>
/// on the figure that drives the bones from the bodies.
/// <para>Call it on the figure in its bind pose (straight from <see cref="Humanoid.Build"/>): the joints take their
/// rest from it. Pose the bones afterwards as the figure should start (the ragdoll matches them at start) and set
/// <see cref="Ragdoll.StartVelocity"/>. Give the figure no animator and no colliders on its bones.</para>
/// </summary>
public static class HumanoidRagdoll
{
    /// <summary>The container object under the figure that holds the bodies.</summary>
    public const string Container = "Ragdoll";

    /// <summary>The bones that get bodies, parents first.</summary>
    public static readonly IReadOnlyList<string> Bones = new[]
    {
        Humanoid.Hips, Humanoid.Spine, Humanoid.Head,
        Humanoid.LeftUpperArm, Humanoid.LeftLowerArm, Humanoid.RightUpperArm, Humanoid.RightLowerArm,
        Humanoid.LeftUpperLeg, Humanoid.LeftLowerLeg, Humanoid.RightUpperLeg, Humanoid.RightLowerLeg,
    };

    private enum Kind { Ball, Hinge, Loose }

    // Where each body is, what it weighs, how it is joined to its parent part (in the bone's axes: the limbs hang
    // along -Y, the figure faces +Z, so a knee bends about +X and an elbow about -X).
    private sealed record Plan(string Bone, string? Parent, float Mass, Action<SceneObject> Shape, Kind Joint,
        Vector3 Axis = default, float Swing = 0f, float TwistMin = 0f, float TwistMax = 0f, float Min = 0f, float Max = 0f,
        float RestTiltX = 0f);

    private static IEnumerable<Plan> Plans(bool rifle)
    {
        yield return new Plan(Humanoid.Hips, null, 12f, o => Box(o, new Vector3(0f, -0.02f, 0f), new Vector3(0.30f, 0.2f, 0.21f)), Kind.Loose);
        // The torso: spine and chest as one body, bending at the waist.
        yield return new Plan(Humanoid.Spine, Humanoid.Hips, 24f, o => Box(o, new Vector3(0f, 0.23f, 0f), new Vector3(0.34f, 0.42f, 0.22f)),
            Kind.Ball, Vector3.UnitY, Swing: 35f, TwistMin: -30f, TwistMax: 30f);
        yield return new Plan(Humanoid.Head, Humanoid.Spine, 5f, o => o.AddComponent<SphereCollider>(c => { c.Radius = 0.12f; c.Center = new Vector3(0f, 0.11f, 0.01f); }),
            Kind.Ball, Vector3.UnitY, Swing: 40f, TwistMin: -55f, TwistMax: 55f);
        foreach (var side in new[] { "Left", "Right" })
        {
            string upperArm = Humanoid.Chest + "/" + side + "Shoulder/" + side + "UpperArm";
            string lowerArm = upperArm + "/" + side + "LowerArm";
            // Shoulders swing about a cone leaning forward; elbows bend forward only.
            yield return new Plan(upperArm, Humanoid.Spine, 2.5f, o => Capsule(o, -0.15f, 0.05f, 0.34f),
                Kind.Ball, -Vector3.UnitY, Swing: 80f, TwistMin: -60f, TwistMax: 60f, RestTiltX: -30f);
            yield return new Plan(lowerArm, upperArm, 1.8f, o => Capsule(o, -0.18f, 0.042f, 0.38f),
                Kind.Hinge, -Vector3.UnitX, Min: -3f, Max: 140f);
            string upperLeg = Humanoid.Hips + "/" + side + "UpperLeg";
            string lowerLeg = upperLeg + "/" + side + "LowerLeg";
            // Hips swing about a cone leaning forward (a leg lifts far forward, little back); knees bend back only.
            yield return new Plan(upperLeg, Humanoid.Hips, 9f, o => Capsule(o, -0.22f, 0.075f, 0.5f),
                Kind.Ball, -Vector3.UnitY, Swing: 55f, TwistMin: -35f, TwistMax: 35f, RestTiltX: -35f);
            yield return new Plan(lowerLeg, upperLeg, 5f, o => { Capsule(o, -0.2f, 0.062f, 0.44f); Box(o, new Vector3(0f, -0.45f, 0.05f), new Vector3(0.1f, 0.08f, 0.25f)); },
                Kind.Hinge, Vector3.UnitX, Min: -3f, Max: 140f);
        }
        // The rifle falls on its own, held by nothing.
        if (rifle) yield return new Plan(Humanoid.Rifle, null, 3.5f, o => Box(o, new Vector3(0f, 0.01f, 0.08f), new Vector3(0.05f, 0.09f, 0.9f)), Kind.Loose);
    }

    /// <summary>Adds the bodies, joints and <see cref="Ragdoll"/> to a figure in its bind pose; returns the ragdoll.</summary>
    public static Ragdoll Add(SceneObject figure, int? layer = null)
    {
        var root = figure.Transform;
        var container = figure.AddChild(Container);
        container.Layer = layer ?? figure.Layer;
        var ragdoll = figure.AddComponent<Ragdoll>();
        var bodies = new Dictionary<string, RigidBody>();
        var binds = new Dictionary<string, (Vector3 Pos, Quaternion Rot)>();
        var inverseRoot = Quaternion.Inverse(root.Rotation);
        foreach (var plan in Plans(root.Find(Humanoid.Rifle) != null))
        {
            var bone = root.Find(plan.Bone);
            if (bone == null) continue;
            // The bone's pose in the figure's axes.
            var pos = Vector3.Transform(bone.Position - root.Position, inverseRoot);
            var rot = Quaternion.Normalize(inverseRoot * bone.Rotation);
            binds[plan.Bone] = (pos, rot);
            var part = container.AddChild(bone.Owner.Name, pos);
            part.Layer = container.Layer;
            part.Transform.LocalRotation = rot;
            plan.Shape(part);
            var body = part.AddComponent<RigidBody>(b =>
            {
                b.Mass = plan.Mass;
                b.Drag = 0.05f;
                b.AngularDrag = 2.5f;
                b.Friction = 0.9f;
                b.ContinuousCollision = true;
            });
            bodies[plan.Bone] = body;
            ragdoll.AddPart(bone, body);

            if (plan.Parent == null || !bodies.TryGetValue(plan.Parent, out var parentBody)) continue;
            var (ppos, prot) = binds[plan.Parent];
            var inverseParent = Quaternion.Inverse(prot);
            var restRot = Quaternion.Normalize(inverseParent * rot * MathUtil.Euler(plan.RestTiltX, 0f, 0f));
            var restPos = Vector3.Transform(pos - ppos, inverseParent);
            if (plan.Joint == Kind.Ball)
                part.AddComponent<BallJoint>(j =>
                {
                    j.ConnectedBody = parentBody;
                    j.Axis = plan.Axis;
                    j.SwingLimit = plan.Swing;
                    j.TwistMin = plan.TwistMin;
                    j.TwistMax = plan.TwistMax;
                    j.RestPose = (restPos, restRot);
                });
            else if (plan.Joint == Kind.Hinge)
                part.AddComponent<HingeJoint>(j =>
                {
                    j.ConnectedBody = parentBody;
                    j.Axis = plan.Axis;
                    j.MinAngle = plan.Min;
                    j.MaxAngle = plan.Max;
                    j.RestPose = (restPos, restRot);
                });
        }
        return ragdoll;
    }

    private static void Box(SceneObject o, Vector3 centre, Vector3 size) =>
        o.AddComponent<BoxCollider>(c => { c.Center = centre; c.Size = size; });

    private static void Capsule(SceneObject o, float y, float radius, float height) =>
        o.AddComponent<CapsuleCollider>(c => { c.Center = new Vector3(0f, y, 0f); c.Radius = radius; c.Height = height; });
}
