/*
 * Moves its object along its own forward and right axes from the input axes, scaled by frame time
 * and doubled while left shift is held.
 */
using System.Numerics;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin.Sniper;

/// <summary>A free-flying debug camera.</summary>
public sealed class FreeCamera : Component
{
    public float Speed = 10f;

    protected override void OnFrame()
    {
        float boost = Input.GetKey(Key.LeftShift) ? 2f : 1f;
        Transform.Position += (Transform.Forward * Input.GetAxis("Vertical") + Transform.Right * Input.GetAxis("Horizontal")) * Speed * boost * Time.DeltaTime;
    }
}
