using Kestrin.Platform;

namespace Kestrin;

/// <summary>Shows a scene's name and goes back to the main menu on Escape (for scenes whose content is not in yet).</summary>
public sealed class SceneTitle : Component
{
    public int MenuSceneIndex;

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.Escape)) Runtime.Scenes.Load(MenuSceneIndex);
    }
}
