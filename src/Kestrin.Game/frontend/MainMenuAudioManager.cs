using Kestrin.Platform;

namespace Kestrin;

/// <summary>
/// The front end's sounds: the menu music, looped, and the click and hover sounds, each played by name. The first
/// manager made stays for the rest of the run (it is kept across scene loads, so the music carries on from the
/// title to the level tiles and the shop); any later one removes itself. Starting a level takes it away.
/// </summary>
public sealed class MainMenuAudioManager : Component
{
    /// <summary>The live manager of the current runtime; null when there is none.</summary>
    public static MainMenuAudioManager? Instance => SceneRuntime.Current?.Instances.Get<MainMenuAudioManager>();

    /// <summary>The sound looped as the menu music; "" for none.</summary>
    public string MainMenuAudioClip = "Main Menu";
    public List<AudioData> audioDatas = new();
    /// <summary>
    /// The menu scenes the music plays on through; a scene loaded that is none of them (a level, however it was
    /// reached: a tile, a saved game, the armoury menu's buttons) takes the manager away. Empty: every scene.
    /// </summary>
    public List<string> MenuScenes = new();

    protected override void OnCreate()
    {
        var existing = Runtime.Instances.Get<MainMenuAudioManager>();
        if (existing != null && existing != this)
        {
            Destroy(Object);
            return;
        }
        Runtime.Instances.Set(this);
        Runtime.KeepAcrossLoads(Object);
        Runtime.Scenes.Loaded += OnSceneLoaded;

        foreach (var data in audioDatas) data.AddAudioSource(Object);

        if (!string.IsNullOrEmpty(MainMenuAudioClip))
        {
            foreach (var data in audioDatas)
                if (data.ClipName == MainMenuAudioClip && data._mySource != null) data._mySource.Loop = true;
            PlayAudioClip(MainMenuAudioClip);
        }
    }

    /// <summary>Plays every sound named <paramref name="ClipName"/>.</summary>
    public void PlayAudioClip(string ClipName)
    {
        foreach (var data in audioDatas)
            if (data.ClipName == ClipName) data.PlayAudioClip();
    }

    /// <summary>Silences every sound at once and removes the manager.</summary>
    public void DestroyAudioManager()
    {
        foreach (var data in audioDatas)
            if (data._mySource != null) data._mySource.Volume = 0f;
        Destroy(Object);
    }

    /// <summary>Plays a menu sound if there is a manager (every screen's clicks and hovers go through here).</summary>
    public static void Play(string clipName) => Instance?.PlayAudioClip(clipName);

    private void OnSceneLoaded(SceneInfo scene)
    {
        if (IsDestroyed || MenuScenes.Count == 0 || MenuScenes.Contains(scene.Name)) return;
        DestroyAudioManager();
    }

    protected override void OnDestroyed()
    {
        Runtime.Scenes.Loaded -= OnSceneLoaded;
        Runtime.Instances.Remove(this);
    }
}
