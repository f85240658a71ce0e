namespace Kestrin.Backend;

/// <summary>The files the window cannot draw without; checked before it opens, so a broken install says what is missing.</summary>
internal static class AssetCheck
{
    public static readonly string[] Required =
    {
        "shaders/world.vs", "shaders/world.fs", "shaders/sky.vs", "shaders/sky.fs",
        "shaders/particle.vs", "shaders/particle.fs",
        "shaders/shadow.vs", "shaders/shadow.fs",
        "fonts/DejaVuSans.ttf", "fonts/DejaVuSans-Bold.ttf",
    };

    /// <summary>The first required file that is absent or empty under <paramref name="assetFolder"/>; null when all are there.</summary>
    public static string? FirstMissing(string assetFolder)
    {
        foreach (var rel in Required)
        {
            var path = Path.Combine(assetFolder, rel);
            try
            {
                var info = new FileInfo(path);
                if (!info.Exists || info.Length == 0) return path;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return path;
            }
        }
        return null;
    }
}
