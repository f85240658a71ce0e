/*
 * Moves its object along the X and Z axes, whichever way it faces, at Speed units per second for a
 * single held key.
 */
using System.Numerics;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin.Sniper;

/// <summary>Moves a test object with the arrow keys.</summary>
public sealed class SimpleController : Component
{
    public float Speed = 3f;

    protected override void OnFrame()
    {
        // Held keys add up, so opposite ones cancel out.
        var d = Vector3.Zero;
        if (Input.GetKey(Key.Up)) d += Vector3.UnitZ;
        if (Input.GetKey(Key.Down)) d -= Vector3.UnitZ;
        if (Input.GetKey(Key.Left)) d -= Vector3.UnitX;
        if (Input.GetKey(Key.Right)) d += Vector3.UnitX;
        Transform.Position += d * Speed * Time.DeltaTime;
    }
}
