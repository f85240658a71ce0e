using System.Numerics;

namespace Kestrin.Platform;

/// <summary>Whether a query reports trigger volumes.</summary>
public enum QueryTriggers
{
    /// <summary>Trigger volumes are invisible to the query.</summary>
    Ignore,
    /// <summary>Trigger volumes are reported like solid colliders.</summary>
    Collide,
}

/// <summary>How <see cref="RigidBody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons, applied over the next physics step (mass matters).</summary>
    Force,
    /// <summary>Newton-seconds, applied at once (mass matters).</summary>
    Impulse,
    /// <summary>Metres per second added at once (mass ignored).</summary>
    VelocityChange,
    /// <summary>Metres per second squared, applied over the next physics step (mass ignored).</summary>
    Acceleration,
}

/// <summary>Which sides of a <see cref="CharacterCapsule"/> touched something during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>Layer masks: bit n stands for layer n.</summary>
public static class LayerMask
{
    /// <summary>Every layer.</summary>
    public const int All = -1;

    /// <summary>Every layer but "Ignore Raycast"; what a query with the default mask (-1) looks at.</summary>
    public const int DefaultQuery = ~(1 << Layers.IgnoreRaycast);

    /// <summary>A mask holding exactly these layers.</summary>
    public static int Of(params int[] layers)
    {
        int mask = 0;
        foreach (var l in layers)
        {
            if ((uint)l > 31) throw new ArgumentOutOfRangeException(nameof(layers), $"Layer {l} is not between 0 and 31.");
            mask |= 1 << l;
        }
        return mask;
    }

    /// <summary>A mask holding every layer except these.</summary>
    public static int AllExcept(params int[] layers) => ~Of(layers);

    /// <summary>A mask of the named layers (see <see cref="Layers.Define"/>); unknown names are skipped.</summary>
    public static int OfNames(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = Layers.NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    public static bool Contains(int mask, int layer) => (uint)layer <= 31 && (mask & (1 << layer)) != 0;
}

/// <summary>The game-wide table of layer names. Layers 0, 2 and 5 come named.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;

    private static readonly object Gate = new();
    private static readonly string[] Names = CreateNames();

    private static string[] CreateNames()
    {
        var names = new string[32];
        Array.Fill(names, "");
        names[Default] = "Default";
        names[IgnoreRaycast] = "Ignore Raycast";
        names[UI] = "UI";
        return names;
    }

    /// <summary>Names a layer; an empty name clears it.</summary>
    public static void Define(int index, string name)
    {
        if ((uint)index > 31) throw new ArgumentOutOfRangeException(nameof(index), "Layers run from 0 to 31.");
        lock (Gate) Names[index] = name ?? "";
    }

    /// <summary>The index of the layer with this name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        lock (Gate)
        {
            for (int i = 0; i < 32; i++)
                if (Names[i] == name) return i;
        }
        return -1;
    }

    /// <summary>The name of a layer, or "" when it has none (or the index is out of range).</summary>
    public static string LayerToName(int index)
    {
        if ((uint)index > 31) return "";
        lock (Gate) return Names[index];
    }
}

/// <summary>What a ray or sweep struck. Only meaningful when the query reported a hit.</summary>
public struct RayHit
{
    /// <summary>The world point of contact.</summary>
    public Vector3 Point;
    /// <summary>The surface normal at the point, facing back along the query.</summary>
    public Vector3 Normal;
    /// <summary>How far the query travelled to the hit.</summary>
    public float Distance;
    /// <summary>The collider struck.</summary>
    public Collider Collider;

    /// <summary>The scene object of the collider struck.</summary>
    public readonly SceneObject Object => Collider.Object;
    /// <summary>The rigid body the collider moves with, or null for a static collider.</summary>
    public readonly RigidBody? Body => Collider.AttachedBody;
    /// <summary>The collider's transform.</summary>
    public readonly Transform Transform => Collider.Transform;

    public override readonly string ToString() => $"{Collider} at {Point} (distance {Distance:0.###})";
}

/// <summary>An axis-aligned box in world space.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 Center;
    public Vector3 Extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Extents = size * 0.5f;
    }

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public Vector3 Size
    {
        readonly get => Extents * 2f;
        set => Extents = value * 0.5f;
    }

    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    public readonly bool Contains(Vector3 p)
    {
        var d = Vector3.Abs(p - Center);
        return d.X <= Extents.X && d.Y <= Extents.Y && d.Z <= Extents.Z;
    }

    public readonly bool Intersects(Bounds other)
    {
        var d = Vector3.Abs(other.Center - Center);
        var e = Extents + other.Extents;
        return d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z;
    }

    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, Min, Max);

    /// <summary>
    /// Whether a ray from <paramref name="origin"/> along <paramref name="direction"/> (unit length) meets the box
    /// within <paramref name="maxDistance"/>, and how far along it enters; a ray that starts inside meets it at 0.
    /// </summary>
    public readonly bool IntersectRay(Vector3 origin, Vector3 direction, float maxDistance, out float distance)
    {
        if (Contains(origin)) { distance = 0f; return true; }
        return Geometry.RayBox(origin, direction, Center, Quaternion.Identity, Extents, maxDistance, out distance, out _);
    }

    /// <summary>Grows the box to take in a point.</summary>
    public void Encapsulate(Vector3 p)
    {
        var min = Vector3.Min(Min, p);
        var max = Vector3.Max(Max, p);
        Center = (min + max) * 0.5f;
        Extents = (max - min) * 0.5f;
    }

    public readonly bool Equals(Bounds other) => Center == other.Center && Extents == other.Extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Bounds(centre {Center}, size {Size})";
}
