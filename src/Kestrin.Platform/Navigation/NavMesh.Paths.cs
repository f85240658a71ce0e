using System.Numerics;

namespace Kestrin.Platform;

public sealed partial class NavMesh
{
    // A* over the rectangles. A node's position is where the search entered it: the point of the portal crossed
    // that lies on the way to the goal (or the far end of a link). All buffers live here and are reused.
    private struct Node
    {
        public float G, F;
        public Vector3 Pos;
        public int Parent, Via, Stamp, HeapIndex;
        public bool Closed;
    }

    private Node[] _nodes = null!;
    private int[] _heap = null!;
    private int _heapCount;
    private int _gen;
    private Vector3[] _portalLeft = new Vector3[64];
    private Vector3[] _portalRight = new Vector3[64];

    private void AllocateSearch()
    {
        _nodes = new Node[Rects.Length];
        _heap = new int[Rects.Length];
    }

    /// <summary>
    /// Finds a path from <paramref name="from"/> to <paramref name="to"/> into <paramref name="path"/>. Both ends are
    /// taken to the nearest point of the mesh within <see cref="SnapDistance"/>. When the target cannot be reached
    /// (or is nowhere near the mesh) the path leads to the reachable point nearest to it and is
    /// <see cref="NavPathStatus.Partial"/>. Returns false, with an <see cref="NavPathStatus.Invalid"/> path, when
    /// the start is not on the mesh.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, NavPath path)
    {
        if (path == null) return false;
        path.Clear();
        if (IsEmpty || !Finite(from) || !Finite(to)) return false;
        if (!FindNearest(from, SnapDistance, -1, out int startCell, out var startPos, out _)) return false;
        return CalculatePathFrom(startCell, startPos, to, path);
    }

    /// <summary>A path from a point already known to lie in <paramref name="startCell"/>.</summary>
    internal bool CalculatePathFrom(int startCell, Vector3 startPos, Vector3 to, NavPath path)
    {
        path.Clear();
        if (startCell < 0 || startCell >= CellCount || !Finite(to)) return false;
        int startRect = CellRect[startCell];
        EnsureGroups();
        int group = GroupOfRect(startRect);

        var status = NavPathStatus.Complete;
        bool onMesh = FindNearest(to, SnapDistance, -1, out int goalCell, out var goalPos, out _);
        if (!onMesh || GroupOfRect(CellRect[goalCell]) != group)
        {
            // Nothing joins the two: aim for the point nearest the target among the places the start can reach.
            status = NavPathStatus.Partial;
            FindNearestInGroup(to, group, out goalCell, out goalPos);
        }
        int goalRect = CellRect[goalCell];

        int endRect = Search(startRect, startPos, goalRect, goalPos, to, trackNearest: _hasOneWayLinks);
        if (endRect != goalRect)
        {
            // Only one-way links make a same-group target unreachable; the nearest rectangle searched stands in.
            status = NavPathStatus.Partial;
            goalPos = ClosestPointInRect(endRect, to, out _);
        }

        // The corridor, start to end.
        for (int r = endRect; r >= 0; r = _nodes[r].Parent) path.Rects.Add(r);
        path.Rects.Reverse();
        for (int i = 1; i < path.Rects.Count; i++) path.Vias.Add(_nodes[path.Rects[i]].Via);
        path.End = goalPos;
        path.Status = status;
        path.Mesh = this;
        path.MeshVersion = Version;
        BuildCorners(startPos, path, goalPos);
        return true;
    }

    /// <summary>Returns the goal rectangle when reached, otherwise the searched rectangle nearest <paramref name="target"/>.</summary>
    private int Search(int start, Vector3 startPos, int goal, Vector3 goalPos, Vector3 target, bool trackNearest)
    {
        if (++_gen == int.MaxValue)
        {
            for (int i = 0; i < _nodes.Length; i++) _nodes[i].Stamp = 0;
            _gen = 1;
        }
        _heapCount = 0;
        Open(start, 0f, Vector3.Distance(startPos, goalPos), startPos, -1, 0);
        int nearest = start;
        float nearestDist = float.PositiveInfinity;
        var nodes = _nodes;
        while (_heapCount > 0)
        {
            int r = Pop();
            if (r == goal) return goal;
            ref var node = ref nodes[r];
            node.Closed = true;
            if (trackNearest)
            {
                ClosestPointInRect(r, target, out float d);
                if (d < nearestDist) { nearestDist = d; nearest = r; }
            }

            var here = node.Pos;
            float g = node.G;
            int parent = node.Parent;
            for (int e = EdgeStart[r], end = EdgeStart[r + 1]; e < end; e++)
            {
                int n = EdgeTo[e];
                if (n == parent) continue;
                var entry = PortalPoint(e, here, goalPos);
                Relax(n, g + Vector3.Distance(here, entry), entry, goalPos, r, e);
            }
            var links = _rectLinks[r];
            if (links == null) continue;
            foreach (int id in links)
            {
                var l = _links[id]!;
                if (!l.Activated) continue;
                if (l.StartRect == r && l.EndRect != r)
                    Relax(l.EndRect, g + Vector3.Distance(here, l.Start) + l.Cost, l.End, goalPos, r, EncodeLink(id, false));
                else if (l.BiDirectional && l.EndRect == r && l.StartRect != r)
                    Relax(l.StartRect, g + Vector3.Distance(here, l.End) + l.Cost, l.Start, goalPos, r, EncodeLink(id, true));
            }
        }
        return nearest;
    }

    private void Relax(int n, float g, Vector3 pos, Vector3 goalPos, int parent, int via)
    {
        // Totals are compared, not costs so far: a node reached at a worse point of its portal may still lead on better.
        float f = g + Vector3.Distance(pos, goalPos);
        ref var node = ref _nodes[n];
        if (node.Stamp != _gen)
        {
            Open(n, g, f, pos, parent, via);
            return;
        }
        if (f >= node.F - 1e-5f) return;
        node.G = g;
        node.F = f;
        node.Pos = pos;
        node.Parent = parent;
        node.Via = via;
        if (node.Closed)
        {
            node.Closed = false;
            Push(n);
        }
        else SiftUp(node.HeapIndex);
    }

    private void Open(int n, float g, float f, Vector3 pos, int parent, int via)
    {
        ref var node = ref _nodes[n];
        node.Stamp = _gen;
        node.Closed = false;
        node.G = g; node.F = f; node.Pos = pos; node.Parent = parent; node.Via = via;
        Push(n);
    }

    private void Push(int n)
    {
        _heap[_heapCount] = n;
        _nodes[n].HeapIndex = _heapCount;
        SiftUp(_heapCount++);
    }

    private int Pop()
    {
        int top = _heap[0];
        int last = _heap[--_heapCount];
        if (_heapCount > 0)
        {
            _heap[0] = last;
            _nodes[last].HeapIndex = 0;
            SiftDown(0);
        }
        return top;
    }

    private void SiftUp(int i)
    {
        var nodes = _nodes;
        int n = _heap[i];
        float f = nodes[n].F;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            int pn = _heap[p];
            if (nodes[pn].F <= f) break;
            _heap[i] = pn; nodes[pn].HeapIndex = i;
            i = p;
        }
        _heap[i] = n; nodes[n].HeapIndex = i;
    }

    private void SiftDown(int i)
    {
        var nodes = _nodes;
        int n = _heap[i];
        float f = nodes[n].F;
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= _heapCount) break;
            if (c + 1 < _heapCount && nodes[_heap[c + 1]].F < nodes[_heap[c]].F) c++;
            int cn = _heap[c];
            if (nodes[cn].F >= f) break;
            _heap[i] = cn; nodes[cn].HeapIndex = i;
            i = c;
        }
        _heap[i] = n; nodes[n].HeapIndex = i;
    }

    internal static int EncodeLink(int id, bool reversed) => -(2 * id + (reversed ? 1 : 0)) - 1;

    internal static void DecodeLink(int via, out int id, out bool reversed)
    {
        int code = -via - 1;
        id = code >> 1;
        reversed = (code & 1) == 1;
    }

    /// <summary>The point of a portal where the line from <paramref name="from"/> to <paramref name="to"/> crosses it, kept within the portal.</summary>
    private Vector3 PortalPoint(int e, Vector3 from, Vector3 to)
    {
        var a = EdgeA[e];
        var b = EdgeB[e];
        bool alongZ = EdgeSide[e] == 0 || EdgeSide[e] == 2;
        float lo = alongZ ? a.Z : a.X, hi = alongZ ? b.Z : b.X;
        float across = alongZ ? a.X : a.Z;
        float f0 = alongZ ? from.X : from.Z, f1 = alongZ ? to.X : to.Z;
        float g0 = alongZ ? from.Z : from.X, g1 = alongZ ? to.Z : to.X;
        float along = g0;
        float denom = f1 - f0;
        if (MathF.Abs(denom) > 1e-6f)
        {
            float t = (across - f0) / denom;
            if (t >= 0f && t <= 1f) along = g0 + (g1 - g0) * t;
        }
        along = Math.Clamp(along, lo, hi);
        float u = hi > lo ? (along - lo) / (hi - lo) : 0f;
        float y = a.Y + (b.Y - a.Y) * u;
        return alongZ ? new Vector3(across, y, along) : new Vector3(along, y, across);
    }

    /// <summary>The point of a rectangle nearest <paramref name="p"/> (on its cells' floors) and how far that is.</summary>
    internal Vector3 ClosestPointInRect(int rect, Vector3 p, out float distance)
    {
        var rc = Rects[rect];
        float x0 = OriginX + rc.X * CellSize, z0 = OriginZ + rc.Z * CellSize;
        float qx = Math.Clamp(p.X, x0, x0 + rc.W * CellSize), qz = Math.Clamp(p.Z, z0, z0 + rc.H * CellSize);
        int i = Math.Clamp((int)((qx - x0) / CellSize), 0, rc.W - 1);
        int j = Math.Clamp((int)((qz - z0) / CellSize), 0, rc.H - 1);
        var q = new Vector3(qx, Floor[RectCells[rc.CellBase + j * rc.W + i]], qz);
        distance = Vector3.Distance(p, q);
        return q;
    }

    /// <summary>The point of a reachable group nearest <paramref name="p"/>: its rectangles when they are few, else a ring search.</summary>
    private void FindNearestInGroup(Vector3 p, int group, out int cell, out Vector3 point)
    {
        int first = _groupRectStart[group], end = _groupRectStart[group + 1];
        if (end - first > 256 && FindNearest(p, float.PositiveInfinity, group, out cell, out point, out _)) return;
        float best = float.PositiveInfinity;
        cell = -1;
        point = default;
        for (int i = first; i < end; i++)
        {
            int r = _groupRects[i];
            var q = ClosestPointInRect(r, p, out float d);
            if (d >= best) continue;
            best = d;
            point = q;
            var rc = Rects[r];
            int ix = Math.Clamp((int)((q.X - OriginX) / CellSize) - rc.X, 0, rc.W - 1);
            int iz = Math.Clamp((int)((q.Z - OriginZ) / CellSize) - rc.Z, 0, rc.H - 1);
            cell = RectCells[rc.CellBase + iz * rc.W + ix];
        }
    }

    internal int FindEdge(int from, int to)
    {
        for (int e = EdgeStart[from]; e < EdgeStart[from + 1]; e++)
            if (EdgeTo[e] == to) return e;
        return -1;
    }

    /// <summary>
    /// Brings a path's corridor up to date after its walker moved into <paramref name="rect"/>: drops what is behind,
    /// or steps back one rectangle. False when the rectangle is not on or beside the corridor (the path must be found again).
    /// </summary>
    internal bool FollowCorridor(NavPath path, int rect)
    {
        var rects = path.Rects;
        if (rects.Count == 0) return false;
        if (rects[0] == rect) return true;
        int k = rects.IndexOf(rect);
        if (k > 0)
        {
            rects.RemoveRange(0, k);
            path.Vias.RemoveRange(0, k);
            return true;
        }
        // Off the corridor: join it again as far along as a shared side allows (an agent that overshot a turn
        // carries on from where it is instead of going back to the corner), else step back onto its start.
        int limit = Math.Min(rects.Count, 32);
        for (int j = limit - 1; j >= 0; j--)
        {
            int e = FindEdge(rect, rects[j]);
            if (e < 0) continue;
            if (j > 0)
            {
                rects.RemoveRange(0, j);
                path.Vias.RemoveRange(0, j);
            }
            rects.Insert(0, rect);
            path.Vias.Insert(0, e);
            return true;
        }
        return false;
    }

    // ---- corners: pulling the path straight through the portals -----------------------------

    /// <summary>Fills the path's corners from <paramref name="start"/> along its corridor to <paramref name="end"/>.</summary>
    internal void BuildCorners(Vector3 start, NavPath path, Vector3 end)
    {
        var corners = path.CornerList;
        var marks = path.CornerLinks;
        corners.Clear();
        marks.Clear();
        AddCorner(corners, marks, start);
        var rects = path.Rects;
        var vias = path.Vias;
        var segStart = start;
        int k = 0;
        while (true)
        {
            int np = 0;
            EnsurePortals(rects.Count + 2);
            _portalLeft[np] = _portalRight[np] = segStart; np++;
            int link = -1;
            bool reversed = false;
            int i = k;
            bool leading = true;
            for (; i < rects.Count - 1; i++)
            {
                int via = vias[i];
                if (via < 0) { DecodeLink(via, out link, out reversed); break; }
                // A start standing on a portal (an agent on the line between two rectangles) is through it already:
                // the funnel needs its apex in front of every portal.
                if (leading && OnSegment(segStart, EdgeA[via], EdgeB[via])) continue;
                leading = false;
                bool leftIsB = EdgeSide[via] >= 2;
                _portalLeft[np] = leftIsB ? EdgeB[via] : EdgeA[via];
                _portalRight[np] = leftIsB ? EdgeA[via] : EdgeB[via];
                np++;
            }
            var l = link >= 0 ? _links[link] : null;
            var segEnd = l == null ? end : reversed ? l.End : l.Start;
            _portalLeft[np] = _portalRight[np] = segEnd; np++;
            Funnel(np, corners, marks);
            if (l == null) break;
            marks[^1] = 2 * link + (reversed ? 1 : 0);
            var exit = reversed ? l.Start : l.End;
            corners.Add(exit);
            marks.Add(-1);
            segStart = exit;
            k = i + 1;
        }
    }

    private void EnsurePortals(int n)
    {
        if (_portalLeft.Length >= n) return;
        int size = Math.Max(n, _portalLeft.Length * 2);
        _portalLeft = new Vector3[size];
        _portalRight = new Vector3[size];
    }

    private void Funnel(int count, List<Vector3> corners, List<int> marks)
    {
        var apex = _portalLeft[0];
        var left = _portalLeft[0];
        var right = _portalRight[0];
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        for (int i = 1; i < count; i++)
        {
            var pl = _portalLeft[i];
            var pr = _portalRight[i];
            // Narrow the right side.
            if (TriArea2(apex, right, pr) <= 0f)
            {
                if (Same(apex, right) || TriArea2(apex, left, pr) > 0f)
                {
                    right = pr;
                    rightIndex = i;
                }
                else
                {
                    // Right crossed over left: the left point is a corner.
                    apex = left;
                    apexIndex = leftIndex;
                    AddCorner(corners, marks, apex);
                    left = right = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
            // Narrow the left side.
            if (TriArea2(apex, left, pl) >= 0f)
            {
                if (Same(apex, left) || TriArea2(apex, right, pl) < 0f)
                {
                    left = pl;
                    leftIndex = i;
                }
                else
                {
                    apex = right;
                    apexIndex = rightIndex;
                    AddCorner(corners, marks, apex);
                    left = right = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        AddCorner(corners, marks, _portalLeft[count - 1]);
    }

    private static void AddCorner(List<Vector3> corners, List<int> marks, Vector3 p)
    {
        if (corners.Count > 0)
        {
            var last = corners[^1];
            if (Same(last, p) && MathF.Abs(last.Y - p.Y) < 1e-3f) return;
        }
        corners.Add(p);
        marks.Add(-1);
    }

    private static bool OnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        const float e = 1e-4f;
        return p.X >= MathF.Min(a.X, b.X) - e && p.X <= MathF.Max(a.X, b.X) + e
            && p.Z >= MathF.Min(a.Z, b.Z) - e && p.Z <= MathF.Max(a.Z, b.Z) + e;
    }

    private static float TriArea2(Vector3 a, Vector3 b, Vector3 c)
    {
        float ax = b.X - a.X, az = b.Z - a.Z;
        float bx = c.X - a.X, bz = c.Z - a.Z;
        return bx * az - ax * bz;
    }

    private static bool Same(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return dx * dx + dz * dz < 1e-8f;
    }
}
