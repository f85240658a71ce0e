namespace Kestrin.Tests;

/// <summary>
/// The game never runs a frame, writes the devices' input, collects the canvases' drawing or plugs in the sound
/// output: those are the host's, in <c>Kestrin.Platform.Hosting</c>, and no game source or project file takes them in.
/// </summary>
public sealed class HostBoundaryTests
{
    private const string Hosting = "Kestrin.Platform.Hosting";

    [Fact]
    public void No_game_source_uses_the_hosting_namespace()
    {
        var game = Path.Combine(RepositoryRoot(), "src", "Kestrin.Game");
        var files = Directory.EnumerateFiles(game, "*.*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".cs", StringComparison.Ordinal) || f.EndsWith(".csproj", StringComparison.Ordinal) || f.EndsWith(".props", StringComparison.Ordinal))
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
            .ToList();
        Assert.Contains(files, f => f.EndsWith("Kestrin.Game.csproj", StringComparison.Ordinal));
        var users = files.Where(f => File.ReadAllText(f).Contains(Hosting, StringComparison.Ordinal))
            .Select(f => Path.GetRelativePath(game, f)).ToList();
        Assert.True(users.Count == 0, $"game files that use {Hosting}: {string.Join(", ", users)}");
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kestrin.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException($"No Kestrin.slnx above {AppContext.BaseDirectory}.");
    }
}
