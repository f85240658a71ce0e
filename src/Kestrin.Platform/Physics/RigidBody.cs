using System.Numerics;

namespace Kestrin.Platform;

/// <summary>
/// Puts its object under the physics simulation. The solid colliders on the object and below it (down to the next
/// rigid body) make up its shape; their volumes place the centre of mass. After every physics step the body drives
/// its object's transform. A kinematic body is not simulated: it follows its transform (or
/// <see cref="MovePosition"/>), pushing the bodies in its way. Setting the transform of a simulated body moves it
/// there at once (a teleport; its velocity is kept).
/// </summary>
public sealed class RigidBody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private bool _freezeRotation;
    private float _friction = 0.6f;
    private float _bounciness;
    private bool _continuous;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    // ---- physics world bookkeeping ------------------------------------------------------------
    internal PhysicsWorld? World;
    internal int Index = -1;
    internal Jitter2.Dynamics.RigidBody? JBody;
    internal readonly List<Collider> Colliders = new();
    internal readonly List<Jitter2.Collision.Shapes.RigidBodyShape> JShapes = new();
    internal Vector3 CenterOfMass;           // offset from the object's origin in world units, object axes
    internal bool ShapesDirty = true;
    internal bool SettingsDirty = true;
    /// <summary>Steps left that a body just let go from kinematic is kept awake.</summary>
    internal int WakeSteps;
    internal bool TeleportPending;
    internal bool WritingBack;
    internal bool Queued;
    internal bool HasStepped;
    internal int PairId;                      // names the body in the world's list of pairs that do not collide (0 = none yet)
    internal Vector3 PendingAcceleration;     // m/s², used up by the next step
    internal Vector3 PendingAngularAcceleration;
    internal Vector3 PendingVelocityChange;   // applied when the body next exists
    internal Vector3 PendingAngularVelocityChange;
    internal Vector3? MoveTarget;
    internal Quaternion? RotateTarget;
    internal Vector3 PreStepVelocity;
    internal Vector3 PreStepAngularVelocity;
    internal Vector3 KinematicVelocity;
    internal Vector3 KinematicAngularVelocity;
    private Action? _poseHook;
    private Transform? _hooked;

    /// <summary>Mass in kilograms (above zero).</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            float v = float.IsFinite(value) ? MathF.Max(1e-4f, value) : 1f;
            if (v == _mass) return;
            _mass = v;
            MarkSettings();
        }
    }

    /// <summary>Linear damping per second (0 = none).</summary>
    public float Drag
    {
        get => _drag;
        set { _drag = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; MarkSettings(); }
    }

    /// <summary>Angular damping per second.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; MarkSettings(); }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { if (_useGravity == value) return; _useGravity = value; MarkSettings(); }
    }

    /// <summary>Not simulated; follows its transform and pushes simulated bodies.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set { if (_isKinematic == value) return; _isKinematic = value; MarkSettings(); }
    }

    /// <summary>Keeps the body from turning under contacts and torques.</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set { if (_freezeRotation == value) return; _freezeRotation = value; MarkSettings(); }
    }

    /// <summary>Sliding friction of this body's surfaces (0 = ice).</summary>
    public float Friction
    {
        get => _friction;
        set { _friction = float.IsFinite(value) ? MathF.Max(0f, value) : 0.6f; MarkSettings(); }
    }

    /// <summary>Bounciness from 0 (none) to 1.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set { _bounciness = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; MarkSettings(); }
    }

    /// <summary>Sweeps the body's motion each step so fast bodies do not pass through thin walls.</summary>
    public bool ContinuousCollision
    {
        get => _continuous;
        set { if (_continuous == value) return; _continuous = value; MarkSettings(); }
    }

    /// <summary>Metres per second. For a kinematic body, the speed it followed its transform at in the last step.</summary>
    public Vector3 Velocity
    {
        get
        {
            if (_isKinematic) return KinematicVelocity;
            return JBody != null ? Geometry.V(JBody.Velocity) + PendingVelocityChange : _velocity + PendingVelocityChange;
        }
        set
        {
            if (!Geometry.IsFinite(value)) return;
            _velocity = value;
            PendingVelocityChange = Vector3.Zero;
            if (JBody != null && !_isKinematic) JBody.Velocity = Geometry.J(value);
        }
    }

    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 AngularVelocity
    {
        get
        {
            if (_isKinematic) return KinematicAngularVelocity;
            return JBody != null ? Geometry.V(JBody.AngularVelocity) + PendingAngularVelocityChange : _angularVelocity + PendingAngularVelocityChange;
        }
        set
        {
            if (!Geometry.IsFinite(value)) return;
            _angularVelocity = value;
            PendingAngularVelocityChange = Vector3.Zero;
            if (JBody != null && !_isKinematic && !_freezeRotation) JBody.AngularVelocity = Geometry.J(value);
        }
    }

    /// <summary>The world position of the centre of mass.</summary>
    public Vector3 WorldCenterOfMass => Transform.Position + Vector3.Transform(CenterOfMass, Transform.Rotation);

    /// <summary>Whether the simulation has put the body to rest.</summary>
    public bool IsSleeping => JBody != null && !_isKinematic && !JBody.IsActive;

    /// <summary>Wakes the body (and what touches it) for the next step.</summary>
    public void WakeUp() => JBody?.SetActivationState(true);

    /// <summary>Puts the body to rest at the next step.</summary>
    public void Sleep() => JBody?.SetActivationState(false);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Geometry.IsFinite(force) || _isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: PendingAcceleration += force / _mass; break;
            case ForceMode.Acceleration: PendingAcceleration += force; break;
            case ForceMode.Impulse: PendingVelocityChange += force / _mass; break;
            case ForceMode.VelocityChange: PendingVelocityChange += force; break;
        }
        if (mode is ForceMode.Impulse or ForceMode.VelocityChange) ApplyPendingVelocity();
        WakeUp();
    }

    /// <summary>A torque (N·m) or, with the impulse modes, an angular impulse; the inertia is the body's own.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Geometry.IsFinite(torque) || _isKinematic || _freezeRotation) return;
        var a = World?.AngularResponse(this, torque) ?? torque / _mass;
        switch (mode)
        {
            case ForceMode.Force: PendingAngularAcceleration += a; break;
            case ForceMode.Acceleration: PendingAngularAcceleration += torque; break;
            case ForceMode.Impulse: PendingAngularVelocityChange += a; break;
            case ForceMode.VelocityChange: PendingAngularVelocityChange += torque; break;
        }
        if (mode is ForceMode.Impulse or ForceMode.VelocityChange) ApplyPendingVelocity();
        WakeUp();
    }

    /// <summary>A force applied at a world point: it pushes and, off the centre of mass, turns.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        if (!_freezeRotation) AddTorque(Vector3.Cross(position - WorldCenterOfMass, force), mode);
    }

    /// <summary>
    /// Pushes the body away from <paramref name="centre"/> with <paramref name="force"/> that falls off linearly to
    /// nothing at <paramref name="radius"/> (measured to the nearest point of the body's colliders). The push points
    /// from the centre to the centre of mass, with the centre lowered by <paramref name="upwardsModifier"/> so it lifts.
    /// A radius of 0 or less means no fall-off.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 centre, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(force) || !Geometry.IsFinite(centre)) return;
        var com = WorldCenterOfMass;
        float distance = World?.DistanceToBody(this, centre) ?? Vector3.Distance(centre, com);
        float falloff = 1f;
        if (radius > 0f)
        {
            if (distance >= radius) return;
            falloff = 1f - distance / radius;
        }
        var from = centre - Vector3.UnitY * upwardsModifier;
        var dir = com - from;
        float len = dir.Length();
        dir = len > 1e-6f ? dir / len : Vector3.UnitY;
        AddForce(dir * (force * falloff), mode);
    }

    /// <summary>Moves the body to a position over the next step (kinematic: pushing what is in the way; simulated: a teleport).</summary>
    public void MovePosition(Vector3 position)
    {
        if (!Geometry.IsFinite(position)) return;
        MoveTarget = position;
        World?.QueueBody(this);
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (!float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W) || rotation.LengthSquared() < 1e-12f) return;
        RotateTarget = Quaternion.Normalize(rotation);
        World?.QueueBody(this);
    }

    /// <summary>The object's world position (where the simulation put it after the last step).</summary>
    public Vector3 Position => Transform.Position;
    public Quaternion Rotation => Transform.Rotation;

    // ---- plumbing -----------------------------------------------------------------------------

    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;

    internal void CaptureVelocity()
    {
        if (JBody == null) return;
        _velocity = Geometry.V(JBody.Velocity);
        _angularVelocity = Geometry.V(JBody.AngularVelocity);
    }

    private void ApplyPendingVelocity()
    {
        if (JBody == null || _isKinematic) return;
        if (PendingVelocityChange == Vector3.Zero && PendingAngularVelocityChange == Vector3.Zero) return;
        JBody.Velocity = Geometry.J(Geometry.V(JBody.Velocity) + PendingVelocityChange);
        if (!_freezeRotation)
            JBody.AngularVelocity = Geometry.J(Geometry.V(JBody.AngularVelocity) + PendingAngularVelocityChange);
        PendingVelocityChange = Vector3.Zero;
        PendingAngularVelocityChange = Vector3.Zero;
    }

    internal void FlushPendingVelocity() => ApplyPendingVelocity();

    private void MarkSettings()
    {
        SettingsDirty = true;
        World?.QueueBody(this);
    }

    protected internal override void OnEnable() => Runtime.Physics.Register(this);

    protected internal override void OnDisable() => World?.Unregister(this);

    internal void Hook()
    {
        _poseHook ??= () =>
        {
            if (WritingBack || World == null) return;
            TeleportPending = true;
            World.QueueBody(this);
        };
        _hooked = Transform;
        _hooked.WorldPoseChanged += _poseHook;
    }

    internal void Unhook()
    {
        if (_hooked != null && _poseHook != null) _hooked.WorldPoseChanged -= _poseHook;
        _hooked = null;
    }
}

/// <summary>
/// Welds the rigid body on this object to <see cref="ConnectedBody"/>, or to the world when that is null, keeping
/// their relative position and rotation as they were when the joint was made.
/// </summary>
public sealed class FixedJoint : Component
{
    private RigidBody? _connected;

    internal PhysicsWorld? World;
    internal Jitter2.Dynamics.Constraints.WeldJoint? Joint;
    internal Jitter2.Dynamics.RigidBody? JointBody1;
    internal Jitter2.Dynamics.RigidBody? JointBody2;
    internal bool Dirty = true;

    public RigidBody? ConnectedBody
    {
        get => _connected;
        set
        {
            if (ReferenceEquals(_connected, value)) return;
            _connected = value;
            Dirty = true;
        }
    }

    /// <summary>Whether the weld is in force (both bodies exist and are in the world).</summary>
    public bool IsConnected => Joint != null;

    protected internal override void OnEnable() => Runtime.Physics.Register(this);

    protected internal override void OnDisable() => World?.Unregister(this);
}
