using System.Numerics;
using Jitter2;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Kestrin.Platform;

/// <summary>
/// A joint between the rigid body on this object and <see cref="ConnectedBody"/> (or the world when that is null)
/// that keeps a shared point together and limits how the two may turn. The anchor and axis are in this object's
/// axes. Angles are measured from a rest pose: <see cref="RestPose"/> when set, else the pose the bodies are in when
/// the joint is made. Unless <see cref="EnableCollision"/> is set, the two joined bodies do not collide.
/// <para>Changing a setting remakes the joint at the next physics step. Destroying or disabling either body
/// removes the joint; it is made again once both are back.</para>
/// </summary>
public abstract class PhysicsJoint : Component
{
    private RigidBody? _connected;
    private Vector3 _anchor;
    private Vector3 _axis = Vector3.UnitY;
    private bool _enableCollision;
    private (Vector3 Position, Quaternion Rotation)? _restPose;

    internal PhysicsWorld? World;
    internal JBody? JointBody1;
    internal JBody? JointBody2;
    internal RigidBody? IgnoringCollisionWith;
    internal readonly List<Constraint> Parts = new();
    internal bool Dirty = true;

    /// <summary>The body at the other end; null joins this body to the world.</summary>
    public RigidBody? ConnectedBody
    {
        get => _connected;
        set { if (ReferenceEquals(_connected, value)) return; _connected = value; Dirty = true; }
    }

    /// <summary>The joint's point, in this object's local axes.</summary>
    public Vector3 Anchor
    {
        get => _anchor;
        set { if (!Geometry.IsFinite(value) || _anchor == value) return; _anchor = value; Dirty = true; }
    }

    /// <summary>
    /// The joint's axis in this object's local axes: the twist axis of a <see cref="BallJoint"/> (usually along the
    /// limb), the turning axis of a <see cref="HingeJoint"/>. A zero or broken axis reads as +Y.
    /// </summary>
    public Vector3 Axis
    {
        get => _axis;
        set { if (_axis == value) return; _axis = value; Dirty = true; }
    }

    /// <summary>Lets the two joined bodies collide with each other (off by default).</summary>
    public bool EnableCollision
    {
        get => _enableCollision;
        set { if (_enableCollision == value) return; _enableCollision = value; Dirty = true; }
    }

    /// <summary>
    /// Where this object sits, relative to the connected body's object (or the world), when every angle of the joint
    /// reads zero; null uses the pose the bodies are in when the joint is made. A ragdoll made from a posed figure
    /// gives its bind pose here, so the limits stay anatomical whatever the pose it starts from.
    /// </summary>
    public (Vector3 Position, Quaternion Rotation)? RestPose
    {
        get => _restPose;
        set
        {
            if (value is { } p && (!Geometry.IsFinite(p.Position) || !(p.Rotation.LengthSquared() > 1e-8f) || !float.IsFinite(p.Rotation.W))) return;
            _restPose = value is { } v ? (v.Position, Quaternion.Normalize(v.Rotation)) : null;
            Dirty = true;
        }
    }

    /// <summary>Whether the joint is in force (both bodies exist and are in the world).</summary>
    public bool IsConnected => Parts.Count > 0;

    /// <summary>The axis as a unit vector, +Y when it is zero or broken.</summary>
    internal Vector3 SafeAxis()
    {
        float len = _axis.Length();
        return float.IsFinite(len) && len > 1e-6f ? _axis / len : Vector3.UnitY;
    }

    /// <summary>Makes the simulation's constraints, with both bodies in the rest pose, from a world anchor and axis.</summary>
    internal abstract void Build(World world, JBody b1, JBody b2, JVector anchor, JVector axis);

    protected internal override void OnEnable() => Runtime.Physics.Register(this);

    protected internal override void OnDisable() => World?.Unregister(this);

    /// <summary>An angle limit in degrees, ordered and kept within a turn each way.</summary>
    internal static AngularLimit Limit(float minDegrees, float maxDegrees)
    {
        float a = float.IsFinite(minDegrees) ? Math.Clamp(minDegrees, -180f, 180f) : -180f;
        float b = float.IsFinite(maxDegrees) ? Math.Clamp(maxDegrees, -180f, 180f) : 180f;
        if (b < a) (a, b) = (b, a);
        return AngularLimit.FromDegree(a, b);
    }

    /// <summary>How hard a limit pulls an overshoot back each step: firmer than the simulation's default, so a limb stops at its limit.</summary>
    internal const float LimitBias = 0.35f;

    internal static bool IsFree(float minDegrees, float maxDegrees) =>
        !float.IsFinite(minDegrees) || !float.IsFinite(maxDegrees) || (minDegrees <= -180f && maxDegrees >= 180f);
}

/// <summary>
/// A ball-and-socket joint: the bodies share the anchor and may turn every way, the axis staying within a cone of
/// <see cref="SwingLimit"/> degrees of where the rest pose puts it and twisting about itself between
/// <see cref="TwistMin"/> and <see cref="TwistMax"/> degrees. Shoulders, hips and necks.
/// </summary>
public sealed class BallJoint : PhysicsJoint
{
    private float _swing = 180f;
    private float _twistMin = -180f, _twistMax = 180f;

    /// <summary>The cone's half-angle in degrees; 180 or more leaves the swing free.</summary>
    public float SwingLimit
    {
        get => _swing;
        set { float v = float.IsFinite(value) ? Math.Clamp(value, 0f, 180f) : 180f; if (v == _swing) return; _swing = v; Dirty = true; }
    }

    /// <summary>The least twist about the axis, in degrees (-180 and 180 together leave it free).</summary>
    public float TwistMin
    {
        get => _twistMin;
        set { if (value == _twistMin) return; _twistMin = value; Dirty = true; }
    }

    public float TwistMax
    {
        get => _twistMax;
        set { if (value == _twistMax) return; _twistMax = value; Dirty = true; }
    }

    internal override void Build(World world, JBody b1, JBody b2, JVector anchor, JVector axis)
    {
        var socket = world.CreateConstraint<BallSocket>(b1, b2);
        socket.Initialize(anchor);
        Parts.Add(socket);
        if (_swing < 180f)
        {
            // A cone fixed at zero tilt is not allowed: the tightest cone is a tenth of a degree.
            var cone = world.CreateConstraint<ConeLimit>(b1, b2);
            cone.Initialize(axis, AngularLimit.FromDegree(0f, MathF.Max(0.1f, _swing)));
            cone.Bias = LimitBias;
            Parts.Add(cone);
        }
        if (!IsFree(_twistMin, _twistMax))
        {
            var twist = world.CreateConstraint<TwistAngle>(b1, b2);
            // As for the hinge, the simulation's twist is the connected body's against this one: the other way round.
            twist.Initialize(axis, axis, Limit(-_twistMax, -_twistMin));
            twist.Bias = LimitBias;
            Parts.Add(twist);
        }
    }
}

/// <summary>
/// A hinge: the bodies share the anchor and turn only about the axis, between <see cref="MinAngle"/> and
/// <see cref="MaxAngle"/> degrees from the rest pose. Knees and elbows.
/// </summary>
public sealed class HingeJoint : PhysicsJoint
{
    private float _min = -180f, _max = 180f;

    public float MinAngle
    {
        get => _min;
        set { if (value == _min) return; _min = value; Dirty = true; }
    }

    public float MaxAngle
    {
        get => _max;
        set { if (value == _max) return; _max = value; Dirty = true; }
    }

    /// <summary>
    /// The hinge's angle from the rest pose in degrees, turning this body about the axis by the right-hand rule
    /// (0 while not connected).
    /// </summary>
    public float Angle => Parts.Count > 1 && Parts[1] is HingeAngle h && h.IsValid ? -(float)h.Angle.Degree : 0f;

    internal override void Build(World world, JBody b1, JBody b2, JVector anchor, JVector axis)
    {
        var socket = world.CreateConstraint<BallSocket>(b1, b2);
        socket.Initialize(anchor);
        Parts.Add(socket);
        var hinge = world.CreateConstraint<HingeAngle>(b1, b2);
        // The simulation measures body 2 against body 1; ours is this body (1) against the connected one.
        hinge.Initialize(axis, IsFree(_min, _max) ? AngularLimit.Full : Limit(-_max, -_min));
        hinge.LimitBias = LimitBias;
        Parts.Add(hinge);
    }
}
