using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Kestrin.Bench.Harness;

/// <summary>
/// CPU time used by the calling thread, in nanoseconds resolution where the system has a thread clock (Linux);
/// elsewhere it falls back to wall-clock time, and <see cref="IsThreadCpu"/> says so.
/// </summary>
public static partial class CpuClock
{
    private const int ClockThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    public static bool IsThreadCpu { get; } = Probe();

    private static bool Probe()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try { return ClockGetTime(ClockThreadCpuTime, out _) == 0; }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
    }

    /// <summary>Now, in milliseconds, on the thread's CPU clock (or the wall clock).</summary>
    public static double NowMs()
    {
        if (IsThreadCpu && ClockGetTime(ClockThreadCpuTime, out var t) == 0) return t.Seconds * 1e3 + t.Nanoseconds / 1e6;
        return Stopwatch.GetTimestamp() * 1e3 / Stopwatch.Frequency;
    }

    /// <summary>CPU time of the whole process (every thread) in milliseconds.</summary>
    public static double ProcessMs() => Environment.CpuUsage.TotalTime.TotalMilliseconds;
}
