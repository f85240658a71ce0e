using System.Numerics;
using Kestrin.Platform;

namespace Kestrin;

/// <summary>
/// A bullet hole left on the surface an impact effect was made on. It leaves the short-lived effect at once and
/// stays on the hit object, fading out over its last <see cref="fadeSeconds"/> before it is destroyed.
/// </summary>
public sealed class BulletHole : Component
{
    public float lifetime = 8f;
    public float fadeSeconds = 2f;

    private MeshRenderer? _renderer;
    private Material? _material;
    private float _age;
    private float _alpha = 1f;

    protected override void OnStart()
    {
        // The effect it came with is destroyed a second after the hit; the hole belongs to what was hit.
        var effect = Transform.Parent;
        if (effect?.Parent is { } surface) Transform.SetParent(surface, keepWorld: true);
        _renderer = GetComponent<MeshRenderer>();
        if (_renderer?.Material is { } shared)
        {
            _material = shared.Clone();
            _material.Transparent = true;
            _alpha = shared.Color.A;
            _renderer.Material = _material;
        }
        Destroy(Object, lifetime);
    }

    protected override void OnFrame()
    {
        _age += Time.DeltaTime;
        if (_material == null || fadeSeconds <= 0f) return;
        float left = lifetime - _age;
        if (left < fadeSeconds) _material.Color = _material.Color.WithAlpha(_alpha * MathUtil.Clamp01(left / fadeSeconds));
    }
}
