using Kestrin.Platform;

namespace Vorrak;

/// <summary>Turns its object about the vertical by <see cref="rotationSpeed"/> degrees every frame (an indicator's spin).</summary>
public sealed class SimpleRotation : Component
{
    public float rotationSpeed = 3f;

    protected override void OnFrame() => Transform.Rotation = MathUtil.Euler(0f, rotationSpeed, 0f) * Transform.Rotation;
}
