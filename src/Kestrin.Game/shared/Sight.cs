using System.Numerics;
using Kestrin.Platform;

namespace Kestrin;

/// <summary>
/// What an armed character sees and where it aims: the ground-plane view, the things worth looking at, the point
/// to look and shoot at, the view cone and the clear line. Soldiers use it today; zombies and turrets look the
/// same way.
/// </summary>
public static class Sight
{
    /// <summary>The vector laid flat on the ground plane.</summary>
    public static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>Whether an object with this tag can be seen and attacked: the player, a soldier, a zombie or a turret.</summary>
    public static bool IsTargetTag(string tag) => tag is GameTags.Player or GameTags.ShooterAI or GameTags.VorrakZombie or GameTags.Turret;

    /// <summary>Whether <paramref name="o"/> is a zombie that is alive: a ragdoll's limbs and a zombie that died are no target.</summary>
    public static bool IsLiveZombie(SceneObject o) =>
        !o.IsDestroyed && o.Tag == GameTags.VorrakZombie && o.GetComponent<Vorrak.VorrakZombieStateManager>() is { IsDestroyed: false, IsDead: false };

    /// <summary>The object a collider stands for: its body's object, or the nearest object up its parents with a target tag.</summary>
    public static SceneObject? TargetOf(Collider c)
    {
        if (c.IsDestroyed) return null;
        var o = c.AttachedBody?.Object ?? c.Object;
        for (var t = o.Transform; t != null; t = t.Parent)
            if (IsTargetTag(t.Owner.Tag)) return t.Owner;
        return o;
    }

    /// <summary>Where to look and shoot at an object: the chest of a person, the middle of anything else.</summary>
    public static Vector3 AimPoint(SceneObject o)
    {
        if (o.GetComponent<KestrinFPSController>() != null) return o.Transform.Position + new Vector3(0f, 1.3f, 0f);
        if (o.GetComponent<ShooterAIStateManager>() is { } s) return o.Transform.Position + new Vector3(0f, s.eyeHeight - 0.3f, 0f);
        var c = o.GetComponent<Collider>();
        return c != null && !c.IsTrigger ? c.Bounds.Center : o.Transform.Position + Vector3.UnitY;
    }

    /// <summary>Where to aim at what a collider stands for: a person's chest, else the collider's middle.</summary>
    public static Vector3 AimPoint(Collider c)
    {
        var o = TargetOf(c);
        return o != null && (o.GetComponent<KestrinFPSController>() != null || o.GetComponent<ShooterAIStateManager>() != null) ? AimPoint(o) : c.Bounds.Center;
    }

    /// <summary>Whether a point lies within a cone of <paramref name="angle"/> degrees around <paramref name="viewer"/>'s forward (in the ground plane).</summary>
    public static bool InCone(Transform viewer, Vector3 point, float angle)
    {
        var dir = Flat(point - viewer.Position);
        if (dir.LengthSquared() < 1e-6f) return angle > 0f;
        return MathUtil.Angle(Flat(viewer.Forward), dir) < angle * 0.5f;
    }

    /// <summary>
    /// Whether nothing on <paramref name="mask"/> stands between two points. The target itself does not count, nor
    /// does the looker (<paramref name="self"/> and everything under it).
    /// </summary>
    public static bool ClearLine(PhysicsWorld physics, Vector3 from, Vector3 to, SceneObject target, int mask, Transform self)
    {
        var d = to - from;
        float length = d.Length();
        if (length < 1e-4f) return true;
        if (!physics.Raycast(from, d / length, out var hit, length, mask, QueryTriggers.Ignore)) return true;
        var struck = hit.Body?.Object ?? hit.Object;
        return struck == target || struck.Transform.IsChildOf(target.Transform) || struck == self.Owner || struck.Transform.IsChildOf(self);
    }
}
