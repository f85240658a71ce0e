using Kestrin.Platform;

namespace Kestrin;

/// <summary>
/// The words of the player's voice lines at the bottom of the screen, for as long as the line lasts and a moment
/// more, then faded out. The preference "subtitles" (1 on, the default; 0 off) turns them off.
/// </summary>
public sealed class DialogueSubtitles : Component
{
    /// <summary>The preference key that turns the subtitles on (1) or off (0).</summary>
    public const string PreferenceKey = "subtitles";

    public Text? label;
    public CanvasGroup? group;
    /// <summary>Seconds the words stay after the line ends.</summary>
    public float linger = 0.6f;
    public float fadeSeconds = 0.3f;

    private float _left;

    /// <summary>The scene's subtitles, or null when it has none.</summary>
    public static DialogueSubtitles? Of(SceneRuntime? runtime) => runtime?.Instances.Get<DialogueSubtitles>();

    /// <summary>On unless the player turned them off.</summary>
    public bool SubtitlesOn => Runtime.Preferences.GetInt(PreferenceKey, 1) != 0;

    /// <summary>The words now shown; empty when none are.</summary>
    public string Showing => _left > 0f && label != null ? label.Content : "";

    protected override void OnCreate()
    {
        Runtime.Instances.Set(this);
        label ??= GetComponentInChildren<Text>();
        group ??= GetComponent<CanvasGroup>();
        if (group != null) group.Alpha = 0f;
    }

    protected override void OnDestroyed() => Object.Runtime?.Instances.Remove(this);

    /// <summary>Shows <paramref name="words"/> for <paramref name="seconds"/> (and the linger); nothing while turned off.</summary>
    public void Show(string words, float seconds)
    {
        if (!SubtitlesOn || label == null) return;
        label.Content = words;
        _left = seconds + linger;
        if (group != null) group.Alpha = 1f;
    }

    protected override void OnFrame()
    {
        if (_left <= 0f) return;
        _left -= Time.DeltaTime;
        if (group != null) group.Alpha = MathUtil.Clamp01(_left / MathF.Max(0.01f, fadeSeconds));
        if (_left <= 0f && label != null) label.Content = "";
    }
}
