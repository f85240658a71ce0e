using System.Numerics;
using Kestrin.Platform.Diagnostics;

namespace Kestrin.Platform;

/// <summary>
/// The runtime's navigation: the current mesh, the queries over it, and the update that moves every
/// <see cref="NavAgent"/> once a frame (after the frame updates, routines and delayed calls; before the after-frame
/// updates). Loading a scene clears the mesh; the new scene bakes or sets its own.
/// </summary>
public sealed class NavigationService
{
    /// <summary>Paths found per frame at most; agents beyond that stay pending until the next frame.</summary>
    public int MaxPathsPerFrame { get; set; } = 256;

    private readonly SceneRuntime _runtime;
    private readonly List<NavAgent> _agents = new();
    private readonly List<NavAgent> _active = new();
    private readonly List<OffMeshLink> _links = new();
    private readonly List<NavAgent> _neighbours = new();
    private readonly List<float> _neighbourDistances = new();
    private const int MaxNeighbours = 8;
    private readonly AgentGrid _grid = new();
    private readonly List<int> _nearby = new();
    private NavMesh? _mesh;

    internal NavigationService(SceneRuntime runtime) => _runtime = runtime;

    /// <summary>The mesh agents walk on and queries run over; null before a bake. Setting it joins the link components to it.</summary>
    public NavMesh? Mesh
    {
        get => _mesh;
        set
        {
            if (_mesh == value) return;
            foreach (var l in _links) Disconnect(l);
            _mesh = value;
            foreach (var l in _links) Connect(l);
            try { MeshChanged?.Invoke(value); }
            catch (Exception ex) { _runtime.ReportException(ex, null, "navigation mesh changed"); }
        }
    }

    /// <summary>Raised when <see cref="Mesh"/> is replaced or cleared.</summary>
    public event Action<NavMesh?>? MeshChanged;

    /// <summary>The enabled agents.</summary>
    public IReadOnlyList<NavAgent> Agents => _agents;

    /// <summary>Bakes a mesh from world triangles and makes it the current one.</summary>
    public NavMesh Bake(IReadOnlyList<Vector3> triangleVertices, NavBakeSettings settings)
    {
        var mesh = NavMesh.Bake(triangleVertices, settings);
        Mesh = mesh;
        return mesh;
    }

    /// <summary>Bakes from the scene's static geometry (see <see cref="NavMesh.BakeFromScene"/>) and makes it the current mesh.</summary>
    public NavMesh BakeFromScene(NavBakeSettings settings, Func<SceneObject, bool>? include = null)
    {
        var mesh = NavMesh.BakeFromScene(_runtime, settings, include);
        Mesh = mesh;
        return mesh;
    }

    public void Clear() => Mesh = null;

    // ---- queries over the current mesh -------------------------------------------------------

    public bool SamplePosition(Vector3 source, out NavHit hit, float maxDistance)
    {
        hit = default;
        return _mesh != null && _mesh.SamplePosition(source, out hit, maxDistance);
    }

    public bool CalculatePath(Vector3 from, Vector3 to, NavPath path)
    {
        if (_mesh != null) return _mesh.CalculatePath(from, to, path);
        path?.Clear();
        return false;
    }

    /// <summary>True when the straight line over the mesh is stopped by an edge (or there is no mesh).</summary>
    public bool Raycast(Vector3 from, Vector3 to, out NavHit hit)
    {
        if (_mesh != null) return _mesh.Raycast(from, to, out hit);
        hit = new NavHit { Position = from, Hit = true };
        return true;
    }

    // ---- registration ---------------------------------------------------------------------------

    internal void Register(NavAgent agent)
    {
        if (!_agents.Contains(agent)) _agents.Add(agent);
    }

    internal void Unregister(NavAgent agent) => _agents.Remove(agent);

    internal void Register(OffMeshLink link)
    {
        if (!_links.Contains(link)) _links.Add(link);
        Connect(link);
    }

    internal void Unregister(OffMeshLink link)
    {
        Disconnect(link);
        _links.Remove(link);
    }

    internal void Connect(OffMeshLink link)
    {
        Disconnect(link);
        if (_mesh == null) return;
        var s = link.StartPoint;
        var e = link.EndPoint;
        if (s == null || e == null)
        {
            Log.Write($"Off-mesh link on '{link.Name}' has no {(s == null ? "start" : "end")}; it is not joined.");
            return;
        }
        link.Handle = _mesh.AddLink(s.Value, e.Value, link.BiDirectional, link.CostOverride, link.Object, link);
        link.HandleMesh = link.Handle >= 0 ? _mesh : null;
        if (link.Handle >= 0 && !link.Activated) _mesh.SetLinkActivated(link.Handle, false);
    }

    private static void Disconnect(OffMeshLink link)
    {
        if (link.Handle >= 0) link.HandleMesh?.RemoveLink(link.Handle);
        link.Handle = -1;
        link.HandleMesh = null;
    }

    /// <summary>Drops the mesh when a scene is replaced.</summary>
    internal void SceneCleared() => Clear();

    // ---- the update -----------------------------------------------------------------------------

    /// <summary>
    /// One navigation step of <paramref name="dt"/> seconds: agents follow objects moved from outside, paths asked for
    /// are found, then every agent steers, keeps clear of the others, moves and updates its object.
    /// </summary>
    internal void Update(float dt)
    {
        if (_agents.Count == 0) return;
        _active.Clear();
        foreach (var a in _agents)
            if (a.IsActiveAndEnabled) { a.Index = _active.Count; _active.Add(a); }

        var mesh = _mesh;
        _budget = MaxPathsPerFrame;
        RunStage(Stage.Prepare, dt);
        if (mesh == null) return;
        RunStage(Stage.Steer, dt);
        try
        {
            _grid.Build(_active); // nobody moves until the move stage
            Settle();
            Unjam(dt);
            for (int i = 0; i < _active.Count; i++) Avoid(_active[i]);
        }
        catch (Exception ex) { _runtime.ReportException(ex, null, "navigation avoidance"); }
        if (dt > 0f)
        {
            RunStage(Stage.Move, dt);
            try { Separate(); }
            catch (Exception ex) { _runtime.ReportException(ex, null, "navigation separation"); }
        }
        RunStage(Stage.Finish, dt);
    }

    private enum Stage { Prepare, Steer, Move, Finish }
    private int _budget;

    private void RunStage(Stage stage, float dt)
    {
        foreach (var a in _active)
        {
            try
            {
                switch (stage)
                {
                    case Stage.Prepare:
                        a.Prepare(_mesh);
                        if (a.PathPendingFlag && _budget > 0 && a.Cell >= 0 && !a.IsOnOffMeshLink)
                        {
                            _budget--;
                            a.FindPath();
                        }
                        break;
                    case Stage.Steer: a.Steer(); break;
                    case Stage.Move: a.Integrate(dt); break;
                    case Stage.Finish: a.Finish(dt); break;
                }
            }
            catch (Exception ex) { _runtime.ReportException(ex, a, "navigation " + stage); }
        }
    }

    // ---- keeping agents apart ---------------------------------------------------------------

    private const float Horizon = 2f;       // seconds of look-ahead for collisions
    // Candidate headings relative to the wanted one (positive turns right), denser straight ahead; and speeds.
    private static readonly float[] Turns = BuildTurns(0f, 10f, 20f, 35f, 50f, 70f, 90f, 120f, 150f, 180f);
    private static readonly float[] SpeedRings = { 1f, 0.66f, 0.33f };

    private static float[] BuildTurns(params float[] degrees)
    {
        var list = new List<float>();
        foreach (var d in degrees)
        {
            list.Add(d * MathUtil.Deg2Rad);
            if (d > 0f && d < 180f) list.Add(-d * MathUtil.Deg2Rad);
        }
        return list.ToArray();
    }

    /// <summary>
    /// How far across the ground another agent can stand and still be <see cref="Near"/> <paramref name="a"/> by a
    /// range of up to <paramref name="scale"/> - 1 times their radii (besides any fixed range the caller adds).
    /// </summary>
    private float Reach(NavAgent a, float scale) => scale * (MathF.Abs(a.Radius) + _grid.MaxRadius);

    private static bool Steering(NavAgent a) => a.Desired.LengthSquared() > 1e-6f;

    private static bool Near(NavAgent a, NavAgent b, float range)
    {
        if (MathF.Abs(a.Pos.Y - b.Pos.Y) > MathF.Max(a.Height, b.Height)) return false;
        float dx = a.Pos.X - b.Pos.X, dz = a.Pos.Z - b.Pos.Z;
        float r = a.Radius + b.Radius + range;
        return dx * dx + dz * dz < r * r;
    }

    /// <summary>
    /// Agents going to a spot others already crowd stop short instead of shoving for its middle: one stops when it
    /// touches an agent standing nearer the spot, or when it has got no nearer for a second while close to the spot
    /// and touching others. It walks on if it is pushed away from where it stopped.
    /// </summary>
    private void Settle()
    {
        foreach (var a in _active)
        {
            if (!a.HasPath || a.Arrived || a.IsOnOffMeshLink || a.IsStopped)
            {
                a.Settled = false;
                continue;
            }
            if (a.Settled)
            {
                if (NavAgent.Dist2(a.Pos, a.SettledAt) > a.Radius) a.Settled = false;
                else { a.Desired = Vector3.Zero; continue; }
            }
            if (!Steering(a)) continue;
            var goal = a.Path.End;
            float mine = NavAgent.Dist2(a.Pos, goal);
            bool close = mine < MathF.Max(3f, 6f * a.Radius);
            _grid.Near(a.Pos, Reach(a, 1.3f), _nearby);
            foreach (int k in _nearby)
            {
                var b = _active[k];
                if (b == a || b.IsOnOffMeshLink || !Near(a, b, 0.3f * (a.Radius + b.Radius))) continue;
                bool stationary = b.Arrived || b.Settled || (!Steering(b) && b.Vel.LengthSquared() < 0.01f);
                bool blocking = stationary && NavAgent.Dist2(b.Pos, goal) < mine &&
                    ((b.HasPath && NavAgent.Dist2(b.Path.End, goal) <= 2f * (a.Radius + b.Radius)) || mine <= 2f * (a.Radius + b.Radius));
                bool stuck = close && a.StallTime > 1f;
                if (!blocking && !stuck) continue;
                a.Settled = true;
                a.SettledAt = a.Pos;
                a.Desired = Vector3.Zero;
                break;
            }
        }
    }

    /// <summary>
    /// Two agents that have got nowhere for a while pressed against each other (in a doorway, say) would stay so:
    /// the less important one (the later one between equals) backs away for a moment to let the other through.
    /// </summary>
    private void Unjam(float dt)
    {
        const float stalled = 1.5f, backOff = 1.2f;
        foreach (var a in _active)
        {
            if (a.YieldTime > 0f)
            {
                a.YieldTime -= dt;
                if (a.YieldTime > 0f && a.HasPath && !a.IsStopped && !a.IsOnOffMeshLink)
                {
                    a.Desired = a.YieldDir * (a.Speed * 0.6f);
                    a.StallTime = 0f;
                }
                continue;
            }
            if (!Steering(a) || a.StallTime < stalled) continue;
            _grid.Near(a.Pos, Reach(a, 1.25f), _nearby);
            foreach (int k in _nearby)
            {
                var b = _active[k];
                if (b == a || b.IsOnOffMeshLink || b.StallTime < stalled * 0.5f || !Steering(b)) continue;
                if (!Near(a, b, 0.25f * (a.Radius + b.Radius))) continue;
                bool aGivesWay = a.AvoidancePriority > b.AvoidancePriority || (a.AvoidancePriority == b.AvoidancePriority && a.Index > b.Index);
                if (!aGivesWay) continue;
                var away = new Vector3(a.Pos.X - b.Pos.X, 0, a.Pos.Z - b.Pos.Z);
                a.YieldDir = away.LengthSquared() > 1e-8f ? Vector3.Normalize(away) : -Vector3.Normalize(a.Desired);
                a.YieldTime = backOff;
                a.StallTime = 0f;
                a.Desired = a.YieldDir * (a.Speed * 0.6f);
                break;
            }
        }
    }

    /// <summary>Picks the velocity nearest the wanted one that does not run into a neighbour soon (sampled, shared effort).</summary>
    private void Avoid(NavAgent a)
    {
        var desired = a.Desired;
        a.NewVel = desired;
        if (!Steering(a) || a.IsOnOffMeshLink) return;
        float vmax = MathF.Max(a.Speed, desired.Length());
        if (vmax < 1e-4f) return;
        float range = MathF.Min(vmax * Horizon * 2f, 8f);
        // The nearest few neighbours are enough, and keep a crowd affordable.
        _neighbours.Clear();
        _neighbourDistances.Clear();
        _grid.Near(a.Pos, Reach(a, 1f) + MathF.Abs(range), _nearby);
        foreach (int k in _nearby)
        {
            var b = _active[k];
            if (b == a || b.IsOnOffMeshLink || !Near(a, b, range)) continue;
            float dsq = Vector3.DistanceSquared(a.Pos, b.Pos);
            int at = _neighbours.Count;
            while (at > 0 && _neighbourDistances[at - 1] > dsq) at--;
            if (at >= MaxNeighbours) continue;
            _neighbours.Insert(at, b);
            _neighbourDistances.Insert(at, dsq);
            if (_neighbours.Count > MaxNeighbours)
            {
                _neighbours.RemoveAt(MaxNeighbours);
                _neighbourDistances.RemoveAt(MaxNeighbours);
            }
        }
        if (_neighbours.Count == 0) return;
        // Nobody in the way of the wanted velocity: keep it.
        if (ClearAhead(a, desired)) return;

        TakeNeighbours(a);
        float best = Score(a, desired, vmax);
        var bestVel = desired;
        float heading = MathF.Atan2(desired.X, desired.Z);
        foreach (float ring in SpeedRings)
        {
            foreach (float turn in Turns)
            {
                float ang = heading + turn;
                var v = new Vector3(MathF.Sin(ang), 0, MathF.Cos(ang)) * (vmax * ring);
                // A slight liking for passing on the right, so two agents meeting pick the same way round.
                float side = 0.3f * MathF.Max(0f, -MathF.Sin(turn));
                float penalty = Penalty(a, v, vmax);
                // With nobody in the way the score is at its lowest: a velocity that cannot beat the best even so is not worth the neighbours.
                if ((penalty + ClearScore) + side >= best) continue;
                float s = (penalty + Crowding(a, v)) + side;
                if (s < best) { best = s; bestVel = v; }
            }
        }
        float still = Score(a, Vector3.Zero, vmax);
        if (still < best) bestVel = Vector3.Zero;
        a.NewVel = bestVel;
    }

    private bool ClearAhead(NavAgent a, Vector3 v)
    {
        foreach (var b in _neighbours)
        {
            bool moving = Steering(b);
            if (moving && a.AvoidancePriority < b.AvoidancePriority) continue;
            float share = moving && a.AvoidancePriority == b.AvoidancePriority ? 0.5f : 1f;
            var rel = (v - a.Vel) / share + a.Vel - b.Vel;
            if (TimeToImpact(b.Pos - a.Pos, rel, a.Radius + b.Radius) < Horizon) return false;
        }
        return true;
    }

    private struct Neighbour
    {
        public bool Ignored;
        public float Share;
        public Vector3 Offset, Vel;
        public float Reach;
    }

    private Neighbour[] _taken = new Neighbour[MaxNeighbours + 1];

    /// <summary>What <see cref="Crowding"/> needs of each neighbour, read once for all the velocities tried.</summary>
    private void TakeNeighbours(NavAgent a)
    {
        if (_taken.Length < _neighbours.Count) _taken = new Neighbour[_neighbours.Count];
        for (int i = 0; i < _neighbours.Count; i++)
        {
            var b = _neighbours[i];
            // Share of the effort: equals take half each; a moving agent of lower importance gets out of the way
            // on its own (and is not looked out for); one that stands still is walked round.
            bool moving = Steering(b);
            _taken[i] = new Neighbour
            {
                Ignored = moving && a.AvoidancePriority < b.AvoidancePriority,
                Share = moving && a.AvoidancePriority == b.AvoidancePriority ? 0.5f : 1f,
                Offset = b.Pos - a.Pos,
                Vel = b.Vel,
                Reach = a.Radius + b.Radius,
            };
        }
    }

    /// <summary>The score with no neighbour in the way (the time to impact at the horizon): the least any velocity can score above its penalty.</summary>
    private static readonly float ClearScore = ImpactScore(Horizon);

    private static float ImpactScore(float toi) => 2.5f / (0.1f + toi / Horizon);

    private float Score(NavAgent a, Vector3 v, float vmax) => Penalty(a, v, vmax) + Crowding(a, v);

    private static float Penalty(NavAgent a, Vector3 v, float vmax) =>
        2f * Vector3.Distance(v, a.Desired) / vmax + 0.75f * Vector3.Distance(v, a.Vel) / vmax;

    /// <summary>How soon <paramref name="a"/> moving at <paramref name="v"/> would run into one of its neighbours, as a score.</summary>
    private float Crowding(NavAgent a, Vector3 v)
    {
        float toi = Horizon;
        for (int i = 0; i < _neighbours.Count; i++)
        {
            ref var b = ref _taken[i];
            if (b.Ignored) continue;
            var rel = (v - a.Vel) / b.Share + a.Vel - b.Vel;
            float t = TimeToImpact(b.Offset, rel, b.Reach);
            if (t < toi) toi = t;
        }
        return ImpactScore(toi);
    }

    /// <summary>When a disc moving at <paramref name="v"/> relative to another <paramref name="p"/> away first touches it.</summary>
    private static float TimeToImpact(Vector3 p, Vector3 v, float r)
    {
        float px = p.X, pz = p.Z, vx = v.X, vz = v.Z;
        float c = px * px + pz * pz - r * r;
        float b = px * vx + pz * vz;
        if (c < 0f) return b > 0f ? 0f : Horizon; // already touching: only moving apart is free
        float a = vx * vx + vz * vz;
        if (a < 1e-8f || b <= 0f) return Horizon;
        float disc = b * b - a * c;
        if (disc < 0f) return Horizon;
        float t = (b - MathF.Sqrt(disc)) / a;
        return t < 0f ? Horizon : t;
    }

    /// <summary>Pushes overlapping agents apart over the surface; the less important one gives way more.</summary>
    private void Separate()
    {
        int n = _active.Count;
        if (n < 2) return;
        for (int iter = 0; iter < 4; iter++)
        {
            bool moved = false;
            for (int i = 0; i < n; i++)
            {
                var a = _active[i];
                if (a.IsOnOffMeshLink || a.Cell < 0) continue;
                for (int j = i + 1; j < n; j++)
                {
                    var b = _active[j];
                    if (b.IsOnOffMeshLink || b.Cell < 0 || !Near(a, b, 0f)) continue;
                    float dx = b.Pos.X - a.Pos.X, dz = b.Pos.Z - a.Pos.Z;
                    float d = MathF.Sqrt(dx * dx + dz * dz);
                    float overlap = a.Radius + b.Radius - d;
                    if (overlap <= 1e-4f) continue;
                    if (d < 1e-5f)
                    {
                        // Exactly on top of each other: part them along a direction that differs per pair.
                        float ang = (i * 7 + j * 13) * 0.61803398875f * MathF.Tau;
                        dx = MathF.Sin(ang); dz = MathF.Cos(ang); d = 1f;
                    }
                    dx /= d; dz /= d;
                    float wa = a.AvoidancePriority == b.AvoidancePriority ? 0.5f : a.AvoidancePriority > b.AvoidancePriority ? 0.8f : 0.2f;
                    float wb = 1f - wa;
                    a.MoveTo(a.Pos.X - dx * overlap * wa, a.Pos.Z - dz * overlap * wa, 0f, keepVelocity: true);
                    b.MoveTo(b.Pos.X + dx * overlap * wb, b.Pos.Z + dz * overlap * wb, 0f, keepVelocity: true);
                    moved = true;
                }
            }
            if (!moved) break;
        }
    }
}
