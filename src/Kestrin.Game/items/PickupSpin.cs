using System.Numerics;
using Kestrin.Platform;

namespace Kestrin;

/// <summary>Turns a pickup's model slowly and lets it bob, so it catches the eye.</summary>
public sealed class PickupSpin : Component
{
    public float degreesPerSecond = 70f;
    public float bobHeight = 0.08f;
    public float bobSpeed = 2.2f;

    private Vector3 _rest;
    private float _t;

    protected override void OnStart() => _rest = Transform.LocalPosition;

    protected override void OnFrame()
    {
        _t += Time.DeltaTime;
        Transform.LocalRotation = MathUtil.Euler(0f, _t * degreesPerSecond, 0f);
        Transform.LocalPosition = _rest + new Vector3(0f, MathF.Sin(_t * bobSpeed) * bobHeight, 0f);
    }
}
