using Kestrin.Bench.Measurements;

namespace Kestrin.Bench;

/// <summary>Every measurement the program knows, in the order they run and appear in the table.</summary>
public static class Registry
{
    public static IReadOnlyList<Measurement> All { get; } =
    [
        new StartupToFirstFrame(),
        new MenuIdleHeadless(),
        new MenuFrameMicro(),
        new MenuIdleWindowed(),
        new MenuLayerCost(),
        new PhysicsBench(),
        new PhysicsLayerCost(),
        new NavigationBench(),
        new SoldierCrowd(),
        new TurretBattery(),
        new ZombieCrowd(),
        new DrawLevel(),
        new LevelsWindowed(),
        new LevelSimulation(),
        new GrenadeChain(),
        new MemoryAfterPlay(),
    ];

    /// <summary>The measurements whose id contains one of <paramref name="filters"/> (all of them when there is none).</summary>
    public static IReadOnlyList<Measurement> Select(IReadOnlyList<string> filters) =>
        filters.Count == 0
            ? All
            : All.Where(m => filters.Any(f => m.Id.Contains(f, StringComparison.OrdinalIgnoreCase))).ToList();
}
