using System.Globalization;

namespace Kestrin.Bench.Harness;

/// <summary>CPU time of one thread of another process at one moment.</summary>
public readonly record struct ThreadCpu(int Tid, string Name, double CpuMs);

/// <summary>Reads processes and their threads from Linux's /proc.</summary>
public static class ProcFs
{
    private const double ClockTickMs = 10.0; // USER_HZ is 100 on Linux

    public static string Name(int pid) => ReadOrEmpty($"/proc/{pid}/comm").Trim();

    public static string CommandLine(int pid) => ReadOrEmpty($"/proc/{pid}/cmdline").Replace('\0', ' ');

    /// <summary>Every process below <paramref name="root"/>, nearest first.</summary>
    public static List<int> Descendants(int root)
    {
        var parents = new Dictionary<int, int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out var pid)) continue;
            var fields = StatFields(ReadOrEmpty($"{dir}/stat"));
            if (fields.Length > 1 && int.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out var parent)) parents[pid] = parent;
        }
        var found = new List<int>();
        var frontier = new Queue<int>([root]);
        while (frontier.Count > 0)
        {
            int p = frontier.Dequeue();
            foreach (var (child, parent) in parents)
                if (parent == p) { found.Add(child); frontier.Enqueue(child); }
        }
        return found;
    }

    /// <summary>
    /// CPU time of each thread of a process so far. The scheduler's nanosecond count is used where the kernel
    /// gives it, otherwise the user and system clock ticks (10 ms each).
    /// </summary>
    public static List<ThreadCpu> Threads(int pid)
    {
        var list = new List<ThreadCpu>();
        IEnumerable<string> tasks;
        try { tasks = Directory.EnumerateDirectories($"/proc/{pid}/task").ToList(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return list; }
        foreach (var dir in tasks)
        {
            if (!int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out var tid)) continue;
            var name = ReadOrEmpty($"{dir}/comm").Trim();
            double ms = double.NaN;
            var sched = ReadOrEmpty($"{dir}/schedstat").Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (sched.Length >= 1 && long.TryParse(sched[0], NumberStyles.None, CultureInfo.InvariantCulture, out var ns) && ns > 0) ms = ns / 1e6;
            else
            {
                var fields = StatFields(ReadOrEmpty($"{dir}/stat"));
                // After the name: state(0) ppid(1) ... utime(11) stime(12)
                if (fields.Length > 12
                    && long.TryParse(fields[11], NumberStyles.None, CultureInfo.InvariantCulture, out var user)
                    && long.TryParse(fields[12], NumberStyles.None, CultureInfo.InvariantCulture, out var system))
                    ms = (user + system) * ClockTickMs;
            }
            if (!double.IsNaN(ms)) list.Add(new ThreadCpu(tid, name, ms));
        }
        return list;
    }

    /// <summary>The fields of a stat line after the parenthesised name (which may hold spaces).</summary>
    private static string[] StatFields(string stat)
    {
        int close = stat.LastIndexOf(')');
        return close < 0 ? [] : stat[(close + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
    }

    private static string ReadOrEmpty(string path)
    {
        try { return File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return ""; }
    }
}
