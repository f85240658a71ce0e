/*
 * Mirrors rigid bodies, body-less colliders and fixed joints into the Jitter world `_jw`. A body
 * is created bare and marked dirty; SyncBody then builds its shapes around a volume-weighted
 * centre of mass and applies its settings. Colliders without a body get their own static or
 * kinematic Jitter body, which DriveFollower moves by velocity or by teleport. The paths share
 * `_shapeOwners`, which leads from a Jitter shape back to its collider for layer tests, so shapes
 * and map entries must be added and removed together. Joints refer to Jitter bodies, so they are
 * forgotten when a body goes and remade by SyncJoints.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Kestrin.Platform;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Keyed by Jitter ShapeId. A shape missing here passes the layer filter and is skipped when
    /// filtered contacts are collected, so a lost entry lets layers collide that should not.
    /// </summary>
    private readonly Dictionary<ulong, Collider> _shapeOwners = new();
    /// <summary>
    /// Holds a collider at most once; `InMotionList` on its static record mirrors membership and
    /// must change together with this list.
    /// </summary>
    private readonly List<Collider> _movingStatics = new();
    /// <summary>
    /// Contacts are gathered here first and removed afterwards, so a body's contact set is not
    /// changed while it is being enumerated.
    /// </summary>
    private readonly List<Arbiter> _arbiterScratch = new();
    private readonly List<JVector> _pointScratch = new();
    /// <summary>
    /// Negative until a step length is known; ApplySettings then assumes 0.02 seconds for damping.
    /// </summary>
    private float _lastStep = -1f;

    /// <summary>Lets the layer matrix decide which shape pairs the dynamics test.</summary>
    private sealed class LayerFilter(PhysicsWorld world) : IBroadPhaseFilter
    {
        /// <summary>
        /// Ignored body pairs are refused before layers are looked at, so IgnoreCollision wins over
        /// a layer matrix that would allow the pair. Proxies that are not shapes are refused
        /// outright.
        /// </summary>
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not Shape a || proxyB is not Shape b) return false;
            var owners = world._shapeOwners;
            if (world.PairFiltered(a, b)) return false;
            if (!owners.TryGetValue(a.ShapeId, out var ca) || !owners.TryGetValue(b.ShapeId, out var cb)) return true;
            return world.LayersCollide(ca.CachedLayer, cb.CachedLayer);
        }
    }

    // ---- rigid bodies -------------------------------------------------------------------------

    private void CreateBody(RigidBody rb)
    {
        var jb = _jw.CreateRigidBody();
        jb.Tag = rb;
        rb.JBody = jb;
        var t = rb.Transform;
        // Provisional: this is the transform's origin, while RebuildBodyShapes later moves the
        // body to its centre of mass.
        jb.Position = Geometry.J(t.Position);
        jb.Orientation = Geometry.J(t.Rotation);
        jb.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (!rb.IsKinematic)
        {
            jb.Velocity = Geometry.J(rb.StoredVelocity);
            if (!rb.FreezeRotation) jb.AngularVelocity = Geometry.J(rb.StoredAngularVelocity);
        }
        // Both flags are needed: the body has no shapes, mass, friction or damping until SyncBody
        // acts on them.
        rb.ShapesDirty = true;
        rb.SettingsDirty = true;
    }

    /// <summary>
    /// Undoes CreateBody and the shape build. Does nothing if the body is not in the simulation, so
    /// a repeated call is harmless.
    /// </summary>
    private void RemoveBody(RigidBody rb)
    {
        var jb = rb.JBody;
        if (jb == null) return;
        foreach (var s in rb.JShapes) _shapeOwners.Remove(s.ShapeId);
        rb.JShapes.Clear();
        // Joints let go of the body before it is removed, because removal takes its constraints
        // along. ForgetJoint only clears fields, so the list being enumerated stays unchanged.
        foreach (var j in _joints)
            if (j.JointBody1 == jb || j.JointBody2 == jb) ForgetJoint(j);
        ForgetLimitedJointsOf(jb);
        _jw.Remove(jb);
        rb.JBody = null;
    }

    /// <summary>
    /// Shapes come before settings, because ApplySettings works out mass and inertia from the
    /// shapes present.
    /// </summary>
    private void SyncBody(RigidBody rb)
    {
        var jb = rb.JBody;
        if (jb == null) return;
        if (rb.ShapesDirty) RebuildBodyShapes(rb);
        if (rb.SettingsDirty) ApplySettings(rb);
    }

    /// <summary>
    /// Works in two passes, since offsets can only be set once the centre of mass is known. Shapes
    /// are added with Preserve, which leaves mass alone until SetMass runs once at the end. Needs
    /// an existing JBody.
    /// </summary>
    private void RebuildBodyShapes(RigidBody rb)
    {
        rb.ShapesDirty = false;
        var jb = rb.JBody!;
        foreach (var s in rb.JShapes) _shapeOwners.Remove(s.ShapeId);
        rb.JShapes.Clear();
        jb.ClearShapes(MassInertiaUpdateMode.Preserve);

        var t = rb.Transform;
        var p = t.Position;
        var r = t.Rotation;
        var inv = Quaternion.Conjugate(r);

        // Centre of mass: the colliders' centres weighted by volume.
        float total = 0f;
        // Kept in the transform's local frame. Volumes 1 at x = 0 and 3 at x = 4 give (0 + 12) / 4
        // = 3, and the offsets below become -3 and 1.
        var com = Vector3.Zero;
        foreach (var c in rb.Colliders)
        {
            if (c.IsEmpty || c.CachedTrigger) continue;
            // The floor keeps a zero-volume collider in the average and prevents a zero total when
            // only such colliders exist.
            float v = MathF.Max(1e-6f, c.Volume(c.Shape));
            com += Vector3.Transform(ShapeCentre(c) - p, inv) * v;
            total += v;
        }
        com = total > 0f ? com / total : Vector3.Zero;
        rb.CenterOfMass = com;

        foreach (var c in rb.Colliders)
        {
            if (c.IsEmpty || c.CachedTrigger) continue;
            // Cached on the collider as well as used for the shape: SameBodyPlacement later
            // compares against these values to detect a collider that moved within its body.
            c.BodyOffset = Vector3.Transform(c.Shape.Position - p, inv) - com;
            c.BodyRotation = Quaternion.Normalize(inv * c.Shape.Rotation);
            RigidBodyShape? shape;
            try
            {
                shape = BodyShape(c);
            }
            catch (Exception ex)
            {
                // One bad collider is reported and left out while the others are still built; its
                // volume has already counted towards the centre of mass.
                _runtime.ReportException(ex, c, "physics shape");
                shape = null;
            }
            if (shape == null) continue;
            try
            {
                jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
            }
            catch (Exception ex)
            {
                _runtime.ReportException(ex, c, "physics shape");
                continue;
            }
            rb.JShapes.Add(shape);
            _shapeOwners[shape.ShapeId] = c;
        }

        // Jitter's position is the centre of mass, so the local offset is turned into world space
        // and added to the transform's origin.
        jb.Position = Geometry.J(p + Vector3.Transform(com, r));
        jb.Orientation = Geometry.J(r);
        // The pose was just written outright from the transform, so a waiting teleport has been
        // carried out.
        rb.TeleportPending = false;
        SetMass(rb);
    }

    /// <summary>A collider's shape for a rigid body, placed in the body's frame (centred on the centre of mass).</summary>
    private RigidBodyShape? BodyShape(Collider c)
    {
        var s = c.Shape;
        if (s.Kind == ShapeKind.Mesh)
        {
            // A moving mesh is simulated as its convex hull; a flat one (a sheet, a sign) as a thin box around it.
            var mesh = c.MeshData!;
            var size = mesh.Bounds.Max - mesh.Bounds.Min;
            if (MathF.Min(size.X, MathF.Min(size.Y, size.Z)) < 0.01f)
            {
                // Each side is raised to at least 0.01, so a 2 by 3 by 0 sheet becomes 2 by 3 by
                // 0.01.
                var sheet = new BoxShape(Geometry.J(Vector3.Max(size, new Vector3(0.01f))));
                var centre = c.BodyOffset + Vector3.Transform((mesh.Bounds.Min + mesh.Bounds.Max) * 0.5f, c.BodyRotation);
                return new TransformedShape(sheet, Geometry.J(centre), JMatrix.CreateFromQuaternion(Geometry.J(c.BodyRotation)));
            }
            _pointScratch.Clear();
            // Vertices are moved into the body's frame here, so unlike the box and primitive cases
            // the hull needs no TransformedShape.
            foreach (var v in mesh.Vertices) _pointScratch.Add(Geometry.J(c.BodyOffset + Vector3.Transform(v, c.BodyRotation)));
            return new PointCloudShape(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_pointScratch));
        }
        var primitive = Primitive(s);
        if (primitive == null) return null;
        // Skips the wrapper when the collider sits on the centre of mass within 0.00001 units and
        // is turned by less than about 0.16 degrees. W is taken absolute because q and -q are the
        // same rotation.
        bool offset = c.BodyOffset.LengthSquared() > 1e-10f;
        bool turned = MathF.Abs(c.BodyRotation.W) < 0.999999f;
        if (!offset && !turned) return primitive;
        var m = JMatrix.CreateFromQuaternion(Geometry.J(c.BodyRotation));
        var tr = Geometry.J(c.BodyOffset);
        return new TransformedShape(primitive, tr, m);
    }

    /// <summary>
    /// Half sizes are doubled into full ones and tiny sizes raised to a positive minimum. Kinds
    /// without a primitive, meshes among them, give null, which callers must handle.
    /// </summary>
    private static RigidBodyShape? Primitive(in ShapeRef s) => s.Kind switch
    {
        ShapeKind.Box => new BoxShape(Geometry.J(Vector3.Max(s.HalfExtents * 2f, new Vector3(1e-4f)))),
        ShapeKind.Sphere => new SphereShape(MathF.Max(1e-4f, s.Radius)),
        ShapeKind.Capsule => new CapsuleShape(MathF.Max(1e-4f, s.Radius), MathF.Max(0f, s.HalfLength * 2f)),
        _ => null,
    };

    /// <summary>
    /// A mesh's position is its origin, which may lie far from its geometry, so the middle of its
    /// world box stands in for the centre.
    /// </summary>
    private static Vector3 ShapeCentre(Collider c)
    {
        if (c.Shape.Kind != ShapeKind.Mesh) return c.Shape.Position;
        return (c.WorldBox.Min + c.WorldBox.Max) * 0.5f;
    }

    /// <summary>
    /// Tells whether the collider still sits where the last rebuild put it, within 0.001 units and
    /// about half a degree. Requires `c.Body` to be set.
    /// </summary>
    private bool SameBodyPlacement(Collider c)
    {
        var rb = c.Body!;
        // A rebuild is already due and will take up the new placement, so there is no change left
        // to report.
        if (rb.ShapesDirty) return true;
        var t = rb.Transform;
        var inv = Quaternion.Conjugate(t.Rotation);
        var offset = Vector3.Transform(c.Shape.Position - t.Position, inv) - rb.CenterOfMass;
        var rot = inv * c.Shape.Rotation;
        // Turning a sphere changes nothing about its shape, so its rotation is not compared.
        return Vector3.DistanceSquared(offset, c.BodyOffset) < 1e-6f &&
               (c.Shape.Kind == ShapeKind.Sphere || MathF.Abs(Quaternion.Dot(rot, c.BodyRotation)) > 0.99999f);
    }

    /// <summary>
    /// Must run after the shapes are in place, since inertia comes from them. Kinematic bodies are
    /// skipped; ApplySettings calls this again when they become dynamic.
    /// </summary>
    private void SetMass(RigidBody rb)
    {
        var jb = rb.JBody!;
        if (rb.IsKinematic) return;
        try
        {
            jb.SetMassInertia(rb.Mass);
        }
        catch (Exception)
        {
            // Shapes whose inertia cannot be worked out (flat hulls): fall back to a solid ball of the same mass.
            float r = 0.5f;
            // Two fifths of mass times radius squared: mass 10 gives 0.4 * 10 * 0.25 = 1 on each
            // diagonal entry.
            float i = 0.4f * rb.Mass * r * r;
            jb.SetMassInertia(new JSymmetricMatrix(i, 0, 0, i, 0, i), rb.Mass);
        }
    }

    /// <summary>Steps a body let go from kinematic is kept from sleeping.</summary>
    internal const int WakeStepsAfterRelease = 30;

    /// <summary>The simulation's time at rest before a body sleeps.</summary>
    private static readonly TimeSpan RestBeforeSleep = TimeSpan.FromSeconds(1);

    /// <summary>Counts down the moment a body let go from kinematic is kept awake.</summary>
    private static void KeepAwake(RigidBody rb, JBody jb)
    {
        if (rb.WakeSteps <= 0) return;
        // From 30, the first 29 calls wake the body and the 30th restores the normal rest time,
        // after which it may sleep again.
        if (--rb.WakeSteps == 0) jb.DeactivationTime = RestBeforeSleep;
        else jb.SetActivationState(true);
    }

    private void ApplySettings(RigidBody rb)
    {
        rb.SettingsDirty = false;
        var jb = rb.JBody!;
        var want = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (jb.MotionType != want)
        {
            // Read before the switch and put back after it, so a body released while moving keeps
            // its linear speed.
            var v = jb.Velocity;
            jb.MotionType = want;
            if (want == MotionType.Dynamic)
            {
                SetMass(rb);
                jb.Velocity = v;
                // Held still as kinematic, the body has counted its time at rest and gone to sleep. Let go, it is
                // kept awake for a moment, long enough to gather speed and start that count again.
                jb.DeactivationTime = TimeSpan.FromDays(1);
                // The one-day limit set above is temporary; KeepAwake must count this down to
                // bring back RestBeforeSleep.
                rb.WakeSteps = WakeStepsAfterRelease;
            }
            else
            {
                jb.Velocity = JVector.Zero;
                jb.AngularVelocity = JVector.Zero;
            }
        }
        jb.AffectedByGravity = rb.UseGravity;
        jb.AllowedMotion = rb.FreezeRotation ? MotionAxes.Linear : MotionAxes.All;
        jb.Friction = rb.Friction;
        jb.Restitution = rb.Bounciness;
        jb.EnableCcd = rb.ContinuousCollision;
        SetMass(rb);
        // Damping depends on the step length, so the last known step is used.
        SetDamping(rb, _lastStep > 0f ? _lastStep : 0.02f);
        jb.SetActivationState(true);
    }

    /// <summary>
    /// Turns drag per second into the share of velocity lost per step. Drag 5 at 0.02 seconds gives
    /// 1 - 1/1.1, about 0.09; zero drag gives 0, and huge drag approaches 1 without reversing the
    /// motion.
    /// </summary>
    private static void SetDamping(RigidBody rb, float dt)
    {
        float lin = Math.Clamp(1f - 1f / (1f + rb.Drag * dt), 0f, 1f);
        float ang = Math.Clamp(1f - 1f / (1f + rb.AngularDrag * dt), 0f, 1f);
        rb.JBody!.Damping = (lin, ang);
    }

    /// <summary>The angular acceleration a torque gives a body (for torques added before the body exists, a guess).</summary>
    internal Vector3 AngularResponse(RigidBody rb, Vector3 torque)
    {
        // Pending shape and mass changes must be applied first, or the inertia read below would be
        // stale.
        Sync();
        var jb = rb.JBody;
        // Without a dynamic body there is no usable inertia, so the mass takes its place: torque
        // 10 on mass 5 gives 2.
        if (jb == null || jb.MotionType != MotionType.Dynamic) return torque / rb.Mass;
        ref var data = ref jb.Data;
        return Geometry.V(JVector.Transform(Geometry.J(torque), data.InverseInertiaWorld));
    }

    /// <summary>The distance from a point to the nearest of a body's colliders (0 inside).</summary>
    internal float DistanceToBody(RigidBody rb, Vector3 point)
    {
        Sync();
        float best = float.PositiveInfinity;
        foreach (var c in rb.Colliders)
        {
            if (c.IsEmpty) continue;
            // A mesh is measured by its world box, so the result can be shorter than the distance
            // to its surface, and 0 for a point inside the box but outside the mesh.
            var q = c.Shape.Kind == ShapeKind.Mesh ? Vector3.Clamp(point, c.WorldBox.Min, c.WorldBox.Max) : Geometry.ClosestPoint(c.Shape, point);
            best = MathF.Min(best, Vector3.Distance(point, q));
        }
        return float.IsPositiveInfinity(best) ? Vector3.Distance(point, rb.WorldCenterOfMass) : best;
    }

    // ---- colliders without a rigid body ---------------------------------------------------------

    private void RebuildStaticBody(Collider c)
    {
        var sb = c.Static;
        bool hadBody = sb.Body != null;
        // Read before RemoveStaticBody clears the body, so a collider that has already turned
        // kinematic stays so across a rebuild.
        bool kinematic = c is CharacterCapsule || (sb.Body != null && sb.Body.MotionType == MotionType.Kinematic);
        RemoveStaticBody(c);
        var jb = _jw.CreateRigidBody();
        jb.Tag = c;
        sb.Body = jb;
        try
        {
            if (c.Shape.Kind == ShapeKind.Mesh)
            {
                var mesh = c.MeshData!;
                var tm = TriangleMesh.Create<Vector3>(mesh.Vertices, mesh.Indices, ignoreDegenerated: true);
                // Each triangle is a separate Jitter shape over the shared mesh, and each one maps
                // back to this same collider.
                for (int i = 0; i < mesh.TriangleCount; i++)
                {
                    var tri = new TriangleShape(tm, i);
                    jb.AddShape(tri, MassInertiaUpdateMode.Preserve);
                    sb.Shapes.Add(tri);
                }
                sb.BuiltMesh = mesh;
            }
            else
            {
                var shape = Primitive(c.Shape);
                if (shape != null)
                {
                    jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
                    sb.Shapes.Add(shape);
                }
            }
        }
        catch (Exception ex)
        {
            _runtime.ReportException(ex, c, "physics shape");
        }
        // Placed after the catch so that shapes added before a failure still have an owner.
        foreach (var s in sb.Shapes) _shapeOwners[s.ShapeId] = c;
        jb.MotionType = kinematic ? MotionType.Kinematic : MotionType.Static;
        jb.Friction = StaticFriction;
        // The body holds only this collider, so it takes the collider's pose directly and needs no
        // offset or centre of mass.
        jb.Position = Geometry.J(c.Shape.Position);
        jb.Orientation = Geometry.J(c.Shape.Rotation);
        // A rebuild keeps the stepping state; only a collider that had no body starts afresh.
        if (!hadBody) sb.HasStepped = false;
    }

    private void RemoveStaticBody(Collider c)
    {
        var sb = c.Static;
        if (sb.Body == null) return;
        // Ids are unmapped while the shape list is still filled; clearing it first would leave
        // dead entries behind.
        foreach (var s in sb.Shapes) _shapeOwners.Remove(s.ShapeId);
        sb.Shapes.Clear();
        _jw.Remove(sb.Body);
        sb.Body = null;
        sb.BuiltMesh = null;
        if (sb.InMotionList)
        {
            _movingStatics.Remove(c);
            sb.InMotionList = false;
        }
    }

    private void FollowerMoved(Collider c)
    {
        var sb = c.Static;
        // The flag makes repeated moves cheap and prevents duplicates without searching the list.
        if (sb.InMotionList || sb.Body == null) return;
        sb.InMotionList = true;
        _movingStatics.Add(c);
    }

    /// <summary>Gives a follower body the velocity that takes it to its target over one step, or puts it there outright.</summary>
    private bool DriveFollower(JBody jb, Vector3 targetPos, Quaternion targetRot, float dt, bool teleport, bool allowKinematic,
        out Vector3 velocity, out Vector3 angular)
    {
        // Both outputs stay zero unless the body is driven by velocity, which is also the only
        // case that returns true.
        velocity = Vector3.Zero;
        angular = Vector3.Zero;
        var pos = Geometry.V(jb.Position);
        var rot = Geometry.Q(jb.Orientation);
        var delta = targetPos - pos;
        var dq = Quaternion.Normalize(targetRot * Quaternion.Conjugate(rot));
        // Picks the shorter way round: a turn of 350 degrees becomes one of 10 degrees the other
        // way.
        if (dq.W < 0f) dq = -dq;
        bool still = delta.LengthSquared() < 1e-10f && dq.W > 0.9999999f;
        if (still)
        {
            // Velocity left from the previous step would carry the body past the target it has
            // reached.
            if (jb.MotionType == MotionType.Kinematic)
            {
                jb.Velocity = JVector.Zero;
                jb.AngularVelocity = JVector.Zero;
            }
            return false;
        }
        if (teleport || !allowKinematic || delta.Length() > TeleportDistance)
        {
            if (jb.MotionType == MotionType.Kinematic)
            {
                jb.Velocity = JVector.Zero;
                jb.AngularVelocity = JVector.Zero;
            }
            jb.Position = Geometry.J(targetPos);
            jb.Orientation = Geometry.J(targetRot);
            return false;
        }
        // A static body is not moved by velocity, so it turns kinematic on its first driven move.
        if (jb.MotionType == MotionType.Static) jb.MotionType = MotionType.Kinematic;
        // Covers the whole gap in one step: 0.1 units over 0.02 seconds is a speed of 5.
        velocity = delta / dt;
        float angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
        float s = MathF.Sqrt(MathF.Max(0f, 1f - dq.W * dq.W));
        // Dividing by the sine of the half angle yields the unit axis. W = 0.7071 is a quarter
        // turn, 1.571 radians, or about 78.5 radians per second at a 0.02 step. Tiny angles are
        // left at zero to avoid dividing by almost nothing.
        if (s > 1e-6f && angle > 1e-7f) angular = new Vector3(dq.X, dq.Y, dq.Z) / s * (angle / dt);
        jb.Velocity = Geometry.J(velocity);
        jb.AngularVelocity = Geometry.J(angular);
        return true;
    }

    // ---- layers and contacts ------------------------------------------------------------------

    /// <summary>Drops cached contacts the layer matrix no longer allows (all bodies, or those of one collider).</summary>
    private void DropFilteredContacts(Collider? only)
    {
        _arbiterScratch.Clear();
        if (only != null)
        {
            // A collider on a rigid body uses that body, so contacts of its sibling colliders are
            // checked too.
            var jb = only.Body?.JBody ?? only.Static.Body;
            if (jb != null) CollectFiltered(jb);
        }
        else
        {
            foreach (var rb in _bodies)
                if (rb.JBody != null) CollectFiltered(rb.JBody);
        }
        foreach (var a in _arbiterScratch)
        {
            try { _jw.Remove(a); }
            catch (ArgumentException) { /* already gone with its pair */ }
        }
        _arbiterScratch.Clear();
    }

    private void CollectFiltered(JBody jb)
    {
        // Woken so that a sleeping body responds when a contact holding it up is dropped.
        jb.SetActivationState(true);
        foreach (var a in jb.Contacts)
        {
            ref var cd = ref a.Handle.Data;
            if (!_shapeOwners.TryGetValue(cd.Key.Key1, out var c1) || !_shapeOwners.TryGetValue(cd.Key.Key2, out var c2)) continue;
            // A contact is listed by both of its bodies, so when all bodies are scanned it can
            // turn up twice.
            if (!LayersCollide(c1.CachedLayer, c2.CachedLayer) && !_arbiterScratch.Contains(a)) _arbiterScratch.Add(a);
        }
    }

    // ---- joints -------------------------------------------------------------------------------

    private void SyncJoints()
    {
        foreach (var j in _joints)
        {
            var rb = j.GetComponent<RigidBody>();
            var b1 = rb?.World == this ? rb.JBody : null;
            // No connected body means welding to the world through NullBody. A connected body that
            // is not in this world gives null, and the joint is dropped instead.
            JBody? b2 = j.ConnectedBody == null ? _jw.NullBody : (j.ConnectedBody.World == this ? j.ConnectedBody.JBody : null);
            bool ok = j.IsActiveAndEnabled && b1 != null && b2 != null && b1 != b2;
            // An intact joint is kept. Comparing the Jitter bodies catches one that was removed
            // and created again, even if the joint itself is not dirty.
            if (ok && j.Joint != null && !j.Dirty && j.JointBody1 == b1 && j.JointBody2 == b2) continue;
            RemoveJoint(j);
            if (!ok) continue;
            j.Dirty = false;
            try
            {
                // The weld takes the bodies' current poses as its rest pose, so they should be
                // placed before this runs.
                j.Joint = new WeldJoint(_jw, b1!, b2!, b1!.Position);
                j.JointBody1 = b1;
                j.JointBody2 = b2;
                b1.SetActivationState(true);
            }
            catch (Exception ex)
            {
                _runtime.ReportException(ex, j, "FixedJoint");
                // With Joint null the check above cannot pass, so the next call tries again
                // although Dirty is already cleared.
                j.Joint = null;
            }
        }
    }

    private void RemoveJoint(FixedJoint j)
    {
        var joint = j.Joint;
        if (joint == null) return;
        bool valid = true;
        // One invalid constraint means a body has already taken them along, so the joint is only
        // forgotten, not removed from the world.
        foreach (var c in joint.Constraints) valid &= c.IsValid;
        if (valid)
        {
            try { joint.Remove(); }
            catch (Exception) { /* its bodies took it with them */ }
        }
        ForgetJoint(j);
    }

    /// <summary>
    /// Clears references only and leaves the world alone; a null Joint is enough for SyncJoints to
    /// build it anew.
    /// </summary>
    private static void ForgetJoint(FixedJoint j)
    {
        j.Joint = null;
        j.JointBody1 = null;
        j.JointBody2 = null;
    }
}
