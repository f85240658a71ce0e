using Kestrin.Platform;

namespace Kestrin;

/// <summary>Works out where soldiers can walk in the level being played, once, as the level loads.</summary>
public sealed class LevelNavigation : Component
{
    public NavBakeSettings settings = new();

    protected override void OnCreate()
    {
        var mesh = Runtime.Navigation.BakeFromScene(settings);
        Kestrin.Platform.Diagnostics.Log.Write($"Level ground for soldiers worked out: {mesh}.");
    }
}
