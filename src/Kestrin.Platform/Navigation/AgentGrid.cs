using System.Numerics;

namespace Kestrin.Platform;

/// <summary>
/// The frame's agents bucketed by where they stand on the ground plane, so looking for the ones near an agent
/// visits a few cells instead of the whole crowd. Cells are hashed into a fixed table: two cells sharing a bucket
/// only add candidates, and the caller's own distance test still decides. Candidates come in list order, as a
/// walk over the whole list would meet them.
/// </summary>
internal sealed class AgentGrid
{
    private const float CellSize = 4f;
    private const int Buckets = 1024; // a power of two
    private const int MaxCellsAcross = 16; // a wider reach walks the whole list instead
    private readonly int[] _head = new int[Buckets];
    private int[] _next = new int[64];
    private ulong[] _marks = new ulong[1];
    private int _count;

    /// <summary>The largest radius among the bucketed agents (in size, whatever its sign).</summary>
    public float MaxRadius { get; private set; }

    public void Build(List<NavAgent> agents)
    {
        Array.Fill(_head, -1);
        _count = agents.Count;
        if (_next.Length < _count) _next = new int[Math.Max(_count, _next.Length * 2)];
        if (_marks.Length * 64 < _count) _marks = new ulong[(_next.Length + 63) / 64];
        float maxRadius = 0f;
        // Backwards, so each bucket's chain runs in list order.
        for (int i = _count - 1; i >= 0; i--)
        {
            var a = agents[i];
            float r = MathF.Abs(a.Radius);
            if (r > maxRadius) maxRadius = r; // NaN never is
            _next[i] = -1;
            if (!float.IsFinite(a.Pos.X) || !float.IsFinite(a.Pos.Z)) continue; // near nothing by any distance test
            int b = Bucket(CellOf(a.Pos.X), CellOf(a.Pos.Z));
            _next[i] = _head[b];
            _head[b] = i;
        }
        MaxRadius = maxRadius;
    }

    /// <summary>
    /// Fills <paramref name="into"/> (cleared first) with the indices, ascending, of every agent that may stand
    /// within <paramref name="reach"/> of <paramref name="at"/> across the ground plane.
    /// </summary>
    public void Near(Vector3 at, float reach, List<int> into)
    {
        into.Clear();
        if (!float.IsFinite(at.X) || !float.IsFinite(at.Z)) return; // near nothing by any distance test
        reach = reach * 1.001f + 0.01f + (MathF.Abs(at.X) + MathF.Abs(at.Z)) * 1e-6f; // rounding, here and in the caller's test
        float x0 = CellOf(at.X - reach), x1 = CellOf(at.X + reach), z0 = CellOf(at.Z - reach), z1 = CellOf(at.Z + reach);
        if (!(x1 - x0 < MaxCellsAcross && z1 - z0 < MaxCellsAcross))
        {
            for (int i = 0; i < _count; i++) into.Add(i);
            return;
        }
        // Marked in a bit set and read back in order: list order, and once each though cells share a bucket.
        int lo = int.MaxValue, hi = -1;
        for (float cx = x0; cx <= x1; cx++)
            for (float cz = z0; cz <= z1; cz++)
                for (int i = _head[Bucket(cx, cz)]; i >= 0; i = _next[i])
                {
                    _marks[i >> 6] |= 1ul << i;
                    if (i < lo) lo = i;
                    if (i > hi) hi = i;
                }
        if (hi < 0) return;
        for (int word = lo >> 6; word <= hi >> 6; word++)
        {
            ulong bits = _marks[word];
            _marks[word] = 0;
            for (; bits != 0; bits &= bits - 1) into.Add((word << 6) + BitOperations.TrailingZeroCount(bits));
        }
    }

    // Cells by whole numbers kept as floats, clamped so far-off places stay in range (they only share buckets).
    private static float CellOf(float v) => Math.Clamp(MathF.Floor(v / CellSize), -1e6f, 1e6f);

    private static int Bucket(float cx, float cz)
    {
        unchecked
        {
            int h = (int)cx * 73856093 ^ (int)cz * 19349663;
            return h & (Buckets - 1);
        }
    }
}
