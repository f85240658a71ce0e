using Kestrin.Platform;

namespace Kestrin.Sniper;

/// <summary>Shrinks the muzzle flame away in a few frames.</summary>
public sealed class MuzzleFlameShrink : Component
{
    protected override void OnFrame()
    {
        var s = Transform.LocalScale * MathF.Max(0f, 1f - 12f * Time.DeltaTime);
        Transform.LocalScale = s;
    }
}
