using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Sniper;

/// <summary>Starts every body below it with one velocity.</summary>
public sealed class RagdollForce : Component
{
    public Vector3 startingVelocity;

    protected override void OnStart()
    {
        foreach (var b in GetComponentsInChildren<RigidBody>()) b.Velocity = startingVelocity;
    }
}
