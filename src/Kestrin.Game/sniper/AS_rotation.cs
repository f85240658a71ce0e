using System.Numerics;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin.Sniper;

/// <summary>Turns its object by a fixed angle each frame.</summary>
public sealed class AS_rotation : Component
{
    public Vector3 Speed;
    protected override void OnFrame() => Transform.Rotate(Speed);
}
