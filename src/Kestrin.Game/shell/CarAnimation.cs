using System.Numerics;
using Kestrin.Platform;

namespace Kestrin;

/// <summary>Slides a displayed gun model in: each frame it closes a tenth of the way to its place; hidden, it goes back to the start.</summary>
public sealed class CarAnimation : Component
{
    public Vector3 finalPosition;
    public Vector3 initialPosition;

    protected override void OnCreate() => initialPosition = Transform.Position;

    protected override void OnFrame() => Transform.Position = Vector3.Lerp(Transform.Position, finalPosition, 0.1f);

    protected override void OnDisable() => Transform.Position = initialPosition;
}
