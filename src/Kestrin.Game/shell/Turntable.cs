using Kestrin.Platform;

namespace Kestrin;

/// <summary>Swings a displayed model gently about its vertical axis around a resting angle, with a slight rock.</summary>
public sealed class Turntable : Component
{
    public float baseYaw = 90f;
    public float swingDegrees = 28f;
    public float swingSpeed = 0.45f;
    public float rockDegrees = 4f;

    protected override void OnFrame()
    {
        float t = (float)Time.RealTime;
        float yaw = baseYaw + MathF.Sin(t * swingSpeed) * swingDegrees;
        float rock = MathF.Sin(t * 1.1f) * rockDegrees;
        Transform.LocalRotation = MathUtil.Euler(0f, yaw, rock);
    }
}
