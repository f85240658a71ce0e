/*
 * Answers geometric queries on convex shapes: ray hits, closest points, overlap, penetration,
 * contact and sweeps. A caller builds a ShapeRef with one of its factories, and the methods of
 * Geometry branch on its Kind. Pairs with a simple closed form, such as a sphere against a
 * capsule, box or triangle, are reduced to a point, segment or ray test against a shape grown by
 * the radius. Other pairs become SupportShapes, which carry no pose, and go to Jitter2's
 * NarrowPhase with positions and rotations passed beside them. No state is kept between calls, and
 * out values have meaning only when the method returns true.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Kestrin.Platform;

/// <summary>
/// None is the zero value, so a default ShapeRef has no geometry: a ray misses it, its bounding
/// radius is 0 and its bounds are a point. Mesh has no case in the switches here and is treated the
/// same way.
/// </summary>
internal enum ShapeKind : byte { None, Sphere, Box, Capsule, Triangle, Mesh }

/// <summary>
/// One convex piece of geometry in world space: a sphere, an oriented box, a capsule (its axis is the rotated
/// local Y) or a triangle (corners relative to <see cref="Position"/>, rotation ignored).
/// </summary>
internal struct ShapeRef
{
    /// <summary>
    /// Decides which of the fields below have meaning; the factories leave the others at zero.
    /// </summary>
    public ShapeKind Kind;
    public Vector3 Position;
    public Quaternion Rotation;
    /// <summary>
    /// Box only: half the size along each local axis, before Rotation is applied.
    /// </summary>
    public Vector3 HalfExtents;
    public float Radius;
    /// <summary>
    /// Capsule only: from the centre to an end of the inner segment, not counting the round cap.
    /// With a half length of 0.5 and a radius of 0.3 the capsule is 1.6 long in total.
    /// </summary>
    public float HalfLength;
    public Vector3 A, B, C;

    public static ShapeRef Sphere(Vector3 centre, float radius) =>
        new() { Kind = ShapeKind.Sphere, Position = centre, Rotation = Quaternion.Identity, Radius = radius };

    public static ShapeRef Capsule(Vector3 centre, Quaternion rotation, float radius, float halfLength) =>
        new() { Kind = ShapeKind.Capsule, Position = centre, Rotation = rotation, Radius = radius, HalfLength = halfLength };

    /// <summary>A capsule between two points.</summary>
    public static ShapeRef CapsuleBetween(Vector3 p0, Vector3 p1, float radius)
    {
        var axis = p1 - p0;
        float len = axis.Length();
        // Points closer than 1e-6 give no usable axis and dividing by len could yield NaN, so the
        // rotation stays identity and the capsule is in effect a sphere.
        var rot = len > 1e-6f ? Geometry.FromToRotation(Vector3.UnitY, axis / len) : Quaternion.Identity;
        return Capsule((p0 + p1) * 0.5f, rot, radius, len * 0.5f);
    }

    public static ShapeRef Box(Vector3 centre, Quaternion rotation, Vector3 halfExtents) =>
        new() { Kind = ShapeKind.Box, Position = centre, Rotation = rotation, HalfExtents = halfExtents };

    /// <summary>
    /// The order of the corners matters: it sets which side is the front in RayTriangle.
    /// </summary>
    public static ShapeRef Triangle(Vector3 a, Vector3 b, Vector3 c)
    {
        // Position becomes the centroid, so the local origin lies within the triangle.
        // SupportShape.GetCenter relies on that, and BoundingRadius is measured from the same
        // point.
        var centre = (a + b + c) * (1f / 3f);
        return new() { Kind = ShapeKind.Triangle, Position = centre, Rotation = Quaternion.Identity, A = a - centre, B = b - centre, C = c - centre };
    }

    /// <summary>
    /// Unit length only while Rotation is a unit quaternion; Segment depends on this to place the
    /// ends at the right distance.
    /// </summary>
    public readonly Vector3 Axis => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>The radius of a ball about <see cref="Position"/> that holds the whole shape.</summary>
    public readonly float BoundingRadius => Kind switch
    {
        ShapeKind.Sphere => Radius,
        ShapeKind.Box => HalfExtents.Length(),
        ShapeKind.Capsule => HalfLength + Radius,
        ShapeKind.Triangle => MathF.Sqrt(MathF.Max(A.LengthSquared(), MathF.Max(B.LengthSquared(), C.LengthSquared()))),
        _ => 0f,
    };

    public readonly void Segment(out Vector3 p0, out Vector3 p1)
    {
        // p0 is the end on the negative local Y side and p1 the one on the positive side.
        var h = Axis * HalfLength;
        p0 = Position - h;
        p1 = Position + h;
    }

    /// <summary>The world box around the shape.</summary>
    public readonly Aabb Bounds()
    {
        switch (Kind)
        {
            case ShapeKind.Sphere:
                return new Aabb(Position - new Vector3(Radius), Position + new Vector3(Radius));
            case ShapeKind.Capsule:
            {
                // A capsule is a ball swept along its segment, so the box of the two ends grown by
                // the radius fits it exactly.
                Segment(out var p0, out var p1);
                var r = new Vector3(Radius);
                return new Aabb(Vector3.Min(p0, p1) - r, Vector3.Max(p0, p1) + r);
            }
            case ShapeKind.Box:
            {
                var m = Matrix4x4.CreateFromQuaternion(Rotation);
                // Row i of the matrix is local axis i in world space, so summing absolute values
                // down a column gives the reach along one world axis. A cube with half extents 1
                // turned 45 degrees about Y reaches 0.707 + 0 + 0.707 = 1.414 along X.
                var e = new Vector3(
                    MathF.Abs(m.M11) * HalfExtents.X + MathF.Abs(m.M21) * HalfExtents.Y + MathF.Abs(m.M31) * HalfExtents.Z,
                    MathF.Abs(m.M12) * HalfExtents.X + MathF.Abs(m.M22) * HalfExtents.Y + MathF.Abs(m.M32) * HalfExtents.Z,
                    MathF.Abs(m.M13) * HalfExtents.X + MathF.Abs(m.M23) * HalfExtents.Y + MathF.Abs(m.M33) * HalfExtents.Z);
                return new Aabb(Position - e, Position + e);
            }
            case ShapeKind.Triangle:
                return new Aabb(Position + Vector3.Min(A, Vector3.Min(B, C)), Position + Vector3.Max(A, Vector3.Max(B, C)));
            default:
                return new Aabb(Position, Position);
        }
    }

    /// <summary>
    /// Position and Rotation are left out on purpose of the result's local frame: whoever uses it
    /// must pass the pose to NarrowPhase separately, as the calls in Geometry do.
    /// </summary>
    public readonly SupportShape Support() => new()
    {
        Kind = Kind,
        HalfExtents = Geometry.J(HalfExtents),
        Radius = Radius,
        HalfLength = HalfLength,
        A = Geometry.J(A),
        B = Geometry.J(B),
        C = Geometry.J(C),
    };
}

/// <summary>The support function of a <see cref="ShapeRef"/> in its own frame, for the general convex tests.</summary>
internal struct SupportShape : ISupportMappable
{
    public ShapeKind Kind;
    public JVector HalfExtents;
    public float Radius;
    public float HalfLength;
    public JVector A, B, C;

    /// <summary>
    /// Gives the point of the shape farthest along direction, which need not be unit length: the
    /// box and triangle only compare signs or dot products, and the round shapes normalise it
    /// through Unit.
    /// </summary>
    public readonly void SupportMap(in JVector direction, out JVector result)
    {
        switch (Kind)
        {
            case ShapeKind.Sphere:
                result = Unit(direction) * Radius;
                return;
            case ShapeKind.Box:
                // The farthest point of a box is a corner, picked by the sign on each axis. A
                // component of 0 takes the positive side, so the answer is still a single definite
                // corner.
                result = new JVector(
                    direction.X >= 0f ? HalfExtents.X : -HalfExtents.X,
                    direction.Y >= 0f ? HalfExtents.Y : -HalfExtents.Y,
                    direction.Z >= 0f ? HalfExtents.Z : -HalfExtents.Z);
                return;
            case ShapeKind.Capsule:
                // The farther segment end plus a ball around it. With radius 0.3, half length 0.5
                // and direction (0, -2, 0) the result is (0, -0.3 - 0.5, 0) = (0, -0.8, 0).
                result = Unit(direction) * Radius + new JVector(0f, direction.Y >= 0f ? HalfLength : -HalfLength, 0f);
                return;
            case ShapeKind.Triangle:
            {
                float da = JVector.Dot(A, direction), db = JVector.Dot(B, direction), dc = JVector.Dot(C, direction);
                // Equal dot products favour A, then B, so the choice is stable when the direction
                // is perpendicular to an edge or to the whole face.
                result = da >= db ? (da >= dc ? A : C) : (db >= dc ? B : C);
                return;
            }
            default:
                result = JVector.Zero;
                return;
        }
    }

    /// <summary>
    /// The origin lies within each kind of shape: spheres, boxes and capsules are centred on it,
    /// and a triangle's corners are stored relative to its centroid.
    /// </summary>
    public readonly void GetCenter(out JVector point) => point = JVector.Zero;

    private static JVector Unit(in JVector d)
    {
        float l2 = d.X * d.X + d.Y * d.Y + d.Z * d.Z;
        // A direction shorter than 1e-12 cannot be normalised, so a fixed unit vector stands in
        // and the result stays a finite point on the surface.
        if (l2 < 1e-24f) return JVector.UnitX;
        return d * (1f / MathF.Sqrt(l2));
    }
}

/// <summary>Ray, distance, overlap and sweep tests on <see cref="ShapeRef"/>s.</summary>
internal static class Geometry
{
    /// <summary>
    /// These four helpers copy component by component between System.Numerics and Jitter types. The
    /// order X, Y, Z, W is kept, so a rotation means the same on both sides.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 V(in JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion Q(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// The rotation that turns from onto to by the shortest arc. Both must be unit vectors, since
    /// the dot product is read as the cosine of the angle.
    /// </summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        float d = Vector3.Dot(from, to);
        if (d > 0.999999f) return Quaternion.Identity;
        // For opposite vectors the cross product and 1 + d both go to zero, so the general formula
        // has nothing to normalise. Half a turn about any perpendicular axis does the job.
        if (d < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, from);
            // Crossing with X vanishes when from lies along X; crossing with Z cannot vanish in
            // that case.
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitZ, from);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(from, to);
        // Cross product and 1 + cosine are the half-angle quaternion up to scale. From Y to X, d
        // is 0 and c is (0, 0, -1), which normalises to a turn of -90 degrees about Z.
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + d));
    }

    // ---- rays ---------------------------------------------------------------------------------
    // Every ray test takes a unit direction, skips shapes the origin is inside, and reports the entry distance
    // with the outward normal there.

    public static bool Ray(in ShapeRef s, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 n)
    {
        switch (s.Kind)
        {
            case ShapeKind.Sphere: return RaySphere(o, d, s.Position, s.Radius, maxT, out t, out n);
            case ShapeKind.Box: return RayBox(o, d, s.Position, s.Rotation, s.HalfExtents, maxT, out t, out n);
            case ShapeKind.Capsule:
                s.Segment(out var p0, out var p1);
                return RayCapsule(o, d, p0, p1, s.Radius, maxT, out t, out n);
            case ShapeKind.Triangle:
                return RayTriangle(o, d, s.Position + s.A, s.Position + s.B, s.Position + s.C, maxT, out t, out n);
            default:
                t = 0f; n = default; return false;
        }
    }

    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, float maxT, out float t, out Vector3 n)
    {
        t = 0f; n = default;
        var m = o - c;
        // With a unit d, the hit distances solve t² + 2bt + cc = 0, where b is half the linear
        // term and cc is negative inside the sphere.
        float b = Vector3.Dot(m, d);
        float cc = Vector3.Dot(m, m) - r * r;
        // An origin on the surface counts as inside, and b > 0 means the ray is already moving
        // away from the centre. Sweep builds on the first rule: shapes that start in contact fail
        // here and are handled by StartContact.
        if (cc <= 0f || b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        // The smaller root is the entry. From (0, 0, -5) along +Z at a unit sphere at the origin,
        // b = -5, cc = 24 and disc = 1, so t = 5 - 1 = 4.
        t = -b - MathF.Sqrt(disc);
        if (t < 0f) t = 0f;
        if (t > maxT) return false;
        n = Vector3.Normalize(o + d * t - c);
        return true;
    }

    public static bool RayBox(Vector3 o, Vector3 d, Vector3 c, Quaternion rot, Vector3 he, float maxT, out float t, out Vector3 n)
    {
        t = 0f; n = default;
        // The conjugate is the inverse of a unit rotation. Moving the ray into the box's frame
        // keeps lengths, so the distance found there is also the world distance.
        var inv = Quaternion.Conjugate(rot);
        var lo = Vector3.Transform(o - c, inv);
        var ld = Vector3.Transform(d, inv);
        var alo = Vector3.Abs(lo);
        if (alo.X <= he.X && alo.Y <= he.Y && alo.Z <= he.Z) return false; // starts inside
        // Slabs, branch-free; a direction component of 0 gives +-inf, which the min and max sort out.
        var id = Aabb.SafeInverse(ld);
        var t1 = (-he - lo) * id;
        var t2 = (he - lo) * id;
        var tmin = Vector3.Min(t1, t2);
        var tmax = Vector3.Max(t1, t2);
        // The ray is in the box from the moment it has entered the last slab until it leaves the
        // first one. From (-3, 0, 0) along +X at a box of half extents 1, the X slab spans 2 to 4,
        // so enter is 2 and exit is 4.
        float enter = MathF.Max(tmin.X, MathF.Max(tmin.Y, tmin.Z));
        float exit = MathF.Min(tmax.X, MathF.Min(tmax.Y, tmax.Z));
        if (enter > exit || exit < 0f || enter > maxT || enter < 0f) return false;
        t = enter;
        Vector3 ln;
        // The comparison is exact on purpose of picking the slab: enter is a copy of one of these
        // components. On a tie, as at an edge, X wins over Y and Y over Z. The normal faces
        // against the ray on that axis.
        if (enter == tmin.X) ln = new Vector3(ld.X > 0f ? -1f : 1f, 0f, 0f);
        else if (enter == tmin.Y) ln = new Vector3(0f, ld.Y > 0f ? -1f : 1f, 0f);
        else ln = new Vector3(0f, 0f, ld.Z > 0f ? -1f : 1f);
        n = Vector3.Transform(ln, rot);
        return true;
    }

    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 p0, Vector3 p1, float r, float maxT, out float t, out Vector3 n)
    {
        t = 0f; n = default;
        // An origin inside or on the capsule is a miss. This has to be settled first, because the
        // cylinder and the two end spheres below are tested separately and an origin in one could
        // still enter another.
        if (Vector3.DistanceSquared(o, ClosestOnSegment(o, p0, p1)) <= r * r) return false;
        float best = float.PositiveInfinity;
        var ba = p1 - p0;
        var oa = o - p0;
        float baba = Vector3.Dot(ba, ba);
        // For a segment of nearly no length there is no cylinder to solve for, and the end spheres
        // alone describe the shape.
        if (baba > 1e-12f)
        {
            float bard = Vector3.Dot(ba, d);
            float baoa = Vector3.Dot(ba, oa);
            float rdoa = Vector3.Dot(d, oa);
            float oaoa = Vector3.Dot(oa, oa);
            // The quadratic for an infinite cylinder about the segment, multiplied through by baba
            // to avoid divisions. a shrinks to zero as the ray becomes parallel to the axis.
            float a = baba - bard * bard;
            float b = baba * rdoa - baoa * bard;
            float c = baba * oaoa - baoa * baoa - r * r * baba;
            float h = b * b - a * c;
            // A nearly parallel ray can only enter through an end, so it skips the division by a
            // and goes on to the spheres.
            if (a > 1e-9f * baba)
            {
                // The end spheres lie within the infinite cylinder, so a ray that misses the
                // cylinder misses them too.
                if (h < 0f) return false;
                float tc = (-b - MathF.Sqrt(h)) / a;
                // Position of the hit along the axis, scaled so that 0 is at p0 and baba at p1.
                // Outside that range the hit is on the endless part of the cylinder and is
                // ignored.
                float y = baoa + tc * bard;
                if (tc >= 0f && y > 0f && y < baba)
                {
                    best = tc;
                    // Subtracting the axis point nearest the hit leaves a vector of length r, so
                    // dividing by r gives the normal.
                    n = (oa + d * tc - ba * (y / baba)) / r;
                }
            }
        }
        // The current best caps the range, so an end sphere replaces the cylinder hit only when it
        // is struck sooner.
        if (RaySphere(o, d, p0, r, MathF.Min(best, maxT), out float t0, out var n0) && t0 < best) { best = t0; n = n0; }
        if (RaySphere(o, d, p1, r, MathF.Min(best, maxT), out float t1, out var n1) && t1 < best) { best = t1; n = n1; }
        // The distance of a cylinder hit has not been held against maxT before this point.
        if (best > maxT) return false;
        t = best;
        n = Vector3.Normalize(n);
        return true;
    }

    /// <summary>How far outside a triangle's edges, as a fraction of its size, a ray still strikes it.</summary>
    private const float EdgeSlack = 1e-5f;

    /// <summary>One-sided: only the front (the side the clockwise winding faces) is struck.</summary>
    public static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, float maxT, out float t, out Vector3 n)
    {
        t = 0f; n = default;
        var e1 = b - a;
        var e2 = c - a;
        var nn = Vector3.Cross(e1, e2);
        float dn = Vector3.Dot(d, nn);
        // nn points out of the front. A triangle without area has a zero nn and also ends here, so
        // dn is strictly negative in the division below.
        if (dn >= 0f) return false; // parallel or from behind
        var ao = o - a;
        // Distance to the plane. The length of nn appears above and below the line and cancels, so
        // nn need not be normalised yet.
        float tt = -Vector3.Dot(ao, nn) / dn;
        if (tt < 0f || tt > maxT) return false;
        var p = ao + d * tt;
        // Barycentric test, with a hair of slack: a ray through the edge two triangles share must strike one of
        // them, and rounding can put the point a hair outside both.
        float slack = -EdgeSlack * nn.LengthSquared();
        // Each of the three dot products equals one barycentric weight times the squared length of
        // nn, which is why the slack is scaled by that too. At the centroid each is a third of it;
        // beyond an edge, that edge's value turns negative.
        var c1 = Vector3.Cross(e1, p);
        if (Vector3.Dot(c1, nn) < slack) return false;
        var c2 = Vector3.Cross(p, e2);
        if (Vector3.Dot(c2, nn) < slack) return false;
        var c3 = Vector3.Cross(c - b, p - e1);
        if (Vector3.Dot(c3, nn) < slack) return false;
        t = tt;
        n = Vector3.Normalize(nn);
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Comp(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    // ---- closest points ---------------------------------------------------------------------

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float l2 = Vector3.Dot(ab, ab);
        if (l2 < 1e-12f) return a;
        // The clamp keeps the point on the segment. From (0, 0, 0) to (4, 0, 0) with p = (5, 2,
        // 0), the ratio is 20 / 16 = 1.25, cut to 1, which gives the end b.
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / l2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>The closest points of two segments.</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        // Segments of nearly no length are treated as points. Contact depends on this, as it
        // passes a sphere as a segment whose ends coincide.
        if (a <= 1e-12f && e <= 1e-12f) { c1 = p1; c2 = p2; return; }
        if (a <= 1e-12f)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // Parallel segments have a denom of zero and no single closest pair, so s starts
                // at 0 and the next step finds the matching t.
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // When t falls outside the second segment it is pinned to that end, and s must be
                // solved again for the pinned point. For (0,0,0)-(4,0,0) and (1,1,0)-(1,3,0), t
                // comes out as -0.5, becomes 0, and s = 4 / 16 = 0.25 gives (1,0,0) and (1,1,0).
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    public static Vector3 ClosestOnBox(Vector3 p, Vector3 c, Quaternion rot, Vector3 he)
    {
        var l = Vector3.Transform(p - c, Quaternion.Conjugate(rot));
        // In the box's frame the nearest point is a clamp per axis; a point inside is unchanged by
        // it.
        l = Vector3.Clamp(l, -he, he);
        return c + Vector3.Transform(l, rot);
    }

    /// <summary>
    /// Finds which region p projects into, trying corners and edges before the face, and reuses the
    /// dot products as it goes. It works from either side of the triangle, unlike RayTriangle.
    /// </summary>
    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a; var ac = c - a; var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        // Edge ab: d1 and -d3 measure how far p lies from each end along it. With a = (0,0,0), b =
        // (4,0,0), c = (0,4,0) and p = (1,-1,0), d1 = 4 and d3 = -12, so the fraction is 4 / 16
        // and the point is (1,0,0).
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && (d4 - d3) >= 0f && (d5 - d6) >= 0f) return b + (c - b) * ((d4 - d3) / ((d4 - d3) + (d5 - d6)));
        // Only the face is left: va, vb and vc are the unscaled barycentric weights of a, b and c,
        // and dividing by their sum makes them add up to 1.
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>The point of a solid shape nearest to <paramref name="p"/> (p itself when inside).</summary>
    public static Vector3 ClosestPoint(in ShapeRef s, Vector3 p)
    {
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
            {
                var d = p - s.Position;
                float l = d.Length();
                // A centre at distance 0 takes the first branch, so the division does not meet a
                // zero length.
                return l <= s.Radius ? p : s.Position + d * (s.Radius / l);
            }
            case ShapeKind.Box:
                return ClosestOnBox(p, s.Position, s.Rotation, s.HalfExtents);
            case ShapeKind.Capsule:
            {
                s.Segment(out var p0, out var p1);
                var q = ClosestOnSegment(p, p0, p1);
                var d = p - q;
                float l = d.Length();
                return l <= s.Radius ? p : q + d * (s.Radius / l);
            }
            case ShapeKind.Triangle:
                return ClosestOnTriangle(p, s.Position + s.A, s.Position + s.B, s.Position + s.C);
            default:
                return s.Position;
        }
    }

    // ---- overlap ------------------------------------------------------------------------------

    /// <summary>Whether two convex shapes share any point (touching counts).</summary>
    public static bool Overlap(in ShapeRef a, in ShapeRef b)
    {
        // Overlap is symmetric, so a sphere on either side can be moved to the front and tested by
        // distance alone.
        if (a.Kind == ShapeKind.Sphere) return SphereOverlap(a.Position, a.Radius, b);
        if (b.Kind == ShapeKind.Sphere) return SphereOverlap(b.Position, b.Radius, a);
        if (a.Kind == ShapeKind.Capsule && b.Kind == ShapeKind.Capsule)
        {
            a.Segment(out var a0, out var a1);
            b.Segment(out var b0, out var b1);
            ClosestSegmentSegment(a0, a1, b0, b1, out var c1, out var c2);
            float r = a.Radius + b.Radius;
            return Vector3.DistanceSquared(c1, c2) <= r * r;
        }
        // Pairs such as box against capsule or triangle have no short form here and go to the
        // general convex test.
        var sa = a.Support();
        var sb = b.Support();
        return NarrowPhase.Overlap(sa, sb, J(a.Rotation), J(b.Rotation), J(a.Position), J(b.Position));
    }

    /// <summary>
    /// The shapes overlap when the point of s nearest to the centre is within the radius. Squared
    /// distances avoid a root, and a centre inside a box gives distance 0.
    /// </summary>
    private static bool SphereOverlap(Vector3 c, float r, in ShapeRef s)
    {
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
            {
                float rr = r + s.Radius;
                return Vector3.DistanceSquared(c, s.Position) <= rr * rr;
            }
            case ShapeKind.Capsule:
            {
                s.Segment(out var p0, out var p1);
                float rr = r + s.Radius;
                return Vector3.DistanceSquared(c, ClosestOnSegment(c, p0, p1)) <= rr * rr;
            }
            case ShapeKind.Box:
                return Vector3.DistanceSquared(c, ClosestOnBox(c, s.Position, s.Rotation, s.HalfExtents)) <= r * r;
            case ShapeKind.Triangle:
                return Vector3.DistanceSquared(c, ClosestOnTriangle(c, s.Position + s.A, s.Position + s.B, s.Position + s.C)) <= r * r;
            default:
                return false;
        }
    }

    /// <summary>
    /// How far and which way to move <paramref name="a"/> so it no longer overlaps <paramref name="b"/>.
    /// False when they do not overlap (or the search failed).
    /// </summary>
    public static bool Penetration(in ShapeRef a, in ShapeRef b, out Vector3 pushDirection, out float depth)
    {
        pushDirection = default;
        depth = 0f;
        if (a.Kind == ShapeKind.Capsule && (b.Kind == ShapeKind.Sphere || b.Kind == ShapeKind.Capsule))
        {
            a.Segment(out var a0, out var a1);
            Vector3 c1, c2;
            if (b.Kind == ShapeKind.Sphere)
            {
                c2 = b.Position;
                c1 = ClosestOnSegment(c2, a0, a1);
            }
            else
            {
                b.Segment(out var b0, out var b1);
                ClosestSegmentSegment(a0, a1, b0, b1, out c1, out c2);
            }
            float r = a.Radius + b.Radius;
            var d = c1 - c2;
            float l2 = d.LengthSquared();
            // Shapes that just touch have no depth and return false here, whereas Overlap counts
            // them as sharing a point.
            if (l2 >= r * r) return false;
            float l = MathF.Sqrt(l2);
            // When the axes meet there is no direction between them, so up is used. Otherwise,
            // radii 0.3 and 0.5 at a distance of 0.6 give a depth of 0.2 along the line from b to
            // a.
            pushDirection = l > 1e-6f ? d / l : Vector3.UnitY;
            depth = r - l;
            return true;
        }
        var sa = a.Support();
        var sb = b.Support();
        if (!NarrowPhase.MprEpa(sa, sb, J(a.Rotation), J(b.Rotation), J(a.Position), J(b.Position),
                out _, out _, out var n, out float pen))
            return false;
        // Written as a negated comparison so that a NaN depth is rejected as well.
        if (!(pen > 0f) || !float.IsFinite(pen)) return false;
        // The normal is taken as pointing from a towards b, so it is reversed to push a out.
        pushDirection = -V(n);
        depth = pen;
        return IsFinite(pushDirection) && pushDirection.LengthSquared() > 0.5f;
    }

    // ---- sweeps -------------------------------------------------------------------------------

    /// <summary>
    /// Moves <paramref name="a"/> along the unit <paramref name="dir"/> up to <paramref name="maxT"/> and reports the
    /// first touch of <paramref name="b"/>: the distance, the surface normal facing back along the sweep and the
    /// contact point. A sweep that starts overlapping or touching reports nothing, unless <paramref name="touching"/>:
    /// then a start in contact that moves further in is a hit at distance 0 (moving out or along it is not).
    /// </summary>
    public static bool Sweep(in ShapeRef a, Vector3 dir, float maxT, in ShapeRef b, out float t, out Vector3 normal, out Vector3 point, bool touching = false)
    {
        t = 0f; normal = default; point = default;
        // The moving sphere shrinks to its centre and b grows by its radius, which turns the sweep
        // into a ray. With radii 1 and 2 and centres 10 apart, a head-on sweep stops at 10 - 3 =
        // 7.
        if (b.Kind == ShapeKind.Sphere && a.Kind == ShapeKind.Sphere)
        {
            if (RaySphere(a.Position, dir, b.Position, a.Radius + b.Radius, maxT, out t, out normal))
            {
                point = b.Position + normal * b.Radius;
                return true;
            }
            // The ray test also fails for shapes that begin in contact, so that case is looked at
            // separately. After a plain miss StartContact finds the shapes too far apart and
            // returns false.
            return touching && StartContact(a, dir, b, out normal, out point);
        }
        if (a.Kind == ShapeKind.Sphere && b.Kind == ShapeKind.Capsule)
        {
            b.Segment(out var p0, out var p1);
            if (RayCapsule(a.Position, dir, p0, p1, a.Radius + b.Radius, maxT, out t, out normal))
            {
                // The centre of the ball at the moment of touch, moved back by its own radius
                // towards b.
                point = a.Position + dir * t - normal * a.Radius;
                return true;
            }
            return touching && StartContact(a, dir, b, out normal, out point);
        }
        if (a.Kind == ShapeKind.Sphere && b.Kind == ShapeKind.Box)
        {
            // RayRoundedBox expects a centred, axis-aligned box, so the sweep is taken into b's
            // frame; only the normal has to be turned back afterwards.
            var inv = Quaternion.Conjugate(b.Rotation);
            var lo = Vector3.Transform(a.Position - b.Position, inv);
            var ld = Vector3.Transform(dir, inv);
            if (RayRoundedBox(lo, ld, b.HalfExtents, a.Radius, maxT, out t, out var ln))
            {
                normal = Vector3.Transform(ln, b.Rotation);
                point = a.Position + dir * t - normal * a.Radius;
                return true;
            }
            return touching && StartContact(a, dir, b, out normal, out point);
        }
        if (a.Kind == ShapeKind.Sphere && b.Kind == ShapeKind.Triangle)
        {
            if (RayRoundedTriangle(a.Position, dir, b.Position + b.A, b.Position + b.B, b.Position + b.C, a.Radius, maxT, out t, out normal))
            {
                point = a.Position + dir * t - normal * a.Radius;
                return true;
            }
            return touching && StartContact(a, dir, b, out normal, out point);
        }
        if (a.Kind == ShapeKind.Capsule && b.Kind == ShapeKind.Sphere)
        {
            // The sphere runs into the capsule backwards.
            a.Segment(out var p0, out var p1);
            if (RayCapsule(b.Position, -dir, p0, p1, a.Radius + b.Radius, maxT, out t, out var n))
            {
                // The ray gives the normal out of capsule a towards the sphere; the caller expects
                // the one out of b. As b does not really move, the contact point is measured from
                // its given position.
                normal = -n;
                point = b.Position + normal * b.Radius;
                return true;
            }
            return touching && StartContact(a, dir, b, out normal, out point);
        }
        var sa = a.Support();
        var sb = b.Support();
        // Only a is given a velocity, and as dir is a unit vector the returned lambda is a
        // distance that can be compared with maxT.
        var status = NarrowPhase.Sweep(sa, sb, J(a.Rotation), J(b.Rotation), J(a.Position), J(b.Position),
            J(dir), JVector.Zero, JVector.Zero, JVector.Zero, a.BoundingRadius, b.BoundingRadius, maxT, out _, out var pb, out var jn, out float lambda);
        if (status != NarrowPhase.SweepStatus.Hit || lambda > maxT) return false;
        var nn = V(jn);
        // A hit at distance 0, or one without a usable unit normal, is read as a start in contact.
        // The negated test lets NaN take this path too.
        if (!(lambda > 0f) || !IsFinite(nn) || nn.LengthSquared() < 0.5f)
            return touching && StartContact(a, dir, b, out normal, out point); // starts in contact
        t = lambda;
        normal = -nn;
        point = V(pb);
        return true;
    }

    /// <summary>
    /// A ray against a box (centred, axis-aligned) grown by <paramref name="r"/> with rounded edges: a ball of that
    /// radius swept into the box. Misses when the ray starts within <paramref name="r"/> of the box.
    /// </summary>
    private static bool RayRoundedBox(Vector3 o, Vector3 d, Vector3 he, float r, float maxT, out float t, out Vector3 n)
    {
        t = 0f; n = default;
        var q = Vector3.Clamp(o, -he, he);
        if (Vector3.DistanceSquared(q, o) <= r * r) return false; // starts touching or inside
        if (!RayBox(o, d, Vector3.Zero, Quaternion.Identity, he + new Vector3(r), maxT, out float te, out var fn)) return false;
        // Where the ray enters the grown box with sharp corners; the count below decides whether
        // that point also lies on the rounded surface.
        var p = o + d * te;
        int outside = (MathF.Abs(p.X) > he.X ? 1 : 0) + (MathF.Abs(p.Y) > he.Y ? 1 : 0) + (MathF.Abs(p.Z) > he.Z ? 1 : 0);
        // Beyond the original box on one axis means a flat face, where sharp and rounded surfaces
        // coincide. With half extents 1 and r 0.5, (1.5, 0.2, 0) is on a face, while (1.5, 1.2, 0)
        // is beyond on two axes and belongs to an edge.
        if (outside <= 1)
        {
            t = te;
            n = fn;
            return true;
        }
        // Near an edge or a corner: the rounded part there is the capsules along the edges meeting at that corner.
        var corner = new Vector3(p.X >= 0f ? he.X : -he.X, p.Y >= 0f ? he.Y : -he.Y, p.Z >= 0f ? he.Z : -he.Z);
        float best = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            // Flipping one sign of the corner gives the far end of the edge along that axis.
            var other = axis == 0 ? corner with { X = -corner.X } : axis == 1 ? corner with { Y = -corner.Y } : corner with { Z = -corner.Z };
            if (RayCapsule(o, d, corner, other, r, MathF.Min(best, maxT), out float tc, out var nc) && tc < best)
            {
                best = tc;
                n = nc;
            }
        }
        // The ray passed through the gap between the sharp corner and the rounded one.
        if (float.IsPositiveInfinity(best)) return false;
        t = best;
        return true;
    }

    /// <summary>A ball swept into the front of a triangle: its face moved out by <paramref name="r"/>, its edges as capsules.</summary>
    private static bool RayRoundedTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, float r, float maxT, out float t, out Vector3 n)
    {
        t = 0f; n = default;
        if (Vector3.DistanceSquared(o, ClosestOnTriangle(o, a, b, c)) <= r * r) return false;
        var fn = Vector3.Cross(b - a, c - a);
        float l = fn.Length();
        // l is twice the area; without area there is no face normal to divide out or to offset
        // along.
        if (l < 1e-12f) return false;
        fn /= l;
        var off = fn * r;
        // The edge capsules do not rise above this moved-out face, so a ray that strikes it from
        // the front cannot have met one of them sooner and the search can end.
        if (RayTriangle(o, d, a + off, b + off, c + off, maxT, out t, out n)) return true;
        float best = float.PositiveInfinity;
        // The ray missed the flat part, so the nearest of the three rounded edges decides; these
        // also cover the corners, as the capsules share their end spheres.
        if (RayCapsule(o, d, a, b, r, maxT, out float t1, out var n1) && t1 < best) { best = t1; n = n1; }
        if (RayCapsule(o, d, b, c, r, MathF.Min(best, maxT), out float t2, out var n2) && t2 < best) { best = t2; n = n2; }
        if (RayCapsule(o, d, c, a, r, MathF.Min(best, maxT), out float t3, out var n3) && t3 < best) { best = t3; n = n3; }
        if (float.IsPositiveInfinity(best)) return false;
        t = best;
        return true;
    }

    /// <summary>For shapes in contact (or all but): whether moving along <paramref name="dir"/> goes into the other, with the way out.</summary>
    private static bool StartContact(in ShapeRef a, Vector3 dir, in ShapeRef b, out Vector3 normal, out Vector3 point)
    {
        normal = default;
        point = default;
        // The tolerance lets in shapes a hair apart as well as overlapping ones.
        if (!Contact(a, b, 1e-3f, out normal, out point)) return false;
        // normal is the way out for a, so a clearly negative dot product means moving further in.
        // On a floor with normal (0, 1, 0), moving along (1, 0, 0) gives 0 and is no hit, while
        // (0, -1, 0) gives -1 and is one.
        return Vector3.Dot(dir, normal) < -1e-4f;
    }

    /// <summary>
    /// Whether two shapes are within <paramref name="tolerance"/> of each other; if so, the way to move
    /// <paramref name="a"/> apart and the contact point on <paramref name="b"/>.
    /// </summary>
    public static bool Contact(in ShapeRef a, in ShapeRef b, float tolerance, out Vector3 push, out Vector3 point)
    {
        push = default;
        point = default;
        if (a.Kind == ShapeKind.Capsule && (b.Kind == ShapeKind.Sphere || b.Kind == ShapeKind.Capsule) ||
            a.Kind == ShapeKind.Sphere && (b.Kind == ShapeKind.Sphere || b.Kind == ShapeKind.Capsule))
        {
            Vector3 a0, a1, b0, b1;
            // A sphere is written as a segment with both ends at its centre, so one segment test
            // serves the four pairings.
            if (a.Kind == ShapeKind.Capsule) a.Segment(out a0, out a1); else a0 = a1 = a.Position;
            if (b.Kind == ShapeKind.Capsule) b.Segment(out b0, out b1); else b0 = b1 = b.Position;
            ClosestSegmentSegment(a0, a1, b0, b1, out var c1, out var c2);
            var d = c1 - c2;
            float l = d.Length();
            // The gap between the surfaces, negative when they overlap, so overlap of any depth
            // passes. Centres 1 apart with radii 0.4 and 0.5 leave a gap of 0.1, which fails a
            // tolerance of 0.001.
            if (l - a.Radius - b.Radius > tolerance) return false;
            push = l > 1e-6f ? d / l : Vector3.UnitY;
            point = c2 + push * b.Radius;
            return true;
        }
        var sa = a.Support();
        var sb = b.Support();
        if (!NarrowPhase.Collision(sa, sb, J(a.Rotation), J(b.Rotation), J(a.Position), J(b.Position),
                out _, out var pb, out var n, out float pen))
            return false;
        // A negative pen is read as a gap, so separated shapes pass while that gap is within the
        // tolerance.
        if (!float.IsFinite(pen) || pen < -tolerance) return false;
        push = -V(n);
        point = V(pb);
        // A zero or broken normal is refused, since the caller would use it as a unit direction.
        return IsFinite(push) && push.LengthSquared() > 0.5f;
    }
}
