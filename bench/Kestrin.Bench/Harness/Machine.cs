/*
 * Records the conditions a benchmark ran under: processor, memory, operating system, runtime,
 * commit and load. Describe gathers them in one go, through helpers that read Linux's /proc and
 * /etc files or run git, and Rows turns the record into label and value pairs. Where those sources
 * are absent the helpers fall back to other text, so a record can be made outside Linux too. Load
 * is sampled at the moment of the call, so Describe belongs before the measured work and
 * WithLoadAtEnd after it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Kestrin.Bench.Harness;

/// <summary>The machine and the code a run measured.</summary>
public sealed record Machine(string Cpu, int Cores, string Memory, string Os, string Dotnet, string Date, string Code, string Load)
{
    public static Machine Describe(string repoRoot) => new(
        CpuModel(),
        Environment.ProcessorCount,
        MemoryText(),
        OsText(),
        RuntimeInformation.FrameworkDescription,
        DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm 'UTC'", CultureInfo.InvariantCulture),
        CodeVersion(repoRoot),
        LoadText());

    /// <summary>The same machine with the load at the end of the run noted too.</summary>
    public Machine WithLoadAtEnd() => this with { Load = $"{Load}; {OneMinuteLoad()} (1 min) when it ended" };

    /// <summary>
    /// Takes the first field, the one-minute average: "0.52 0.48 0.40 1/300 999" gives "0.52". An
    /// unreadable file gives "unknown", so noting the load cannot end a finished run.
    /// </summary>
    private static string OneMinuteLoad()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return "unknown"; }
    }

    public IEnumerable<(string Name, string Value)> Rows()
    {
        yield return ("CPU", Cpu);
        yield return ("Cores", Cores.ToString(CultureInfo.InvariantCulture));
        yield return ("Memory", Memory);
        yield return ("OS", Os);
        yield return (".NET", Dotnet);
        yield return ("Date", Date);
        yield return ("Code", Code);
        yield return ("Load", Load);
    }

    private static string CpuModel()
    {
        if (File.Exists("/proc/cpuinfo"))
        {
            // Linux repeats this entry for each logical processor, so the first match is enough.
            // Some processors list no such entry, and the architecture is reported instead.
            foreach (var line in File.ReadLines("/proc/cpuinfo"))
                if (line.StartsWith("model name", StringComparison.Ordinal) && line.IndexOf(':') is var colon and > 0)
                    return line[(colon + 1)..].Trim();
        }
        return $"{RuntimeInformation.ProcessArchitecture} (model unknown)";
    }

    /// <summary>How busy the machine was when the run began: other work on it skews every figure.</summary>
    public static string LoadText()
    {
        try
        {
            // A file with fewer than two fields makes parts[1] throw, which the catch below also
            // turns into "unknown".
            var parts = File.ReadAllText("/proc/loadavg").Split(' ');
            return $"load average {parts[0]} (1 min), {parts[1]} (5 min) when the run began";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or IndexOutOfRangeException)
        {
            return "unknown";
        }
    }

    private static string MemoryText()
    {
        // Zero means "not found" and leads to the runtime's own figure further down.
        long bytes = 0;
        if (File.Exists("/proc/meminfo"))
        {
            foreach (var line in File.ReadLines("/proc/meminfo"))
            {
                if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                // The kernel counts in units of 1024 bytes: "MemTotal: 8388608 kB" splits into
                // three parts, and 8388608 * 1024 bytes prints as "8.0 GiB".
                if (parts.Length >= 2 && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var kib)) bytes = kib * 1024;
                break;
            }
        }
        // This figure respects a container's memory limit, so it can be below the physical memory.
        if (bytes == 0) bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return string.Create(CultureInfo.InvariantCulture, $"{bytes / (1024.0 * 1024 * 1024):0.0} GiB");
    }

    private static string OsText()
    {
        string? pretty = null;
        if (File.Exists("/etc/os-release"))
        {
            foreach (var line in File.ReadLines("/etc/os-release"))
                if (line.StartsWith("PRETTY_NAME=", StringComparison.Ordinal)) pretty = line["PRETTY_NAME=".Length..].Trim('"');
        }
        // Stays null outside Linux, which leaves the kernel out of the text.
        var kernel = OperatingSystem.IsLinux() && File.Exists("/proc/sys/kernel/osrelease") ? File.ReadAllText("/proc/sys/kernel/osrelease").Trim() : null;
        if (pretty != null) return kernel != null ? $"{pretty}, Linux {kernel}" : pretty;
        return RuntimeInformation.OSDescription;
    }

    /// <summary>The commit measured, and whether the working tree differed from it.</summary>
    private static string CodeVersion(string repoRoot)
    {
        var commit = Git(repoRoot, "rev-parse", "--short=10", "HEAD");
        if (string.IsNullOrEmpty(commit)) return "unknown (not a git checkout)";
        // Untracked files are left out, so only edits to files git already knows mark the commit
        // as changed.
        var changes = Git(repoRoot, "status", "--porcelain", "--untracked-files=no");
        return string.IsNullOrEmpty(changes) ? $"commit {commit}" : $"commit {commit} with uncommitted changes";
    }

    /// <summary>
    /// Returns the trimmed output, or null when git cannot be started or exits with an error.
    /// </summary>
    private static string? Git(string dir, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo("git") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = dir };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Output is drained before waiting, since git would block on a full pipe and never
            // exit.
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? output.Trim() : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return null;
        }
    }
}
