/*
 * Registers the environment found in its runtime when created, and removes a leftover entry when
 * none is found, so bullets don't pick up old wind.
 */
using Kestrin.Platform;

namespace Kestrin.Sniper;

/// <summary>Puts the scene's environment in the registry.</summary>
public sealed class AS_SniperManager : Component
{
    protected override void OnCreate()
    {
        var environment = Runtime.FindComponent<AS_Environment>();
        if (environment != null) Runtime.Instances.Set(environment);
        else if (Runtime.Instances.Get<AS_Environment>() is { } old) Runtime.Instances.Remove(old);
    }
}
