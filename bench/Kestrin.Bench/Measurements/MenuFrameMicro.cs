/*
 * Measures a whole idle menu frame and its widget draw list separately with BenchmarkDotNet.
 * MenuFrameMicro hands the benchmark class to Micro.Run and turns the results into figures; the
 * benchmark class keeps one menu session from Setup to Cleanup.
 */
using BenchmarkDotNet.Attributes;
using Kestrin.Bench.Harness;

namespace Kestrin.Bench.Measurements;

/// <summary>The idle menu frame and its widget draw list alone, as BenchmarkDotNet micro-benchmarks.</summary>
public sealed class MenuFrameMicro : Measurement
{
    public override string Id => "menu-micro";

    public override string Description =>
        "BenchmarkDotNet (in-process, memory diagnoser) on the same headless menu: one whole frame, and the widget " +
        "draw list alone; mean time per call and bytes allocated per call.";

    public override IReadOnlyList<Figure> Run(BenchContext context)
    {
        var results = Micro.Run<MenuFrameBenchmarks>(context);
        // Results are looked up by benchmark method name, so nameof keeps the keys right when a
        // method is renamed.
        var frame = results[nameof(MenuFrameBenchmarks.MenuFrame)];
        var draw = results[nameof(MenuFrameBenchmarks.DrawList)];
        // Means arrive in nanoseconds: 2500 is shown as 2.5 µs.
        return
        [
            new("menu frame, mean", frame.MeanNs / 1e3, "µs"),
            new("menu frame, allocated", frame.AllocatedBytes, "B"),
            new("widget draw list, mean", draw.MeanNs / 1e3, "µs"),
            new("widget draw list, allocated", draw.AllocatedBytes, "B"),
        ];
    }
}

/// <summary>Benchmarks run by <see cref="MenuFrameMicro"/>.</summary>
[MemoryDiagnoser]
public class MenuFrameBenchmarks
{
    private MenuSession? _menu;

    [GlobalSetup]
    public void Setup()
    {
        _menu = new MenuSession();
        for (int i = 0; i < 120; i++) _menu.Frame(); // past the scene's first frames
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The health check comes first, while the session is still alive.
        _menu?.CheckHealthy();
        _menu?.Dispose();
    }

    /// <summary>
    /// The count is returned so that BenchmarkDotNet consumes a result from the call.
    /// </summary>
    [Benchmark]
    public int MenuFrame()
    {
        _menu!.Frame();
        return _menu.DrawItemCount;
    }

    /// <summary>
    /// Steps no frame itself, so only the collecting of the list is timed.
    /// </summary>
    [Benchmark]
    public int DrawList()
    {
        _menu!.CollectDrawItems();
        return _menu.DrawItemCount;
    }
}
