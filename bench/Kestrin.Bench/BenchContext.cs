using System.Diagnostics;

namespace Kestrin.Bench;

/// <summary>What a measurement may use: where the repository and the built game are, how thorough to be, where to say what it is doing.</summary>
public sealed class BenchContext
{
    private readonly object _buildGate = new();
    private string? _gameAssembly;

    public BenchContext(string repoRoot, bool quick, TextWriter progress)
    {
        RepoRoot = repoRoot;
        Quick = quick;
        Progress = progress;
    }

    public string RepoRoot { get; }

    /// <summary>Fewer runs and frames: checks the program works, the figures are rough.</summary>
    public bool Quick { get; }

    public TextWriter Progress { get; }

    /// <summary>Picks the full or the quick count.</summary>
    public int Count(int full, int quick) => Quick ? quick : full;

    /// <summary>The Release build of the game, built now if it is not there.</summary>
    public string GameAssembly
    {
        get
        {
            lock (_buildGate)
            {
                if (_gameAssembly != null) return _gameAssembly;
                var path = Path.Combine(RepoRoot, "src", "Kestrin", "bin", "Release", "net10.0", "Kestrin.dll");
                if (!File.Exists(path))
                {
                    Progress.WriteLine("  building the game (Release)...");
                    var build = Process.Start(new ProcessStartInfo("dotnet")
                    {
                        ArgumentList = { "build", Path.Combine(RepoRoot, "src", "Kestrin", "Kestrin.csproj"), "-c", "Release", "--nologo", "-v", "quiet" },
                        UseShellExecute = false,
                        RedirectStandardOutput = true,
                        RedirectStandardError = true,
                    })!;
                    var output = build.StandardOutput.ReadToEndAsync();
                    var errors = build.StandardError.ReadToEndAsync();
                    build.WaitForExit();
                    if (build.ExitCode != 0 || !File.Exists(path))
                        throw new InvalidOperationException($"The game could not be built:\n{output.Result}{errors.Result}");
                }
                return _gameAssembly = path;
            }
        }
    }

    /// <summary>A new empty folder under the system's temporary folder; the caller deletes it.</summary>
    public static string ScratchFolder(string purpose)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"kestrin-bench-{purpose}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        return dir;
    }

    public static void DeleteQuietly(string dir)
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
