using System.Diagnostics;

namespace Kestrin.Bench.Harness;

/// <summary>Wall-clock timing of short operations run many times.</summary>
public static class Timing
{
    /// <summary>
    /// Runs <paramref name="op"/> for a warm-up of <paramref name="warmupSeconds"/>, then <paramref name="batches"/>
    /// batches of <paramref name="perBatch"/> calls; the milliseconds per call of each batch.
    /// </summary>
    public static double[] PerCallMs(Action op, int perBatch, int batches, double warmupSeconds)
    {
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < warmupSeconds) op();
        var result = new double[batches];
        for (int b = 0; b < batches; b++)
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < perBatch; i++) op();
            result[b] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / perBatch;
        }
        return result;
    }
}
