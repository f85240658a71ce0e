using System.Runtime.CompilerServices;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin;

/// <summary>
/// The graphics settings the options panel stores, read back safely and carried over to the renderer's quality
/// switches and the window. A stored value the game cannot use (out of range, the wrong type, a size the monitor no
/// longer offers) is logged and the setting's default is used instead; the stored value is left until the player
/// steps the setting. Each such complaint is logged once per store, however often the settings are read.
/// </summary>
public static class GraphicsPreferences
{
    public const string TextureLimitKey = "KFPS_masterTextureLimit";
    public const string AntiAliasingKey = "KFPS_antiAliasing";
    public const string ShadowsKey = "KFPS_Shadows";
    public const string VSyncKey = "KFPS_VSync";
    public const string WidthKey = "KFPS_Width";
    public const string HeightKey = "KFPS_Height";

    public const string ShadowsOff = "Disable";
    public const string ShadowsHard = "HardOnly";
    public const string ShadowsAll = "All";

    /// <summary>The multisample counts in the order the options step through them.</summary>
    public static readonly IReadOnlyList<int> AntiAliasingSteps = [0, 2, 4, 8];

    /// <summary>Detail levels skipped: 0 (full detail) to <see cref="RenderSettings.MaxTextureLimit"/>; 0 when nothing usable is stored.</summary>
    public static int StoredTextureLimit(PreferenceStore prefs) =>
        ReadInt(prefs, TextureLimitKey, 0, v => v is >= 0 and <= RenderSettings.MaxTextureLimit);

    /// <summary>Multisamples: 0, 2, 4 or 8; 0 when nothing usable is stored.</summary>
    public static int StoredAntiAliasing(PreferenceStore prefs) =>
        ReadInt(prefs, AntiAliasingKey, 0, v => AntiAliasingSteps.Contains(v));

    /// <summary>Vertical sync count: 0 or 1; 0 when nothing usable is stored.</summary>
    public static int StoredVSync(PreferenceStore prefs) => ReadInt(prefs, VSyncKey, 0, v => v is 0 or 1);

    /// <summary>"Disable", "HardOnly" or "All"; "All" when nothing usable is stored.</summary>
    public static string StoredShadows(PreferenceStore prefs)
    {
        if (!prefs.HasKey(ShadowsKey)) return ShadowsAll;
        var s = prefs.GetString(ShadowsKey, "\0"); // "\0" (never stored) when the key holds a number
        if (s is ShadowsOff or ShadowsHard or ShadowsAll) return s;
        Say(prefs, s == "\0"
            ? $"The stored setting {ShadowsKey} is not a text; shadows stay at \"{ShadowsAll}\"."
            : $"The stored setting {ShadowsKey} = \"{s}\" is not one of \"{ShadowsOff}\", \"{ShadowsHard}\", \"{ShadowsAll}\"; shadows stay at \"{ShadowsAll}\".");
        return ShadowsAll;
    }

    /// <summary>
    /// The stored screen size, or null when none is stored or it cannot be used: a side outside 1 to
    /// <see cref="Display.MaxSide"/>, or a size the monitor does not offer now (when it says which it offers).
    /// A side that is missing is the window's present one.
    /// </summary>
    public static (int Width, int Height)? StoredResolution(PreferenceStore prefs, Display display)
    {
        if (!prefs.HasKey(WidthKey) && !prefs.HasKey(HeightKey)) return null;
        const int unusable = int.MinValue;
        int w = ReadInt(prefs, WidthKey, display.Width, v => v is >= 1 and <= Display.MaxSide, unusable);
        int h = ReadInt(prefs, HeightKey, display.Height, v => v is >= 1 and <= Display.MaxSide, unusable);
        if (w == unusable || h == unusable) return null;
        if (display.Modes.Count > 0 && !display.Modes.Any(m => m.Width == w && m.Height == h))
        {
            Say(prefs, $"The stored screen size {w}×{h} ({WidthKey}, {HeightKey}) is not one the monitor offers now; the window keeps its size {display.Width}×{display.Height}.");
            return null;
        }
        return (w, h);
    }

    public static void ApplyTextureLimit(SceneRuntime runtime, int limit) => runtime.Rendering.TextureLimit = limit;

    public static void ApplyAntiAliasing(SceneRuntime runtime, int samples) => runtime.Rendering.AntiAliasingSamples = samples;

    public static void ApplyVSync(SceneRuntime runtime, int count) => runtime.Display.VSync = count > 0;

    /// <summary>Sets the sun's shadows from a stored name; any other name changes nothing.</summary>
    public static void ApplyShadows(SceneRuntime runtime, string shadows)
    {
        switch (shadows)
        {
            case ShadowsOff: runtime.Rendering.Shadows = ShadowQuality.Off; break;
            case ShadowsHard: runtime.Rendering.Shadows = ShadowQuality.Hard; break;
            case ShadowsAll: runtime.Rendering.Shadows = ShadowQuality.All; break;
        }
    }

    /// <summary>
    /// Asks for a screen of <paramref name="width"/> × <paramref name="height"/>. Full screen covers the whole
    /// monitor, so the monitor's own size (the largest it offers) is asked for full screen and any smaller one as
    /// a window of that size.
    /// </summary>
    public static void ApplyResolution(SceneRuntime runtime, int width, int height) =>
        runtime.Display.RequestSize(width, height, fullScreen: IsMonitorSize(runtime.Display, width, height));

    /// <summary>True when <paramref name="width"/> × <paramref name="height"/> is the largest size the monitor offers.</summary>
    public static bool IsMonitorSize(Display display, int width, int height)
    {
        if (display.Modes.Count == 0) return false;
        var largest = display.Modes.MaxBy(m => (long)m.Width * m.Height);
        return largest.Width == width && largest.Height == height;
    }

    /// <summary>The renderer's quality switches and vertical sync as stored (the defaults for what is not).</summary>
    public static void ApplyStoredQuality(SceneRuntime runtime)
    {
        var prefs = runtime.Preferences;
        ApplyTextureLimit(runtime, StoredTextureLimit(prefs));
        ApplyAntiAliasing(runtime, StoredAntiAliasing(prefs));
        ApplyShadows(runtime, StoredShadows(prefs));
        ApplyVSync(runtime, StoredVSync(prefs));
    }

    /// <summary>
    /// Asks for the stored screen size, when one is stored and usable and the window's size was not given at
    /// launch. Returns the size asked for, or null when the window keeps its size.
    /// </summary>
    public static (int Width, int Height)? ApplyStoredResolution(SceneRuntime runtime)
    {
        if (GameRun.Of(runtime).Options.KeepWindowSize) return null;
        if (StoredResolution(runtime.Preferences, runtime.Display) is not { } size) return null;
        ApplyResolution(runtime, size.Width, size.Height);
        return size;
    }

    /// <summary>An int setting: the default when absent, the default (logged) when stored as another type or out of range.</summary>
    private static int ReadInt(PreferenceStore prefs, string key, int defaultValue, Func<int, bool> usable, int? whenUnusable = null)
    {
        if (!prefs.HasKey(key)) return defaultValue;
        // A key holding an int reads the same whatever the default; one holding another type reads as the default.
        int a = prefs.GetInt(key, 0), b = prefs.GetInt(key, 1);
        int fallback = whenUnusable ?? defaultValue;
        if (a != b)
        {
            Say(prefs, $"The stored setting {key} is not a whole number; it is left at its default.");
            return fallback;
        }
        if (usable(a)) return a;
        Say(prefs, $"The stored setting {key} = {a} is out of range; it is left at its default.");
        return fallback;
    }

    private static readonly ConditionalWeakTable<PreferenceStore, HashSet<string>> Said = new();

    private static void Say(PreferenceStore prefs, string line)
    {
        var said = Said.GetOrCreateValue(prefs);
        lock (said)
            if (!said.Add(line)) return;
        Log.Write(line);
    }
}
