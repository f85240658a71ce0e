using Kestrin.Platform;

namespace Vorrak;

/// <summary>Turns its object about the vertical with the mouse's sideways movement.</summary>
public sealed class SimpleCameraRotation : Component
{
    public float rotationSpeed = 3f;

    protected override void OnFrame() =>
        Transform.Rotation = MathUtil.Euler(0f, rotationSpeed * Input.GetAxis("Mouse X"), 0f) * Transform.Rotation;
}
