namespace Kestrin.Platform;

/// <summary>Delayed calls by operation name, counted in game time. A destroyed component's calls are dropped.</summary>
public sealed class DelayedCalls
{
    private sealed class Pending
    {
        public required Component Target;
        public required string Operation;
        public double Due;
        public float Interval; // < 0: once
        public bool Cancelled;
    }

    private readonly SceneRuntime _runtime;
    private readonly List<Pending> _pending = new();

    internal DelayedCalls(SceneRuntime runtime) => _runtime = runtime;

    public int Count => _pending.Count(p => !p.Cancelled);

    internal void Schedule(Component target, string operation, float delay, float interval)
    {
        if (!OperationTable.Has(target.GetType(), operation))
        {
            Diagnostics.Log.Write($"Trying to call {operation}, but {target.GetType().Name} has no such operation.");
            return;
        }
        _pending.Add(new Pending
        {
            Target = target,
            Operation = operation,
            Due = _runtime.Time.Time + MathF.Max(0f, delay),
            Interval = interval,
        });
    }

    internal void Cancel(Component target, string? operation)
    {
        foreach (var p in _pending)
            if (p.Target == target && (operation == null || p.Operation == operation)) p.Cancelled = true;
    }

    internal bool IsPending(Component target, string? operation)
    {
        foreach (var p in _pending)
            if (!p.Cancelled && p.Target == target && (operation == null || p.Operation == operation) && !p.Target.IsDestroyed) return true;
        return false;
    }

    internal void DropFor(Component target) => Cancel(target, null);

    /// <summary>Runs the calls that are due, in the order they fall due.</summary>
    internal void RunDue()
    {
        double now = _runtime.Time.Time + GameTime.DueTolerance;
        List<Pending>? due = null;
        foreach (var p in _pending)
            if (!p.Cancelled && p.Due <= now) (due ??= new List<Pending>()).Add(p);
        if (due != null)
        {
            // Calls scheduled during this pass wait for the next one; a stable sort keeps ties in scheduling order.
            foreach (var p in due.OrderBy(p => p.Due))
            {
                if (p.Cancelled) continue; // cancelled by an earlier call in this pass
                if (p.Target.IsDestroyed) { p.Cancelled = true; continue; }
                if (p.Interval < 0f) p.Cancelled = true;
                else p.Due += p.Interval;
                try { OperationTable.TryInvoke(p.Target, p.Operation, null); }
                catch (Exception ex) { _runtime.ReportException(ex, p.Target); }
            }
        }
        _pending.RemoveAll(p => p.Cancelled);
    }
}
