using Kestrin.Platform;

namespace Kestrin.Looks;

/// <summary>
/// A piece of the game shown alone: a HUD, a model, an effect, on a floor under a light, framed by a camera, so it
/// can be judged (and screenshotted) without playing to it. <see cref="Build"/> places everything in the scene.
/// </summary>
public sealed record LookScene(string Name, string Summary, Action<LookStage> Build);

/// <summary>
/// Every look scene by name. Each area of the game lists its own in one place (<see cref="CombatLooks"/>, <see cref="ItemLooks"/>, <see cref="QualityLooks"/>, <see cref="FrontendLooks"/>,
/// <see cref="SniperLooks"/>); a new area adds its list here.
/// </summary>
public static class LookScenes
{
    /// <summary>The scene slot a look scene opens in, away from the game's own scenes.</summary>
    public const int SceneIndex = 900;

    private static readonly Lazy<IReadOnlyList<LookScene>> _all = new(() =>
    {
        LookScene[] all = [.. CombatLooks.Scenes, .. ArmouryLooks.Scenes, .. ItemLooks.Scenes, .. ZombieLooks.Scenes, .. SniperLooks.Scenes, .. QualityLooks.Scenes, .. WorldLooks.Scenes, .. FrontendLooks.Scenes, .. ShopLooks.Scenes];
        var twice = all.GroupBy(l => l.Name, StringComparer.Ordinal).FirstOrDefault(g => g.Count() > 1);
        if (twice != null) throw new InvalidOperationException($"Two look scenes are called '{twice.Key}'.");
        return all;
    });

    public static IReadOnlyList<LookScene> All => _all.Value;

    public static LookScene? Find(string name) => All.FirstOrDefault(l => string.Equals(l.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>Loads the look scene <paramref name="name"/> into <paramref name="runtime"/> (set up by the game first); false if there is none.</summary>
    public static bool Open(SceneRuntime runtime, string name)
    {
        if (Find(name) is not { } look) return false;
        runtime.Scenes.Register(SceneIndex, "Look:" + look.Name, build => look.Build(new LookStage(build)));
        runtime.Scenes.LoadNow(SceneIndex);
        return true;
    }
}
