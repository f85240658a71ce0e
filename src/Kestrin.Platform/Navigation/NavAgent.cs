using System.Numerics;
using Kestrin.Platform.Diagnostics;

namespace Kestrin.Platform;

/// <summary>
/// Walks its object over the navigation mesh to a destination: finds the path, steers along its corners with
/// acceleration and braking, keeps clear of other agents and turns to face where it goes.
///
/// <para><b>When it moves.</b> Agents are moved together by the navigation update, which runs each frame after
/// every frame update, routine and delayed call and before the after-frame updates (see <see cref="SceneRuntime"/>).
/// A destination set during a frame is searched in that frame's navigation update (so <see cref="PathPending"/> is
/// true until then; set from an after-frame update, it waits for the next frame). Components reading where an agent
/// went do so in their after-frame update or the next frame.</para>
///
/// <para>The agent stands on the mesh: its object sits <see cref="BaseOffset"/> above the surface point it holds.
/// Moving the object from outside (a teleport, a push) is noticed at the next navigation update and the agent carries
/// on from there.</para>
/// </summary>
public sealed class NavAgent : Component
{
    // ---- settings -----------------------------------------------------------------------------

    /// <summary>Top speed, metres per second.</summary>
    public float Speed = 3.5f;
    /// <summary>How fast it speeds up, slows down and changes direction, metres per second squared.</summary>
    public float Acceleration = 8f;
    /// <summary>How fast it turns its object to face its travel, degrees per second.</summary>
    public float AngularSpeed = 120f;
    /// <summary>It stops this far (along the path) from the end of its path.</summary>
    public float StoppingDistance;
    /// <summary>Slows down in time to stop at the end of the path (and at a link it waits at). Off, it stops dead on arrival.</summary>
    public bool AutoBraking = true;
    /// <summary>Body size for keeping clear of other agents. The mesh keeps agents clear of walls by its own baked radius.</summary>
    public float Radius = 0.5f;
    public float Height = 2f;
    /// <summary>How far the object stands above the surface point the agent holds.</summary>
    public float BaseOffset;
    /// <summary>Off, the agent moves only its <see cref="NextPosition"/> and leaves the object where it is.</summary>
    public bool UpdatePosition = true;
    /// <summary>Turns the object about the vertical to face its horizontal travel.</summary>
    public bool UpdateRotation = true;
    /// <summary>
    /// Off, an agent reaching an off-mesh link stops at its start with <see cref="IsOnOffMeshLink"/> true and waits
    /// for a component to carry it across and call <see cref="CompleteOffMeshLink"/>.
    /// </summary>
    public bool AutoTraverseOffMeshLink = true;
    /// <summary>Finds its path again when the mesh or its links change under it.</summary>
    public bool AutoRepath = true;
    /// <summary>0 (most important) to 99. Agents give way more to more important ones; equals share the effort.</summary>
    public int AvoidancePriority = 50;
    /// <summary>Stops moving (braking as usual) and keeps its path; clear it to carry on.</summary>
    public bool IsStopped;

    // ---- state ------------------------------------------------------------------------------

    internal NavMesh? Mesh;
    internal int Cell = -1;
    internal Vector3 Pos;          // on the surface
    internal Vector3 Vel;          // horizontal
    internal Vector3 Desired;
    internal Vector3 NewVel;       // after avoidance
    internal readonly NavPath Path = new();
    internal bool Arrived;         // at the end of the path, within the stopping distance
    internal bool Settled;         // stopped short because others going the same way stand there already
    internal Vector3 SettledAt;
    internal float StallTime;      // seconds without getting nearer the end of the path
    internal float YieldTime;      // seconds left backing away to let another through
    internal Vector3 YieldDir;
    private float _bestRemaining = float.PositiveInfinity;
    internal bool PathPendingFlag;
    internal bool HasDestination;
    internal Vector3 DestinationPoint;
    internal int Index;            // in the service's list this frame

    private Vector3 _lastWritten;
    private bool _written;
    private float _remaining = float.PositiveInfinity;
    private bool _hasPath;

    private bool _onLink;
    private int _linkId = -1;
    private bool _linkReversed;
    private Vector3 _linkStart, _linkEnd;
    private int _linkEndCell = -1;
    private float _linkProgress;
    private OffMeshLinkData _linkData;

    // ---- what it reports --------------------------------------------------------------------

    /// <summary>Where it is going. Setting it asks for a path (see <see cref="SetDestination"/>).</summary>
    public Vector3 Destination
    {
        get => HasDestination ? DestinationPoint : NextPosition;
        set => SetDestination(value);
    }

    public bool PathPending => PathPendingFlag;
    public bool HasPath => _hasPath;
    /// <summary>How its path ends; <see cref="NavPathStatus.Invalid"/> with no path.</summary>
    public NavPathStatus PathStatus => _hasPath ? Path.Status : NavPathStatus.Invalid;
    /// <summary>The mesh changed (a new bake, a link added, removed or switched) since the path was found.</summary>
    public bool IsPathStale => _hasPath && (Path.Mesh == null || Path.Mesh != Owner?.Runtime?.Navigation.Mesh || Path.MeshVersion != Path.Mesh.Version);

    /// <summary>Distance left along the path; positive infinity while there is no path or one is being found.</summary>
    public float RemainingDistance => PathPendingFlag || !_hasPath ? float.PositiveInfinity : _remaining;

    /// <summary>The path's corners from where the agent is to the end (empty without a path).</summary>
    public IReadOnlyList<Vector3> Corners => _hasPath ? Path.Corners : Array.Empty<Vector3>();

    /// <summary>Its current velocity (horizontal). Setting it lets it carry on from that velocity.</summary>
    public Vector3 Velocity
    {
        get => Vel;
        set => Vel = Finite(value) ? new Vector3(value.X, 0f, value.Z) : Vector3.Zero;
    }

    /// <summary>The velocity it wants, towards the next corner, before keeping clear of others.</summary>
    public Vector3 DesiredVelocity => Desired;

    /// <summary>
    /// Where the object would be: the agent's surface point raised by <see cref="BaseOffset"/>. With
    /// <see cref="UpdatePosition"/> off it moves on while the object stays; setting it puts the agent there (on the mesh).
    /// </summary>
    public Vector3 NextPosition
    {
        get => Surface() + new Vector3(0, BaseOffset, 0);
        set
        {
            if (!Finite(value)) return;
            var p = value - new Vector3(0, BaseOffset, 0);
            if (Mesh != null && Mesh.FindNearest(p, Mesh.SnapDistance, -1, out int c, out var q, out _)) { Cell = c; Pos = q; }
            else { Cell = -1; Pos = p; }
        }
    }

    public bool IsOnNavMesh => Mesh != null && (Cell >= 0 || _onLink);
    public bool IsOnOffMeshLink => _onLink;
    /// <summary>The link it is on; <see cref="OffMeshLinkData.Valid"/> is false when on none.</summary>
    public OffMeshLinkData CurrentOffMeshLink => _onLink ? _linkData : default;

    // ---- what it is told --------------------------------------------------------------------

    /// <summary>
    /// Asks for a path to <paramref name="target"/>; it is found in this frame's navigation update. The agent keeps
    /// following its old path until then. False when the agent is not on a mesh (or not active).
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (!IsActiveAndEnabled || !Finite(target)) return false;
        var nav = Owner?.Runtime?.Navigation;
        if (nav == null) return false;
        if (nav.Mesh != Mesh) { LeaveLink(); Mesh = nav.Mesh; Cell = -1; }
        SyncFromTransform();
        Locate(nav.Mesh);
        if (!IsOnNavMesh)
        {
            Log.Write($"NavAgent on '{Name}': a destination was set while the agent is not on a navigation mesh.");
            return false;
        }
        DestinationPoint = target;
        HasDestination = true;
        PathPendingFlag = true;
        return true;
    }

    /// <summary>Drops the path and the destination; the agent brakes to a stop.</summary>
    public void ResetPath()
    {
        Path.Clear();
        _hasPath = false;
        PathPendingFlag = false;
        HasDestination = false;
        Arrived = false;
        Settled = false;
        _remaining = float.PositiveInfinity;
    }

    /// <summary>Puts the agent at the mesh point nearest <paramref name="position"/>, without a path. False when that is off the mesh.</summary>
    public bool Warp(Vector3 position)
    {
        var nav = Owner?.Runtime?.Navigation;
        var mesh = nav?.Mesh;
        if (mesh == null || !Finite(position)) return false;
        var p = position - new Vector3(0, BaseOffset, 0);
        if (!mesh.FindNearest(p, mesh.SnapDistance, -1, out int c, out var q, out _)) return false;
        LeaveLink();
        ResetPath();
        Mesh = mesh;
        Cell = c;
        Pos = q;
        Vel = Vector3.Zero;
        Desired = Vector3.Zero;
        if (UpdatePosition) WriteTransform();
        return true;
    }

    /// <summary>Finishes crossing the current off-mesh link: the agent stands at its end and carries on along its path.</summary>
    public void CompleteOffMeshLink()
    {
        if (!_onLink) return;
        _onLink = false;
        Pos = _linkEnd;
        Cell = _linkEndCell;
        Vel = Vector3.Zero;
        if (Mesh == null || Cell < 0 || Cell >= Mesh.CellCount) { Cell = -1; return; }
        AfterMove(0f);
        if (UpdatePosition) WriteTransform();
    }

    // ---- lifecycle ----------------------------------------------------------------------------

    protected internal override void OnEnable()
    {
        Runtime.Navigation.Register(this);
        _written = false;
        Cell = -1;
        Pos = Transform.Position - new Vector3(0, BaseOffset, 0);
        Locate(Runtime.Navigation.Mesh);
    }

    protected internal override void OnDisable()
    {
        Owner?.Runtime?.Navigation.Unregister(this);
        LeaveLink();
    }

    // ---- the navigation update (driven by NavigationService) -------------------------------

    /// <summary>Follows the object if something else moved it, and finds the agent's place on a new mesh.</summary>
    internal void Prepare(NavMesh? mesh)
    {
        if (mesh != Mesh)
        {
            LeaveLink();
            Cell = -1;
        }
        if (_onLink) return; // whoever carries it across owns the object meanwhile
        SyncFromTransform();
        Locate(mesh);
        if (AutoRepath && HasDestination && !PathPendingFlag && IsPathStale && Cell >= 0) PathPendingFlag = true;
    }

    /// <summary>With <see cref="UpdatePosition"/> on, an object moved by something else takes the agent with it.</summary>
    private void SyncFromTransform()
    {
        if (!UpdatePosition || _onLink) return;
        var tp = Transform.Position;
        if (_written && Vector3.DistanceSquared(tp, _lastWritten) <= 1e-8f) return;
        if (!_written && Cell >= 0 && Vector3.DistanceSquared(tp - new Vector3(0, BaseOffset, 0), Pos) <= 1e-8f) return;
        Pos = tp - new Vector3(0, BaseOffset, 0);
        Cell = -1;
        _written = false;
    }

    private void Locate(NavMesh? mesh)
    {
        if (mesh != Mesh) { Mesh = mesh; Cell = -1; }
        if (mesh == null || Cell >= 0 || _onLink) return;
        if (mesh.FindNearest(Pos, mesh.SnapDistance, -1, out int c, out var q, out _))
        {
            Cell = c;
            Pos = q;
        }
    }

    internal void FindPath()
    {
        PathPendingFlag = false;
        Arrived = false;
        Settled = false;
        StallTime = 0f;
        YieldTime = 0f;
        _bestRemaining = float.PositiveInfinity;
        if (Mesh == null || Cell < 0 || !Mesh.CalculatePathFrom(Cell, Pos, DestinationPoint, Path))
        {
            Path.Clear();
            _hasPath = false;
            _remaining = float.PositiveInfinity;
            return;
        }
        _hasPath = true;
        UpdateRemaining();
    }

    /// <summary>The velocity wanted towards the next corner, braking for the end or for a link it must wait at.</summary>
    internal void Steer()
    {
        Desired = Vector3.Zero;
        if (_onLink || !_hasPath || Cell < 0 || IsStopped || Arrived || Settled || Path.Mesh != Mesh) return;
        var corners = Path.CornerList;
        if (corners.Count < 2) return;

        // Distance to where it has to stop: the end, or the start of a link it will wait at.
        float toStop = 0f;
        bool stopIsEnd = true;
        for (int i = 1; i < corners.Count; i++)
        {
            toStop += Vector3.Distance(corners[i - 1], corners[i]); // measured as RemainingDistance is
            if (Path.CornerLinks[i] >= 0 && !AutoTraverseOffMeshLink) { stopIsEnd = false; break; }
        }
        float speed = Speed;
        if (AutoBraking || !stopIsEnd)
        {
            float left = MathF.Max(0f, toStop - (stopIsEnd ? StoppingDistance : 0f));
            speed = MathF.Min(speed, MathF.Sqrt(2f * MathF.Max(Acceleration, 0.01f) * left));
        }
        var d = corners[1] - Pos;
        d.Y = 0;
        float len = d.Length();
        if (len < 1e-5f) return;
        Desired = d / len * speed;
    }

    /// <summary>Moves the agent by its velocity over the surface.</summary>
    internal void Integrate(float dt)
    {
        if (_onLink)
        {
            if (AutoTraverseOffMeshLink) TraverseLink(dt);
            return;
        }
        if (Mesh == null || Cell < 0) return;
        Vel = MathUtil.MoveTowards(Vel, NewVel, MathF.Max(Acceleration, 0f) * dt);
        var step = Vel * dt;
        if (step.LengthSquared() < 1e-14f) return;
        // Never run past the end of the path (or a link start it has to wait at).
        if (_hasPath && Path.CornerList.Count == 2 && (Path.CornerLinks[1] < 0 || !AutoTraverseOffMeshLink))
        {
            float left = Dist2(Pos, Path.CornerList[1]);
            float len = step.Length();
            if (len > left && Vector3.Dot(step, Path.CornerList[1] - Pos) > 0f) step *= left / len;
        }
        MoveTo(Pos.X + step.X, Pos.Z + step.Z, dt, keepVelocity: false);
    }

    /// <summary>Moves over the surface towards (x, z), sliding along edges; with a frame length, velocity follows what happened.</summary>
    internal void MoveTo(float x, float z, float dt, bool keepVelocity)
    {
        if (Mesh == null || Cell < 0) return;
        float px = Pos.X, pz = Pos.Z;
        float cx = px, cz = pz;
        int cell = Cell;
        bool blocked = Mesh.MoveAlong(ref cell, ref cx, ref cz, x, z);
        Cell = cell;
        Pos = new Vector3(cx, Mesh.HeightAt(cell, cx, cz), cz);
        if (blocked && !keepVelocity && dt > 0f) Vel = new Vector3((cx - px) / dt, 0f, (cz - pz) / dt);
    }

    /// <summary>After all moves: the corridor, the corners, arrival, links, the object.</summary>
    internal void Finish(float dt)
    {
        if (!_onLink && _hasPath && Cell >= 0) AfterMove(dt);
        if (_onLink && !AutoTraverseOffMeshLink) return;
        if (UpdatePosition && (Cell >= 0 || _onLink)) WriteTransform();
        if (UpdateRotation && dt > 0f) Turn(dt);
    }

    private void AfterMove(float dt)
    {
        if (Mesh == null || !_hasPath || Path.Mesh != Mesh) return; // a path over an old mesh waits to be found again
        if (!Mesh.FollowCorridor(Path, Mesh.CellRect[Cell]))
        {
            // Pushed off its corridor: find the way again from here.
            if (HasDestination) PathPendingFlag = true;
            return;
        }
        Mesh.BuildCorners(Pos, Path, Path.End);
        UpdateRemaining();
        var corners = Path.CornerList;
        if (!Arrived && corners.Count <= 2 && _remaining <= StoppingDistance + 1e-3f && (corners.Count < 2 || Path.CornerLinks[1] < 0))
        {
            Arrived = true;
            Vel = Vector3.Zero; // braking has all but stopped it already; without braking it stops dead
        }
        else if (Arrived && _remaining > StoppingDistance + MathF.Max(Radius, 0.25f))
        {
            Arrived = false; // pushed away from where it stopped: walk back
        }
        if (_remaining < _bestRemaining - 0.1f) { _bestRemaining = _remaining; StallTime = 0f; }
        else if (Arrived || Settled || IsStopped) StallTime = 0f;
        else StallTime += dt;
        // A link starting where the agent stands (or within this frame's reach) takes it over.
        int reach = -1;
        if (Path.CornerLinks[0] >= 0) reach = 0;
        else if (corners.Count > 1 && Path.CornerLinks[1] >= 0)
        {
            float near = MathF.Max(0.02f, Vel.Length() * dt * 1.5f);
            if (Dist2(Pos, corners[1]) <= near && !IsStopped) reach = 1;
        }
        if (reach >= 0) EnterLink(Path.CornerLinks[reach]);
    }

    private void UpdateRemaining()
    {
        var c = Path.CornerList;
        float sum = 0f;
        for (int i = 1; i < c.Count; i++) sum += Vector3.Distance(c[i - 1], c[i]);
        _remaining = sum;
    }

    // ---- off-mesh links -----------------------------------------------------------------------

    private void EnterLink(int code)
    {
        int id = code >> 1;
        bool reversed = (code & 1) == 1;
        var link = Mesh?.GetLink(id);
        if (link == null || !link.Activated)
        {
            if (HasDestination) PathPendingFlag = true;
            return;
        }
        _onLink = true;
        _linkId = id;
        _linkReversed = reversed;
        _linkStart = reversed ? link.End : link.Start;
        _linkEnd = reversed ? link.Start : link.End;
        _linkEndCell = reversed ? link.StartCell : link.EndCell;
        _linkProgress = 0f;
        _linkData = new OffMeshLinkData(_linkStart, _linkEnd, link.Owner, link.Component, link.Activated);
        Pos = _linkStart;
        Cell = -1;
        if (!AutoTraverseOffMeshLink) Vel = Vector3.Zero;
        if (UpdatePosition) WriteTransform();
    }

    private void TraverseLink(float dt)
    {
        float length = Vector3.Distance(_linkStart, _linkEnd);
        _linkProgress = length < 1e-4f ? 1f : _linkProgress + MathF.Max(Speed, 0.1f) * dt / length;
        var dir = _linkEnd - _linkStart;
        Vel = length < 1e-4f ? Vector3.Zero : new Vector3(dir.X, 0, dir.Z) / length * Speed;
        if (_linkProgress >= 1f)
        {
            CompleteOffMeshLink();
            return;
        }
        Pos = Vector3.Lerp(_linkStart, _linkEnd, _linkProgress);
    }

    private void LeaveLink()
    {
        if (!_onLink) return;
        _onLink = false;
        Cell = -1;
    }

    // ---- the object -------------------------------------------------------------------------

    /// <summary>Where the object stands: the agent's point, at the blended surface height when on a cell.</summary>
    private Vector3 Surface() =>
        !_onLink && Mesh != null && Cell >= 0 && Cell < Mesh.CellCount ? new Vector3(Pos.X, Mesh.SmoothHeightAt(Cell, Pos.X, Pos.Z), Pos.Z) : Pos;

    private void WriteTransform()
    {
        var p = Surface() + new Vector3(0, BaseOffset, 0);
        Transform.Position = p;
        _lastWritten = Transform.Position;
        _written = true;
    }

    private void Turn(float dt)
    {
        var v = new Vector3(Vel.X, 0, Vel.Z);
        if (v.LengthSquared() < 0.01f) return;
        var target = MathUtil.LookRotation(v);
        Transform.Rotation = MathUtil.RotateTowards(Transform.Rotation, target, MathF.Max(AngularSpeed, 0f) * dt);
    }

    internal static float Dist2(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
