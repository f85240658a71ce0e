using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Kestrin.Platform;

// Ball and hinge joints, and pairs of bodies that do not collide with each other.
public sealed partial class PhysicsWorld
{
    private readonly List<PhysicsJoint> _limitedJoints = new();
    private readonly Dictionary<long, int> _ignoredPairs = new();
    private readonly List<Arbiter> _pairScratch = new();
    private int _nextPairId;

    // ---- pairs that pass through each other ------------------------------------------------------

    /// <summary>
    /// Stops (or with <paramref name="ignore"/> false, restores) collisions between two rigid bodies, whatever their
    /// layers. Joints that do not enable collision do the same for their two bodies; each stop needs its own restore.
    /// </summary>
    public void IgnoreCollision(RigidBody a, RigidBody b, bool ignore = true)
    {
        if (a == null || b == null || ReferenceEquals(a, b)) return;
        long key = PairKey(PairIdOf(a), PairIdOf(b));
        if (ignore)
        {
            _ignoredPairs[key] = _ignoredPairs.TryGetValue(key, out int n) ? n + 1 : 1;
            DropContactsBetween(a, b);
        }
        else if (_ignoredPairs.TryGetValue(key, out int n))
        {
            if (n <= 1) _ignoredPairs.Remove(key);
            else _ignoredPairs[key] = n - 1;
            a.WakeUp();
            b.WakeUp();
        }
    }

    /// <summary>Whether collisions between the two bodies are stopped.</summary>
    public bool IsCollisionIgnored(RigidBody a, RigidBody b) =>
        a != null && b != null && a.PairId != 0 && b.PairId != 0 && _ignoredPairs.ContainsKey(PairKey(a.PairId, b.PairId));

    /// <summary>How many body pairs are kept from colliding (tests watch it for leaks).</summary>
    internal int IgnoredPairCount => _ignoredPairs.Count;

    private int PairIdOf(RigidBody rb)
    {
        if (rb.PairId == 0) rb.PairId = ++_nextPairId;
        return rb.PairId;
    }

    /// <summary>The broad phase's test: false for shapes of two bodies told not to collide.</summary>
    private bool PairFiltered(object a, object b)
    {
        if (_ignoredPairs.Count == 0) return false;
        if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return false;
        if (sa.RigidBody?.Tag is not RigidBody ra || sb.RigidBody?.Tag is not RigidBody rb) return false;
        if (ra.PairId == 0 || rb.PairId == 0) return false;
        return _ignoredPairs.ContainsKey(PairKey(ra.PairId, rb.PairId));
    }

    private void DropContactsBetween(RigidBody a, RigidBody b)
    {
        var ja = a.JBody;
        var jb = b.JBody;
        if (ja == null || jb == null) return;
        _pairScratch.Clear();
        foreach (var arb in ja.Contacts)
            if ((arb.Body1 == ja && arb.Body2 == jb) || (arb.Body1 == jb && arb.Body2 == ja)) _pairScratch.Add(arb);
        foreach (var arb in _pairScratch)
        {
            try { _jw.Remove(arb); }
            catch (ArgumentException) { /* already gone */ }
        }
        _pairScratch.Clear();
    }

    // ---- registration -------------------------------------------------------------------------

    internal void Register(PhysicsJoint j)
    {
        if (_disposed || j.World == this) return;
        j.World = this;
        j.Dirty = true;
        _limitedJoints.Add(j);
    }

    internal void Unregister(PhysicsJoint j)
    {
        if (j.World != this) return;
        RemoveLimitedJoint(j);
        _limitedJoints.Remove(j);
        j.World = null;
    }

    // ---- making and dropping the constraints ----------------------------------------------------

    /// <summary>Makes, remakes or drops each ball and hinge joint as its bodies and settings say (before each step).</summary>
    private void SyncLimitedJoints()
    {
        foreach (var j in _limitedJoints)
        {
            var rb = j.GetComponent<RigidBody>();
            var connected = j.ConnectedBody;
            var b1 = rb?.World == this && !rb.IsKinematic ? rb.JBody : null;
            JBody? b2 = connected == null ? _jw.NullBody : (connected.World == this && !connected.IsDestroyed ? connected.JBody : null);
            bool ok = j.IsActiveAndEnabled && b1 != null && b2 != null && b1 != b2;
            if (ok && j.Parts.Count > 0 && !j.Dirty && j.JointBody1 == b1 && j.JointBody2 == b2) continue;
            RemoveLimitedJoint(j);
            if (!ok) continue;
            j.Dirty = false;
            try
            {
                MakeLimitedJoint(j, rb!, b1!, connected, b2!);
            }
            catch (Exception ex)
            {
                _runtime.ReportException(ex, j, j.GetType().Name);
                RemoveLimitedJoint(j);
            }
        }
    }

    private void MakeLimitedJoint(PhysicsJoint j, RigidBody rb, JBody b1, RigidBody? connected, JBody b2)
    {
        // Put body 1 in the rest pose for the moment the constraints take their local anchors and axes.
        var savedPos = b1.Position;
        var savedRot = b1.Orientation;
        var objRot = Geometry.Q(b1.Orientation);
        var objPos = Geometry.V(b1.Position) - Vector3.Transform(rb.CenterOfMass, objRot);
        if (j.RestPose is { } rest)
        {
            var basePos = Vector3.Zero;
            var baseRot = Quaternion.Identity;
            if (connected != null)
            {
                baseRot = Geometry.Q(b2.Orientation);
                basePos = Geometry.V(b2.Position) - Vector3.Transform(connected.CenterOfMass, baseRot);
            }
            objRot = Quaternion.Normalize(baseRot * rest.Rotation);
            objPos = basePos + Vector3.Transform(rest.Position, baseRot);
            b1.Position = Geometry.J(objPos + Vector3.Transform(rb.CenterOfMass, objRot));
            b1.Orientation = Geometry.J(objRot);
        }
        var anchor = objPos + Vector3.Transform(j.Anchor, objRot);
        var axis = Vector3.Normalize(Vector3.Transform(j.SafeAxis(), objRot));
        try
        {
            j.Build(_jw, b1, b2, Geometry.J(anchor), Geometry.J(axis));
        }
        finally
        {
            if (j.RestPose != null)
            {
                b1.Position = savedPos;
                b1.Orientation = savedRot;
            }
        }
        j.JointBody1 = b1;
        j.JointBody2 = b2;
        if (connected != null && !j.EnableCollision)
        {
            IgnoreCollision(rb, connected);
            j.IgnoringCollisionWith = connected;
        }
        b1.SetActivationState(true);
    }

    private void RemoveLimitedJoint(PhysicsJoint j)
    {
        foreach (var c in j.Parts)
        {
            if (!c.IsValid) continue; // its bodies took it with them
            try { _jw.Remove(c); }
            catch (Exception) { /* already gone */ }
        }
        ForgetLimitedJoint(j);
    }

    private void ForgetLimitedJoint(PhysicsJoint j)
    {
        j.Parts.Clear();
        j.JointBody1 = null;
        j.JointBody2 = null;
        var other = j.IgnoringCollisionWith;
        j.IgnoringCollisionWith = null;
        var rb = j.Owner?.GetComponent<RigidBody>();
        if (other != null && rb != null) IgnoreCollision(rb, other, false);
    }

    /// <summary>A body leaving the simulation takes its joints' constraints with it.</summary>
    private void ForgetLimitedJointsOf(JBody jb)
    {
        foreach (var j in _limitedJoints)
            if (j.JointBody1 == jb || j.JointBody2 == jb) ForgetLimitedJoint(j);
    }
}
