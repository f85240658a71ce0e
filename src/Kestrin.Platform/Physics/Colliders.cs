using System.Numerics;

namespace Kestrin.Platform;

/// <summary>
/// A solid shape or a trigger volume on a scene object. A collider moves with the nearest enabled
/// <see cref="RigidBody"/> on its object or above it; without one it is static, and when its transform is moved it
/// follows (kinematically, so bodies it pushes react). Changes to its settings, its object's layer and its
/// enabled state reach the physics world before the next query or step.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;

    // ---- physics world bookkeeping ------------------------------------------------------------
    internal PhysicsWorld? World;
    internal int Id;                       // fresh for every registration; pair keys use it
    internal int Index = -1;               // in the world's collider list
    internal int TriggerIndex = -1;        // in the world's trigger list
    internal int Leaf = -1;                // query tree leaf, -1 when not in the tree
    internal int LeafSlot = -1;            // which of the world's layer trees holds the leaf
    internal ShapeRef Shape;               // world geometry (meshes: pose only)
    internal MeshShape? MeshData;          // meshes: triangles in the collider's frame
    internal Aabb WorldBox;
    internal bool IsEmpty = true;          // zero size (or no mesh): takes part in nothing
    internal int CachedLayer;
    internal bool CachedTrigger;
    internal RigidBody? Body;              // the body it moves with, once resolved
    internal Vector3 BodyOffset;           // centre relative to the body's centre of mass, body axes
    internal Quaternion BodyRotation = Quaternion.Identity;
    internal int Dirty;                    // PhysicsWorld.Dirty* flags
    internal bool Queued;
    internal readonly StaticBody Static = new();
    private Action? _poseHook;
    private Transform? _hooked;

    /// <summary>A trigger reports overlaps (see <see cref="IVolumeEvents"/>) and stops nothing.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            MarkDirty(PhysicsWorld.DirtyShape);
        }
    }

    private bool _queryOnly;

    /// <summary>
    /// Found by ray casts, sweeps and overlaps like any solid collider, but left out of the simulation: it stops and
    /// pushes nothing and has no contacts. For small things that move every step on their own, such as a rocket's hit
    /// box, which would otherwise be a moving body the simulation pairs with everything near it. Only a collider that
    /// does not move with a rigid body takes it.
    /// </summary>
    public bool QueryOnly
    {
        get => _queryOnly;
        set
        {
            if (_queryOnly == value) return;
            _queryOnly = value;
            MarkDirty(PhysicsWorld.DirtyShape);
        }
    }

    /// <summary>The rigid body this collider moves with, or null when it is static.</summary>
    public RigidBody? AttachedBody
    {
        get
        {
            World?.Sync();
            return Body;
        }
    }

    /// <summary>The world box around the collider.</summary>
    public Bounds Bounds
    {
        get
        {
            if (World != null)
            {
                World.Sync();
                return WorldBox.ToBounds();
            }
            return ComputeShape(out var s) ? ShapeBounds(s).ToBounds() : new Bounds(Transform.Position, Vector3.Zero);
        }
    }

    /// <summary>The point of the collider nearest to <paramref name="point"/>; the point itself when inside. Meshes answer with their bounds.</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        ShapeRef s;
        Aabb box;
        if (World != null)
        {
            World.Sync();
            if (IsEmpty) return Shape.Position;
            s = Shape;
            box = WorldBox;
        }
        else
        {
            if (!ComputeShape(out s)) return s.Position;
            box = ShapeBounds(s);
        }
        return s.Kind == ShapeKind.Mesh ? Vector3.Clamp(point, box.Min, box.Max) : Geometry.ClosestPoint(s, point);
    }

    /// <summary>The geometry in world space; false when the collider has no size.</summary>
    internal abstract bool ComputeShape(out ShapeRef shape);

    internal virtual Aabb ShapeBounds(in ShapeRef s)
    {
        if (s.Kind != ShapeKind.Mesh || MeshData == null) return s.Bounds();
        // The mesh's local box turned into world space.
        var lb = MeshData.Bounds;
        var c = (lb.Min + lb.Max) * 0.5f;
        var he = (lb.Max - lb.Min) * 0.5f;
        return ShapeRef.Box(s.Position + Vector3.Transform(c, s.Rotation), s.Rotation, he).Bounds();
    }

    /// <summary>The volume, which weights the collider when a rigid body's centre of mass is placed.</summary>
    internal virtual float Volume(in ShapeRef s) => s.Kind switch
    {
        ShapeKind.Sphere => 4.18879f * s.Radius * s.Radius * s.Radius,
        ShapeKind.Box => 8f * s.HalfExtents.X * s.HalfExtents.Y * s.HalfExtents.Z,
        ShapeKind.Capsule => MathF.PI * s.Radius * s.Radius * (2f * s.HalfLength + 1.33333f * s.Radius),
        _ => MathF.Max(1e-6f, (WorldBox.Max - WorldBox.Min).X * (WorldBox.Max - WorldBox.Min).Y * (WorldBox.Max - WorldBox.Min).Z),
    };

    internal void MarkDirty(int flags) => World?.MarkDirty(this, flags);

    protected internal override void OnEnable()
    {
        Runtime.Physics.Register(this);
    }

    protected internal override void OnDisable()
    {
        World?.Unregister(this);
    }

    internal void Hook()
    {
        _poseHook ??= () => MarkDirty(PhysicsWorld.DirtyPose);
        _hooked = Transform;
        _hooked.WorldPoseChanged += _poseHook;
    }

    internal void Unhook()
    {
        if (_hooked != null && _poseHook != null) _hooked.WorldPoseChanged -= _poseHook;
        _hooked = null;
    }

    protected static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}

/// <summary>An oriented box, <see cref="Size"/> across, centred at <see cref="Center"/> in the object's frame.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center
    {
        get => _center;
        set { if (_center == value) return; _center = value; MarkDirty(PhysicsWorld.DirtyShape); }
    }

    public Vector3 Size
    {
        get => _size;
        set { if (_size == value) return; _size = value; MarkDirty(PhysicsWorld.DirtyShape); }
    }

    internal override bool ComputeShape(out ShapeRef shape)
    {
        var t = Transform;
        var he = Vector3.Abs(_size * t.LossyScale) * 0.5f;
        shape = ShapeRef.Box(t.TransformPoint(_center), t.Rotation, he);
        return Geometry.IsFinite(he) && he.X > 1e-6f && he.Y > 1e-6f && he.Z > 1e-6f && Geometry.IsFinite(shape.Position);
    }
}

/// <summary>A sphere of <see cref="Radius"/> centred at <see cref="Center"/>; the largest scale axis scales it.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 Center
    {
        get => _center;
        set { if (_center == value) return; _center = value; MarkDirty(PhysicsWorld.DirtyShape); }
    }

    /// <summary>The radius; 0 (or less) leaves the collider without size, so it overlaps nothing.</summary>
    public float Radius
    {
        get => _radius;
        set { if (_radius == value) return; _radius = value; MarkDirty(PhysicsWorld.DirtyShape); }
    }

    internal override bool ComputeShape(out ShapeRef shape)
    {
        var t = Transform;
        float r = _radius * MaxAbs(t.LossyScale);
        shape = ShapeRef.Sphere(t.TransformPoint(_center), r);
        shape.Rotation = t.Rotation; // a ball looks the same turned, but the body frame keeps track of it
        return r > 1e-6f && float.IsFinite(r) && Geometry.IsFinite(shape.Position);
    }
}

/// <summary>
/// A capsule <see cref="Height"/> tall (caps included) of <see cref="Radius"/>, along the object's X, Y or Z axis
/// (<see cref="Direction"/> 0, 1 or 2).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public Vector3 Center
    {
        get => _center;
        set { if (_center == value) return; _center = value; MarkDirty(PhysicsWorld.DirtyShape); }
    }

    public float Radius
    {
        get => _radius;
        set { if (_radius == value) return; _radius = value; MarkDirty(PhysicsWorld.DirtyShape); }
    }

    public float Height
    {
        get => _height;
        set { if (_height == value) return; _height = value; MarkDirty(PhysicsWorld.DirtyShape); }
    }

    /// <summary>The axis: 0 = X, 1 = Y, 2 = Z. Other values read as Y.</summary>
    public int Direction
    {
        get => _direction;
        set
        {
            int v = value is >= 0 and <= 2 ? value : 1;
            if (_direction == v) return;
            _direction = v;
            MarkDirty(PhysicsWorld.DirtyShape);
        }
    }

    private static readonly Quaternion YToX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
    private static readonly Quaternion YToZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    internal override bool ComputeShape(out ShapeRef shape)
    {
        var t = Transform;
        var s = Vector3.Abs(t.LossyScale);
        float axisScale = _direction == 0 ? s.X : _direction == 2 ? s.Z : s.Y;
        float radiusScale = _direction == 0 ? MathF.Max(s.Y, s.Z) : _direction == 2 ? MathF.Max(s.X, s.Y) : MathF.Max(s.X, s.Z);
        float r = _radius * radiusScale;
        float half = MathF.Max(_height * 0.5f * axisScale, r);
        var rot = t.Rotation;
        if (_direction == 0) rot = Quaternion.Normalize(rot * YToX);
        else if (_direction == 2) rot = Quaternion.Normalize(rot * YToZ);
        shape = ShapeRef.Capsule(t.TransformPoint(_center), rot, r, half - r);
        return r > 1e-6f && float.IsFinite(r) && float.IsFinite(half) && Geometry.IsFinite(shape.Position);
    }
}

/// <summary>
/// A triangle mesh (one-sided: only the faces' fronts collide). Static or kinematic meshes collide exactly; on a
/// moving rigid body the dynamics use the mesh's convex hull. Triggers on meshes see only their surface.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;
    private int _builtVersion = -1;
    private Mesh? _builtMesh;
    private Vector3 _builtScale;

    public Mesh? Mesh
    {
        get => _mesh;
        set { if (ReferenceEquals(_mesh, value)) return; _mesh = value; MarkDirty(PhysicsWorld.DirtyShape); }
    }

    internal override bool ComputeShape(out ShapeRef shape)
    {
        var t = Transform;
        shape = new ShapeRef { Kind = ShapeKind.Mesh, Position = t.Position, Rotation = t.Rotation };
        if (_mesh == null) { MeshData = null; return false; }
        var scale = t.LossyScale;
        if (MeshData == null || !ReferenceEquals(_builtMesh, _mesh) || _builtVersion != _mesh.Version || _builtScale != scale)
        {
            MeshData = new MeshShape(_mesh, scale);
            _builtMesh = _mesh;
            _builtVersion = _mesh.Version;
            _builtScale = scale;
        }
        return MeshData.TriangleCount > 0 && Geometry.IsFinite(shape.Position);
    }
}

/// <summary>The dynamics side of a collider that has no rigid body: a static (or, once it moves, kinematic) body of its own.</summary>
internal sealed class StaticBody
{
    public Jitter2.Dynamics.RigidBody? Body;
    public readonly List<Jitter2.Collision.Shapes.RigidBodyShape> Shapes = new();
    public MeshShape? BuiltMesh;
    public bool HasStepped;
    public bool TeleportNext;
    public bool InMotionList;
}
