using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Sniper;

/// <summary>The scene's wind, copied by each bullet when it is made.</summary>
public sealed class AS_Environment : Component
{
    public Vector3 WindSpeed;
}
