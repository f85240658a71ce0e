using System.Globalization;
using System.Numerics;
using Kestrin.Platform;

namespace Kestrin;

/// <summary>
/// The front end's options panel: texture quality, anti-aliasing, shadows, vertical sync, screen size and
/// subtitles, each a value label beside a button that steps it. A step applies the setting at once (the screen size
/// only when it is applied), stores it, and clicks. At start the stored values are read and applied again, so they
/// survive restarts.
/// </summary>
public sealed class OptionsMenuController : Component
{
    public Text? TextureQualityValue;
    public Text? AntiAliasingValue;
    public Text? ShadowsValue;
    public Text? VSyncValue;
    public Text? ResolutionValue;
    /// <summary>The subtitles of the player's voice lines, on or off.</summary>
    public Text? SubtitlesValue;

    /// <summary>The monitor's distinct sizes (width, height), in the order it reports them.</summary>
    public List<Vector2> AllResolutions = new();
    /// <summary>The screen size chosen: applied at start and by <see cref="SetResolution"/>.</summary>
    public int width;
    public int height;

    /// <summary>The menu's click.</summary>
    public AudioClip? clickSound;
    /// <summary>The menu audio manager's name for the click.</summary>
    public string ButtonClickSFX = "Button Click";
    public float clickVolume = 0.8f;

    protected override void OnStart() => InitializeOptionsMenu();

    /// <summary>Reads every stored setting, shows it and applies it.</summary>
    public void InitializeOptionsMenu()
    {
        GetSetTextureQuality();
        GetSetAntiAliasing();
        GetSetShadows();
        GetSetVSync();
        GetSetSubtitles();
        RetrieveAllResolutions();
        GetSetResolution();
    }

    // ---- reading and applying at start -----------------------------------------------------------

    public void GetSetTextureQuality()
    {
        int v = GraphicsPreferences.StoredTextureLimit(Runtime.Preferences);
        Show(TextureQualityValue, TextureLabelAtStart(v));
        GraphicsPreferences.ApplyTextureLimit(Runtime, v);
    }

    public void GetSetAntiAliasing()
    {
        int v = GraphicsPreferences.StoredAntiAliasing(Runtime.Preferences);
        Show(AntiAliasingValue, AntiAliasingLabel(v));
        GraphicsPreferences.ApplyAntiAliasing(Runtime, v);
    }

    public void GetSetShadows()
    {
        string s = GraphicsPreferences.StoredShadows(Runtime.Preferences);
        Show(ShadowsValue, s switch
        {
            GraphicsPreferences.ShadowsOff => "Disable",
            GraphicsPreferences.ShadowsHard => "Hard",
            _ => "Hard & Soft",
        });
        GraphicsPreferences.ApplyShadows(Runtime, s);
    }

    public void GetSetVSync()
    {
        int v = GraphicsPreferences.StoredVSync(Runtime.Preferences);
        Show(VSyncValue, OnOffLabel(v));
        GraphicsPreferences.ApplyVSync(Runtime, v);
    }

    public void GetSetSubtitles() => Show(SubtitlesValue, OnOffLabel(SubtitlesOn ? 1 : 0));

    /// <summary>Adds each size the monitor offers to <see cref="AllResolutions"/> once, whatever its refresh rates.</summary>
    public void RetrieveAllResolutions()
    {
        foreach (var mode in Runtime.Display.Modes)
        {
            var size = new Vector2(mode.Width, mode.Height);
            if (!AllResolutions.Contains(size)) AllResolutions.Add(size);
        }
    }

    /// <summary>
    /// The stored screen size, applied (full screen at the monitor's own size, a window otherwise). With none
    /// stored, or one that cannot be used, the window keeps the size it has and the label shows it.
    /// </summary>
    public void GetSetResolution()
    {
        var display = Runtime.Display;
        (width, height) = GraphicsPreferences.ApplyStoredResolution(Runtime) ?? (display.Width, display.Height);
        Show(ResolutionValue, ResolutionLabel(width, height));
    }

    // ---- stepping ---------------------------------------------------------------------------------

    /// <summary>Steps from the renderer's present limit: full detail, then one, two and three levels down, then back.</summary>
    public void ChangeTextureQuality()
    {
        int v = (Runtime.Rendering.TextureLimit + 1) % (RenderSettings.MaxTextureLimit + 1);
        Show(TextureQualityValue, TextureLabelAfterStep(v));
        GraphicsPreferences.ApplyTextureLimit(Runtime, v);
        Runtime.Preferences.SetInt(GraphicsPreferences.TextureLimitKey, v);
        PlayClick();
    }

    /// <summary>Steps from the stored count: off, 2X, 4X, 8X, then off again.</summary>
    public void ChangeAntiAliasing()
    {
        var steps = GraphicsPreferences.AntiAliasingSteps;
        int now = GraphicsPreferences.StoredAntiAliasing(Runtime.Preferences);
        int v = steps[(IndexOf(steps, now) + 1) % steps.Count];
        Show(AntiAliasingValue, AntiAliasingLabel(v));
        GraphicsPreferences.ApplyAntiAliasing(Runtime, v);
        Runtime.Preferences.SetInt(GraphicsPreferences.AntiAliasingKey, v);
        PlayClick();
    }

    /// <summary>Steps from the stored shadows: off, hard only, hard and soft, then off again.</summary>
    public void ChangeShadows()
    {
        var (next, label) = GraphicsPreferences.StoredShadows(Runtime.Preferences) switch
        {
            GraphicsPreferences.ShadowsOff => (GraphicsPreferences.ShadowsHard, "Hard"),
            GraphicsPreferences.ShadowsHard => (GraphicsPreferences.ShadowsAll, "Hard & Soft"),
            _ => (GraphicsPreferences.ShadowsOff, "Disabled"),
        };
        Show(ShadowsValue, label);
        GraphicsPreferences.ApplyShadows(Runtime, next);
        Runtime.Preferences.SetString(GraphicsPreferences.ShadowsKey, next);
        PlayClick();
    }

    public void ChangeVSync()
    {
        int v = GraphicsPreferences.StoredVSync(Runtime.Preferences) == 1 ? 0 : 1;
        Show(VSyncValue, OnOffLabel(v));
        GraphicsPreferences.ApplyVSync(Runtime, v);
        Runtime.Preferences.SetInt(GraphicsPreferences.VSyncKey, v);
        PlayClick();
    }

    /// <summary>Turns the voice lines' subtitles on or off.</summary>
    public void ChangeSubtitles()
    {
        int v = SubtitlesOn ? 0 : 1;
        Runtime.Preferences.SetInt(DialogueSubtitles.PreferenceKey, v);
        Show(SubtitlesValue, OnOffLabel(v));
        PlayClick();
    }

    /// <summary>
    /// Chooses the next size the monitor offers after the chosen one (the first after the last), without applying
    /// it. A chosen size the monitor does not offer (a window dragged to another size) steps to the first.
    /// </summary>
    public void ChangeResolution()
    {
        if (AllResolutions.Count > 0)
        {
            int at = AllResolutions.IndexOf(new Vector2(width, height));
            var next = AllResolutions[(at + 1) % AllResolutions.Count];
            width = (int)next.X;
            height = (int)next.Y;
        }
        Show(ResolutionValue, ResolutionLabel(width, height));
        PlayClick();
    }

    /// <summary>Applies the chosen size and stores it.</summary>
    public void SetResolution()
    {
        GraphicsPreferences.ApplyResolution(Runtime, width, height);
        Runtime.Preferences.SetInt(GraphicsPreferences.WidthKey, width);
        Runtime.Preferences.SetInt(GraphicsPreferences.HeightKey, height);
        PlayClick();
    }

    // ---- labels and the click ---------------------------------------------------------------------

    private bool SubtitlesOn => Runtime.Preferences.GetInt(DialogueSubtitles.PreferenceKey, 1) != 0;

    private static string TextureLabelAtStart(int v) => v switch { 1 => "HIGH", 2 => "MEDIUM", 3 => "LOW", _ => "ULTRA" };
    private static string TextureLabelAfterStep(int v) => v switch { 1 => "High", 2 => "Medium", 3 => "Low", _ => "Ultra" };
    private static string AntiAliasingLabel(int v) => v == 0 ? "Disabled" : v.ToString(CultureInfo.InvariantCulture) + "X";
    private static string OnOffLabel(int v) => v == 0 ? "Disabled" : "Enabled";
    private static string ResolutionLabel(int w, int h) => string.Create(CultureInfo.InvariantCulture, $"{w} X {h}");

    private static int IndexOf(IReadOnlyList<int> list, int value)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i] == value) return i;
        return -1;
    }

    private static void Show(Text? label, string text)
    {
        if (label != null) label.Content = text;
    }

    /// <summary>Every step's click, played from this one place.</summary>
    /// <summary>The menu's click: through the menu audio manager where the front end has one, else the panel's own.</summary>
    private void PlayClick()
    {
        if (MainMenuAudioManager.Instance is { } menuAudio) menuAudio.PlayAudioClip(ButtonClickSFX);
        else Runtime.Audio.PlayOneShot(clickSound, clickVolume);
    }
}
