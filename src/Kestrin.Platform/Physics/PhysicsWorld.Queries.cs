/*
 * Answers spatial questions about the world's colliders: rays, overlaps, sweeps and deepest
 * penetration. A public query refuses unusable input, calls Sync to take in the game's changes,
 * then walks the layer trees with a struct visitor, passed by ref, that gathers the result in its
 * own fields. The trees narrow by box and layer; the visitor then asks Accepts and runs the exact
 * shape test. A mesh collider gets a second walk over its triangles in the mesh's own frame, and
 * directions and points are turned back afterwards. AnyOverlap, Sweep and DeepestPenetration do
 * not call Sync, so their callers must have done it.
 */
using System.Numerics;

namespace Kestrin.Platform;

/// <summary>Which colliders a query looks at.</summary>
internal struct QueryFilter
{
    /// <summary>
    /// One bit per layer: a collider on layer 3 passes when bit 3 (value 8) is set.
    /// </summary>
    public int Mask;
    /// <summary>
    /// False drops trigger colliders; solid ones pass either way.
    /// </summary>
    public bool Triggers;
    public Collider? Ignore;
    /// <summary>Colliders on this transform or below it are skipped.</summary>
    public Transform? IgnoreUnder;
    /// <summary>When 0 to 31, only colliders whose layer collides with this one (by the matrix) count.</summary>
    public int MatrixLayer;

    /// <summary>
    /// MatrixLayer has to be set to -1 here: left at its default of 0 it would mean layer 0 and
    /// switch the matrix test on. A filter built by hand needs the same care.
    /// </summary>
    public static QueryFilter For(int layerMask, QueryTriggers triggers) => new()
    {
        Mask = PhysicsWorld.EffectiveMask(layerMask),
        Triggers = triggers == QueryTriggers.Collide,
        MatrixLayer = -1,
    };
}

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Working list of the RaycastAll that returns an array. It is emptied again after the copy, so
    /// it does not hold on to colliders between queries.
    /// </summary>
    private readonly List<RayHit> _hitScratch = new();
    /// <summary>
    /// Does for the array-returning OverlapSphere what _hitScratch does for rays.
    /// </summary>
    private readonly List<Collider> _overlapScratch = new();
    /// <summary>
    /// Nearest first. Kept in a static field so that sorting needs no new delegate.
    /// </summary>
    private static readonly Comparison<RayHit> ByDistance = (a, b) => a.Distance.CompareTo(b.Distance);

    /// <summary>The layer trees a query with this filter has to walk (<see cref="Accepts"/> still has the last word).</summary>
    internal ulong SlotsFor(in QueryFilter f)
    {
        int layers = f.Mask;
        // Both limits must hold, so they are ANDed: Mask 0b0110 with a matrix row of 0b0011 leaves
        // only layer 1 (0b0010). The unchecked cast keeps bit 31 as a plain bit.
        if (f.MatrixLayer >= 0) layers &= unchecked((int)_collides[f.MatrixLayer]);
        return LayerTrees.SlotsFor(layers, f.Triggers);
    }

    /// <summary>
    /// Decides on one collider after the tree has offered it. It goes by the cached trigger flag
    /// and layer, and each visitor calls it before its shape test, so a new filter rule added here
    /// reaches rays, overlaps, sweeps and penetration alike.
    /// </summary>
    internal bool Accepts(Collider c, in QueryFilter f)
    {
        if (c.IsEmpty || c.World != this) return false;
        if (c.CachedTrigger && !f.Triggers) return false;
        // The shift count wraps at 32 in C#, so this relies on layers being 0 to 31.
        if ((f.Mask & (1 << c.CachedLayer)) == 0) return false;
        if (c == f.Ignore) return false;
        if (f.MatrixLayer >= 0 && !LayersCollide(f.MatrixLayer, c.CachedLayer)) return false;
        if (f.IgnoreUnder != null && c.Transform.IsChildOf(f.IgnoreUnder)) return false;
        return true;
    }

    // ---- rays ---------------------------------------------------------------------------------

    /// <summary>
    /// The nearest collider a ray strikes within <paramref name="maxDistance"/>. The ray ignores colliders it starts
    /// inside, meshes seen from behind, and (unless asked) triggers. <paramref name="direction"/> need not be unit length.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = -1, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        hit = default;
        // Makes the direction unit length, which is what lets BestT below serve both as a distance
        // and as the factor for the hit point.
        if (!PrepareRay(origin, ref direction, ref maxDistance)) return false;
        Sync();
        var v = new RayVisitor { World = this, Origin = origin, Direction = direction, Filter = QueryFilter.For(layerMask, triggers) };
        // A zero extent makes this a bare ray, where Sweep passes half a box. The visitor must go
        // by ref: it is a struct, and a copy would keep Best to itself.
        _tree.RayCast(origin, direction, maxDistance, Vector3.Zero, SlotsFor(v.Filter), ref v);
        if (v.Best == null) return false;
        hit = new RayHit { Point = origin + direction * v.BestT, Normal = v.BestN, Distance = v.BestT, Collider = v.Best };
        return true;
    }

    /// <summary>Whether a ray strikes anything (a line-of-sight test).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = -1, QueryTriggers triggers = QueryTriggers.Ignore) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>A ray between two points.</summary>
    public bool Linecast(Vector3 from, Vector3 to, out RayHit hit, int layerMask = -1, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        // Left at full length because Raycast normalises it; the length becomes the limit. From
        // (0,0,0) to (0,3,4) the ray may travel 5. When both points are the same the length is 0
        // and the answer is false.
        var d = to - from;
        return Raycast(from, d, out hit, d.Length(), layerMask, triggers);
    }

    /// <summary>Every collider a ray strikes (once each, at its entry), nearest first.</summary>
    public RayHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = -1, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        _hitScratch.Clear();
        RaycastAll(origin, direction, _hitScratch, maxDistance, layerMask, triggers);
        // The caller gets an array of its own, so the scratch list can be reused by the next
        // query.
        var a = _hitScratch.Count == 0 ? Array.Empty<RayHit>() : _hitScratch.ToArray();
        _hitScratch.Clear();
        return a;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with every hit, nearest first; returns the count. Allocates nothing once the list has grown.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RayHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = -1, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        // Cleared before the input check, so a refused ray leaves an empty list and not the hits
        // of an earlier query.
        results.Clear();
        if (!PrepareRay(origin, ref direction, ref maxDistance)) return 0;
        Sync();
        var v = new RayVisitor { World = this, Origin = origin, Direction = direction, Filter = QueryFilter.For(layerMask, triggers), All = results };
        _tree.RayCast(origin, direction, maxDistance, Vector3.Zero, SlotsFor(v.Filter), ref v);
        // Hits come in the order the trees are walked. The sort is not stable, so hits at equal
        // distance have no set order.
        if (results.Count > 1) results.Sort(ByDistance);
        return results.Count;
    }

    /// <summary>
    /// Gate for rays and casts. On success the direction has unit length and maxDistance is
    /// positive and finite, and distances are in world units whatever length was passed: (0,0,2)
    /// with a limit of 10 becomes (0,0,1), still with 10.
    /// </summary>
    private static bool PrepareRay(Vector3 origin, ref Vector3 direction, ref float maxDistance)
    {
        // NaN needs its own test, since NaN <= 0 is false and would slip through.
        if (!Geometry.IsFinite(origin) || !Geometry.IsFinite(direction) || float.IsNaN(maxDistance) || maxDistance <= 0f) return false;
        float len = direction.Length();
        // A direction this short has no usable heading, and dividing by a zero length would give
        // NaN.
        if (len < 1e-12f) return false;
        direction /= len;
        // Infinity times a zero component of the direction is NaN; with 1e30 the product stays 0.
        if (float.IsPositiveInfinity(maxDistance)) maxDistance = 1e30f;
        return true;
    }

    /// <summary>
    /// Works in two ways: with All set it records each hit, without it it keeps only the nearest in
    /// Best.
    /// </summary>
    private struct RayVisitor : IRayVisitor
    {
        public PhysicsWorld World;
        public Vector3 Origin, Direction;
        public QueryFilter Filter;
        public List<RayHit>? All;
        public Collider? Best;
        public float BestT;
        public Vector3 BestN;

        /// <summary>
        /// Returns the limit for the rest of the walk. A hit at 4 under a limit of 10 returns 4, so
        /// anything farther can be passed over; a miss returns the limit unchanged.
        /// </summary>
        public float Test(Collider item, float maxDistance)
        {
            if (!World.Accepts(item, Filter)) return maxDistance;
            // RayCollider is given the current limit, so a hit it reports is taken as the new
            // nearest without comparing again.
            if (!RayCollider(item, Origin, Direction, maxDistance, out float t, out var n)) return maxDistance;
            if (All != null)
            {
                All.Add(new RayHit { Point = Origin + Direction * t, Normal = n, Distance = t, Collider = item });
                // Keeping the limit as it was is what lets colliders behind this one be found too.
                return maxDistance;
            }
            Best = item;
            BestT = t;
            BestN = n;
            return t;
        }
    }

    /// <summary>
    /// Tests a ray against one collider. For a mesh the ray is moved into the mesh's frame instead
    /// of moving every triangle out; only a shift and a turn are involved, so t means the same
    /// distance in both frames.
    /// </summary>
    internal static bool RayCollider(Collider c, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 n)
    {
        if (c.Shape.Kind != ShapeKind.Mesh) return Geometry.Ray(c.Shape, o, d, maxT, out t, out n);
        // The conjugate undoes a rotation only for a unit quaternion, so Shape.Rotation has to be
        // one.
        var inv = Quaternion.Conjugate(c.Shape.Rotation);
        var lo = Vector3.Transform(o - c.Shape.Position, inv);
        var ld = Vector3.Transform(d, inv);
        if (!c.MeshData!.Ray(lo, ld, maxT, out t, out var ln)) { n = default; return false; }
        // A normal has no place, so it is turned back but not shifted.
        n = Vector3.Transform(ln, c.Shape.Rotation);
        return true;
    }

    // ---- overlaps -----------------------------------------------------------------------------

    /// <summary>Every collider touching a sphere (triggers included unless told otherwise).</summary>
    public Collider[] OverlapSphere(Vector3 centre, float radius, int layerMask = -1, QueryTriggers triggers = QueryTriggers.Collide)
    {
        _overlapScratch.Clear();
        OverlapSphere(centre, radius, _overlapScratch, layerMask, triggers);
        var a = _overlapScratch.Count == 0 ? Array.Empty<Collider>() : _overlapScratch.ToArray();
        _overlapScratch.Clear();
        return a;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the colliders touching a sphere; returns the count.</summary>
    public int OverlapSphere(Vector3 centre, float radius, List<Collider> results, int layerMask = -1, QueryTriggers triggers = QueryTriggers.Collide)
    {
        results.Clear();
        // Written as !(radius >= 0) so that NaN is refused along with negative values. Zero is
        // allowed and tests a point.
        if (!Geometry.IsFinite(centre) || !(radius >= 0f) || !float.IsFinite(radius)) return 0;
        Sync();
        var q = ShapeRef.Sphere(centre, radius);
        var v = new OverlapVisitor { World = this, Query = q, Filter = QueryFilter.For(layerMask, triggers), All = results };
        _tree.Query(q.Bounds(), SlotsFor(v.Filter), ref v);
        return results.Count;
    }

    /// <summary>Whether anything touches a capsule between <paramref name="p0"/> and <paramref name="p1"/> (its axis ends).</summary>
    public bool CheckCapsule(Vector3 p0, Vector3 p1, float radius, int layerMask = -1, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        if (!Geometry.IsFinite(p0) || !Geometry.IsFinite(p1) || !(radius >= 0f) || !float.IsFinite(radius)) return false;
        Sync();
        // The yes-or-no checks go through AnyOverlap, which ends the walk at the first collider
        // found.
        return AnyOverlap(ShapeRef.CapsuleBetween(p0, p1, radius), QueryFilter.For(layerMask, triggers));
    }

    /// <summary>Whether anything touches a sphere.</summary>
    public bool CheckSphere(Vector3 centre, float radius, int layerMask = -1, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        if (!Geometry.IsFinite(centre) || !(radius >= 0f) || !float.IsFinite(radius)) return false;
        Sync();
        return AnyOverlap(ShapeRef.Sphere(centre, radius), QueryFilter.For(layerMask, triggers));
    }

    /// <summary>
    /// Leaves the visitor's All null, which tells it to stop at the first overlap.
    /// </summary>
    internal bool AnyOverlap(in ShapeRef q, in QueryFilter filter)
    {
        var v = new OverlapVisitor { World = this, Query = q, Filter = filter };
        _tree.Query(q.Bounds(), SlotsFor(filter), ref v);
        return v.Any;
    }

    private struct OverlapVisitor : ITreeVisitor
    {
        public PhysicsWorld World;
        public ShapeRef Query;
        public QueryFilter Filter;
        public List<Collider>? All;
        public bool Any;

        /// <summary>
        /// Returns whether the walk should go on: true after a rejected collider or when listing,
        /// false once a single overlap is enough.
        /// </summary>
        public bool Visit(Collider item)
        {
            if (!World.Accepts(item, Filter)) return true;
            if (!ShapeOverlapsCollider(Query, item)) return true;
            Any = true;
            if (All == null) return false;
            All.Add(item);
            return true;
        }
    }

    /// <summary>
    /// Tests a shape against one collider. A mesh overlaps when any of its front or back faces
    /// touches the shape; there is no facing test here, unlike in MeshSweep and MeshPenetration.
    /// </summary>
    internal static bool ShapeOverlapsCollider(in ShapeRef q, Collider c)
    {
        if (c.Shape.Kind != ShapeKind.Mesh) return Geometry.Overlap(q, c.Shape);
        var local = ToLocal(q, c.Shape.Position, c.Shape.Rotation);
        var v = new MeshOverlap { Query = local };
        c.MeshData!.Query(local.Bounds(), ref v);
        return v.Hit;
    }

    /// <summary>
    /// Two meshes never count as overlapping. When one side is a mesh it is passed as the collider,
    /// since ShapeOverlapsCollider handles a mesh only on that side.
    /// </summary>
    internal static bool CollidersOverlap(Collider a, Collider b)
    {
        if (a.Shape.Kind == ShapeKind.Mesh && b.Shape.Kind == ShapeKind.Mesh) return false;
        if (a.Shape.Kind == ShapeKind.Mesh) return ShapeOverlapsCollider(b.Shape, a);
        return ShapeOverlapsCollider(a.Shape, b);
    }

    private struct MeshOverlap : ITriangleVisitor
    {
        public ShapeRef Query;
        public bool Hit;

        /// <summary>
        /// One touching triangle settles the answer, so the walk ends there.
        /// </summary>
        public bool Visit(int triangle, Vector3 a, Vector3 b, Vector3 c)
        {
            if (!Geometry.Overlap(Query, ShapeRef.Triangle(a, b, c))) return true;
            Hit = true;
            return false;
        }
    }

    /// <summary>A shape moved into the frame of a mesh collider.</summary>
    internal static ShapeRef ToLocal(in ShapeRef q, Vector3 position, Quaternion rotation)
    {
        // Undoes the mesh's shift first and its turn second. With a mesh at (10,0,0) and no
        // rotation, a sphere at (12,0,0) lands at (2,0,0).
        var inv = Quaternion.Conjugate(rotation);
        var l = q;
        l.Position = Vector3.Transform(q.Position - position, inv);
        // Normalised so that rounding in the product does not leave a rotation that is off unit
        // length.
        l.Rotation = Quaternion.Normalize(inv * q.Rotation);
        if (q.Kind == ShapeKind.Triangle)
        {
            // The corners are only turned; the shift is already carried by Position.
            l.A = Vector3.Transform(q.A, inv);
            l.B = Vector3.Transform(q.B, inv);
            l.C = Vector3.Transform(q.C, inv);
        }
        return l;
    }

    // ---- sweeps -------------------------------------------------------------------------------

    /// <summary>
    /// Moves a sphere along a ray and reports the first collider it touches. Colliders the sphere starts in are
    /// ignored. <see cref="RayHit.Point"/> is the contact point; <see cref="RayHit.Distance"/> how far the centre travelled.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RayHit hit, float maxDistance,
        int layerMask = -1, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        hit = default;
        if (!(radius >= 0f) || !float.IsFinite(radius)) return false;
        if (!PrepareRay(origin, ref direction, ref maxDistance)) return false;
        Sync();
        // A sphere this small is treated as a ray, so the contact point then lies on the centre's
        // own path.
        if (radius < 1e-6f) return Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);
        return Sweep(ShapeRef.Sphere(origin, radius), direction, maxDistance, QueryFilter.For(layerMask, triggers), out hit);
    }

    /// <summary>Like <see cref="SphereCast"/> for a capsule between two points.</summary>
    public bool CapsuleCast(Vector3 p0, Vector3 p1, float radius, Vector3 direction, out RayHit hit, float maxDistance,
        int layerMask = -1, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        hit = default;
        // Unlike SphereCast, a zero radius is refused, as there is no ray to fall back on.
        if (!(radius > 0f) || !float.IsFinite(radius) || !Geometry.IsFinite(p0) || !Geometry.IsFinite(p1)) return false;
        // p0 serves only to have a point checked; the prepared direction and limit apply to the
        // whole capsule.
        if (!PrepareRay(p0, ref direction, ref maxDistance)) return false;
        Sync();
        return Sweep(ShapeRef.CapsuleBetween(p0, p1, radius), direction, maxDistance, QueryFilter.For(layerMask, triggers), out hit);
    }

    /// <summary>
    /// The first collider a shape meets moving along the unit <paramref name="dir"/>. With <paramref name="touching"/>,
    /// something it already touches and would move into stops it at once.
    /// </summary>
    internal bool Sweep(in ShapeRef shape, Vector3 dir, float maxDistance, in QueryFilter filter, out RayHit hit, bool touching = false)
    {
        // Expects a unit direction, a finite limit and a world already synced by the caller.
        hit = default;
        var b = shape.Bounds();
        // The tree is walked with the shape's box as a centre and half sizes. A sphere of radius
        // 0.5 at (1,2,3) gives centre (1,2,3) and extent (0.5,0.5,0.5).
        var extent = (b.Max - b.Min) * 0.5f;
        var centre = (b.Max + b.Min) * 0.5f;
        var v = new SweepVisitor { World = this, Shape = shape, Direction = dir, Filter = filter, Touching = touching };
        _tree.RayCast(centre, dir, maxDistance, extent, SlotsFor(filter), ref v);
        if (v.Best == null) return false;
        hit = new RayHit { Point = v.BestPoint, Normal = v.BestN, Distance = v.BestT, Collider = v.Best };
        return true;
    }

    private struct SweepVisitor : IRayVisitor
    {
        public PhysicsWorld World;
        public ShapeRef Shape;
        public Vector3 Direction;
        public QueryFilter Filter;
        public bool Touching;
        public Collider? Best;
        public float BestT;
        public Vector3 BestN, BestPoint;

        public float Test(Collider item, float maxDistance)
        {
            if (!World.Accepts(item, Filter)) return maxDistance;
            if (!SweepCollider(Shape, Direction, maxDistance, item, out float t, out var n, out var p, Touching)) return maxDistance;
            // Drops a hit beyond the nearest one so far. A hit at the same distance replaces it.
            if (t > maxDistance) return maxDistance;
            Best = item;
            BestT = t;
            BestN = n;
            BestPoint = p;
            return t;
        }
    }

    /// <summary>
    /// Sweeps a shape against one collider. For a mesh both shape and direction go into the mesh's
    /// frame and the result comes back out; on a miss t is left at maxT and n and p are zero.
    /// </summary>
    internal static bool SweepCollider(in ShapeRef q, Vector3 dir, float maxT, Collider c, out float t, out Vector3 n, out Vector3 p, bool touching = false)
    {
        if (c.Shape.Kind != ShapeKind.Mesh) return Geometry.Sweep(q, dir, maxT, c.Shape, out t, out n, out p, touching);
        var rot = c.Shape.Rotation;
        var inv = Quaternion.Conjugate(rot);
        var local = ToLocal(q, c.Shape.Position, rot);
        var ld = Vector3.Transform(dir, inv);
        var lb = local.Bounds();
        var v = new MeshSweep { Query = local, Direction = ld, BestT = maxT, Touching = touching };
        // The box covers the whole path, start and end together. A box from -1 to 1 on x, moving
        // along +x for 5, ends at 4 to 6, so triangles from -1 to 6 are looked at.
        c.MeshData!.Query(Aabb.Union(lb, new Aabb(lb.Min + ld * maxT, lb.Max + ld * maxT)), ref v);
        t = v.BestT;
        if (!v.Hit) { n = default; p = default; return false; }
        n = Vector3.Transform(v.BestN, rot);
        // A point needs both the turn and the shift back to world space, where the normal above
        // needs the turn alone.
        p = c.Shape.Position + Vector3.Transform(v.BestP, rot);
        return true;
    }

    /// <summary>
    /// Keeps the earliest hit over the triangles. BestT starts at the full distance and shrinks
    /// with each hit, so later triangles are swept only up to the best so far.
    /// </summary>
    private struct MeshSweep : ITriangleVisitor
    {
        public ShapeRef Query;
        public Vector3 Direction;
        public float BestT;
        public Vector3 BestN, BestP;
        public bool Hit;
        public bool Touching;

        public bool Visit(int triangle, Vector3 a, Vector3 b, Vector3 c)
        {
            // Left unnormalised, since only the signs of the dot products are used. The order of
            // the corners decides which side is the front.
            var fn = Vector3.Cross(b - a, c - a);
            // One-sided: from behind, or moving away from the face, it cannot be struck.
            if (Vector3.Dot(Query.Position - a, fn) < 0f || Vector3.Dot(Direction, fn) >= 0f) return true;
            if (Geometry.Sweep(Query, Direction, BestT, ShapeRef.Triangle(a, b, c), out float t, out var n, out var p, Touching) && t <= BestT)
            {
                BestT = t;
                BestN = n;
                BestP = p;
                Hit = true;
            }
            return true;
        }
    }

    // ---- penetration (the character's way out of overlaps) ------------------------------------

    internal struct Push
    {
        public Collider Collider;
        public Vector3 Direction;
        /// <summary>
        /// Starts at 0 in an empty Push, so only an overlap with a depth above 0 can replace it.
        /// </summary>
        public float Depth;
    }

    /// <summary>The deepest overlap of a shape with the accepted colliders, if any.</summary>
    internal bool DeepestPenetration(in ShapeRef q, in QueryFilter filter, out Push push)
    {
        // Only the single deepest overlap comes back; a shape caught between several colliders has
        // to be pushed and tested again to learn of the others.
        var v = new PenetrationVisitor { World = this, Query = q, Filter = filter };
        _tree.Query(q.Bounds(), SlotsFor(filter), ref v);
        push = v.Best;
        // A null Collider means nothing was found, and push is then all zero.
        return v.Best.Collider != null;
    }

    private struct PenetrationVisitor : ITreeVisitor
    {
        public PhysicsWorld World;
        public ShapeRef Query;
        public QueryFilter Filter;
        public Push Best;

        /// <summary>
        /// Goes on through every candidate, since a deeper overlap may still follow. Of two equal
        /// depths the first one met is kept.
        /// </summary>
        public bool Visit(Collider item)
        {
            if (!World.Accepts(item, Filter)) return true;
            if (item.Shape.Kind == ShapeKind.Mesh)
            {
                var rot = item.Shape.Rotation;
                var local = ToLocal(Query, item.Shape.Position, rot);
                var mv = new MeshPenetration { Query = local };
                item.MeshData!.Query(local.Bounds(), ref mv);
                // Depth is the same in the mesh's frame as in the world, so it compares directly
                // with that of other colliders; only the direction has to be turned back.
                if (mv.Depth > Best.Depth)
                    Best = new Push { Collider = item, Direction = Vector3.Transform(mv.Direction, rot), Depth = mv.Depth };
                return true;
            }
            if (Geometry.Penetration(Query, item.Shape, out var dir, out float depth) && depth > Best.Depth)
                Best = new Push { Collider = item, Direction = dir, Depth = depth };
            return true;
        }
    }

    /// <summary>
    /// Looks for the deepest triangle, in the mesh's frame. Depth stays 0 when none is pierced from
    /// the front, and the caller's comparison then ignores the mesh.
    /// </summary>
    private struct MeshPenetration : ITriangleVisitor
    {
        public ShapeRef Query;
        public Vector3 Direction;
        public float Depth;

        public bool Visit(int triangle, Vector3 a, Vector3 b, Vector3 c)
        {
            var fn = Vector3.Cross(b - a, c - a);
            if (Vector3.Dot(Query.Position - a, fn) < 0f) return true; // behind the face
            if (Geometry.Penetration(Query, ShapeRef.Triangle(a, b, c), out var dir, out float depth) && depth > Depth)
            {
                Depth = depth;
                Direction = dir;
            }
            return true;
        }
    }
}
