using System.Numerics;
using Kestrin.Platform.Diagnostics;

namespace Kestrin.Platform;

/// <summary>
/// Where agents can walk: a grid of walkable cells (one per storey in each column) grouped into rectangles,
/// baked from world triangles for one agent size (see <see cref="NavMeshBaker"/> for how). Paths are searched over the
/// rectangles and pulled straight through the portals between them, so corners hug obstacles at the agent radius.
///
/// <para>Queries reuse buffers held by the mesh: they allocate nothing once warm, and are not safe to run from
/// several threads at once.</para>
/// </summary>
public sealed partial class NavMesh
{
    internal struct Rect
    {
        public int X, Z, W, H, CellBase;
        public float MinY, MaxY;
    }

    internal readonly float OriginX, OriginZ, CellSize;
    internal readonly int W, H;
    internal readonly int[] ColStart;   // per column, into the cell arrays; W*H+1 entries
    internal readonly float[] Floor;    // per cell
    internal readonly int[] CellCol;    // per cell: its column
    internal readonly int[] Conn;       // per cell, four sides (-x, +z, +x, -z): the neighbouring cell or -1
    internal readonly int[] CellRect;   // per cell
    internal readonly Rect[] Rects;
    internal readonly int[] RectCells;  // per rectangle, its cells row by row
    internal readonly int[] EdgeStart;  // per rectangle, into the edge arrays; Rects.Length+1 entries
    internal readonly int[] EdgeTo;
    internal readonly Vector3[] EdgeA, EdgeB; // portal ends, A at the lower coordinate along the side
    internal readonly byte[] EdgeSide;  // which side of the rectangle the portal is on
    private readonly int[] _component;  // per rectangle: its island

    internal NavMesh(NavBakeSettings settings, float ox, float oz, float cs, int w, int h, int[] colStart, float[] floor,
        int[] cellCol, int[] conn, int[] cellRect, Rect[] rects, int[] rectCells, int[] edgeStart, int[] edgeTo,
        Vector3[] edgeA, Vector3[] edgeB, byte[] edgeSide)
    {
        Settings = settings;
        OriginX = ox; OriginZ = oz; CellSize = cs; W = w; H = h;
        ColStart = colStart; Floor = floor; CellCol = cellCol; Conn = conn; CellRect = cellRect;
        Rects = rects; RectCells = rectCells; EdgeStart = edgeStart; EdgeTo = edgeTo; EdgeA = edgeA; EdgeB = edgeB; EdgeSide = edgeSide;
        _component = new int[rects.Length];
        LabelIslands();
        _rectLinks = new List<int>?[rects.Length];
        _groupOf = new int[_islandCount];
        _groupRectStart = new int[_islandCount + 1];
        _groupFill = new int[_islandCount];
        _groupRects = new int[rects.Length];
        SnapDistance = MathF.Max(2f, settings.AgentHeight);
        AllocateSearch();
    }

    internal static NavMesh Empty(NavBakeSettings settings) =>
        new(settings, 0, 0, settings.CellSize, 1, 1, new int[2], Array.Empty<float>(), Array.Empty<int>(), Array.Empty<int>(),
            Array.Empty<int>(), Array.Empty<Rect>(), Array.Empty<int>(), new int[1], Array.Empty<int>(), Array.Empty<Vector3>(),
            Array.Empty<Vector3>(), Array.Empty<byte>());

    // ---- baking -----------------------------------------------------------------------------

    /// <summary>
    /// Bakes a mesh from world-space triangles, three vertices each. Walkability does not depend on the winding, but
    /// two finer points do, so faces should wind as the platform's meshes do (<c>Cross(b - a, c - a)</c> pointing out
    /// of the solid): which cell a wall lying exactly on a cell side belongs to, and telling the floor inside a closed
    /// solid (dropped) from the floor under a roof. Bad vertices are skipped; this never throws.
    /// </summary>
    public static NavMesh Bake(IReadOnlyList<Vector3> triangleVertices, NavBakeSettings settings)
    {
        try { return NavMeshBaker.Build(triangleVertices, settings ?? new NavBakeSettings()); }
        catch (Exception ex)
        {
            Log.Write($"Navigation bake failed: {ex}");
            return Empty(settings ?? new NavBakeSettings());
        }
    }

    /// <summary>
    /// Bakes from the scene: the world triangles of every active <see cref="MeshRenderer"/> on an object marked
    /// with an enabled <see cref="NavigationStatic"/> (on itself or a parent), and accepted by <paramref name="include"/>.
    /// </summary>
    public static NavMesh BakeFromScene(SceneRuntime runtime, NavBakeSettings settings, Func<SceneObject, bool>? include = null) =>
        Bake(CollectSceneTriangles(runtime, include), settings);

    /// <summary>The triangles <see cref="BakeFromScene"/> bakes from.</summary>
    public static List<Vector3> CollectSceneTriangles(SceneRuntime runtime, Func<SceneObject, bool>? include = null)
    {
        var result = new List<Vector3>();
        foreach (var renderer in runtime.FindComponents<MeshRenderer>())
        {
            var mesh = renderer.Mesh;
            if (mesh == null || !renderer.IsActiveAndEnabled) continue;
            var obj = renderer.Object;
            var marker = obj.GetComponentInParent<NavigationStatic>();
            if (marker == null || !marker.Enabled) continue;
            try
            {
                if (include != null && !include(obj)) continue;
            }
            catch (Exception ex)
            {
                Log.Write($"Navigation bake: the include test threw for '{obj.Name}' and it was left out: {ex.Message}");
                continue;
            }
            var m = obj.Transform.LocalToWorld;
            var v = mesh.Vertices;
            var idx = mesh.Indices;
            for (int i = 0; i + 2 < idx.Length; i += 3)
            {
                if ((uint)idx[i] >= (uint)v.Length || (uint)idx[i + 1] >= (uint)v.Length || (uint)idx[i + 2] >= (uint)v.Length) continue;
                result.Add(Vector3.Transform(v[idx[i]], m));
                result.Add(Vector3.Transform(v[idx[i + 1]], m));
                result.Add(Vector3.Transform(v[idx[i + 2]], m));
            }
        }
        return result;
    }

    // ---- what it holds ---------------------------------------------------------------------

    /// <summary>The settings it was baked with (after out-of-range values were replaced).</summary>
    public NavBakeSettings Settings { get; }

    /// <summary>Changes whenever off-mesh links are added, removed, switched on or off: paths made before are stale.</summary>
    public int Version { get; private set; }

    public int CellCount => Floor.Length;
    /// <summary>How many rectangles the cells were grouped into (the nodes paths are searched over).</summary>
    public int RegionCount => Rects.Length;

    public override string ToString() => $"{CellCount} walkable cells in {RegionCount} regions";
    public bool IsEmpty => Floor.Length == 0;

    /// <summary>How far from the mesh the ends of a path may be and still count as on it.</summary>
    public float SnapDistance { get; set; }

    /// <summary>Whether a point stands on a walkable cell: inside its square and within a step of its floor.</summary>
    public bool IsWalkable(Vector3 point)
    {
        if (IsEmpty || !Finite(point)) return false;
        float fx = (point.X - OriginX) / CellSize, fz = (point.Z - OriginZ) / CellSize;
        int cx = (int)MathF.Floor(fx), cz = (int)MathF.Floor(fz);
        const float edge = 1e-4f;
        for (int ix = cx - 1; ix <= cx + 1; ix++)
            for (int iz = cz - 1; iz <= cz + 1; iz++)
            {
                if (ix < 0 || iz < 0 || ix >= W || iz >= H) continue;
                if (fx < ix - edge || fx > ix + 1 + edge || fz < iz - edge || fz > iz + 1 + edge) continue;
                int col = ix + iz * W;
                for (int c = ColStart[col]; c < ColStart[col + 1]; c++)
                    if (MathF.Abs(Floor[c] - point.Y) <= Settings.MaxStepHeight) return true;
            }
        return false;
    }

    /// <summary>Calls <paramref name="visit"/> with the lower and upper corner of every walkable cell (for drawing and tools).</summary>
    public void ForEachCell(Action<Vector3, Vector3> visit)
    {
        for (int c = 0; c < Floor.Length; c++)
        {
            int col = CellCol[c];
            var lo = new Vector3(OriginX + col % W * CellSize, Floor[c], OriginZ + col / W * CellSize);
            visit(lo, lo + new Vector3(CellSize, 0, CellSize));
        }
    }

    // ---- nearest point ---------------------------------------------------------------------

    /// <summary>The walkable point nearest to <paramref name="source"/> within <paramref name="maxDistance"/>.</summary>
    public bool SamplePosition(Vector3 source, out NavHit hit, float maxDistance)
    {
        hit = default;
        if (!Finite(source) || float.IsNaN(maxDistance) || maxDistance < 0f) return false;
        if (!FindNearest(source, maxDistance, -1, out _, out var p, out float d)) return false;
        hit = new NavHit { Position = p, Distance = d, Hit = true };
        return true;
    }

    /// <summary>Ring search outwards from the source's column; <paramref name="group"/> limits it to one reachable group.</summary>
    internal bool FindNearest(Vector3 p, float maxDist, int group, out int bestCell, out Vector3 bestPoint, out float bestDist)
    {
        bestCell = -1; bestPoint = default; bestDist = float.PositiveInfinity;
        if (IsEmpty) return false;
        if (group >= 0) EnsureGroups();
        float fx = (p.X - OriginX) / CellSize, fz = (p.Z - OriginZ) / CellSize;
        int cx = (int)Math.Clamp(MathF.Floor(fx), -1e6f, 1e6f), cz = (int)Math.Clamp(MathF.Floor(fz), -1e6f, 1e6f);
        float limitSq = float.IsPositiveInfinity(maxDist) ? float.PositiveInfinity : maxDist * maxDist;
        float bestSq = float.PositiveInfinity;
        int foundCell = -1;
        Vector3 foundPoint = default;
        // Rings wholly off the grid hold nothing: start at the first that reaches it.
        int firstRing = Math.Max(0, Math.Max(Math.Max(-cx, cx - (W - 1)), Math.Max(-cz, cz - (H - 1))));
        int lastRing = Math.Max(Math.Max(Math.Abs(cx), Math.Abs(cx - (W - 1))), Math.Max(Math.Abs(cz), Math.Abs(cz - (H - 1)))) + 1;
        for (int k = firstRing; k <= lastRing; k++)
        {
            float ring = MathF.Max(0, k - 1) * CellSize;
            float ringSq = ring * ring;
            if (ringSq > bestSq || ringSq > limitSq) break;
            int zFrom = Math.Max(0, cz - k), zTo = Math.Min(H - 1, cz + k);
            for (int iz = zFrom; iz <= zTo; iz++)
            {
                if (iz == cz - k || iz == cz + k)
                {
                    int xFrom = Math.Max(0, cx - k), xTo = Math.Min(W - 1, cx + k);
                    for (int ix = xFrom; ix <= xTo; ix++) Consider(ix, iz);
                }
                else
                {
                    if (cx - k >= 0 && cx - k < W) Consider(cx - k, iz);
                    if (k > 0 && cx + k >= 0 && cx + k < W) Consider(cx + k, iz);
                }
            }
        }
        bestCell = foundCell;
        bestPoint = foundPoint;
        if (bestCell < 0) return false;
        bestDist = MathF.Sqrt(bestSq);
        return true;

        void Consider(int ix, int iz)
        {
            int col = ix + iz * W;
            float x0 = OriginX + ix * CellSize, z0 = OriginZ + iz * CellSize;
            float qx = Math.Clamp(p.X, x0, x0 + CellSize), qz = Math.Clamp(p.Z, z0, z0 + CellSize);
            for (int c = ColStart[col]; c < ColStart[col + 1]; c++)
            {
                if (group >= 0 && GroupOfRect(CellRect[c]) != group) continue;
                var q = new Vector3(qx, Floor[c], qz);
                float dsq = Vector3.DistanceSquared(p, q);
                if (dsq < bestSq && dsq <= limitSq) { bestSq = dsq; foundCell = c; foundPoint = q; }
            }
        }
    }

    // ---- rays and moving over the surface ---------------------------------------------------

    /// <summary>
    /// Walks the straight line from <paramref name="from"/> (taken to the nearest point of the mesh) towards
    /// <paramref name="to"/> over the surface. Returns true if an edge stops it: then <paramref name="hit"/> holds
    /// where, the edge's outward normal and the distance walked. Returns false if the line is walkable all the way.
    /// </summary>
    public bool Raycast(Vector3 from, Vector3 to, out NavHit hit)
    {
        hit = default;
        if (!Finite(from) || !Finite(to) || !FindNearest(from, SnapDistance, -1, out int cell, out var start, out _))
        {
            hit = new NavHit { Position = from, Hit = true };
            return true;
        }
        // A start on a cell side (path corners are) begins in the cell the ray heads into.
        var dir = new Vector3(to.X - start.X, 0, to.Z - start.Z);
        float dirLen = dir.Length();
        if (dirLen > 1e-5f && FindNearest(start + dir * (MathF.Min(1e-3f, dirLen) / dirLen), SnapDistance, -1, out int ahead, out _, out _)
            && ahead != cell && ContainsXZ(ahead, start.X, start.Z))
            cell = ahead;
        float x = start.X, z = start.Z;
        bool blocked = Walk(ref cell, ref x, ref z, to.X, to.Z, out int side);
        var end = new Vector3(x, Floor[cell], z);
        hit = new NavHit
        {
            Position = end,
            Distance = Vector2.Distance(new Vector2(start.X, start.Z), new Vector2(x, z)),
            Hit = blocked,
            Normal = blocked ? -SideDirection(side) : Vector3.Zero,
        };
        return blocked;
    }

    internal static Vector3 SideDirection(int side) => new(NavMeshBaker.DX[side], 0, NavMeshBaker.DZ[side]);

    /// <summary>
    /// Walks from (x, z), which lies in <paramref name="cell"/>, straight towards (tx, tz), cell to cell along the
    /// connections. Returns false on getting there; true when a side without a connection stops it, with x, z
    /// where and <paramref name="side"/> which side.
    /// </summary>
    internal bool Walk(ref int cell, ref float x, ref float z, float tx, float tz, out int side)
    {
        side = -1;
        float sx = x, sz = z, dx = tx - sx, dz = tz - sz;
        int dirX = dx > 0 ? 2 : 0, dirZ = dz > 0 ? 1 : 3;
        int guard = (int)((MathF.Abs(dx) + MathF.Abs(dz)) / CellSize) + 8;
        float tPrev = 0f;
        while (guard-- > 0)
        {
            int col = CellCol[cell];
            float x0 = OriginX + col % W * CellSize, z0 = OriginZ + col / W * CellSize;
            float tX = dx > 0 ? (x0 + CellSize - sx) / dx : dx < 0 ? (x0 - sx) / dx : float.PositiveInfinity;
            float tZ = dz > 0 ? (z0 + CellSize - sz) / dz : dz < 0 ? (z0 - sz) / dz : float.PositiveInfinity;
            float tExit = MathF.Min(tX, tZ);
            if (tExit >= 1f) { x = tx; z = tz; return false; }
            if (tExit < tPrev) tExit = tPrev;
            int next;
            if (MathF.Abs(tX - tZ) <= 1e-6f)
            {
                // Through a corner: either way round will do.
                int a = Conn[cell * 4 + dirX], b = Conn[cell * 4 + dirZ];
                next = a >= 0 ? Conn[a * 4 + dirZ] : -1;
                if (next < 0 && b >= 0) next = Conn[b * 4 + dirX];
                if (next < 0)
                    side = a >= 0 && b < 0 ? dirZ : b >= 0 && a < 0 ? dirX : MathF.Abs(dx) >= MathF.Abs(dz) ? dirZ : dirX;
            }
            else if (tX < tZ)
            {
                next = Conn[cell * 4 + dirX];
                // Running along the line between two rows of cells, either row will do.
                if (next < 0 && dz == 0f) next = AcrossThenOn(cell, sz, z0, 1, 3, dirX);
                if (next < 0) side = dirX;
            }
            else
            {
                next = Conn[cell * 4 + dirZ];
                if (next < 0 && dx == 0f) next = AcrossThenOn(cell, sx, x0, 2, 0, dirZ);
                if (next < 0) side = dirZ;
            }
            if (next < 0)
            {
                x = sx + dx * tExit;
                z = sz + dz * tExit;
                ClampInto(cell, ref x, ref z);
                return true;
            }
            cell = next;
            tPrev = tExit;
        }
        ClampInto(cell, ref x, ref z);
        return true;
    }

    /// <summary>
    /// For a walk lying exactly on a side of <paramref name="cell"/> (at <paramref name="at"/>, the cell starting at
    /// <paramref name="lo"/>): the next cell along, reached through the neighbour across that side; -1 if none.
    /// </summary>
    private int AcrossThenOn(int cell, float at, float lo, int highSide, int lowSide, int along)
    {
        const float e = 1e-4f;
        int across = MathF.Abs(at - lo) <= e ? lowSide : MathF.Abs(at - (lo + CellSize)) <= e ? highSide : -1;
        if (across < 0) return -1;
        int b = Conn[cell * 4 + across];
        return b >= 0 ? Conn[b * 4 + along] : -1;
    }

    /// <summary>Moves over the surface towards (tx, tz), sliding along any edge in the way.</summary>
    internal bool MoveAlong(ref int cell, ref float x, ref float z, float tx, float tz)
    {
        if (!Walk(ref cell, ref x, ref z, tx, tz, out int side)) return false;
        // Slide: keep the part of the remaining move that runs along the edge.
        float rx = tx - x, rz = tz - z;
        if (side == 0 || side == 2) rx = 0f; else rz = 0f;
        if (rx * rx + rz * rz < 1e-12f) return true;
        Walk(ref cell, ref x, ref z, x + rx, z + rz, out _);
        return true;
    }

    internal bool ContainsXZ(int cell, float x, float z)
    {
        int col = CellCol[cell];
        float x0 = OriginX + col % W * CellSize, z0 = OriginZ + col / W * CellSize;
        const float e = 1e-4f;
        return x >= x0 - e && x <= x0 + CellSize + e && z >= z0 - e && z <= z0 + CellSize + e;
    }

    internal void ClampInto(int cell, ref float x, ref float z)
    {
        int col = CellCol[cell];
        float x0 = OriginX + col % W * CellSize, z0 = OriginZ + col / W * CellSize;
        x = Math.Clamp(x, x0, x0 + CellSize);
        z = Math.Clamp(z, z0, z0 + CellSize);
    }

    /// <summary>The cell under a point already known to be near <paramref name="cell"/>'s storey, or -1.</summary>
    internal int CellAt(Vector3 p)
    {
        return FindNearest(p, SnapDistance, -1, out int cell, out _, out _) ? cell : -1;
    }

    internal float HeightAt(int cell, float x, float z) => Floor[cell];

    /// <summary>
    /// The surface height blended between neighbouring connected cells, so something standing on a ramp or stairs
    /// rises smoothly instead of in cell-sized steps. For placing objects; queries and paths use the cell floors.
    /// </summary>
    internal float SmoothHeightAt(int cell, float x, float z)
    {
        int col = CellCol[cell];
        float u = (x - (OriginX + (col % W + 0.5f) * CellSize)) / CellSize;
        float v = (z - (OriginZ + (col / W + 0.5f) * CellSize)) / CellSize;
        int dirX = u >= 0f ? 2 : 0, dirZ = v >= 0f ? 1 : 3;
        float au = MathF.Min(MathF.Abs(u), 0.5f), av = MathF.Min(MathF.Abs(v), 0.5f);
        float f00 = Floor[cell];
        int nx = Conn[cell * 4 + dirX], nz = Conn[cell * 4 + dirZ];
        float f10 = nx >= 0 ? Floor[nx] : f00;
        float f01 = nz >= 0 ? Floor[nz] : f00;
        int diag = nx >= 0 ? Conn[nx * 4 + dirZ] : -1;
        if (diag < 0 && nz >= 0) diag = Conn[nz * 4 + dirX];
        float f11 = diag >= 0 ? Floor[diag] : (f10 + f01) * 0.5f;
        float a = f00 + (f10 - f00) * au, b = f01 + (f11 - f01) * au;
        return a + (b - a) * av;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // ---- islands and off-mesh links ---------------------------------------------------------

    internal sealed class Link
    {
        public Vector3 Start, End;
        public int StartRect, EndRect, StartCell, EndCell;
        public bool BiDirectional, Activated;
        public float CostScale;
        public SceneObject? Owner;
        public OffMeshLink? Component;
        public float Cost => Vector3.Distance(Start, End) * (CostScale >= 0f ? CostScale : 1f);
    }

    private readonly List<Link?> _links = new();
    private readonly List<int>?[] _rectLinks;
    private int _islandCount;
    private int[] _groupOf;
    private readonly int[] _groupRectStart, _groupRects, _groupFill;
    private bool _groupsDirty = true;
    private bool _hasOneWayLinks; // then a target in the same group may still be out of reach

    private void LabelIslands()
    {
        Array.Fill(_component, -1);
        var stack = new Stack<int>();
        int label = 0;
        for (int r = 0; r < Rects.Length; r++)
        {
            if (_component[r] >= 0) continue;
            _component[r] = label;
            stack.Push(r);
            while (stack.Count > 0)
            {
                int v = stack.Pop();
                for (int e = EdgeStart[v]; e < EdgeStart[v + 1]; e++)
                {
                    int n = EdgeTo[e];
                    if (_component[n] >= 0) continue;
                    _component[n] = label;
                    stack.Push(n);
                }
            }
            label++;
        }
        _islandCount = label;
    }

    /// <summary>Islands joined by active links, ignoring their direction: rectangles in different groups never reach each other.</summary>
    private void EnsureGroups()
    {
        if (!_groupsDirty) return;
        for (int i = 0; i < _groupOf.Length; i++) _groupOf[i] = i;
        _hasOneWayLinks = false;
        foreach (var l in _links)
        {
            if (l == null || !l.Activated) continue;
            if (!l.BiDirectional) _hasOneWayLinks = true;
            int a = Root(_component[l.StartRect]), b = Root(_component[l.EndRect]);
            if (a != b) _groupOf[Math.Max(a, b)] = Math.Min(a, b);
        }
        for (int i = 0; i < _groupOf.Length; i++) _groupOf[i] = Root(i);
        // Each group's rectangles, for nearest-point searches limited to one group.
        Array.Clear(_groupRectStart);
        for (int r = 0; r < Rects.Length; r++) _groupRectStart[_groupOf[_component[r]] + 1]++;
        for (int g = 0; g < _islandCount; g++) _groupRectStart[g + 1] += _groupRectStart[g];
        var fill = _groupFill;
        Array.Clear(fill);
        for (int r = 0; r < Rects.Length; r++)
        {
            int g = _groupOf[_component[r]];
            _groupRects[_groupRectStart[g] + fill[g]++] = r;
        }
        _groupsDirty = false;

        int Root(int i)
        {
            while (_groupOf[i] != i) i = _groupOf[i] = _groupOf[_groupOf[i]];
            return i;
        }
    }

    internal int GroupOfRect(int rect) => _groupOf[_component[rect]];

    /// <summary>How far from the mesh a link's ends may be and still be joined to it.</summary>
    public float LinkSnapDistance => MathF.Max(1f, 2f * Settings.AgentRadius + CellSize);

    /// <summary>
    /// Joins two points of the mesh with a link agents can cross (a jump, a climb, a ladder). Each end is taken to
    /// the nearest point of the mesh within <see cref="LinkSnapDistance"/>. Crossing costs the link's length times
    /// <paramref name="costScale"/> (a negative scale counts the length as it is). Returns the link's id, or -1 when
    /// an end is too far from the mesh.
    /// </summary>
    public int AddLink(Vector3 start, Vector3 end, bool biDirectional = true, float costScale = -1f, SceneObject? owner = null) =>
        AddLink(start, end, biDirectional, costScale, owner, null);

    internal int AddLink(Vector3 start, Vector3 end, bool biDirectional, float costScale, SceneObject? owner, OffMeshLink? component)
    {
        if (!Finite(start) || !Finite(end)) return -1;
        if (!FindNearest(start, LinkSnapDistance, -1, out int sc, out var sp, out _) ||
            !FindNearest(end, LinkSnapDistance, -1, out int ec, out var ep, out _))
        {
            Log.Write($"Off-mesh link{(owner != null ? $" on '{owner.Name}'" : "")} not joined: an end is more than {LinkSnapDistance:0.##} m from the navigation mesh.");
            return -1;
        }
        var link = new Link
        {
            Start = sp, End = ep, StartCell = sc, EndCell = ec, StartRect = CellRect[sc], EndRect = CellRect[ec],
            BiDirectional = biDirectional, Activated = true, CostScale = float.IsFinite(costScale) ? costScale : -1f,
            Owner = owner, Component = component,
        };
        int id = _links.IndexOf(null);
        if (id < 0) { id = _links.Count; _links.Add(link); }
        else _links[id] = link;
        (_rectLinks[link.StartRect] ??= new List<int>()).Add(id);
        if (link.EndRect != link.StartRect) (_rectLinks[link.EndRect] ??= new List<int>()).Add(id);
        Changed();
        return id;
    }

    public void RemoveLink(int id)
    {
        var l = GetLink(id);
        if (l == null) return;
        _rectLinks[l.StartRect]?.Remove(id);
        _rectLinks[l.EndRect]?.Remove(id);
        _links[id] = null;
        Changed();
    }

    /// <summary>Switches a link on or off; paths never cross a link that is off.</summary>
    public void SetLinkActivated(int id, bool activated)
    {
        var l = GetLink(id);
        if (l == null || l.Activated == activated) return;
        l.Activated = activated;
        Changed();
    }

    public bool IsLinkActivated(int id) => GetLink(id)?.Activated ?? false;

    /// <summary>Where a link was joined to the mesh.</summary>
    public bool GetLinkEnds(int id, out Vector3 start, out Vector3 end)
    {
        var l = GetLink(id);
        start = l?.Start ?? default;
        end = l?.End ?? default;
        return l != null;
    }

    internal Link? GetLink(int id) => id >= 0 && id < _links.Count ? _links[id] : null;

    private void Changed()
    {
        Version++;
        _groupsDirty = true;
    }
}
