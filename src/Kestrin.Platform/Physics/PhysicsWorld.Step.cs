/*
 * Advances the physics world by one step and tells game components which pairs of colliders began,
 * kept or stopped touching. Step takes in the game's changes, prepares bodies, runs the Jitter
 * solver, writes the poses back and syncs again, so that detection sees the new places. Detection
 * only queues events: each followed pair has one entry, keyed by its two ids and marked with the
 * stamp of the step that last saw it, and an entry with an old stamp becomes an exit. Dispatch
 * delivers the queue last, once the _stepping guard is down.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Kestrin.Platform;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Dispatch names the three volume kinds and treats every other kind as a contact, so a new
    /// kind needs a case of its own there.
    /// </summary>
    private enum EventKind : byte { VolumeEnter, VolumeStay, VolumeExit, ContactEnter, ContactStay, ContactExit }

    private struct PairState
    {
        /// <summary>
        /// A has the lower id and B the higher, for contacts and triggers alike.
        /// </summary>
        public Collider A, B;
        /// <summary>
        /// The value of _stamp when the pair was last found touching; anything older marks the pair
        /// as ended.
        /// </summary>
        public int Stamp;
    }

    private struct PendingEvent
    {
        public EventKind Kind;
        public Collider A, B;
        /// <summary>
        /// NormalB is the way B is pushed, and A's normal is its negative. The velocities are those
        /// at Point going into the step. Volume events and exits leave all four at zero.
        /// </summary>
        public Vector3 Point, NormalB, VelocityA, VelocityB;
    }

    /// <summary>
    /// Holds only pairs that had a contact listener when they were seen.
    /// </summary>
    private readonly Dictionary<long, PairState> _contactPairs = new();
    /// <summary>
    /// Holds each overlapping trigger pair, whether or not anything listens.
    /// </summary>
    private readonly Dictionary<long, PairState> _triggerPairs = new();
    /// <summary>
    /// Filled during detection and emptied by Dispatch, in the order of delivery.
    /// </summary>
    private readonly List<PendingEvent> _events = new();
    private readonly List<Collider> _candidates = new();
    private readonly List<long> _staleKeys = new();
    /// <summary>Pairs that pushed on each other during a substep of this step, whether or not they still touch at its end.</summary>
    private readonly Dictionary<long, PendingEvent> _struck = new();
    /// <summary>
    /// Raised once a step, just before detection, which makes every entry of the step before look
    /// old until it is seen again.
    /// </summary>
    private int _stamp;
    private long _stepCount;
    /// <summary>
    /// True from the start of a step until just before its callbacks; a call to Step in between
    /// returns at once.
    /// </summary>
    private bool _stepping;

    /// <summary>Test hook: told of every step before it is taken (the frame-order tests watch for it).</summary>
    internal Action<float>? StepObserver;

    /// <summary>Physics steps taken so far.</summary>
    public long StepCount => _stepCount;

    /// <summary>
    /// Advances the simulation by one step: takes in the game's changes, moves kinematic things to their targets,
    /// integrates, writes the bodies back to their transforms, then calls the contact and trigger callbacks.
    /// The runtime calls it; tests may too.
    /// </summary>
    public void Step(float stepSeconds)
    {
        // Told before the checks, so it also hears of steps that are then refused.
        StepObserver?.Invoke(stepSeconds);
        // !(stepSeconds > 0) refuses NaN as well as zero and negative values.
        if (_disposed || _stepping || !(stepSeconds > 0f) || !float.IsFinite(stepSeconds)) return;
        _stepping = true;
        try
        {
            Sync();
            float dt = stepSeconds;
            // Damping is set for a given step length, so it is worked out again for the existing
            // bodies only when that length changes.
            if (dt != _lastStep)
            {
                _lastStep = dt;
                foreach (var rb in _bodies)
                    if (rb.JBody != null) SetDamping(rb, dt);
            }
            var g = Geometry.J(Gravity);
            if (_jw.Gravity != g) _jw.Gravity = g;

            PrepareBodies(dt);
            PrepareStatics(dt);
            SyncJoints();
            SyncLimitedJoints();

            // Noted after the pending velocities went in and before the solver runs. PointVelocity
            // reads these, because after the solver a body that hit a wall has already lost its
            // speed of approach.
            foreach (var rb in _bodies)
            {
                if (rb.JBody == null) continue;
                rb.PreStepVelocity = Geometry.V(rb.JBody.Velocity);
                rb.PreStepAngularVelocity = Geometry.V(rb.JBody.AngularVelocity);
            }
            _jw.Step(dt, false);
            _stepCount++;

            WriteBack();
            // WriteBack has just moved transforms, and trigger detection reads world boxes and
            // shapes, so these must be brought up to date first.
            Sync();

            _stamp++;
            // Contacts are queued before triggers, so their callbacks also come first.
            DetectContacts();
            DetectTriggers();
        }
        finally
        {
            // In a finally, so that an exception in the step does not leave every later step
            // refused.
            _stepping = false;
        }
        Dispatch();
    }

    /// <summary>
    /// Brings each body's targets, teleports and pending accelerations into the solver. Kinematic
    /// bodies are driven towards a pose and skip the rest; dynamic ones are placed first and get
    /// their velocity changes afterwards.
    /// </summary>
    private void PrepareBodies(float dt)
    {
        foreach (var rb in _bodies)
        {
            var jb = rb.JBody;
            if (jb == null) continue;
            var t = rb.Transform;
            if (rb.IsKinematic)
            {
                var rot = rb.RotateTarget ?? t.Rotation;
                // The solver places a body by its centre of mass, the transform by its origin.
                // With the origin at (1,0,0), CenterOfMass (0,1,0) and no rotation, the body goes
                // to (1,1,0). WriteBack takes the same offset off again.
                var pos = (rb.MoveTarget ?? t.Position) + Vector3.Transform(rb.CenterOfMass, rot);
                DriveFollower(jb, pos, rot, dt, !rb.HasStepped, true, out var v, out var w);
                rb.KinematicVelocity = v;
                rb.KinematicAngularVelocity = w;
                rb.TeleportPending = false;
                continue;
            }
            // A dynamic body jumps straight to its target. If only a move or only a rotation was
            // asked for, the other half comes from the transform.
            if (rb.MoveTarget != null || rb.RotateTarget != null || rb.TeleportPending)
            {
                var rot = rb.RotateTarget ?? t.Rotation;
                var pos = (rb.MoveTarget ?? t.Position) + Vector3.Transform(rb.CenterOfMass, rot);
                jb.Position = Geometry.J(pos);
                jb.Orientation = Geometry.J(rot);
                rb.TeleportPending = false;
            }
            KeepAwake(rb, jb);
            // Comes before the accelerations, which are added to whatever velocity the body has by
            // then.
            rb.FlushPendingVelocity();
            if (rb.PendingAcceleration != Vector3.Zero)
            {
                // An acceleration counts for one step and is then cleared: 10 over a step of 0.02
                // adds 0.2 to the velocity.
                jb.Velocity = Geometry.J(Geometry.V(jb.Velocity) + rb.PendingAcceleration * dt);
                rb.PendingAcceleration = Vector3.Zero;
                // Wakes the body, since a sleeping one would not act on its new velocity.
                jb.SetActivationState(true);
            }
            if (rb.PendingAngularAcceleration != Vector3.Zero)
            {
                // With rotation frozen the request is dropped, not saved up: it is cleared below
                // either way.
                if (!rb.FreezeRotation) jb.AngularVelocity = Geometry.J(Geometry.V(jb.AngularVelocity) + rb.PendingAngularAcceleration * dt);
                rb.PendingAngularAcceleration = Vector3.Zero;
                jb.SetActivationState(true);
            }
        }
    }

    private void PrepareStatics(float dt)
    {
        // Runs backwards because RemoveAt shifts the entries after i, which have been dealt with
        // by then.
        for (int i = _movingStatics.Count - 1; i >= 0; i--)
        {
            var c = _movingStatics[i];
            var sb = c.Static;
            if (sb.Body == null)
            {
                // InMotionList must agree with whether the collider is in _movingStatics, so the
                // two are changed together.
                sb.InMotionList = false;
                _movingStatics.RemoveAt(i);
                continue;
            }
            // A static that has not been through a step yet is flagged in the same way as one due
            // to teleport.
            bool moving = DriveFollower(sb.Body, c.Shape.Position, c.Shape.Rotation, dt, !sb.HasStepped || sb.TeleportNext, true, out _, out _);
            sb.TeleportNext = false;
            // A collider leaves the list only once it has stopped. A kinematic body that still has
            // velocity stays for another step, as that velocity would otherwise go on carrying it.
            if (!moving && (sb.Body.MotionType != MotionType.Kinematic || sb.Body.Velocity == JVector.Zero))
            {
                sb.InMotionList = false;
                _movingStatics.RemoveAt(i);
            }
        }
    }

    /// <summary>
    /// Copies the solver's poses to the transforms and uses up the move and rotate targets, which
    /// therefore last for one step.
    /// </summary>
    private void WriteBack()
    {
        foreach (var rb in _bodies)
        {
            var jb = rb.JBody;
            if (jb == null) continue;
            // Has to be read before the targets are cleared just below.
            bool kinematicMove = rb.IsKinematic && (rb.MoveTarget != null || rb.RotateTarget != null);
            rb.HasStepped = true;
            rb.MoveTarget = null;
            rb.RotateTarget = null;
            // A kinematic body without a target follows its transform, so there is nothing to
            // write; a sleeping dynamic body has not moved.
            if (!kinematicMove && (rb.IsKinematic || !jb.IsActive)) continue;
            var rot = Geometry.Q(jb.Orientation);
            var pos = Geometry.V(jb.Position) - Vector3.Transform(rb.CenterOfMass, rot);
            // A position that is NaN or infinite is not written, so the transform keeps its last
            // one.
            if (!Geometry.IsFinite(pos) || !float.IsFinite(rot.W)) continue;
            var t = rb.Transform;
            // Raised only while the transform is set from here, to tell this move from one made by
            // the game. The finally lowers it even if setting the transform throws.
            rb.WritingBack = true;
            try
            {
                t.SetPositionAndRotation(pos, rot);
            }
            finally
            {
                rb.WritingBack = false;
            }
            _ = t.LocalToWorld; // read back so the next change by the game is noticed
        }
        foreach (var c in _colliders)
            if (c.Static.Body != null) c.Static.HasStepped = true;
    }

    // ---- contacts -----------------------------------------------------------------------------

    private void DetectContacts()
    {
        // With no pair followed and nothing that listens, there is nothing to look for.
        if (_contactPairs.Count == 0 && !AnyoneHearsContacts()) return;
        int stamp = _stamp;
        foreach (var rb in _bodies)
        {
            var jb = rb.JBody;
            // Contacts are reached through dynamic bodies only, so a kinematic body against a
            // static one raises no contact event.
            if (jb == null || jb.MotionType != MotionType.Dynamic) continue;
            foreach (var a in jb.Contacts)
            {
                ref var cd = ref a.Handle.Data;
                // The low four bits tell which of the four contact points are live. With none live
                // the solver knows the pair, but the two are not touching.
                if ((cd.UsageMask & 0xFu) == 0) continue;
                // Between two of our moving bodies, the one met first in the list took the pair already.
                var other = a.Body1 == jb ? a.Body2 : a.Body1;
                if (other.Tag is RigidBody orb && orb.JBody == other && orb.World == this && other.MotionType == MotionType.Dynamic && orb.Index < rb.Index) continue;
                // Leads from the solver's shape ids back to colliders; a contact with a shape that
                // is not in the map is passed over.
                if (!_shapeOwners.TryGetValue(cd.Key.Key1, out var c1) || !_shapeOwners.TryGetValue(cd.Key.Key2, out var c2)) continue;
                if (c1.World != this || c2.World != this) continue;
                // A pair nobody listens to is not followed at all: most of a pile of boxes, say. Should a listener
                // come, its pair starts with an enter; should it go, the pair ends without an exit.
                if (!HearsContacts(c1) && !HearsContacts(c2)) continue;
                long key = PairKey(c1.Id, c2.Id);
                // Finds or adds the entry in one lookup. The ref points into the dictionary's own
                // storage, so it must be used before anything else is added to or removed from
                // _contactPairs.
                ref var state = ref CollectionsMarshal.GetValueRefOrAddDefault(_contactPairs, key, out bool known);
                if (known && state.Stamp == stamp) continue; // seen from the other body already (or through another of its shapes)
                // Order the event the way the pair is keyed (lower id first).
                var lo = c1.Id < c2.Id ? c1 : c2;
                var hi = lo == c1 ? c2 : c1;
                state = new PairState { A = lo, B = hi, Stamp = stamp };

                // The first live contact point of the pair.
                ref var ct = ref cd.Contact0;
                // The lowest set bit wins: a mask of 0b0110 picks Contact1.
                uint mask = cd.UsageMask;
                if ((mask & 1u) != 0) ct = ref cd.Contact0;
                else if ((mask & 2u) != 0) ct = ref cd.Contact1;
                else if ((mask & 4u) != 0) ct = ref cd.Contact2;
                else ct = ref cd.Contact3;
                var b1 = a.Body1;
                var b2 = a.Body2;
                var point = Geometry.V(b1.Position + ct.RelativePosition1);
                var n = Geometry.V(ct.Normal); // pushes body 2 along it
                var v1 = PointVelocity(b1, point);
                var v2 = PointVelocity(b2, point);
                // The solver's order of bodies has nothing to do with the ids. If the lower id is
                // body 2, the velocities swap and the normal flips, so that nHi still pushes the
                // higher-id side.
                bool loIsBody1 = BodyOf(lo) == b1;
                var vLo = loIsBody1 ? v1 : v2;
                var vHi = loIsBody1 ? v2 : v1;
                var nHi = loIsBody1 ? n : -n; // towards the higher-id side: the way it is pushed
                _events.Add(new PendingEvent
                {
                    Kind = known ? EventKind.ContactStay : EventKind.ContactEnter,
                    A = lo,
                    B = hi,
                    Point = point,
                    NormalB = nHi,
                    VelocityA = vLo,
                    VelocityB = vHi,
                });
            }
        }
        // A quick strike (a bounce off a wall) can be over before the step ends: the pair pushed on each other in a
        // substep, then parted. It is told as an enter now, and as an exit at the next step it is not touching.
        foreach (var (key, e) in _struck)
        {
            if (!HearsContacts(e.A) && !HearsContacts(e.B)) continue; // its listener went since the substep
            ref var state = ref CollectionsMarshal.GetValueRefOrAddDefault(_contactPairs, key, out bool known);
            // A pair followed already only has its stamp renewed. If it touched in a substep but
            // not at the end, it gets neither a stay nor an exit this step.
            if (known) { if (state.Stamp != stamp) state.Stamp = stamp; continue; }
            state = new PairState { A = e.A, B = e.B, Stamp = stamp };
            _events.Add(e);
        }
        _struck.Clear();
        // Must come after the strikes are stamped, or a pair that struck and parted would be ended
        // in the step that should keep it.
        CollectExits(_contactPairs, EventKind.ContactExit);
    }

    /// <summary>After each substep: notes every pair of which the solver pushed one off the other.</summary>
    private void CaptureStrikes()
    {
        // Stores the first push of each pair in _struck as a ready-made enter event, in the same
        // lower-id-first order as DetectContacts, which later queues it only if the pair is not
        // followed yet.
        foreach (var rb in _bodies)
        {
            var jb = rb.JBody;
            if (jb == null || jb.MotionType != MotionType.Dynamic) continue;
            foreach (var a in jb.Contacts)
            {
                ref var cd = ref a.Handle.Data;
                uint mask = cd.UsageMask & 0xFu;
                if (mask == 0) continue;
                ref var ct = ref cd.Contact0;
                // A live point is not enough here: it must also have a positive impulse, meaning
                // the solver pushed. Point 0 live with impulse 0 and point 1 live with impulse 2
                // picks Contact1.
                if ((mask & 1u) != 0 && cd.Contact0.Impulse > 0f) ct = ref cd.Contact0;
                else if ((mask & 2u) != 0 && cd.Contact1.Impulse > 0f) ct = ref cd.Contact1;
                else if ((mask & 4u) != 0 && cd.Contact2.Impulse > 0f) ct = ref cd.Contact2;
                else if ((mask & 8u) != 0 && cd.Contact3.Impulse > 0f) ct = ref cd.Contact3;
                else continue;
                if (!_shapeOwners.TryGetValue(cd.Key.Key1, out var c1) || !_shapeOwners.TryGetValue(cd.Key.Key2, out var c2)) continue;
                if (c1.World != this || c2.World != this) continue;
                if (!HearsContacts(c1) && !HearsContacts(c2)) continue; // as in DetectContacts: nobody to tell
                long key = PairKey(c1.Id, c2.Id);
                // The first strike of a step is kept, and later substeps do not overwrite its
                // point and normal.
                if (_struck.ContainsKey(key)) continue;
                var b1 = a.Body1;
                var b2 = a.Body2;
                // Worked out now, while the bodies stand where they met; by the end of the step
                // they may have moved apart.
                var point = Geometry.V(b1.Position + ct.RelativePosition1);
                var n = Geometry.V(ct.Normal);
                var lo = c1.Id < c2.Id ? c1 : c2;
                var hi = lo == c1 ? c2 : c1;
                bool loIsBody1 = BodyOf(lo) == b1;
                var v1 = PointVelocity(b1, point);
                var v2 = PointVelocity(b2, point);
                _struck[key] = new PendingEvent
                {
                    Kind = EventKind.ContactEnter,
                    A = lo,
                    B = hi,
                    Point = point,
                    NormalB = loIsBody1 ? n : -n,
                    VelocityA = loIsBody1 ? v1 : v2,
                    VelocityB = loIsBody1 ? v2 : v1,
                };
            }
        }
    }

    /// <summary>
    /// Looks through the colliders up to the first listener. DetectContacts asks only while no pair
    /// is followed, as followed pairs may still owe an exit.
    /// </summary>
    private bool AnyoneHearsContacts()
    {
        foreach (var c in _colliders)
            if (HearsContacts(c)) return true;
        return false;
    }

    /// <summary>Whether a component on the collider's object, or on its rigid body's, takes contact events.</summary>
    private static bool HearsContacts(Collider c)
    {
        var o = c.Owner;
        var bo = c.Body?.Owner;
        // The body's object is often the collider's own, and is then not asked twice.
        return HasContactEvents(o) || (bo != o && HasContactEvents(bo));
    }

    private static bool HasContactEvents(SceneObject? o) => o != null && o.ContactListeners > 0;

    /// <summary>
    /// The solver body behind a collider: that of its rigid body if there is one, else its static
    /// body, else null.
    /// </summary>
    private static Jitter2.Dynamics.RigidBody? BodyOf(Collider c) => c.Body?.JBody ?? c.Static.Body;

    /// <summary>A body's velocity at a point as it was going into the step (the speed of an impact, not what is left of it).</summary>
    private static Vector3 PointVelocity(Jitter2.Dynamics.RigidBody b, Vector3 point)
    {
        Vector3 v, w;
        if (b.Tag is RigidBody rb)
        {
            v = rb.PreStepVelocity;
            w = rb.PreStepAngularVelocity;
        }
        else
        {
            // Bodies without one of our rigid bodies have no noted velocity, so the current one is
            // used.
            v = Geometry.V(b.Velocity);
            w = Geometry.V(b.AngularVelocity);
        }
        // Adds the speed that comes from spin. Turning at (0,0,2) with no other motion, a point at
        // (3,0,0) from the centre moves at (0,6,0).
        return v + Vector3.Cross(w, point - Geometry.V(b.Position));
    }

    /// <summary>
    /// Ends the pairs that were not stamped in this step, so the detection for that dictionary must
    /// be finished. The old keys are gathered in one pass and removed in a second.
    /// </summary>
    private void CollectExits(Dictionary<long, PairState> pairs, EventKind exit)
    {
        int stamp = _stamp;
        _staleKeys.Clear();
        foreach (var kv in pairs)
            if (kv.Value.Stamp != stamp) _staleKeys.Add(kv.Key);
        foreach (var k in _staleKeys)
        {
            var st = pairs[k];
            pairs.Remove(k);
            // The entry goes in any case, but a contact exit nobody would hear is not queued.
            // Trigger exits are queued regardless.
            if (exit == EventKind.ContactExit && !HearsContacts(st.A) && !HearsContacts(st.B)) continue;
            _events.Add(new PendingEvent { Kind = exit, A = st.A, B = st.B });
        }
        _staleKeys.Clear();
    }

    /// <summary>
    /// The lower id fills the upper 32 bits, so the order of the arguments does not matter: (7,3)
    /// and (3,7) both give 12884901895. The uint cast keeps a sign bit from spreading into the
    /// upper half.
    /// </summary>
    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    // ---- triggers -----------------------------------------------------------------------------

    private struct Collect : ITreeVisitor
    {
        public List<Collider> Into;
        /// <summary>
        /// Only gathers; the tests run after the tree walk has finished.
        /// </summary>
        public bool Visit(Collider item)
        {
            Into.Add(item);
            return true;
        }
    }

    /// <summary>
    /// Finds trigger overlaps with the world's own trees and shape tests instead of the solver's
    /// contacts, so two colliders need no dynamic body between them to be noticed.
    /// </summary>
    private void DetectTriggers()
    {
        int stamp = _stamp;
        for (int i = 0; i < _triggers.Count; i++)
        {
            var t = _triggers[i];
            if (t.IsEmpty || t.World != this) continue;
            _candidates.Clear();
            var collect = new Collect { Into = _candidates };
            // Only the trees of the layers this one meets (by the matrix), solids and triggers alike.
            int meets = unchecked((int)_collides[t.CachedLayer]);
            _tree.Query(t.WorldBox, LayerTrees.SlotsFor(meets, triggers: true), ref collect);
            for (int k = 0; k < _candidates.Count; k++)
            {
                var c = _candidates[k];
                if (c == t || c.IsEmpty || c.World != this) continue;
                if (c.CachedTrigger && c.Id < t.Id) continue; // both triggers: the lower id does the test
                // Colliders of the same rigid body do not trigger each other. Two without a body
                // are still tested.
                if (t.Body != null && t.Body == c.Body) continue;
                if (!LayersCollide(t.CachedLayer, c.CachedLayer)) continue;
                // A cheap box test first, to spare the exact shape test where it cannot succeed.
                if (!t.WorldBox.Overlaps(c.WorldBox)) continue;
                // This is false for two meshes, so a mesh trigger raises nothing against a mesh
                // collider.
                if (!CollidersOverlap(t, c)) continue;
                long key = PairKey(t.Id, c.Id);
                ref var st = ref CollectionsMarshal.GetValueRefOrAddDefault(_triggerPairs, key, out bool known);
                if (known && st.Stamp == stamp) continue;
                var lo = t.Id < c.Id ? t : c;
                var hi = lo == t ? c : t;
                st = new PairState { A = lo, B = hi, Stamp = stamp };
                // Seen before means a stay, new means an enter. DeliverVolume later works out who
                // is to be told.
                _events.Add(new PendingEvent { Kind = known ? EventKind.VolumeStay : EventKind.VolumeEnter, A = lo, B = hi });
            }
        }
        // Emptied so that the list does not hold on to colliders until the next step.
        _candidates.Clear();
        CollectExits(_triggerPairs, EventKind.VolumeExit);
    }

    // ---- delivering ---------------------------------------------------------------------------

    private void Dispatch()
    {
        // Callbacks may add, remove or move things; those changes are taken in by the next query or step.
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            switch (e.Kind)
            {
                case EventKind.VolumeEnter:
                case EventKind.VolumeStay:
                case EventKind.VolumeExit:
                    DeliverVolume(e.A, e.B, e.Kind);
                    DeliverVolume(e.B, e.A, e.Kind);
                    break;
                default:
                    // Each side gets the event from its own point of view, with itself first and
                    // its velocity relative to the other. If A moves at (2,0,0) and B rests, A is
                    // told (2,0,0) and B (-2,0,0). For an exit these vectors are zero.
                    DeliverContact(e.A, new Contact(e.A, e.B, e.Point, -e.NormalB, e.VelocityA - e.VelocityB), e.Kind);
                    DeliverContact(e.B, new Contact(e.B, e.A, e.Point, e.NormalB, e.VelocityB - e.VelocityA), e.Kind);
                    break;
            }
        }
        _events.Clear();
    }

    /// <summary>
    /// Tells the collider's own object first, then its rigid body's object if that is another one.
    /// If the collider has no owner any more, this side is skipped and the other is still told.
    /// </summary>
    private void DeliverVolume(Collider self, Collider other, EventKind kind)
    {
        var o = self.Owner;
        if (o == null) return;
        VolumeTo(o, other, kind);
        var bo = self.Body?.Owner;
        if (bo != null && bo != o) VolumeTo(bo, other, kind);
    }

    private void VolumeTo(SceneObject obj, Collider other, EventKind kind)
    {
        // Checked at delivery, because an earlier callback in the same queue may have destroyed or
        // switched off the object.
        if (obj.IsDestroyed || !obj.ActiveInHierarchy) return;
        var comps = obj.Components;
        // Goes by index and reads Count each time, so a callback may add or remove components
        // while this runs.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not IVolumeEvents v || !c.IsActiveAndEnabled) continue;
            // Null tags mean no filter. An empty list matches nothing, so such a component hears
            // of no collider.
            if (v.VolumeTags is { } tags && !CarriesAny(other, tags)) continue;
            // One try per component: an exception is reported with its source, and the remaining
            // components are still told.
            try
            {
                switch (kind)
                {
                    case EventKind.VolumeEnter: v.OnVolumeEnter(other); break;
                    case EventKind.VolumeStay: v.OnVolumeStay(other); break;
                    default: v.OnVolumeExit(other); break;
                }
            }
            catch (Exception ex)
            {
                _runtime.ReportException(ex, c, kind == EventKind.VolumeEnter ? "OnVolumeEnter" : kind == EventKind.VolumeStay ? "OnVolumeStay" : "OnVolumeExit");
            }
        }
    }

    private static bool CarriesAny(Collider other, IReadOnlyList<string> tags)
    {
        var o = other.Owner;
        var bo = other.Body?.Owner;
        // One match is enough, on either the collider's object or its rigid body's object.
        for (int i = 0; i < tags.Count; i++)
            if ((o != null && o.Tag == tags[i]) || (bo != null && bo.Tag == tags[i])) return true;
        return false;
    }

    /// <summary>
    /// The same route as DeliverVolume: the collider's object, then its body's object if different,
    /// which is the pair HearsContacts looks at.
    /// </summary>
    private void DeliverContact(Collider self, Contact contact, EventKind kind)
    {
        var o = self.Owner;
        if (o == null) return;
        ContactTo(o, contact, kind);
        var bo = self.Body?.Owner;
        if (bo != null && bo != o) ContactTo(bo, contact, kind);
    }

    /// <summary>
    /// Works like VolumeTo, with the same checks at delivery and the same catch around each
    /// component, but without a tag filter.
    /// </summary>
    private void ContactTo(SceneObject obj, in Contact contact, EventKind kind)
    {
        if (obj.IsDestroyed || !obj.ActiveInHierarchy) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not IContactEvents v || !c.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.ContactEnter: v.OnContactEnter(contact); break;
                    case EventKind.ContactStay: v.OnContactStay(contact); break;
                    default: v.OnContactExit(contact); break;
                }
            }
            catch (Exception ex)
            {
                _runtime.ReportException(ex, c, kind == EventKind.ContactEnter ? "OnContactEnter" : kind == EventKind.ContactStay ? "OnContactStay" : "OnContactExit");
            }
        }
    }
}
