using Kestrin.Platform;

namespace Kestrin;

/// <summary>One level offered on the level tiles: its name, the scene it loads, its picture and, once spawned, its tile.</summary>
public sealed class MainMenuSceneObject
{
    public string SceneNameToDisplay = "";
    /// <summary>The scene the tile loads.</summary>
    public string SceneNameInBuildSettings = "";
    public TextureData? SceneImage;
    /// <summary>The tile made for it.</summary>
    public SceneObject? mySceneObject;
    /// <summary>The combat level it starts (1 to 10), 0 for a scene of its own (the sniper range).</summary>
    public int Level;
    /// <summary>A line under the name: what it takes to win there.</summary>
    public string Brief = "";
}
