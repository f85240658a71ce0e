using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Kestrin.Platform;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Kestrin.Bench.Harness;

/// <summary>
/// A level's box colliders straight in the physics library's own world, without our layer: one static body per
/// box, the same size, place and turn, and the same friction. The yardstick for what our layer costs on top.
/// </summary>
public sealed class BareJitterWorld : IDisposable
{
    public World World { get; } = new();
    public int StaticBodies { get; }

    public BareJitterWorld(SceneRuntime level, float staticFriction)
    {
        World.AllowDeactivation = true;
        World.Gravity = new JVector(0f, -9.81f, 0f);
        foreach (var box in level.FindComponents<BoxCollider>())
        {
            if (!box.Enabled || box.IsTrigger) continue;
            var t = box.Transform;
            var scale = Vector3.Abs(t.LossyScale);
            var body = World.CreateRigidBody();
            body.AddShape(new BoxShape(J(Vector3.Max(box.Size * scale, new Vector3(1e-4f)))), MassInertiaUpdateMode.Preserve);
            body.MotionType = MotionType.Static;
            body.Friction = staticFriction;
            body.Position = J(t.Position + Vector3.Transform(box.Center * scale, t.Rotation));
            body.Orientation = new JQuaternion(t.Rotation.X, t.Rotation.Y, t.Rotation.Z, t.Rotation.W);
            StaticBodies++;
        }
    }

    /// <summary>A dynamic box as our layer makes one for a rigid body with a box collider and the default settings.</summary>
    public JBody AddBox(Vector3 position, Quaternion rotation, float size, float mass, Vector3 spin, float friction, float drag, float angularDrag, float dt)
    {
        var body = World.CreateRigidBody();
        body.AddShape(new BoxShape(size), MassInertiaUpdateMode.Preserve);
        body.Position = J(position);
        body.Orientation = new JQuaternion(rotation.X, rotation.Y, rotation.Z, rotation.W);
        body.MotionType = MotionType.Dynamic;
        body.Friction = friction;
        body.Restitution = 0f;
        body.SetMassInertia(mass);
        body.Damping = (Math.Clamp(1f - 1f / (1f + drag * dt), 0f, 1f), Math.Clamp(1f - 1f / (1f + angularDrag * dt), 0f, 1f));
        body.AngularVelocity = J(spin);
        return body;
    }

    /// <summary>
    /// The nearest hit of a ray (unit direction) within <paramref name="maxDistance"/>. A ray that starts inside a
    /// box hits it at 0 here, where ours passes out of it.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance)
    {
        bool hit = World.DynamicTree.RayCast(J(origin), J(direction), maxDistance, null, null, out _, out _, out var lambda);
        distance = lambda;
        return hit;
    }

    public void Dispose() => World.Dispose();

    private static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
}
