using System.Numerics;

namespace Kestrin.Platform;

/// <summary>A line through points (world space, or the object's local space), drawn unlit: lasers, tracers, trails.</summary>
public sealed class LineRenderer : Component
{
    public Vector3[] Points = Array.Empty<Vector3>();
    public bool UseWorldSpace = true;
    public Color Color = Color.White;
    /// <summary>Width in world units.</summary>
    public float Width = 0.02f;

    public void SetPoints(params Vector3[] points) => Points = points;

    /// <summary>Point <paramref name="i"/> in world space.</summary>
    public Vector3 WorldPoint(int i) => UseWorldSpace ? Points[i] : Transform.TransformPoint(Points[i]);
}
