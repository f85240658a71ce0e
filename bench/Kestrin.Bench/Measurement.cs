namespace Kestrin.Bench;

/// <summary>
/// One measurement: a small class registered in <see cref="Registry.All"/>. It runs, and returns figures;
/// the program prints them as a table and writes them to the results file. A measurement that cannot run
/// (no virtual display, say) throws <see cref="MeasurementUnavailableException"/> with the reason.
/// </summary>
public abstract class Measurement
{
    /// <summary>Short name used by <c>--only</c> and shown in the table, e.g. "startup".</summary>
    public abstract string Id { get; }

    /// <summary>One line saying what is measured and how, printed under the table.</summary>
    public abstract string Description { get; }

    public abstract IReadOnlyList<Figure> Run(BenchContext context);
}

/// <summary>A limit a figure should stay under.</summary>
public sealed record Target(double Below, string Text)
{
    public bool IsMet(double value) => value < Below;
}

/// <summary>One row of the table.</summary>
public sealed record Figure(string Name, double Value, string Unit, Target? Target = null)
{
    public string Met => Target is null || double.IsNaN(Value) ? "" : Target.IsMet(Value) ? "yes" : "NO";
}

public sealed class MeasurementUnavailableException(string reason) : Exception(reason);
