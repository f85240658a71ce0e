namespace Kestrin.Platform.Storage;

/// <summary>
/// Where the game keeps the player's files: the --data-dir option, else the KESTRIN_DATA_DIR variable, else
/// $XDG_DATA_HOME/kestrin, else ~/.local/share/kestrin (the local application data folder on Windows).
/// </summary>
public static class DataFolder
{
    public const string PreferencesFileName = "preferences.json";
    public const string LogFileName = "kestrin.log";

    public static string Resolve(string? option, Func<string, string?> environment)
    {
        if (!string.IsNullOrWhiteSpace(option)) return Path.GetFullPath(option);
        var env = environment("KESTRIN_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "kestrin");
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "kestrin");
        var home = environment("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "kestrin");
    }
}
