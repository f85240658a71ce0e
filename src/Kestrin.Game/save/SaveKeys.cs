using System.Globalization;
using Kestrin.Platform;

namespace Kestrin;

/// <summary>
/// The preference keys of the save slots. A slot's key holds the player record; beside it the slot keeps the scene
/// it was made in, the progress message shown on its buttons, the combat level (the combat scene holds all ten, so
/// the scene's name alone does not say which) and when it was made.
/// </summary>
public static class SaveKeys
{
    /// <summary>The key of the slot the next start of a level resumes from.</summary>
    public const string LastSavedKey = "LastSavedKey";
    public const string LoadedSceneSuffix = "_LoadedScene";
    public const string ProgressMessageSuffix = "_ProgressMsg";
    /// <summary>The combat level (1 to 10) the slot was saved in; 0 or absent outside the combat levels.</summary>
    public const string LevelSuffix = "_Level";
    /// <summary>When the slot was saved: local time, "yyyy-MM-dd HH:mm".</summary>
    public const string SavedAtSuffix = "_SavedAt";

    public const string SavedAtFormat = "yyyy-MM-dd HH:mm";

    public static string LoadedScene(string slot) => slot + LoadedSceneSuffix;
    public static string ProgressMessage(string slot) => slot + ProgressMessageSuffix;
    public static string Level(string slot) => slot + LevelSuffix;
    public static string SavedAt(string slot) => slot + SavedAtSuffix;

    /// <summary>
    /// Whether the slot was saved in the scene now being played, and there in the same combat level. A slot saved in
    /// another level is not applied to this one (the next level after a save starts fresh).
    /// </summary>
    public static bool BelongsHere(PreferenceStore prefs, string slot, string? sceneName, int level)
    {
        if (prefs.HasKey(LoadedScene(slot)) && sceneName != null && prefs.GetString(LoadedScene(slot)) != sceneName) return false;
        return !prefs.HasKey(Level(slot)) || prefs.GetInt(Level(slot)) == level;
    }

    /// <summary>The slot's second line: its level and when it was saved ("Level 3 · 25 Dec 16:40"); empty for a slot never saved.</summary>
    public static string Details(PreferenceStore prefs, string slot)
    {
        if (!prefs.HasKey(LoadedScene(slot))) return "";
        var parts = new List<string>();
        int level = prefs.GetInt(Level(slot));
        if (level > 0) parts.Add("Level " + level.ToString(CultureInfo.InvariantCulture));
        if (DateTime.TryParseExact(prefs.GetString(SavedAt(slot)), SavedAtFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var at))
            parts.Add(at.ToString("d MMM HH:mm", CultureInfo.InvariantCulture));
        return string.Join("  ·  ", parts);
    }
}
