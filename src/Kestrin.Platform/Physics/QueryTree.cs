/*
 * Finds the colliders near a box or along a ray by comparing axis-aligned boxes only; what to do
 * with each candidate is left to a visitor. Nodes live in one growable array and link to each
 * other by index, and the index that Insert returns is the caller's handle for Move, Reset, Remove
 * and FatBox. Changes to a leaf go through InsertLeaf and RemoveLeaf, after which Refit climbs to
 * the root, repairing heights and boxes and letting Balance rotate lopsided nodes. Query and
 * RayCast walk down from the root with explicit stacks and skip subtrees whose box cannot matter.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Kestrin.Platform;

/// <summary>An axis-aligned box used inside the physics code.</summary>
internal struct Aabb
{
    public Vector3 Min;
    public Vector3 Max;

    public Aabb(Vector3 min, Vector3 max)
    {
        Min = min;
        Max = max;
    }

    /// <summary>
    /// Inside out on purpose: a union with it gives back the other box, so it can start an
    /// accumulation. IsValid is false until something has been added.
    /// </summary>
    public static Aabb Empty => new(new Vector3(float.MaxValue), new Vector3(float.MinValue));

    public readonly bool IsValid => Min.X <= Max.X && Min.Y <= Max.Y && Min.Z <= Max.Z;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Aabb Union(in Aabb a, in Aabb b) => new(Vector3.Min(a.Min, b.Min), Vector3.Max(a.Max, b.Max));

    public readonly Aabb Inflated(float margin) => new(Min - new Vector3(margin), Max + new Vector3(margin));
    public readonly Aabb Inflated(Vector3 margin) => new(Min - margin, Max + margin);

    /// <summary>Half the surface area, the usual tree cost.</summary>
    public readonly float Perimeter
    {
        get
        {
            var d = Max - Min;
            // One face of each pair: a 2 x 3 x 4 box gives 6 + 12 + 8 = 26, where the full surface
            // is 52. Only comparisons between boxes use it, so the missing factor of two does not
            // matter.
            return d.X * d.Y + d.Y * d.Z + d.Z * d.X;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool Contains(in Aabb inner) =>
        Min.X <= inner.Min.X && Min.Y <= inner.Min.Y && Min.Z <= inner.Min.Z &&
        Max.X >= inner.Max.X && Max.Y >= inner.Max.Y && Max.Z >= inner.Max.Z;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool Overlaps(in Aabb o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    public readonly bool Contains(Vector3 p) =>
        p.X >= Min.X && p.Y >= Min.Y && p.Z >= Min.Z && p.X <= Max.X && p.Y <= Max.Y && p.Z <= Max.Z;

    /// <summary>Where a ray enters the box (0 if it starts inside), or +inf if it misses within <paramref name="maxT"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly float RayEntry(Vector3 origin, Vector3 invDir, float maxT)
    {
        // Distances along the ray to the two planes of each axis. A negative direction swaps which
        // plane comes first, hence the Min and Max below.
        var t1 = (Min - origin) * invDir;
        var t2 = (Max - origin) * invDir;
        var lo = Vector3.Min(t1, t2);
        var hi = Vector3.Max(t1, t2);
        // The ray is inside the box only while it is inside all three slabs, so the latest entry
        // and the earliest exit count. From x = -5 along +X, a box spanning 0 to 2 on X (and
        // holding the ray on Y and Z) gives enter 5 and exit 7; with maxT 4 the exit becomes 4 and
        // the result is a miss.
        float enter = MathF.Max(MathF.Max(lo.X, lo.Y), MathF.Max(lo.Z, 0f));
        float exit = MathF.Min(MathF.Min(hi.X, hi.Y), MathF.Min(hi.Z, maxT));
        return enter <= exit ? enter : float.PositiveInfinity;
    }

    public static Aabb FromPoints(Vector3 a, Vector3 b) => new(Vector3.Min(a, b), Vector3.Max(a, b));

    /// <summary>A box that covers a box moved along a vector.</summary>
    public readonly Aabb Swept(Vector3 motion) => new(Vector3.Min(Min, Min + motion), Vector3.Max(Max, Max + motion));

    public readonly Bounds ToBounds() => Bounds.FromMinMax(Min, Max);

    /// <summary>The inverse of a ray direction, with zero components nudged so the slab test never sees 0 * inf.</summary>
    public static Vector3 SafeInverse(Vector3 d) => new(SafeInv(d.X), SafeInv(d.Y), SafeInv(d.Z));

    /// <summary>
    /// A ray parallel to an axis gets a huge finite factor: an origin 1 unit outside that slab
    /// yields distances around 1e20 or -1e20, which fail the entry/exit test for ordinary reaches,
    /// while an origin exactly on a face yields 0 and still counts as touching.
    /// </summary>
    private static float SafeInv(float v) => MathF.Abs(v) < 1e-20f ? (v < 0f ? -1e20f : 1e20f) : 1f / v;
}

/// <summary>Receives the items a box query finds; return false to stop.</summary>
internal interface ITreeVisitor
{
    /// <summary>
    /// The item is only a candidate: its leaf box overlaps the query, but that box is usually
    /// larger than the collider.
    /// </summary>
    bool Visit(Collider item);
}

/// <summary>Tests a ray candidate; returns the new farthest distance worth looking at (the old one to keep going).</summary>
internal interface IRayVisitor
{
    /// <summary>
    /// Returning the hit distance prunes every box entered beyond it. Entry distances are never
    /// below 0, so a negative return ends the walk.
    /// </summary>
    float Test(Collider item, float maxDistance);
}

/// <summary>
/// A balanced dynamic tree of boxes over the registered colliders (each leaf holds a box a little larger than its
/// collider, so small moves need no tree work). Ray and sweep walks visit the nearer child first and prune by the
/// best hit so far.
/// </summary>
internal sealed class QueryTree
{
    private const int Null = -1;

    private struct Node
    {
        /// <summary>
        /// For a leaf, the enlarged box; for an inner node, the union of both children's boxes.
        /// </summary>
        public Aabb Box;
        /// <summary>
        /// In a free node this holds the next free index instead, which chains the free list.
        /// </summary>
        public int Parent;
        /// <summary>
        /// An inner node has exactly two children and a leaf has none, so testing this one link is
        /// enough for IsLeaf.
        /// </summary>
        public int Child1;
        public int Child2;
        public int Height; // leaf = 0, free = -1
        public Collider? Item;
        public readonly bool IsLeaf => Child1 == Null;
    }

    private Node[] _nodes = new Node[64];
    /// <summary>
    /// Slots handed out so far, freed ones included; it does not shrink.
    /// </summary>
    private int _nodeCount;
    private int _free = Null;
    private int _root = Null;

    public int LeafCount { get; private set; }

    /// <summary>
    /// An empty tree and a tree of one leaf both give 0.
    /// </summary>
    public int Height => _root == Null ? 0 : _nodes[_root].Height;

    public Aabb FatBox(int leaf) => _nodes[leaf].Box;

    public int Insert(in Aabb fat, Collider item)
    {
        // Allocate may replace the node array, so the reference below must be taken after it.
        int leaf = Allocate();
        ref var n = ref _nodes[leaf];
        n.Box = fat;
        n.Item = item;
        n.Height = 0;
        InsertLeaf(leaf);
        LeafCount++;
        return leaf;
    }

    public void Remove(int leaf)
    {
        // Must come before FreeNode, which overwrites the Parent link that RemoveLeaf needs to
        // find the sibling.
        RemoveLeaf(leaf);
        FreeNode(leaf);
        LeafCount--;
    }

    /// <summary>Keeps a leaf's box around <paramref name="tight"/>; returns whether the tree had to change.</summary>
    public bool Move(int leaf, in Aabb tight, float margin)
    {
        // With a margin of 0.05, a collider spanning 0 to 1 is stored as -0.05 to 1.05: a shift of
        // 0.04 ends here, a shift of 0.1 reinserts the leaf. The leaf index stays valid either
        // way.
        if (_nodes[leaf].Box.Contains(tight)) return false;
        RemoveLeaf(leaf);
        _nodes[leaf].Box = tight.Inflated(margin);
        InsertLeaf(leaf);
        return true;
    }

    /// <summary>Replaces a leaf's box outright (used when the collider changed shape).</summary>
    public void Reset(int leaf, in Aabb fat)
    {
        // Has no containment test, unlike Move: a collider that shrank would still fit its old box
        // and keep it, drawing needless candidates.
        RemoveLeaf(leaf);
        _nodes[leaf].Box = fat;
        InsertLeaf(leaf);
    }

    /// <summary>Visits the leaves whose boxes overlap <paramref name="box"/>; false if the visitor stopped the walk.</summary>
    public bool Query<T>(in Aabb box, ref T visitor) where T : struct, ITreeVisitor
    {
        if (_root == Null) return true;
        // Each inner node takes one entry off and puts two on, so the stack grows by at most one
        // per level. Very deep walks continue on the heap through Spill.
        Span<int> stack = stackalloc int[128];
        int[]? spill = null;
        int top = 0;
        stack[top++] = _root;
        // The walk keeps this array to its end, so a visitor must not insert, move or remove
        // leaves.
        var nodes = _nodes;
        while (top > 0)
        {
            int id = spill != null ? spill[--top] : stack[--top];
            ref var n = ref nodes[id];
            if (!n.Box.Overlaps(box)) continue;
            if (n.IsLeaf)
            {
                if (!visitor.Visit(n.Item!)) return false;
                continue;
            }
            if (spill == null && top + 2 > stack.Length) spill = Spill(stack, top);
            else if (spill != null && top + 2 > spill.Length) Array.Resize(ref spill, spill.Length * 2);
            if (spill != null) { spill[top++] = n.Child1; spill[top++] = n.Child2; }
            else { stack[top++] = n.Child1; stack[top++] = n.Child2; }
        }
        return true;
    }

    /// <summary>
    /// Walks leaves whose boxes (grown by <paramref name="inflate"/>) a ray reaches within <paramref name="maxDistance"/>,
    /// nearest box first. <paramref name="direction"/> must be a unit vector. Returns the reach the visitor left.
    /// </summary>
    public float RayCast<T>(Vector3 origin, Vector3 direction, float maxDistance, Vector3 inflate, ref T visitor) where T : struct, IRayVisitor
    {
        if (_root == Null) return maxDistance;
        // One inverse serves every box test of the walk, turning divisions into multiplications.
        var inv = Aabb.SafeInverse(direction);
        var nodes = _nodes;
        float t0 = Entry(nodes[_root].Box, origin, inv, inflate, maxDistance);
        if (t0 == float.PositiveInfinity) return maxDistance;
        // Reentrant walks (a visitor that queries again) get their own stacks.
        var ids = _rayDepth == 0 ? _rayIds : new int[_rayIds.Length];
        var ts = _rayDepth == 0 ? _rayTs : new float[_rayTs.Length];
        // Counts the walks in progress: the outermost borrows the shared stacks, nested ones
        // allocate. Because of these shared fields, rays on one tree must not run on two threads
        // at once.
        _rayDepth++;
        try
        {
            int top = 0;
            ids[0] = _root;
            ts[0] = t0;
            top = 1;
            while (top > 0)
            {
                top--;
                int id = ids[top];
                // The reach may have shrunk since this entry was pushed: after a hit at 3, a box
                // entered at 5 is dropped here unopened.
                if (ts[top] > maxDistance) continue;
                ref var n = ref nodes[id];
                if (n.Child1 == Null)
                {
                    maxDistance = visitor.Test(n.Item!, maxDistance);
                    continue;
                }
                int a = n.Child1, b = n.Child2;
                float ta = Entry(nodes[a].Box, origin, inv, inflate, maxDistance);
                float tb = Entry(nodes[b].Box, origin, inv, inflate, maxDistance);
                // A missed child carries +inf, so it sorts into b and is not pushed below.
                if (tb < ta) { (a, b) = (b, a); (ta, tb) = (tb, ta); }
                if (top + 2 > ids.Length)
                {
                    Array.Resize(ref ids, ids.Length * 2);
                    Array.Resize(ref ts, ids.Length);
                    // Only the outermost walk hands its grown stacks back for reuse; a nested walk
                    // doing so would replace the ones its caller is meant to keep.
                    if (_rayDepth == 1) { _rayIds = ids; _rayTs = ts; }
                }
                // Far child first so the near one is popped next.
                if (tb != float.PositiveInfinity) { ids[top] = b; ts[top] = tb; top++; }
                if (ta != float.PositiveInfinity) { ids[top] = a; ts[top] = ta; top++; }
            }
        }
        finally
        {
            // In a finally block so that a visitor that throws does not leave the depth raised,
            // which would make every later walk allocate.
            _rayDepth--;
        }
        return maxDistance;
    }

    private int[] _rayIds = new int[64];
    private float[] _rayTs = new float[64];
    private int _rayDepth;

    /// <summary>Where a ray enters a box grown by <paramref name="g"/> (0 when it starts inside), or +inf if it misses.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Entry(in Aabb box, Vector3 o, Vector3 inv, Vector3 g, float maxT)
    {
        // Branch-free slab test: random rays make every comparison a coin toss for the branch predictor.
        var vo = o.AsVector128Unsafe();
        var vi = inv.AsVector128Unsafe();
        var vg = g.AsVector128Unsafe();
        // Growing the box by g on both sides turns a sweep of an extent g into a plain ray test.
        // The fourth lane holds nothing meaningful until it is overwritten below.
        var t1 = (box.Min.AsVector128Unsafe() - vg - vo) * vi;
        var t2 = (box.Max.AsVector128Unsafe() + vg - vo) * vi;
        var lo = Vector128.MinNative(t1, t2).WithElement(3, 0f);   // the fourth lane clamps the entry to 0...
        var hi = Vector128.MaxNative(t1, t2).WithElement(3, maxT); // ...and the exit to the reach
        // Two shuffles fold four lanes into lane 0. For (5, -1, 2, 0), the first pairs lanes two
        // apart and gives (5, 0, 5, 0), the second pairs neighbours and leaves 5.
        lo = Vector128.MaxNative(lo, Vector128.Shuffle(lo, Vector128.Create(2, 3, 0, 1)));
        lo = Vector128.MaxNative(lo, Vector128.Shuffle(lo, Vector128.Create(1, 0, 3, 2)));
        hi = Vector128.MinNative(hi, Vector128.Shuffle(hi, Vector128.Create(2, 3, 0, 1)));
        hi = Vector128.MinNative(hi, Vector128.Shuffle(hi, Vector128.Create(1, 0, 3, 2)));
        float enter = lo.ToScalar();
        return enter <= hi.ToScalar() ? enter : float.PositiveInfinity;
    }

    private static int[] Spill(Span<int> stack, int count)
    {
        // Stack memory cannot grow, so the pending entries move to an array of twice the size,
        // which Query then uses for the rest of the walk.
        var a = new int[stack.Length * 2];
        stack[..count].CopyTo(a);
        return a;
    }

    // ---- tree upkeep ----------------------------------------------------------------------

    private int Allocate()
    {
        if (_free == Null)
        {
            // Growing replaces the array: any ref into _nodes taken before this call still points
            // at the old copy, so callers keep indices across it and take refs afterwards.
            if (_nodeCount == _nodes.Length) Array.Resize(ref _nodes, _nodes.Length * 2);
            int id = _nodeCount++;
            _nodes[id] = new Node { Parent = Null, Child1 = Null, Child2 = Null };
            return id;
        }
        int f = _free;
        _free = _nodes[f].Parent;
        _nodes[f] = new Node { Parent = Null, Child1 = Null, Child2 = Null };
        return f;
    }

    private void FreeNode(int id)
    {
        // The fresh node also drops the Item reference, so a free slot does not keep a collider
        // alive.
        _nodes[id] = new Node { Parent = _free, Child1 = Null, Child2 = Null, Height = -1 };
        _free = id;
    }

    private void InsertLeaf(int leaf)
    {
        if (_root == Null)
        {
            _root = leaf;
            _nodes[leaf].Parent = Null;
            return;
        }
        var box = _nodes[leaf].Box;
        int index = _root;
        // Descends to the cheapest sibling. Stopping here costs a new parent around both; going
        // down costs the growth of this node plus the child's own cost. With area 10 and combined
        // 12, stopping costs 24 and inherit is 4, so a leaf child whose union is 9 costs 13 and is
        // preferred.
        while (!_nodes[index].IsLeaf)
        {
            ref var n = ref _nodes[index];
            int c1 = n.Child1, c2 = n.Child2;
            float area = n.Box.Perimeter;
            float combined = Aabb.Union(n.Box, box).Perimeter;
            float cost = 2f * combined;
            float inherit = 2f * (combined - area);
            float cost1 = ChildCost(c1, box) + inherit;
            float cost2 = ChildCost(c2, box) + inherit;
            if (cost < cost1 && cost < cost2) break;
            index = cost1 < cost2 ? c1 : c2;
        }
        int sibling = index;
        int oldParent = _nodes[sibling].Parent;
        // The sibling's place is taken by a new inner node holding the sibling and the leaf.
        int newParent = Allocate();
        ref var np = ref _nodes[newParent];
        np.Parent = oldParent;
        np.Box = Aabb.Union(box, _nodes[sibling].Box);
        np.Height = _nodes[sibling].Height + 1;
        np.Child1 = sibling;
        np.Child2 = leaf;
        if (oldParent != Null)
        {
            ref var op = ref _nodes[oldParent];
            if (op.Child1 == sibling) op.Child1 = newParent; else op.Child2 = newParent;
        }
        else _root = newParent;
        _nodes[sibling].Parent = newParent;
        _nodes[leaf].Parent = newParent;
        Refit(_nodes[leaf].Parent);
    }

    private float ChildCost(int child, in Aabb box)
    {
        ref var c = ref _nodes[child];
        float u = Aabb.Union(box, c.Box).Perimeter;
        // A leaf child would need a new parent the size of the union, so all of it counts; an
        // inner child already exists, so only its growth does.
        return c.IsLeaf ? u : u - c.Box.Perimeter;
    }

    private void RemoveLeaf(int leaf)
    {
        if (leaf == _root)
        {
            _root = Null;
            return;
        }
        int parent = _nodes[leaf].Parent;
        int grand = _nodes[parent].Parent;
        // The parent would be left with one child, so the sibling moves up into its place and the
        // parent is freed. In Move and Reset, the following InsertLeaf takes that same slot back,
        // so they need no larger array.
        int sibling = _nodes[parent].Child1 == leaf ? _nodes[parent].Child2 : _nodes[parent].Child1;
        if (grand != Null)
        {
            ref var g = ref _nodes[grand];
            if (g.Child1 == parent) g.Child1 = sibling; else g.Child2 = sibling;
            _nodes[sibling].Parent = grand;
            FreeNode(parent);
            Refit(grand);
        }
        else
        {
            _root = sibling;
            _nodes[sibling].Parent = Null;
            FreeNode(parent);
        }
        // The leaf's own slot, box and item are kept, so it can be inserted again under the same
        // index.
        _nodes[leaf].Parent = Null;
    }

    private void Refit(int index)
    {
        while (index != Null)
        {
            // Balance may put another node on top of this subtree, so the climb goes on from the
            // index it returns. It runs up to the root, since a change below can alter each
            // ancestor's box and height.
            index = Balance(index);
            ref var n = ref _nodes[index];
            ref var c1 = ref _nodes[n.Child1];
            ref var c2 = ref _nodes[n.Child2];
            n.Height = 1 + Math.Max(c1.Height, c2.Height);
            n.Box = Aabb.Union(c1.Box, c2.Box);
            index = n.Parent;
        }
    }

    private int Balance(int iA)
    {
        ref var A = ref _nodes[iA];
        // Below height 2, both children are leaves and nothing can be rotated.
        if (A.IsLeaf || A.Height < 2) return iA;
        int iB = A.Child1, iC = A.Child2;
        ref var B = ref _nodes[iB];
        ref var C = ref _nodes[iC];
        int balance = C.Height - B.Height;
        // Child2 is deeper by two or more, so its height is at least 2 and it has children. It
        // rises above A, keeps its taller child and gives A the shorter one. With B at 0, F at 1
        // and G at 0, A drops to height 1 and C ends at 2, where the subtree was 3 high.
        if (balance > 1)
        {
            int iF = C.Child1, iG = C.Child2;
            ref var F = ref _nodes[iF];
            ref var G = ref _nodes[iG];
            C.Child1 = iA;
            // C must take over A's parent before the next line overwrites it; ReplaceChild then
            // reads it from C.
            C.Parent = A.Parent;
            A.Parent = iC;
            ReplaceChild(C.Parent, iA, iC);
            if (F.Height > G.Height)
            {
                C.Child2 = iF;
                A.Child2 = iG;
                G.Parent = iA;
                // A now lies below the node returned to Refit, which will not visit it again, so
                // its box and height must be set here, and before C's, which build on them.
                A.Box = Aabb.Union(B.Box, G.Box);
                C.Box = Aabb.Union(A.Box, F.Box);
                A.Height = 1 + Math.Max(B.Height, G.Height);
                C.Height = 1 + Math.Max(A.Height, F.Height);
            }
            else
            {
                C.Child2 = iG;
                A.Child2 = iF;
                F.Parent = iA;
                A.Box = Aabb.Union(B.Box, F.Box);
                C.Box = Aabb.Union(A.Box, G.Box);
                A.Height = 1 + Math.Max(B.Height, F.Height);
                C.Height = 1 + Math.Max(A.Height, G.Height);
            }
            return iC;
        }
        // The mirror case: B rises, and its shorter child fills the Child1 slot that B left in A.
        if (balance < -1)
        {
            int iD = B.Child1, iE = B.Child2;
            ref var D = ref _nodes[iD];
            ref var E = ref _nodes[iE];
            B.Child1 = iA;
            B.Parent = A.Parent;
            A.Parent = iB;
            ReplaceChild(B.Parent, iA, iB);
            if (D.Height > E.Height)
            {
                B.Child2 = iD;
                A.Child1 = iE;
                E.Parent = iA;
                A.Box = Aabb.Union(C.Box, E.Box);
                B.Box = Aabb.Union(A.Box, D.Box);
                A.Height = 1 + Math.Max(C.Height, E.Height);
                B.Height = 1 + Math.Max(A.Height, D.Height);
            }
            else
            {
                B.Child2 = iE;
                A.Child1 = iD;
                D.Parent = iA;
                A.Box = Aabb.Union(C.Box, D.Box);
                B.Box = Aabb.Union(A.Box, E.Box);
                A.Height = 1 + Math.Max(C.Height, D.Height);
                B.Height = 1 + Math.Max(A.Height, E.Height);
            }
            return iB;
        }
        return iA;
    }

    private void ReplaceChild(int parent, int oldChild, int newChild)
    {
        // No parent means the rotated node was the root, so the root index has to follow.
        if (parent == Null)
        {
            _root = newChild;
            return;
        }
        ref var p = ref _nodes[parent];
        if (p.Child1 == oldChild) p.Child1 = newChild; else p.Child2 = newChild;
    }
}
