using Kestrin.Platform;

namespace Kestrin.Sniper;

/// <summary>Knocks a practice target over when a bullet strikes it.</summary>
public sealed class DummyKnock : Component
{
    public void ApplyDamage(float damage)
    {
        var root = Transform.Parent ?? Transform;
        root.LocalRotation = MathUtil.Euler(80f, 0f, 0f) * root.LocalRotation;
    }
}
