using System.Diagnostics;

namespace Kestrin.Bench.Harness;

/// <summary>What a run of whole frames cost.</summary>
public sealed record FrameSamples(
    double[] CpuMs,
    double[] WallMs,
    double ProcessCpuMs,
    long AllocatedBytes,
    int Gen0Collections)
{
    public int Frames => CpuMs.Length;
    public double AllocatedBytesPerFrame => (double)AllocatedBytes / Frames;
    public double ProcessCpuMsPerFrame => ProcessCpuMs / Frames;
}

/// <summary>
/// The plain frame-loop harness: runs a frame callback for a warm-up and then for the measured frames, timing each
/// frame on the thread's CPU clock and the wall clock, and counting what the measured frames allocated.
/// </summary>
public static class FrameLoop
{
    /// <summary>
    /// Runs <paramref name="frame"/> for at least <paramref name="warmupFrames"/> frames and <paramref name="warmupSeconds"/>
    /// of wall time, so the runtime's compiler has finished with the frame's code (as it has a few seconds into the
    /// real game), then times <paramref name="frames"/> frames back to back.
    /// </summary>
    public static FrameSamples Run(Action frame, int warmupFrames, double warmupSeconds, int frames)
    {
        var warmup = Stopwatch.StartNew();
        for (int i = 0; i < warmupFrames || warmup.Elapsed.TotalSeconds < warmupSeconds; i++) frame();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        var cpu = new double[frames];
        var wall = new double[frames];
        int gen0 = GC.CollectionCount(0);
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        double process = CpuClock.ProcessMs();
        for (int i = 0; i < frames; i++)
        {
            double c0 = CpuClock.NowMs();
            long w0 = Stopwatch.GetTimestamp();
            frame();
            wall[i] = Stopwatch.GetElapsedTime(w0).TotalMilliseconds;
            cpu[i] = CpuClock.NowMs() - c0;
        }
        process = CpuClock.ProcessMs() - process;
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        gen0 = GC.CollectionCount(0) - gen0;
        return new FrameSamples(cpu, wall, process, allocated, gen0);
    }
}
