using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin.Content;

/// <summary>
/// The front end's loadable resources by name: the templates a menu screen makes when its scene has none yet.
/// "Fader" is the full-screen black fader; "AudioManager" the menu audio manager with the menu's sounds.
/// </summary>
public static class FrontEndResources
{
    public const string Fader = "Fader";
    public const string AudioManager = "AudioManager";

    /// <summary>The menu's sound names, as the front-end screens play them.</summary>
    public const string MenuMusic = "Main Menu";
    public const string ButtonClick = "Button Click";
    public const string ButtonHover = "Button Hover";

    /// <summary>Over every other canvas, the fader's black covers the whole window.</summary>
    public const int FaderSortOrder = 1000;

    private static readonly Template _fader = new(Fader, BuildFader);
    private static readonly Template _audioManager = new(AudioManager, BuildAudioManager);

    /// <summary>The resource named <paramref name="name"/>; null (and a line in the log) for a name there is none of.</summary>
    public static Template? Load(string name)
    {
        switch (name)
        {
            case Fader: return _fader;
            case AudioManager: return _audioManager;
            default:
                Log.Write($"There is no resource '{name}'.");
                return null;
        }
    }

    /// <summary>The fader: its own canvas on top of everything, a black image filling it, fully dark to begin with.</summary>
    public static SceneObject BuildFader()
    {
        var root = UiKit.Canvas(Fader, FaderSortOrder);
        var black = UiKit.Stretched(root, "BlackFader");
        black.AddComponent<CanvasGroup>(g => g.Alpha = 1f);
        var image = black.AddComponent<Image>(i => { i.Color = Color.Black; i.Shape = ImageShape.Rectangle; });
        root.AddComponent<MainMenuFader>(f => f.BlackFader = image);
        return root;
    }

    /// <summary>The audio manager with the menu music (looped) and the click and hover sounds.</summary>
    public static SceneObject BuildAudioManager()
    {
        var root = new SceneObject(AudioManager);
        root.AddComponent<MainMenuAudioManager>(m =>
        {
            m.MainMenuAudioClip = MenuMusic;
            m.MenuScenes.AddRange(new[] { GameScenes.FrontEndName, GameScenes.SceneSelectName, FrontEndScene.ShopSceneName, GameScenes.MenuName });
            m.audioDatas.Add(new AudioData { ClipName = MenuMusic, AudioClip = SoundBank.MenuMusic, Volume = 0.5f, minPitch = 1f, maxPitch = 1f });
            m.audioDatas.Add(new AudioData { ClipName = ButtonClick, AudioClip = SoundBank.ButtonClick, Volume = 0.8f, minPitch = 0.95f, maxPitch = 1.05f });
            m.audioDatas.Add(new AudioData { ClipName = ButtonHover, AudioClip = SoundBank.ButtonHover, Volume = 0.5f, minPitch = 0.97f, maxPitch = 1.08f });
        });
        return root;
    }
}
