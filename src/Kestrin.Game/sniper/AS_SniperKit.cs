using Kestrin.Platform;

namespace Kestrin.Sniper;

/// <summary>
/// Where bullets find the scene's action camera and its wind: both are held by the current runtime, so a scene
/// loaded in another runtime never sees this one's.
/// </summary>
public static class AS_SniperKit
{
    public static AS_Environment? Environment => SceneRuntime.Current?.Instances.Get<AS_Environment>();
    public static AS_ActionCamera? ActionCam => SceneRuntime.Current?.Instances.Get<AS_ActionCamera>();
}
