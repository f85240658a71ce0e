using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Loggers;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Kestrin.Bench.Harness;

/// <summary>What BenchmarkDotNet found for one benchmark method.</summary>
public sealed record MicroResult(double MeanNs, double MedianNs, double AllocatedBytes);

/// <summary>
/// Runs a class of BenchmarkDotNet benchmarks inside this process (no generated project to build) and returns
/// each method's figures by name. BenchmarkDotNet's own report and log go to a scratch folder, named in the
/// progress output, so the table stays readable.
/// </summary>
public static class Micro
{
    public static IReadOnlyDictionary<string, MicroResult> Run<T>(BenchContext context)
    {
        var artifacts = Path.Combine(Path.GetTempPath(), "kestrin-bench-micro");
        Directory.CreateDirectory(artifacts);
        var logPath = Path.Combine(artifacts, typeof(T).Name + ".log");
        using var log = new StreamLogger(logPath);
        var job = Job.Default.WithToolchain(InProcessEmitToolchain.Instance);
        if (context.Quick) job = job.WithWarmupCount(2).WithIterationCount(3);
        else job = job.WithWarmupCount(6).WithIterationCount(15);
        var config = ManualConfig.CreateEmpty()
            .AddJob(job)
            .AddDiagnoser(MemoryDiagnoser.Default)
            .AddLogger(log)
            .AddColumnProvider(DefaultConfig.Instance.GetColumnProviders().ToArray())
            .WithArtifactsPath(artifacts)
            .WithOptions(ConfigOptions.DisableLogFile);
        context.Progress.WriteLine($"  BenchmarkDotNet log: {logPath}");

        var summary = BenchmarkRunner.Run<T>(config);
        var results = new Dictionary<string, MicroResult>(StringComparer.Ordinal);
        foreach (var report in summary.Reports)
        {
            var name = report.BenchmarkCase.Descriptor.WorkloadMethod.Name;
            if (report.ResultStatistics is not { } stats)
                throw new InvalidOperationException($"BenchmarkDotNet gave no result for {name}; see {logPath}.");
            var allocated = report.GcStats.GetBytesAllocatedPerOperation(report.BenchmarkCase);
            results[name] = new MicroResult(stats.Mean, stats.Median, allocated ?? double.NaN);
        }
        if (summary.HasCriticalValidationErrors)
            throw new InvalidOperationException($"BenchmarkDotNet refused to run the benchmarks; see {logPath}.");
        return results;
    }
}
