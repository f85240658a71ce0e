using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin;

/// <summary>
/// The player character's voice: now and then, by chance, a short line when the player picks something up or kills
/// something. A line is never cut short: a request while the voice is still speaking is dropped. The words of each
/// line go to the subtitles at the bottom of the screen. One per scene, found through <see cref="Of"/>.
/// </summary>
public sealed class gc_PlayerDialoguesManager : Component
{
    public enum DialogueType { Pickup = 0, Kills = 1 }

    public bool enableDialogues = true;
    public float pickupDialogueFrequency = 0.85f;
    public float killsDialogueFrequency = 0.85f;
    public float DialoguePitch = 0.9f;
    public float DialogueVolume = 0.45f;
    public List<AudioClip> PickupDialoguesList = new();
    public List<AudioClip> KillsDialoguesList = new();
    /// <summary>The words of each line, by clip name, for the subtitles.</summary>
    public Dictionary<string, string> lineTexts = new(StringComparer.Ordinal);

    private AudioSource? DialogueSource;

    /// <summary>The scene's voice, or null when it has none.</summary>
    public static gc_PlayerDialoguesManager? Of(SceneRuntime? runtime) => runtime?.Instances.Get<gc_PlayerDialoguesManager>();

    /// <summary>The line last started, while it plays; null otherwise.</summary>
    public AudioClip? Speaking => DialogueSource is { IsPlaying: true } s ? s.Clip : null;

    protected override void OnCreate()
    {
        Initialize();
        Runtime.Instances.Set(this);
    }

    protected override void OnDestroyed() => Object.Runtime?.Instances.Remove(this);

    /// <summary>Puts the voice's source on the player (or, without one, on this object).</summary>
    public void Initialize()
    {
        var host = Runtime.FindComponent<KestrinFPSController>()?.Object ?? Object;
        DialogueSource = host.AddComponent<AudioSource>(s =>
        {
            s.Pitch = DialoguePitch;
            s.Volume = DialogueVolume;
        });
    }

    public void PlayDialogueClip(DialogueType _dialogueType)
    {
        if (!enableDialogues) return;
        switch (_dialogueType)
        {
            case DialogueType.Pickup: PlayPickupsDialogue(); break;
            case DialogueType.Kills: PlayKillsDialogue(); break;
        }
    }

    public void PlayPickupsDialogue() => Speak(pickupDialogueFrequency, PickupDialoguesList);

    public void PlayKillsDialogue() => Speak(killsDialogueFrequency, KillsDialoguesList);

    private void Speak(float frequency, List<AudioClip> lines)
    {
        var random = Runtime.Random;
        if (random.NextSingle() > frequency) return;
        // No lines to choose from: nothing is said (and no index is drawn into an empty list).
        if (lines.Count == 0) return;
        var clip = lines[random.Next(lines.Count)];
        if (DialogueSource == null || !DialogueSource.Exists()) return;
        if (DialogueSource.IsPlaying) return;
        if (clip == null) return;
        DialogueSource.Clip = clip;
        DialogueSource.Play();
        if (lineTexts.TryGetValue(clip.Name, out var words)) DialogueSubtitles.Of(Runtime)?.Show(words, clip.Length / MathF.Max(0.01f, DialoguePitch));
        else Log.Debug($"Voice line '{clip.Name}' has no words for the subtitles.");
    }
}
