/*
 * Summarises samples in any order; an empty list gives NaN instead of an exception.
 */
namespace Kestrin.Bench.Harness;

/// <summary>Order statistics over samples.</summary>
public static class Stats
{
    public static double Median(IReadOnlyList<double> samples) => Percentile(samples, 50);

    /// <summary>The <paramref name="percent"/>th percentile, interpolating between the two nearest ranks.</summary>
    public static double Percentile(IReadOnlyList<double> samples, double percent)
    {
        if (samples.Count == 0) return double.NaN;
        // Sorting makes a copy, so the caller's list keeps its order.
        var sorted = samples.Order().ToArray();
        // For 10, 20, 30, 40 at 50 percent the rank is 1.5, halfway between 20 and 30, giving 25.
        double rank = percent / 100.0 * (sorted.Length - 1);
        int lo = (int)Math.Floor(rank), hi = (int)Math.Ceiling(rank);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (rank - lo);
    }

    public static double Max(IReadOnlyList<double> samples) => samples.Count == 0 ? double.NaN : samples.Max();
    public static double Mean(IReadOnlyList<double> samples) => samples.Count == 0 ? double.NaN : samples.Average();
}
