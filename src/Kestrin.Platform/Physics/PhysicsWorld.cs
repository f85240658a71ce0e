using System.Numerics;
using Jitter2;

namespace Kestrin.Platform;

/// <summary>
/// The physics of one runtime: colliders, rigid bodies, character capsules and joints, 32 layers with a collision
/// matrix, ray and shape queries, and trigger and contact callbacks. The runtime steps it once per physics step,
/// after every component's <see cref="Component.OnPhysicsStep"/>; the callbacks run at the end of that step.
/// <para>Changes made by the game (moved transforms, resized or re-flagged colliders, changed layers, components
/// enabled or disabled) are taken in lazily, before the next query or step, so a query right after a change sees it.</para>
/// <para>Queries with the default mask (-1) skip the "Ignore Raycast" layer (2); any other mask is used as given.</para>
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    internal const int DirtyPose = 1;
    internal const int DirtyShape = 2;
    internal const int DirtyAttach = 4;
    internal const int DirtyLayer = 8;
    internal const int DirtyAll = DirtyPose | DirtyShape | DirtyAttach | DirtyLayer;

    private readonly SceneRuntime _runtime;
    private readonly World _jw;
    private readonly LayerTrees _tree = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _triggers = new();
    private readonly List<RigidBody> _bodies = new();
    private readonly List<FixedJoint> _joints = new();
    private readonly List<Collider> _dirty = new();
    private readonly List<RigidBody> _dirtyBodies = new();
    private readonly uint[] _collides = new uint[32];
    private int _nextId;
    private bool _syncing;
    private bool _matrixChanged;
    private bool _disposed;

    internal PhysicsWorld(SceneRuntime runtime)
    {
        _runtime = runtime;
        Array.Fill(_collides, uint.MaxValue);
        _jw = new World();
        _jw.BroadPhaseFilter = new LayerFilter(this);
        _jw.AllowDeactivation = true;
        _jw.PostSubStep += _ => CaptureStrikes();
        runtime.ObjectChanged += OnObjectChanged;
    }

    /// <summary>Gravity for bodies that use it; (0, -9.81, 0) unless set.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Solver passes per step; more make stacks stiffer at a cost.</summary>
    public int SolverIterations
    {
        get => _jw.SolverIterations.solver;
        set => _jw.SolverIterations = (Math.Max(1, value), _jw.SolverIterations.relaxation);
    }

    /// <summary>Sub-steps per physics step (1 = none).</summary>
    public int Substeps
    {
        get => _jw.SubstepCount;
        set => _jw.SubstepCount = Math.Max(1, value);
    }

    /// <summary>
    /// Whether contact detection adds extra points around each box contact beyond the one it finds (steadier flat
    /// landings, at a cost in the narrow phase).
    /// </summary>
    public bool AuxiliaryContacts
    {
        get => _jw.EnableAuxiliaryContactPoints;
        set => _jw.EnableAuxiliaryContactPoints = value;
    }

    /// <summary>Friction of colliders that have no rigid body.</summary>
    public float StaticFriction { get; set; } = 0.6f;

    /// <summary>A collider or kinematic body that moves farther than this in one step is moved there outright instead of sweeping the bodies in its way.</summary>
    public float TeleportDistance { get; set; } = 4f;

    /// <summary>How many colliders are taking part.</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>How many rigid bodies are taking part.</summary>
    public int BodyCount => _bodies.Count;

    // ---- the collision matrix -------------------------------------------------------------------

    /// <summary>Stops (or with <paramref name="ignore"/> false, restores) collisions and trigger events between two layers.</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (ignore)
        {
            _collides[a] &= ~(1u << b);
            _collides[b] &= ~(1u << a);
        }
        else
        {
            _collides[a] |= 1u << b;
            _collides[b] |= 1u << a;
        }
        _matrixChanged = true;
    }

    public bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return (_collides[a] & (1u << b)) == 0;
    }

    /// <summary>The mask of layers that <paramref name="layer"/> collides with.</summary>
    public int GetLayerCollisionMask(int layer)
    {
        CheckLayer(layer);
        return unchecked((int)_collides[layer]);
    }

    internal bool LayersCollide(int a, int b) => (_collides[a] & (1u << b)) != 0;

    private static void CheckLayer(int l)
    {
        if ((uint)l > 31) throw new ArgumentOutOfRangeException(nameof(l), "Layers run from 0 to 31.");
    }

    internal static int EffectiveMask(int mask) => mask == -1 ? LayerMask.DefaultQuery : mask;

    // ---- registration -------------------------------------------------------------------------

    internal void Register(Collider c)
    {
        if (_disposed || c.World == this) return;
        c.World = this;
        c.Id = ++_nextId;
        c.Index = _colliders.Count;
        _colliders.Add(c);
        c.Body = null;
        c.IsEmpty = true;
        c.Leaf = -1;
        c.LeafSlot = -1;
        c.Hook();
        MarkDirty(c, DirtyAll);
    }

    internal void Unregister(Collider c)
    {
        if (c.World != this) return;
        c.Unhook();
        _tree.Remove(c);
        SetTriggerListed(c, false);
        DetachFromBody(c);
        RemoveStaticBody(c);
        int i = c.Index;
        int last = _colliders.Count - 1;
        if (i >= 0 && i <= last && _colliders[i] == c)
        {
            _colliders[i] = _colliders[last];
            _colliders[i].Index = i;
            _colliders.RemoveAt(last);
        }
        c.Index = -1;
        c.World = null;
        c.IsEmpty = true;
        c.Dirty = 0;
        // Queued stays set until the queue is next drained, where unregistered colliders are skipped.
    }

    internal void Register(RigidBody rb)
    {
        if (_disposed || rb.World == this) return;
        rb.World = this;
        rb.Index = _bodies.Count;
        _bodies.Add(rb);
        rb.ShapesDirty = true;
        rb.SettingsDirty = true;
        rb.HasStepped = false;
        rb.Hook();
        CreateBody(rb);
        QueueBody(rb);
        // Colliders on and under the body's object may now belong to it.
        ReattachUnder(rb.Object);
    }

    internal void Unregister(RigidBody rb)
    {
        if (rb.World != this) return;
        rb.Unhook();
        rb.CaptureVelocity();
        var attached = rb.Colliders.ToArray();
        foreach (var c in attached) DetachFromBody(c);
        RemoveBody(rb);
        int i = rb.Index;
        int last = _bodies.Count - 1;
        if (i >= 0 && i <= last && _bodies[i] == rb)
        {
            _bodies[i] = _bodies[last];
            _bodies[i].Index = i;
            _bodies.RemoveAt(last);
        }
        rb.Index = -1;
        rb.World = null;
        foreach (var c in attached) MarkDirty(c, DirtyAttach | DirtyShape);
        ReattachUnder(rb.Object);
    }

    internal void Register(FixedJoint j)
    {
        if (_disposed || j.World == this) return;
        j.World = this;
        j.Dirty = true;
        _joints.Add(j);
    }

    internal void Unregister(FixedJoint j)
    {
        if (j.World != this) return;
        RemoveJoint(j);
        _joints.Remove(j);
        j.World = null;
    }

    private void ReattachUnder(SceneObject obj)
    {
        foreach (var c in obj.GetComponentsInChildren<Collider>(includeInactive: false))
            if (c.World == this) MarkDirty(c, DirtyAttach | DirtyShape);
    }

    internal void MarkDirty(Collider c, int flags)
    {
        if (c.World != this) return;
        c.Dirty |= flags;
        if (c.Queued) return;
        c.Queued = true;
        _dirty.Add(c);
    }

    internal void QueueBody(RigidBody rb)
    {
        if (rb.World != this || rb.Queued) return;
        rb.Queued = true;
        _dirtyBodies.Add(rb);
    }

    private void OnObjectChanged(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c && c.World == this) MarkDirty(c, DirtyLayer);
    }

    // ---- bringing the world up to date ----------------------------------------------------------

    /// <summary>Takes in everything that changed since the last query or step.</summary>
    internal void Sync()
    {
        if (_syncing || _disposed) return;
        if (_dirty.Count == 0 && _dirtyBodies.Count == 0 && !_matrixChanged) return;
        _syncing = true;
        try
        {
            // Colliders first (they may attach to bodies), then the bodies whose shapes they changed.
            for (int i = 0; i < _dirty.Count; i++)
            {
                var c = _dirty[i];
                c.Queued = false;
                if (c.World != this) continue;
                int flags = c.Dirty;
                c.Dirty = 0;
                // One collider the simulation cannot take (a degenerate or enormous shape) must not stop the rest.
                try { SyncCollider(c, flags); }
                catch (Exception ex) { _runtime.ReportException(ex, c, "physics"); }
            }
            _dirty.Clear();
            for (int i = 0; i < _dirtyBodies.Count; i++)
            {
                var rb = _dirtyBodies[i];
                rb.Queued = false;
                if (rb.World != this) continue;
                try { SyncBody(rb); }
                catch (Exception ex) { _runtime.ReportException(ex, rb, "physics"); }
            }
            _dirtyBodies.Clear();
            if (_matrixChanged)
            {
                _matrixChanged = false;
                DropFilteredContacts(null);
            }
        }
        finally
        {
            _syncing = false;
        }
    }

    private void SyncCollider(Collider c, int flags)
    {
        // Which body does it move with? A reparenting shows up as a pose change, so look again then too.
        if ((flags & (DirtyAttach | DirtyPose)) != 0)
        {
            var body = FindBody(c);
            if (body != c.Body)
            {
                DetachFromBody(c);
                if (body != null) AttachToBody(c, body);
                flags |= DirtyShape;
            }
        }

        var oldShape = c.Shape;
        bool wasEmpty = c.IsEmpty;
        bool wasTrigger = c.CachedTrigger;
        int oldLayer = c.CachedLayer;
        var oldMesh = c.MeshData;
        bool full = c.ComputeShape(out c.Shape);
        c.IsEmpty = !full;
        c.CachedTrigger = c.IsTrigger;
        c.CachedLayer = c.Object.Layer;
        c.WorldBox = c.IsEmpty ? new Aabb(c.Shape.Position, c.Shape.Position) : c.ShapeBounds(c.Shape);

        // The query tree (the one of its layer, solids and triggers apart).
        if (c.IsEmpty) _tree.Remove(c);
        else _tree.Update(c, c.WorldBox, Margin(c, moved: c.Leaf >= 0 && (flags & DirtyPose) != 0), reset: c.Shape.Kind != oldShape.Kind || (flags & DirtyShape) != 0);

        SetTriggerListed(c, c.CachedTrigger && !c.IsEmpty);

        bool geometryChanged = wasEmpty != c.IsEmpty || wasTrigger != c.CachedTrigger || !SameGeometry(oldShape, c.Shape) || !ReferenceEquals(oldMesh, c.MeshData);
        bool solid = !c.IsEmpty && !c.CachedTrigger;

        if (c.Body != null)
        {
            RemoveStaticBody(c);
            if (geometryChanged || !SameBodyPlacement(c)) MarkBodyShapes(c.Body);
        }
        else if (solid && !c.QueryOnly)
        {
            if (c.Static.Body == null || geometryChanged || c.Static.BuiltMesh != c.MeshData) RebuildStaticBody(c);
            else FollowerMoved(c);
        }
        else RemoveStaticBody(c);

        if (oldLayer != c.CachedLayer) DropFilteredContacts(c);
    }

    /// <summary>
    /// How much larger than its collider a leaf's box is kept. Things that move (bodies, characters, and any other
    /// collider once it has been moved, such as a walking soldier's capsule and hearing sphere) get room enough for
    /// a few steps of walking before the tree has to change; the rest stay tight.
    /// </summary>
    private static float Margin(Collider c, bool moved) => moved || c.Body != null || c is CharacterCapsule ? 0.2f : 0.05f;

    private static bool SameGeometry(in ShapeRef a, in ShapeRef b) =>
        a.Kind == b.Kind && a.HalfExtents == b.HalfExtents && a.Radius == b.Radius && a.HalfLength == b.HalfLength;

    private RigidBody? FindBody(Collider c)
    {
        if (c is CharacterCapsule) return null;
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var comps = t.Owner.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is RigidBody rb && rb.World == this && !rb.IsDestroyed) return rb;
        }
        return null;
    }

    private void AttachToBody(Collider c, RigidBody rb)
    {
        c.Body = rb;
        rb.Colliders.Add(c);
        MarkBodyShapes(rb);
    }

    private void DetachFromBody(Collider c)
    {
        var rb = c.Body;
        if (rb == null) return;
        rb.Colliders.Remove(c);
        c.Body = null;
        MarkBodyShapes(rb);
    }

    private void MarkBodyShapes(RigidBody rb)
    {
        rb.ShapesDirty = true;
        QueueBody(rb);
    }

    private void SetTriggerListed(Collider c, bool listed)
    {
        if (listed == (c.TriggerIndex >= 0)) return;
        if (listed)
        {
            c.TriggerIndex = _triggers.Count;
            _triggers.Add(c);
            return;
        }
        int i = c.TriggerIndex;
        int last = _triggers.Count - 1;
        _triggers[i] = _triggers[last];
        _triggers[i].TriggerIndex = i;
        _triggers.RemoveAt(last);
        c.TriggerIndex = -1;
    }

    /// <summary>Frees the simulation's memory; the world takes part in nothing afterwards.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _runtime.ObjectChanged -= OnObjectChanged;
        _jw.Dispose();
        GC.SuppressFinalize(this);
    }

    // The simulation keeps its data outside the managed heap: a runtime dropped without disposing its world
    // (every test does) must not leak it.
    ~PhysicsWorld()
    {
        try { _jw.Dispose(); }
        catch (Exception) { /* nothing to be done while finalizing */ }
    }
}
