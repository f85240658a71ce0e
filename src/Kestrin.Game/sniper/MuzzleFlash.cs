/*
 * Dims a light by Speed units of intensity per second and does nothing if no light is found.
 */
using System.Numerics;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin.Sniper;

/// <summary>Fades a muzzle light out.</summary>
public sealed class MuzzleFlash : Component
{
    public float Speed = 1f;
    public Light? lightComp;

    protected override void OnCreate() => lightComp ??= GetComponent<Light>();

    protected override void OnFrame()
    {
        if (lightComp == null) return;
        if (lightComp.Intensity > 0f) lightComp.Intensity -= Speed * Time.DeltaTime;
        // Cuts off the last faint glow and any overshoot below zero.
        if (lightComp.Intensity < 0.05f) lightComp.Intensity = 0f;
    }
}
