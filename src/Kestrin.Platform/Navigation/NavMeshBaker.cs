using System.Numerics;
using Kestrin.Platform.Diagnostics;

namespace Kestrin.Platform;

/// <summary>
/// Turns a triangle soup into a <see cref="NavMesh"/>.
///
/// <para>1. Every triangle is clipped against the columns of a square grid (cell size
/// <see cref="NavBakeSettings.CellSize"/>); each piece becomes a solid span from its lowest to its highest point,
/// walkable when its triangle is flat enough. Spans that overlap or touch in a column merge; the merged span is
/// walkable when the surface on top is.</para>
/// <para>2. Filters: a non-walkable span on top of a walkable one within a step height is walkable (kerbs and stair
/// risers); a span with less head room than the agent's height is not; a span beside a drop deeper than a step is
/// not (ledges).</para>
/// <para>3. The open space above each remaining span is a cell. Cells of neighbouring columns connect when their
/// floors are within a step of each other and the agent fits through between them.</para>
/// <para>4. Every cell closer than the agent radius to a side with no connection (a wall, a drop, the end of the
/// world) is removed, measured exactly from cell square to side. Islands smaller than
/// <see cref="NavBakeSettings.MinRegionArea"/> go too, and so do islands lying wholly under the upward face of a
/// solid (the floor inside a closed box: walkable to the voxels, out of every agent's reach).</para>
/// <para>5. The cells are grouped greedily into rectangles of one layer each; rectangles sharing a side are joined by
/// a portal (the stretch of side they share). Paths are searched over the rectangles and pulled straight through
/// the portals.</para>
/// </summary>
internal static class NavMeshBaker
{
    private const float Tiny = 1e-4f;          // metres: thinner than this is a line, not an area
    private const long MaxColumns = 16_000_000;
    private const int MaxRectSide = 96;        // cells

    public static NavMesh Build(IReadOnlyList<Vector3> triangleVertices, NavBakeSettings settings)
    {
        var s = Sanitize(settings);
        float cs = s.CellSize;

        // ---- bounds ----
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        int triCount = triangleVertices.Count / 3;
        int usable = 0;
        for (int t = 0; t < triCount; t++)
        {
            var a = triangleVertices[t * 3]; var b = triangleVertices[t * 3 + 1]; var c = triangleVertices[t * 3 + 2];
            if (!Finite(a) || !Finite(b) || !Finite(c)) continue;
            min = Vector3.Min(min, Vector3.Min(a, Vector3.Min(b, c)));
            max = Vector3.Max(max, Vector3.Max(a, Vector3.Max(b, c)));
            usable++;
        }
        if (triangleVertices.Count % 3 != 0) Log.Write($"Navigation bake: {triangleVertices.Count % 3} vertices left over after the last whole triangle were ignored.");
        if (usable == 0) return NavMesh.Empty(s);

        // Columns are aligned to whole multiples of the cell size, so geometry placed on round numbers lines up with
        // cell sides; one empty column of margin all round.
        float ox = MathF.Floor(min.X / cs) * cs - cs;
        float oz = MathF.Floor(min.Z / cs) * cs - cs;
        long w = (long)MathF.Ceiling((max.X - ox) / cs) + 1;
        long h = (long)MathF.Ceiling((max.Z - oz) / cs) + 1;
        if (w * h > MaxColumns)
        {
            float coarser = MathF.Sqrt((max.X - min.X + 2) * (max.Z - min.Z + 2) / MaxColumns) * 1.05f;
            Log.Write($"Navigation bake: {(max.X - min.X):0} x {(max.Z - min.Z):0} m is too large for {cs} m cells; using {coarser:0.###} m.");
            return Build(triangleVertices, s with { CellSize = coarser });
        }

        var hf = new Heightfield((int)w, (int)h, ox, oz, cs, s.MaxStepHeight);
        float cosSlope = MathF.Cos(s.MaxSlope * MathUtil.Deg2Rad);
        for (int t = 0; t < triCount; t++)
        {
            var a = triangleVertices[t * 3]; var b = triangleVertices[t * 3 + 1]; var c = triangleVertices[t * 3 + 2];
            if (!Finite(a) || !Finite(b) || !Finite(c)) continue;
            // The platform's meshes wind so that this cross product points out of the surface.
            var n = Vector3.Cross(b - a, c - a);
            float len = n.Length();
            if (len < 1e-12f) continue;
            bool walkable = MathF.Abs(n.Y) >= cosSlope * len - 1e-6f;
            hf.Rasterize(a, b, c, walkable, n);
        }

        var cells = new CellBuild(hf, s);
        return cells.Finish();
    }

    private static NavBakeSettings Sanitize(NavBakeSettings s)
    {
        static float Pick(float v, float fallback, float lo, float hi) => float.IsFinite(v) && v >= lo ? MathF.Min(v, hi) : fallback;
        var clean = s with
        {
            CellSize = Pick(s.CellSize, 0.25f, 0.02f, 10f),
            AgentRadius = Pick(s.AgentRadius, 0.5f, 0f, 50f),
            AgentHeight = Pick(s.AgentHeight, 2f, 0.01f, 100f),
            MaxStepHeight = Pick(s.MaxStepHeight, 0.35f, 0f, 100f),
            MaxSlope = Pick(s.MaxSlope, 45f, 0f, 89.9f),
            MinRegionArea = Pick(s.MinRegionArea, 0f, 0f, float.MaxValue),
        };
        if (clean != s) Log.Write($"Navigation bake: settings out of range were replaced ({clean}).");
        return clean;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // ---- 1. the height field ---------------------------------------------------------------

    internal sealed class Heightfield
    {
        public readonly int W, H;
        public readonly float OX, OZ, Cs, MergeClimb;
        public readonly int[] Head;
        public float[] SMin = new float[1024], SMax = new float[1024];
        public bool[] SWalk = new bool[1024];
        public bool[] SUnder = new bool[1024]; // the span's lowest face faces up: below it is the inside of a solid
        // Every piece of a steep face (walls, sides of boxes): its column, height range and place within the column.
        public readonly List<SidePiece> Sides = new();
        public int[] Next = new int[1024];
        private int _count, _free = -1;

        public Heightfield(int w, int h, float ox, float oz, float cs, float mergeClimb)
        {
            W = w; H = h; OX = ox; OZ = oz; Cs = cs; MergeClimb = mergeClimb;
            Head = new int[w * h];
            Array.Fill(Head, -1);
        }

        public void Rasterize(Vector3 a, Vector3 b, Vector3 c, bool walkable, Vector3 outward)
        {
            float minX = MathF.Min(a.X, MathF.Min(b.X, c.X)), maxX = MathF.Max(a.X, MathF.Max(b.X, c.X));
            float minZ = MathF.Min(a.Z, MathF.Min(b.Z, c.Z)), maxZ = MathF.Max(a.Z, MathF.Max(b.Z, c.Z));
            bool flatX = maxX - minX < Tiny, flatZ = maxZ - minZ < Tiny;
            if (flatX && flatZ) return;

            int x0, x1, z0 = 0, z1 = 0;
            if (flatX)
            {
                float x = (minX + maxX) * 0.5f;
                a.X = b.X = c.X = x;
                x0 = x1 = PickIndex(x, OX, outward.X, W);
            }
            else
            {
                x0 = Math.Max(0, (int)MathF.Floor((minX - OX) / Cs));
                x1 = Math.Min(W - 1, (int)MathF.Floor((maxX - OX) / Cs));
            }
            if (flatZ)
            {
                float z = (minZ + maxZ) * 0.5f;
                a.Z = b.Z = c.Z = z;
                z0 = z1 = PickIndex(z, OZ, outward.Z, H);
            }

            Span<Vector3> tri = stackalloc Vector3[3] { a, b, c };
            Span<Vector3> col = stackalloc Vector3[12];
            Span<Vector3> cell = stackalloc Vector3[12];
            Span<Vector3> tmp = stackalloc Vector3[12];
            for (int ix = x0; ix <= x1; ix++)
            {
                float cx0 = OX + ix * Cs, cx1 = cx0 + Cs;
                int n1 = ClipSlab(tri, 3, col, tmp, 0, cx0, cx1);
                if (n1 == 0) continue;
                float pMinZ = float.MaxValue, pMaxZ = float.MinValue, pMinX = float.MaxValue, pMaxX = float.MinValue;
                for (int i = 0; i < n1; i++)
                {
                    pMinZ = MathF.Min(pMinZ, col[i].Z); pMaxZ = MathF.Max(pMaxZ, col[i].Z);
                    pMinX = MathF.Min(pMinX, col[i].X); pMaxX = MathF.Max(pMaxX, col[i].X);
                }
                if (!flatX && pMaxX - pMinX < Tiny) continue; // only touches this column's side
                if (!flatZ)
                {
                    z0 = Math.Max(0, (int)MathF.Floor((pMinZ - OZ) / Cs));
                    z1 = Math.Min(H - 1, (int)MathF.Floor((pMaxZ - OZ) / Cs));
                }
                for (int iz = z0; iz <= z1; iz++)
                {
                    float cz0 = OZ + iz * Cs, cz1 = cz0 + Cs;
                    int n2 = ClipSlab(col, n1, cell, tmp, 2, cz0, cz1);
                    if (n2 == 0) continue;
                    float yMin = float.MaxValue, yMax = float.MinValue, qMinZ = float.MaxValue, qMaxZ = float.MinValue;
                    float qMinX = float.MaxValue, qMaxX = float.MinValue;
                    for (int i = 0; i < n2; i++)
                    {
                        yMin = MathF.Min(yMin, cell[i].Y); yMax = MathF.Max(yMax, cell[i].Y);
                        qMinZ = MathF.Min(qMinZ, cell[i].Z); qMaxZ = MathF.Max(qMaxZ, cell[i].Z);
                        qMinX = MathF.Min(qMinX, cell[i].X); qMaxX = MathF.Max(qMaxX, cell[i].X);
                    }
                    if (!flatZ && qMaxZ - qMinZ < Tiny) continue;
                    if (!walkable) Sides.Add(new SidePiece(ix + iz * W, yMin, yMax, qMinX, qMaxX, qMinZ, qMaxZ));
                    AddSpan(ix + iz * W, yMin, yMax, walkable, outward.Y > 0f);
                }
            }
        }

        /// <summary>
        /// The column (or row) of a face that is flat along this axis. A face lying exactly on a cell side goes into
        /// the cell behind it (the solid's side), so a box on round coordinates fills exactly its own cells.
        /// </summary>
        private int PickIndex(float v, float origin, float outward, int count)
        {
            float f = (v - origin) / Cs;
            float r = MathF.Round(f);
            int i = MathF.Abs(f - r) < 1e-3f ? (outward > 0f ? (int)r - 1 : (int)r) : (int)MathF.Floor(f);
            return Math.Clamp(i, 0, count - 1);
        }

        private void AddSpan(int column, float yMin, float yMax, bool walkable, bool underUp)
        {
            const float touch = 1e-3f;
            int prev = -1, cur = Head[column];
            while (cur != -1)
            {
                if (SMin[cur] > yMax + touch) break;
                if (SMax[cur] < yMin - touch) { prev = cur; cur = Next[cur]; continue; }
                // Overlapping or touching: merge. Tops close together keep either's walkability; otherwise the higher top decides.
                // The lower bottom says what is under the span. At a tie a face looking up wins: whatever else meets
                // it there, the space just below is inside that face's solid (a box with another stacked on it).
                if (SMin[cur] < yMin - touch) { yMin = SMin[cur]; underUp = SUnder[cur]; }
                else if (SMin[cur] <= yMin + touch) { yMin = MathF.Min(yMin, SMin[cur]); underUp |= SUnder[cur]; }
                if (MathF.Abs(SMax[cur] - yMax) <= MergeClimb) { walkable |= SWalk[cur]; yMax = MathF.Max(yMax, SMax[cur]); }
                else if (SMax[cur] > yMax) { yMax = SMax[cur]; walkable = SWalk[cur]; }
                int next = Next[cur];
                Free(cur);
                if (prev == -1) Head[column] = next; else Next[prev] = next;
                cur = next;
            }
            int s = Alloc();
            SMin[s] = yMin; SMax[s] = yMax; SWalk[s] = walkable; SUnder[s] = underUp; Next[s] = cur;
            if (prev == -1) Head[column] = s; else Next[prev] = s;
        }

        private int Alloc()
        {
            if (_free != -1) { int f = _free; _free = Next[f]; return f; }
            if (_count == SMin.Length)
            {
                int n = SMin.Length * 2;
                Array.Resize(ref SMin, n); Array.Resize(ref SMax, n); Array.Resize(ref SWalk, n); Array.Resize(ref SUnder, n); Array.Resize(ref Next, n);
            }
            return _count++;
        }

        private void Free(int s) { Next[s] = _free; _free = s; }

        /// <summary>Keeps the part of the polygon with the axis coordinate in [lo, hi].</summary>
        private static int ClipSlab(ReadOnlySpan<Vector3> poly, int n, Span<Vector3> result, Span<Vector3> tmp, int axis, float lo, float hi)
        {
            int m = ClipPlane(poly, n, tmp, axis, lo, keepAbove: true);
            if (m == 0) return 0;
            return ClipPlane(tmp, m, result, axis, hi, keepAbove: false);
        }

        private static int ClipPlane(ReadOnlySpan<Vector3> poly, int n, Span<Vector3> result, int axis, float bound, bool keepAbove)
        {
            int m = 0;
            for (int i = 0; i < n; i++)
            {
                var p = poly[i];
                var q = poly[i + 1 == n ? 0 : i + 1];
                float dp = keepAbove ? Axis(p, axis) - bound : bound - Axis(p, axis);
                float dq = keepAbove ? Axis(q, axis) - bound : bound - Axis(q, axis);
                if (dp >= 0f) result[m++] = p;
                if ((dp > 0f && dq < 0f) || (dp < 0f && dq > 0f))
                {
                    var x = p + (q - p) * (dp / (dp - dq));
                    if (axis == 0) x.X = bound; else x.Z = bound;
                    result[m++] = x;
                }
            }
            return m;
        }

        private static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : v.Z;
    }

    internal readonly record struct SidePiece(int Column, float Y0, float Y1, float X0, float X1, float Z0, float Z1);

    // ---- 2-5. cells, erosion, rectangles ----------------------------------------------------

    internal static readonly int[] DX = { -1, 0, 1, 0 };
    internal static readonly int[] DZ = { 0, 1, 0, -1 };

    private sealed class CellBuild
    {
        private readonly Heightfield _hf;
        private readonly NavBakeSettings _s;
        private readonly int _w, _h;

        // spans as arrays, bottom to top per column
        private int[] _spanStart = null!;
        private float[] _bot = null!, _top = null!;
        private bool[] _walk = null!;
        private bool[] _under = null!;
        private int[] _sideStart = null!;
        private SidePiece[] _sides = null!;

        public CellBuild(Heightfield hf, NavBakeSettings s)
        {
            _hf = hf; _s = s; _w = hf.W; _h = hf.H;
        }

        public NavMesh Finish()
        {
            FlattenSpans();
            FilterSpans();
            BuildCells(out var colStart, out var floor, out var cellCol, out var conn, out var enclosed);
            int count = floor.Length;
            var keep = new bool[count];
            Array.Fill(keep, true);
            Erode(floor, cellCol, conn, keep);
            DropIslands(conn, keep, enclosed);
            Compact(ref colStart, ref floor, ref cellCol, ref conn, keep);
            return BuildRects(colStart, floor, cellCol, conn);
        }

        private void FlattenSpans()
        {
            int cols = _w * _h;
            _spanStart = new int[cols + 1];
            int total = 0;
            for (int c = 0; c < cols; c++)
                for (int s = _hf.Head[c]; s != -1; s = _hf.Next[s]) total++;
            _bot = new float[total]; _top = new float[total]; _walk = new bool[total]; _under = new bool[total];
            int k = 0;
            for (int c = 0; c < cols; c++)
            {
                _spanStart[c] = k;
                for (int s = _hf.Head[c]; s != -1; s = _hf.Next[s])
                {
                    _bot[k] = _hf.SMin[s]; _top[k] = _hf.SMax[s]; _walk[k] = _hf.SWalk[s]; _under[k] = _hf.SUnder[s];
                    k++;
                }
            }
            _spanStart[cols] = k;
            // Steep face pieces by column.
            _sideStart = new int[cols + 1];
            foreach (var p in _hf.Sides) _sideStart[p.Column + 1]++;
            for (int c = 0; c < cols; c++) _sideStart[c + 1] += _sideStart[c];
            _sides = new SidePiece[_hf.Sides.Count];
            var fill = new int[cols];
            foreach (var p in _hf.Sides) _sides[_sideStart[p.Column] + fill[p.Column]++] = p;
        }

        private void FilterSpans()
        {
            float climb = _s.MaxStepHeight, height = _s.AgentHeight;
            int cols = _w * _h;
            // Kerbs and risers standing on walkable ground.
            for (int c = 0; c < cols; c++)
            {
                bool prevWalk = false;
                float prevTop = 0f;
                for (int i = _spanStart[c]; i < _spanStart[c + 1]; i++)
                {
                    bool was = _walk[i];
                    if (!was && prevWalk && _top[i] - prevTop <= climb) _walk[i] = true;
                    prevWalk = was;
                    prevTop = _top[i];
                }
            }
            // Head room and ledges, judged on the spans as they are now.
            var result = (bool[])_walk.Clone();
            for (int z = 0; z < _h; z++)
            {
                for (int x = 0; x < _w; x++)
                {
                    int c = x + z * _w;
                    int end = _spanStart[c + 1];
                    for (int i = _spanStart[c]; i < end; i++)
                    {
                        if (!_walk[i]) continue;
                        float floor = _top[i];
                        float ceil = i + 1 < end ? _bot[i + 1] : float.PositiveInfinity;
                        if (ceil - floor < height) { result[i] = false; continue; }
                        for (int d = 0; d < 4 && result[i]; d++)
                        {
                            int nx = x + DX[d], nz = z + DZ[d];
                            if (nx < 0 || nz < 0 || nx >= _w || nz >= _h) { result[i] = false; break; }
                            if (DropsBeside(nx + nz * _w, floor, ceil, climb, height)) result[i] = false;
                        }
                    }
                }
            }
            _walk = result;
        }

        /// <summary>Whether an agent standing on <paramref name="floor"/> could step into this column and fall more than a step.</summary>
        private bool DropsBeside(int column, float floor, float ceil, float climb, float height)
        {
            int start = _spanStart[column], end = _spanStart[column + 1];
            // The open space under the lowest span, then above each span.
            float nFloor = float.NegativeInfinity;
            float nCeil = start < end ? _bot[start] : float.PositiveInfinity;
            for (int j = start - 1; j < end; j++)
            {
                if (j >= start)
                {
                    nFloor = _top[j];
                    nCeil = j + 1 < end ? _bot[j + 1] : float.PositiveInfinity;
                }
                if (MathF.Min(ceil, nCeil) - MathF.Max(floor, nFloor) > height && nFloor - floor < -climb) return true;
            }
            return false;
        }

        private void BuildCells(out int[] colStart, out float[] floor, out int[] cellCol, out int[] conn, out bool[] enclosed)
        {
            int cols = _w * _h;
            colStart = new int[cols + 1];
            int count = 0;
            for (int c = 0; c < cols; c++)
            {
                colStart[c] = count;
                for (int i = _spanStart[c]; i < _spanStart[c + 1]; i++) if (_walk[i]) count++;
            }
            colStart[cols] = count;
            floor = new float[count];
            var ceil = new float[count];
            cellCol = new int[count];
            enclosed = new bool[count];
            int k = 0;
            for (int c = 0; c < cols; c++)
            {
                int end = _spanStart[c + 1];
                for (int i = _spanStart[c]; i < end; i++)
                {
                    if (!_walk[i]) continue;
                    floor[k] = _top[i];
                    ceil[k] = i + 1 < end ? _bot[i + 1] : float.PositiveInfinity;
                    enclosed[k] = i + 1 < end && _under[i + 1];
                    cellCol[k] = c;
                    k++;
                }
            }
            conn = new int[count * 4];
            Array.Fill(conn, -1);
            float climb = _s.MaxStepHeight, height = _s.AgentHeight;
            for (int cell = 0; cell < count; cell++)
            {
                int col = cellCol[cell];
                int x = col % _w, z = col / _w;
                for (int d = 0; d < 4; d++)
                {
                    int nx = x + DX[d], nz = z + DZ[d];
                    if (nx < 0 || nz < 0 || nx >= _w || nz >= _h) continue;
                    int ncol = nx + nz * _w;
                    int best = -1;
                    float bestDy = float.MaxValue;
                    for (int n = colStart[ncol]; n < colStart[ncol + 1]; n++)
                    {
                        float dy = MathF.Abs(floor[n] - floor[cell]);
                        if (dy > climb) continue;
                        if (MathF.Min(ceil[n], ceil[cell]) - MathF.Max(floor[n], floor[cell]) < height) continue;
                        if (dy < bestDy) { bestDy = dy; best = n; }
                    }
                    conn[cell * 4 + d] = best;
                }
            }
            // Connections go both ways or not at all.
            for (int cell = 0; cell < count; cell++)
                for (int d = 0; d < 4; d++)
                {
                    int n = conn[cell * 4 + d];
                    if (n >= 0 && conn[n * 4 + ((d + 2) & 3)] != cell) conn[cell * 4 + d] = -1;
                }
        }

        /// <summary>Removes every cell whose square comes closer than the agent radius to a side with no connection.</summary>
        private void Erode(float[] floor, int[] cellCol, int[] conn, bool[] keep)
        {
            float r = _s.AgentRadius / _hf.Cs; // in cells
            float limit = r - 1e-3f;
            float limitSq = limit > 0 ? limit * limit : 0f;
            int count = floor.Length;
            var stamp = new int[count];
            int gen = 0;
            var queue = new int[count];
            for (int c = 0; c < count; c++)
            {
                for (int d = 0; d < 4; d++)
                {
                    if (conn[c * 4 + d] >= 0) continue;
                    ObstacleBeside(c, d, floor, cellCol, out float sx0, out float sx1, out float sz0, out float sz1);
                    if (limit <= 0f) continue;
                    {
                        int ccol = cellCol[c];
                        float vx = ccol % _w, vz = ccol / _w;
                        float gx = MathF.Max(0f, MathF.Max(vx - sx1, sx0 - (vx + 1)));
                        float gz = MathF.Max(0f, MathF.Max(vz - sz1, sz0 - (vz + 1)));
                        if (gx * gx + gz * gz >= limitSq) continue;
                    }
                    keep[c] = false;
                    gen++;
                    int head = 0, tail = 0;
                    queue[tail++] = c;
                    stamp[c] = gen;
                    while (head < tail)
                    {
                        int v = queue[head++];
                        for (int e = 0; e < 4; e++)
                        {
                            int n = conn[v * 4 + e];
                            if (n < 0 || stamp[n] == gen) continue;
                            stamp[n] = gen;
                            int ncol = cellCol[n];
                            float vx = ncol % _w, vz = ncol / _w;
                            float gx = MathF.Max(0f, MathF.Max(vx - sx1, sx0 - (vx + 1)));
                            float gz = MathF.Max(0f, MathF.Max(vz - sz1, sz0 - (vz + 1)));
                            if (gx * gx + gz * gz >= limitSq) continue;
                            keep[n] = false;
                            queue[tail++] = n;
                        }
                    }
                }
            }
        }

        /// <summary>
        /// Drops islands smaller than the minimum area, and islands lying wholly inside solids: the floor under a
        /// closed box is walkable to the voxels but no agent could ever get there.
        /// </summary>
        /// <summary>
        /// What stops an agent leaving cell <paramref name="c"/> by side <paramref name="d"/>, as a box in cell units:
        /// the part of the next column taken by the steep faces of whatever stands in the way between a step up and
        /// head height (a wall's face may lie anywhere across it), or the side itself when there are none (a drop,
        /// the end of the grid, a column filled by something's middle).
        /// </summary>
        private void ObstacleBeside(int c, int d, float[] floor, int[] cellCol, out float x0, out float x1, out float z0, out float z1)
        {
            int col = cellCol[c];
            int cx = col % _w, cz = col / _w;
            switch (d)
            {
                case 0: x0 = x1 = cx; z0 = cz; z1 = cz + 1; break;
                case 2: x0 = x1 = cx + 1; z0 = cz; z1 = cz + 1; break;
                case 1: z0 = z1 = cz + 1; x0 = cx; x1 = cx + 1; break;
                default: z0 = z1 = cz; x0 = cx; x1 = cx + 1; break;
            }
            int nx = cx + DX[d], nz = cz + DZ[d];
            if (nx < 0 || nz < 0 || nx >= _w || nz >= _h) return;
            int ncol = nx + nz * _w;
            float lo = floor[c] + _s.MaxStepHeight, hi = floor[c] + _s.AgentHeight;
            float bx0 = float.MaxValue, bx1 = float.MinValue, bz0 = float.MaxValue, bz1 = float.MinValue;
            for (int j = _sideStart[ncol]; j < _sideStart[ncol + 1]; j++)
            {
                ref var p = ref _sides[j];
                if (p.Y0 >= hi || p.Y1 <= lo) continue;
                bx0 = MathF.Min(bx0, p.X0); bx1 = MathF.Max(bx1, p.X1);
                bz0 = MathF.Min(bz0, p.Z0); bz1 = MathF.Max(bz1, p.Z1);
            }
            if (bx0 > bx1) return; // nothing steep in the way here (a drop, or the middle of something): the whole column counts
            float inv = 1f / _hf.Cs;
            x0 = Math.Clamp((bx0 - _hf.OX) * inv, nx, nx + 1); x1 = Math.Clamp((bx1 - _hf.OX) * inv, nx, nx + 1);
            z0 = Math.Clamp((bz0 - _hf.OZ) * inv, nz, nz + 1); z1 = Math.Clamp((bz1 - _hf.OZ) * inv, nz, nz + 1);
        }

        private void DropIslands(int[] conn, bool[] keep, bool[] enclosed)
        {
            float minCells = _s.MinRegionArea / (_hf.Cs * _hf.Cs);
            int count = keep.Length;
            var seen = new bool[count];
            var stack = new List<int>();
            var members = new List<int>();
            for (int c = 0; c < count; c++)
            {
                if (!keep[c] || seen[c]) continue;
                members.Clear();
                stack.Add(c);
                seen[c] = true;
                bool allEnclosed = true;
                while (stack.Count > 0)
                {
                    int v = stack[^1];
                    stack.RemoveAt(stack.Count - 1);
                    members.Add(v);
                    allEnclosed &= enclosed[v];
                    for (int d = 0; d < 4; d++)
                    {
                        int n = conn[v * 4 + d];
                        if (n < 0 || !keep[n] || seen[n]) continue;
                        seen[n] = true;
                        stack.Add(n);
                    }
                }
                if (allEnclosed || members.Count < minCells)
                    foreach (var m in members) keep[m] = false;
            }
        }

        private void Compact(ref int[] colStart, ref float[] floor, ref int[] cellCol, ref int[] conn, bool[] keep)
        {
            int count = floor.Length;
            var map = new int[count];
            int k = 0;
            for (int c = 0; c < count; c++) map[c] = keep[c] ? k++ : -1;
            var nFloor = new float[k];
            var nCol = new int[k];
            var nConn = new int[k * 4];
            for (int c = 0; c < count; c++)
            {
                int m = map[c];
                if (m < 0) continue;
                nFloor[m] = floor[c];
                nCol[m] = cellCol[c];
                for (int d = 0; d < 4; d++)
                {
                    int n = conn[c * 4 + d];
                    nConn[m * 4 + d] = n >= 0 ? map[n] : -1;
                }
            }
            int cols = _w * _h;
            var nStart = new int[cols + 1];
            int j = 0;
            for (int col = 0; col < cols; col++)
            {
                nStart[col] = j;
                while (j < k && nCol[j] == col) j++;
            }
            nStart[cols] = k;
            colStart = nStart; floor = nFloor; cellCol = nCol; conn = nConn;
        }

        private NavMesh BuildRects(int[] colStart, float[] floor, int[] cellCol, int[] conn)
        {
            int count = floor.Length;
            var cellRect = new int[count];
            Array.Fill(cellRect, -1);
            var rects = new List<NavMesh.Rect>();
            var rectCells = new List<int>(count);
            var row = new int[MaxRectSide];
            for (int z = 0; z < _h; z++)
            {
                for (int x = 0; x < _w; x++)
                {
                    int col = x + z * _w;
                    for (int c0 = colStart[col]; c0 < colStart[col + 1]; c0++)
                    {
                        if (cellRect[c0] >= 0) continue;
                        int id = rects.Count;
                        int baseIndex = rectCells.Count;
                        // Along +x as far as free, connected cells go.
                        int width = 0;
                        for (int c = c0; c >= 0 && cellRect[c] < 0 && width < MaxRectSide; c = conn[c * 4 + 2])
                        {
                            rectCells.Add(c);
                            width++;
                        }
                        // Then whole rows along +z while each lines up under the last.
                        int height = 1;
                        while (height < MaxRectSide)
                        {
                            int prevRow = baseIndex + (height - 1) * width;
                            bool ok = true;
                            for (int i = 0; i < width; i++)
                            {
                                int n = conn[rectCells[prevRow + i] * 4 + 1];
                                if (n < 0 || cellRect[n] >= 0 || (i > 0 && conn[row[i - 1] * 4 + 2] != n)) { ok = false; break; }
                                row[i] = n;
                            }
                            if (!ok) break;
                            for (int i = 0; i < width; i++) rectCells.Add(row[i]);
                            height++;
                        }
                        float minY = float.MaxValue, maxY = float.MinValue;
                        for (int i = baseIndex; i < rectCells.Count; i++)
                        {
                            int c = rectCells[i];
                            cellRect[c] = id;
                            minY = MathF.Min(minY, floor[c]);
                            maxY = MathF.Max(maxY, floor[c]);
                        }
                        rects.Add(new NavMesh.Rect { X = x, Z = z, W = width, H = height, CellBase = baseIndex, MinY = minY, MaxY = maxY });
                    }
                }
            }

            // Portals: runs of a rectangle's side that face the same neighbouring rectangle.
            var edgeStart = new int[rects.Count + 1];
            var eTo = new List<int>();
            var eA = new List<Vector3>();
            var eB = new List<Vector3>();
            var eSide = new List<byte>();
            float cs = _hf.Cs, ox = _hf.OX, oz = _hf.OZ;
            for (int r = 0; r < rects.Count; r++)
            {
                edgeStart[r] = eTo.Count;
                var rc = rects[r];
                for (int d = 0; d < 4; d++)
                {
                    bool alongZ = d == 0 || d == 2; // the side runs along z
                    int len = alongZ ? rc.H : rc.W;
                    int runStart = 0, runRect = -1;
                    for (int k = 0; k <= len; k++)
                    {
                        int nr = -1;
                        if (k < len)
                        {
                            int i = alongZ ? (d == 2 ? rc.W - 1 : 0) : k;
                            int j = alongZ ? k : (d == 1 ? rc.H - 1 : 0);
                            int cell = rectCells[rc.CellBase + j * rc.W + i];
                            int n = conn[cell * 4 + d];
                            nr = n >= 0 ? cellRect[n] : -1;
                        }
                        if (k < len && nr == runRect) continue;
                        if (runRect >= 0)
                        {
                            // Close the run [runStart, k).
                            int first = SideCell(rc, rectCells, d, runStart), last = SideCell(rc, rectCells, d, k - 1);
                            float yA = (floor[first] + floor[conn[first * 4 + d]]) * 0.5f;
                            float yB = (floor[last] + floor[conn[last * 4 + d]]) * 0.5f;
                            Vector3 a, b;
                            if (alongZ)
                            {
                                float sx = ox + (rc.X + (d == 2 ? rc.W : 0)) * cs;
                                a = new Vector3(sx, yA, oz + (rc.Z + runStart) * cs);
                                b = new Vector3(sx, yB, oz + (rc.Z + k) * cs);
                            }
                            else
                            {
                                float sz = oz + (rc.Z + (d == 1 ? rc.H : 0)) * cs;
                                a = new Vector3(ox + (rc.X + runStart) * cs, yA, sz);
                                b = new Vector3(ox + (rc.X + k) * cs, yB, sz);
                            }
                            eTo.Add(runRect); eA.Add(a); eB.Add(b); eSide.Add((byte)d);
                        }
                        runRect = nr;
                        runStart = k;
                    }
                }
            }
            edgeStart[rects.Count] = eTo.Count;

            return new NavMesh(_s, ox, oz, cs, _w, _h, colStart, floor, cellCol, conn, cellRect,
                rects.ToArray(), rectCells.ToArray(), edgeStart, eTo.ToArray(), eA.ToArray(), eB.ToArray(), eSide.ToArray());
        }

        private static int SideCell(NavMesh.Rect rc, List<int> rectCells, int d, int k)
        {
            bool alongZ = d == 0 || d == 2;
            int i = alongZ ? (d == 2 ? rc.W - 1 : 0) : k;
            int j = alongZ ? k : (d == 1 ? rc.H - 1 : 0);
            return rectCells[rc.CellBase + j * rc.W + i];
        }
    }
}
