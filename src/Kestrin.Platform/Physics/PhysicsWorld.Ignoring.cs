using System.Numerics;

namespace Kestrin.Platform;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The nearest collider a ray strikes, leaving out every collider on <paramref name="ignoreUnder"/> or below it
    /// (the caster's own body, its weapons and sensors).
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance, int layerMask, QueryTriggers triggers, Transform? ignoreUnder)
    {
        hit = default;
        if (!PrepareRay(origin, ref direction, ref maxDistance)) return false;
        Sync();
        var filter = QueryFilter.For(layerMask, triggers);
        filter.IgnoreUnder = ignoreUnder;
        var v = new RayVisitor { World = this, Origin = origin, Direction = direction, Filter = filter };
        _tree.RayCast(origin, direction, maxDistance, Vector3.Zero, SlotsFor(v.Filter), ref v);
        if (v.Best == null) return false;
        hit = new RayHit { Point = origin + direction * v.BestT, Normal = v.BestN, Distance = v.BestT, Collider = v.Best };
        return true;
    }
}
