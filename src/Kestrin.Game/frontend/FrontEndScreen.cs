using Kestrin.Content;
using Kestrin.Platform;

namespace Kestrin;

/// <summary>What every front-end screen (the title, the level tiles, the shop) does as it starts.</summary>
public static class FrontEndScreen
{
    /// <summary>
    /// Makes the scene's fader from the resource "Fader" if it has none and fades in from black over a second, and
    /// makes the menu audio manager from the resource "AudioManager" if none lives yet. Returns the fader.
    /// </summary>
    public static MainMenuFader? Begin(Component screen)
    {
        var runtime = screen.Runtime;
        var fader = runtime.Instances.Get<MainMenuFader>();
        if (fader == null && FrontEndResources.Load(FrontEndResources.Fader) is { } faderTemplate)
            fader = runtime.Instantiate(faderTemplate).GetComponent<MainMenuFader>();
        if (fader != null && fader.Object.ActiveInHierarchy) fader.StartRoutine(fader.Fade(0f, 1f));
        if (runtime.Instances.Get<MainMenuAudioManager>() == null && FrontEndResources.Load(FrontEndResources.AudioManager) is { } audioTemplate)
            runtime.Instantiate(audioTemplate);
        return fader;
    }
}
