using System.Numerics;

namespace Kestrin.Platform;

/// <summary>
/// The query trees of a world: one per layer for solids and one per layer for triggers, each made when its first
/// collider arrives. A query names the layers it looks at (and whether it wants triggers), and walks only those
/// trees, so the colliders of other layers (a crowd's hearing spheres under a sight ray, say) are never visited.
/// A collider sits in the tree of the layer and trigger flag it last synced with.
/// </summary>
internal sealed class LayerTrees
{
    /// <summary>Solids of layer L are in slot L, triggers of layer L in slot 32 + L.</summary>
    public const int Slots = 64;

    private readonly QueryTree?[] _trees = new QueryTree?[Slots];
    private ulong _occupied; // a bit for each slot whose tree holds a leaf

    public static int SlotOf(int layer, bool trigger) => (trigger ? 32 : 0) + (layer & 31);

    /// <summary>The slots a query on <paramref name="layerMask"/> visits, with the trigger slots only if it wants triggers.</summary>
    public static ulong SlotsFor(int layerMask, bool triggers)
    {
        ulong solids = (uint)layerMask;
        return triggers ? solids | (solids << 32) : solids;
    }

    public void Insert(Collider c, in Aabb fat)
    {
        int slot = SlotOf(c.CachedLayer, c.CachedTrigger);
        var tree = _trees[slot] ??= new QueryTree();
        c.Leaf = tree.Insert(fat, c);
        c.LeafSlot = slot;
        _occupied |= 1ul << slot;
    }

    public void Remove(Collider c)
    {
        if (c.Leaf < 0) return;
        var tree = _trees[c.LeafSlot]!;
        tree.Remove(c.Leaf);
        if (tree.LeafCount == 0) _occupied &= ~(1ul << c.LeafSlot);
        c.Leaf = -1;
        c.LeafSlot = -1;
    }

    /// <summary>
    /// Keeps a collider's leaf around <paramref name="tight"/> in the tree of its current layer and trigger flag:
    /// moved there if either changed, its box replaced outright when <paramref name="reset"/>.
    /// </summary>
    public void Update(Collider c, in Aabb tight, float margin, bool reset)
    {
        if (c.Leaf < 0 || c.LeafSlot != SlotOf(c.CachedLayer, c.CachedTrigger))
        {
            Remove(c);
            Insert(c, tight.Inflated(margin));
            return;
        }
        var tree = _trees[c.LeafSlot]!;
        if (reset) tree.Reset(c.Leaf, tight.Inflated(margin));
        else tree.Move(c.Leaf, tight, margin);
    }

    /// <summary>Visits the leaves of the given slots whose boxes overlap <paramref name="box"/>; false if the visitor stopped.</summary>
    public bool Query<T>(in Aabb box, ulong slots, ref T visitor) where T : struct, ITreeVisitor
    {
        for (ulong left = slots & _occupied; left != 0; left &= left - 1)
        {
            int slot = BitOperations.TrailingZeroCount(left);
            if (!_trees[slot]!.Query(box, ref visitor)) return false;
        }
        return true;
    }

    /// <summary>
    /// A ray walk (see <see cref="QueryTree.RayCast{T}"/>) over the given slots in turn; each tree starts from the
    /// reach the earlier ones left, so a near hit in one prunes the others.
    /// </summary>
    public void RayCast<T>(Vector3 origin, Vector3 direction, float maxDistance, Vector3 inflate, ulong slots, ref T visitor) where T : struct, IRayVisitor
    {
        for (ulong left = slots & _occupied; left != 0; left &= left - 1)
        {
            int slot = BitOperations.TrailingZeroCount(left);
            maxDistance = _trees[slot]!.RayCast(origin, direction, maxDistance, inflate, ref visitor);
        }
    }
}
