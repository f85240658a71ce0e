using Kestrin.Platform;

namespace Kestrin.Content;

/// <summary>Scene 0: the main menu.</summary>
public static class MainMenuScene
{
    public static void Build(SceneBuild build) => PlaceholderScene.Build(build, "Kestrin");
}
