using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Sniper;

/// <summary>Where bullets find the scene's action camera and its wind.</summary>
public static class AS_SniperKit
{
    public static AS_Environment? Environment;
    public static AS_ActionCamera? ActionCam;
}
