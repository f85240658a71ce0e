using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Sniper;

/// <summary>Puts the scene's environment in the registry.</summary>
public sealed class AS_SniperManager : Component
{
    protected override void OnCreate() => AS_SniperKit.Environment = Runtime.FindComponent<AS_Environment>();

    protected override void OnDestroyed()
    {
        if (AS_SniperKit.Environment.Exists() == false || AS_SniperKit.Environment!.Runtime == null) AS_SniperKit.Environment = null;
    }
}
