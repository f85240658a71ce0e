using Kestrin.Platform.Diagnostics;

namespace Kestrin.Backend;

/// <summary>
/// Logs exceptions caught around the host's frame steps. The first of a kind is logged in full; a fault that
/// repeats every frame is then only counted, with one short line at 10, 100, 1000… occurrences.
/// </summary>
internal sealed class FrameErrors
{
    private const int MaxKinds = 1000;
    private readonly Dictionary<string, long> _counts = new(StringComparer.Ordinal);

    public long Total { get; private set; }

    public void Report(string step, Exception ex)
    {
        Total++;
        var key = $"{step}|{ex.GetType().FullName}|{ex.Message}|{FirstFrame(ex)}";
        if (!_counts.TryGetValue(key, out var n))
        {
            if (_counts.Count >= MaxKinds) return; // a flood of distinct faults: the first thousand say enough
            n = 0;
        }
        n++;
        _counts[key] = n;
        if (n == 1) Log.Write($"Error while {step}: {ex}");
        else if (IsPowerOfTen(n)) Log.Write($"Error while {step} has now happened {n} times: {ex.GetType().Name}: {ex.Message}");
    }

    private static string FirstFrame(Exception ex)
    {
        var trace = ex.StackTrace;
        if (string.IsNullOrEmpty(trace)) return "";
        int end = trace.IndexOf('\n');
        return end < 0 ? trace : trace[..end];
    }

    private static bool IsPowerOfTen(long n)
    {
        while (n >= 10 && n % 10 == 0) n /= 10;
        return n == 1;
    }
}
