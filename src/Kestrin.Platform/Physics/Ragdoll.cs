using System.Numerics;
using Kestrin.Platform.Diagnostics;

namespace Kestrin.Platform;

/// <summary>
/// A figure's bones driven by rigid bodies: each part pairs a bone with a body on its own object (outside the bone
/// hierarchy, joined to its neighbours by joints), and after physics every frame each bone takes its body's pose,
/// parents first, so the meshes on the bones fall with the bodies. Bones without a body ride on their parent.
/// <para>At start the bodies are put where their bones are, given <see cref="StartVelocity"/>, and parts that overlap
/// there stop colliding with each other (they would shove each other apart). Pushes asked for before the first
/// physics step wait for it, so whatever sets the start velocities does not undo them.</para>
/// <para>The ragdoll keeps itself sane: no part moves faster than <see cref="MaxSpeed"/> or spins faster than
/// <see cref="MaxSpin"/>; a part whose centre passes through a solid surface in a step is put back on it; a part
/// that falls below <see cref="KillDepth"/> or goes non-finite ends the simulation of the whole ragdoll, which
/// keeps its last good pose. When every part has been nearly still for <see cref="SettleTime"/> the bodies sleep.</para>
/// </summary>
public sealed class Ragdoll : Component
{
    private readonly List<Part> _parts = new();
    private readonly List<(Part Part, Vector3 Impulse, Vector3? Point)> _pushes = new();
    private readonly List<(RigidBody A, RigidBody B)> _ignored = new();
    private PhysicsWorld? _world;
    private bool _started;
    private bool _stopped;
    private float _still;
    private float _age;

    /// <summary>One bone and the body it follows.</summary>
    public sealed class Part
    {
        internal Part(Transform bone, RigidBody body)
        {
            Bone = bone;
            Body = body;
        }

        public Transform Bone { get; }
        public RigidBody Body { get; }

        /// <summary>The bone's pose in the body object's axes (set when the ragdoll is posed).</summary>
        internal Vector3 OffsetPosition;
        internal Quaternion OffsetRotation = Quaternion.Identity;
        internal Vector3 LastCentre;
        internal float Reach = 0.05f;
        internal int Depth;
    }

    /// <summary>The velocity every part starts with (the figure's velocity when it became a ragdoll).</summary>
    public Vector3 StartVelocity;

    /// <summary>Puts the bodies on their bones at start (off: the bodies start where they stand).</summary>
    public bool MatchPoseOnStart = true;

    /// <summary>Metres per second no part may exceed.</summary>
    public float MaxSpeed = 40f;

    /// <summary>Radians per second no part may exceed.</summary>
    public float MaxSpin = 40f;

    /// <summary>A part below this height has fallen out of the world: the ragdoll stops.</summary>
    public float KillDepth = -500f;

    /// <summary>Parts slower than this (m/s, and rad/s for spin) count as still.</summary>
    public float SettleSpeed = 0.12f;

    /// <summary>Seconds every part must stay still before the bodies are put to sleep.</summary>
    public float SettleTime = 0.6f;

    /// <summary>
    /// Extra damping (per second) once no part moves faster than <see cref="RestSpeed"/>: a body that has landed
    /// stops rocking and rolling its limbs instead of keeping itself awake for ever.
    /// </summary>
    public float RestDamping = 4f;

    /// <summary>Metres per second below which (for every part) the ragdoll counts as landed, from a second after it starts.</summary>
    public float RestSpeed = 0.6f;

    /// <summary>The parts in the order they were added (add parents before children).</summary>
    public IReadOnlyList<Part> Parts => _parts;

    /// <summary>Whether the bodies have come to rest (every one asleep).</summary>
    public bool IsAsleep
    {
        get
        {
            if (_parts.Count == 0) return true;
            foreach (var p in _parts)
                if (p.Body.IsActiveAndEnabled && !p.Body.IsSleeping) return false;
            return true;
        }
    }

    /// <summary>Whether the ragdoll gave up (a part fell out of the world or went non-finite).</summary>
    public bool IsStopped => _stopped;

    /// <summary>Pairs a bone with the body that drives it. Add a parent's part before its children's.</summary>
    public Part AddPart(Transform bone, RigidBody body)
    {
        ArgumentNullException.ThrowIfNull(bone);
        ArgumentNullException.ThrowIfNull(body);
        var p = new Part(bone, body);
        for (var t = bone.Parent; t != null; t = t.Parent) p.Depth++;
        _parts.Add(p);
        // Parents first, whatever the order of the calls.
        _parts.Sort((a, b) => a.Depth.CompareTo(b.Depth));
        return p;
    }

    /// <summary>The part of a bone, or of its nearest ancestor that has one (a hand gives the forearm).</summary>
    public Part? PartFor(Transform? bone)
    {
        for (var t = bone; t != null; t = t.Parent)
            foreach (var p in _parts)
                if (p.Bone == t) return p;
        return null;
    }

    /// <summary>The body that moves a bone (see <see cref="PartFor"/>).</summary>
    public RigidBody? BodyFor(Transform? bone) => PartFor(bone)?.Body;

    /// <summary>
    /// An impulse (N·s) on the part that moves <paramref name="bone"/>, at a world point (its centre of mass when
    /// null). Before the first physics step it waits for it.
    /// </summary>
    public void Push(Transform bone, Vector3 impulse, Vector3? point = null)
    {
        if (!Geometry.IsFinite(impulse)) return;
        var p = PartFor(bone);
        if (p == null) return;
        if (!_started || _pushes.Count > 0) { _pushes.Add((p, impulse, point)); return; }
        Apply(p, impulse, point);
    }

    /// <summary>A blast on every part (see <see cref="RigidBody.AddExplosionForce"/>), as an impulse.</summary>
    public void AddExplosionForce(float force, Vector3 centre, float radius, float upwardsModifier = 0f)
    {
        foreach (var p in _parts)
            if (p.Body.IsActiveAndEnabled) p.Body.AddExplosionForce(force, centre, radius, upwardsModifier, ForceMode.Impulse);
    }

    /// <summary>Moves every body onto its bone's current pose and gives it <see cref="StartVelocity"/>.</summary>
    public void MatchPose()
    {
        foreach (var p in _parts)
        {
            var bt = p.Bone;
            var body = p.Body.Transform;
            body.SetPositionAndRotation(bt.Position, bt.Rotation);
            p.OffsetPosition = Vector3.Zero;
            p.OffsetRotation = Quaternion.Identity;
            p.Body.Velocity = StartVelocity;
            p.Body.AngularVelocity = Vector3.Zero;
            p.LastCentre = p.Body.WorldCenterOfMass;
        }
        _still = 0f;
    }

    protected internal override void OnStart()
    {
        if (MatchPoseOnStart) MatchPose();
        else foreach (var p in _parts) p.LastCentre = p.Body.WorldCenterOfMass;
        IgnoreStartingOverlaps();
        foreach (var p in _parts)
        {
            var b = p.Body.Transform;
            // How far the body reaches from its centre, at least: a surface closer than this is inside it.
            float reach = float.MaxValue;
            foreach (var c in b.Owner.GetComponents<Collider>())
                if (!c.IsTrigger) reach = MathF.Min(reach, MathF.Min(c.Bounds.Extents.X, MathF.Min(c.Bounds.Extents.Y, c.Bounds.Extents.Z)));
            p.Reach = reach == float.MaxValue ? 0.05f : Math.Clamp(reach, 0.02f, 0.3f);
        }
        _started = true;
    }

    private void IgnoreStartingOverlaps()
    {
        var world = _world = Runtime.Physics;
        for (int i = 0; i < _parts.Count; i++)
            for (int k = i + 1; k < _parts.Count; k++)
            {
                var a = _parts[i].Body;
                var b = _parts[k].Body;
                if (world.IsCollisionIgnored(a, b)) continue; // joined
                if (!Overlap(a, b)) continue;
                world.IgnoreCollision(a, b);
                _ignored.Add((a, b));
            }
    }

    private static bool Overlap(RigidBody a, RigidBody b)
    {
        foreach (var ca in a.Object.GetComponents<Collider>())
        {
            if (ca.IsTrigger) continue;
            foreach (var cb in b.Object.GetComponents<Collider>())
                if (!cb.IsTrigger && ca.Bounds.Intersects(cb.Bounds)) return true;
        }
        return false;
    }

    protected internal override void OnPhysicsStep()
    {
        if (_stopped) return;
        if (_pushes.Count > 0)
        {
            foreach (var (p, impulse, point) in _pushes) Apply(p, impulse, point);
            _pushes.Clear();
        }
        KeepSane();
    }

    private void Apply(Part p, Vector3 impulse, Vector3? point)
    {
        if (!p.Body.IsActiveAndEnabled) return;
        if (point is { } at && Geometry.IsFinite(at)) p.Body.AddForceAtPosition(impulse, at, ForceMode.Impulse);
        else p.Body.AddForce(impulse, ForceMode.Impulse);
        _still = 0f;
    }

    /// <summary>Runs before each step, on where the last step left the bodies.</summary>
    private void KeepSane()
    {
        var world = Runtime.Physics;
        bool allStill = true;
        bool anyAwake = false;
        _age += Time.DeltaTime;
        bool landed = _age > 1f; // a body still toppling over is slow too
        foreach (var p in _parts)
        {
            var body = p.Body;
            if (!body.IsActiveAndEnabled) continue;
            var centre = body.WorldCenterOfMass;
            var t = body.Transform;
            if (!Geometry.IsFinite(centre) || !float.IsFinite(t.Rotation.W) || centre.Y < KillDepth ||
                !Geometry.IsFinite(body.Velocity) || !Geometry.IsFinite(body.AngularVelocity))
            {
                Stop(p, centre.Y < KillDepth ? "fell out of the world" : "went non-finite");
                return;
            }
            if (body.IsSleeping)
            {
                p.LastCentre = centre;
                continue;
            }
            anyAwake = true;
            var v = body.Velocity;
            var w = body.AngularVelocity;
            if (v.LengthSquared() > MaxSpeed * MaxSpeed) body.Velocity = v = Vector3.Normalize(v) * MaxSpeed;
            if (w.LengthSquared() > MaxSpin * MaxSpin) body.AngularVelocity = w = Vector3.Normalize(w) * MaxSpin;

            // Through a surface since the last step? Put it back on the surface, moving no further into it.
            var travel = centre - p.LastCentre;
            float dist = travel.Length();
            if (dist > 1e-4f)
            {
                int mask = world.GetLayerCollisionMask(body.Object.Layer);
                if (world.Raycast(p.LastCentre, travel, out var hit, dist, mask) && hit.Body == null)
                {
                    var back = hit.Point + hit.Normal * p.Reach;
                    t.Position += back - centre;
                    float into = Vector3.Dot(v, hit.Normal);
                    if (into < 0f) body.Velocity = v - hit.Normal * into;
                    centre = back;
                }
            }
            p.LastCentre = centre;
            if (v.Length() > SettleSpeed || w.Length() > SettleSpeed * 4f) allStill = false;
            if (v.Length() > RestSpeed) landed = false;
        }
        if (!anyAwake) { _still = 0f; return; }
        if (landed && RestDamping > 0f)
        {
            float keep = 1f / (1f + RestDamping * Time.DeltaTime);
            foreach (var p in _parts)
            {
                if (!p.Body.IsActiveAndEnabled || p.Body.IsSleeping) continue;
                p.Body.Velocity *= keep;
                p.Body.AngularVelocity *= keep;
            }
        }
        _still = allStill ? _still + Time.DeltaTime : 0f;
        if (_still >= SettleTime)
        {
            foreach (var p in _parts)
            {
                if (!p.Body.IsActiveAndEnabled) continue;
                p.Body.Velocity = Vector3.Zero;
                p.Body.AngularVelocity = Vector3.Zero;
                p.Body.Sleep();
            }
            _still = 0f;
        }
    }

    private void Stop(Part p, string why)
    {
        _stopped = true;
        Log.Write($"Ragdoll '{Name}': part '{p.Bone.Owner.Name}' {why}; the ragdoll stops where it last was");
        foreach (var q in _parts)
            if (!q.Body.IsDestroyed) q.Body.Enabled = false;
    }

    protected internal override void OnDestroyed()
    {
        // Hand back the pairs this ragdoll stopped colliding, so the world does not keep them for ever.
        if (_world != null)
            foreach (var (a, b) in _ignored) _world.IgnoreCollision(a, b, false);
        _ignored.Clear();
    }

    protected internal override void OnFrame() => Follow();

    // After the animation pass too, in case anything animates the figure.
    protected internal override void OnAfterFrame() => Follow();

    /// <summary>Puts every bone on its body, parents first.</summary>
    public void Follow()
    {
        if (!_started) return;
        foreach (var p in _parts)
        {
            if (p.Body.IsDestroyed || p.Bone.Owner.IsDestroyed) continue;
            var b = p.Body.Transform;
            var rot = b.Rotation;
            var pos = b.Position;
            if (!Geometry.IsFinite(pos) || !float.IsFinite(rot.W)) continue;
            p.Bone.SetPositionAndRotation(pos + Vector3.Transform(p.OffsetPosition, rot), Quaternion.Normalize(rot * p.OffsetRotation));
        }
    }
}
