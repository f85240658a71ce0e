using System.Collections;
using System.Numerics;
using Kestrin.Platform;

namespace Kestrin;

/// <summary>
/// What something leaves behind where it broke or died: copies of its templates scattered around it a metre up,
/// invisible for a while and then grown to full size in a quarter of a second. The growing runs on a small object of
/// its own, so it finishes even when the prop that dropped them is gone first.
/// </summary>
public sealed class DropItems : Component
{
    public List<Template> _DropItems = new();
    public float dropRange = 3f;
    /// <summary>How long the copies take to grow.</summary>
    public const float GrowSeconds = 0.25f;

    /// <summary>Starts the drops, shown after <paramref name="delay"/> seconds; nothing when the list is empty.</summary>
    public void Drop(float delay)
    {
        if (_DropItems.Count == 0) return;
        var carrier = Runtime.CreateObject(Object.Name + "Drops", Transform.Position);
        carrier.AddComponent<DropItemsRunner>().StartRoutine(SpawnItems(delay, carrier));
    }

    /// <summary>Makes the copies at once, scaled to nothing; waits; grows them; the carrier then goes.</summary>
    public IEnumerator SpawnItems(float delay, SceneObject carrier)
    {
        // Everything after the wait goes through the runtime held here: the prop may be gone by then.
        var runtime = Runtime;
        var random = runtime.Random;
        var at = Transform.Position;
        var copies = new List<SceneObject>(_DropItems.Count);
        foreach (var template in _DropItems)
        {
            var r = InsideUnitSphere(random);
            var copy = runtime.Instantiate(template, new Vector3(at.X + r.X * dropRange, at.Y + 1f, at.Z + r.Z * dropRange));
            copy.Transform.LocalScale = Vector3.Zero;
            copies.Add(copy);
        }
        yield return Wait.Seconds(delay);
        var s = Vector3.Zero;
        for (float t = 0f; t < GrowSeconds; t += runtime.Time.DeltaTime)
        {
            s = Vector3.Lerp(s, Vector3.One, MathUtil.Clamp01(4f * t));
            foreach (var c in copies)
                if (c.Exists()) c.Transform.LocalScale = s;
            yield return null;
        }
        var minimap = gc_Minimap.Of(runtime);
        foreach (var c in copies)
            if (c.Exists()) minimap?.AttachMinimapIconManually(c.Transform);
        runtime.Destroy(carrier);
    }

    private static Vector3 InsideUnitSphere(Random random)
    {
        while (true)
        {
            var v = new Vector3(random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f);
            if (v.LengthSquared() <= 1f) return v;
        }
    }
}
