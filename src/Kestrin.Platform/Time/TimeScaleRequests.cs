namespace Kestrin.Platform;

/// <summary>
/// The one owner of the game's time scale. Whatever wants the game slowed, paused or hurried holds a request of
/// its own and lets it go when done; the scale in force is the smallest request held (the most-paused wins), 1
/// while none is held. Letting go returns to what the others still hold. A request that eases (an aim, a slow
/// motion) moves its own value. Loading a scene drops every request.
/// </summary>
public sealed class TimeScaleRequests
{
    private readonly List<Entry> _held = new();

    private sealed class Entry
    {
        public required object Holder;
        public float Scale;
    }

    /// <summary>The scale in force: the smallest request held, or 1 when none is.</summary>
    public float Scale => ScaleWithout(null);

    /// <summary>How many holders hold a request.</summary>
    public int Count => _held.Count;

    /// <summary>The scale in force were <paramref name="holder"/>'s request let go (what letting it go returns to).</summary>
    public float ScaleWithout(object? holder)
    {
        float scale = float.PositiveInfinity;
        foreach (var e in _held)
            if (!ReferenceEquals(e.Holder, holder) && e.Scale < scale) scale = e.Scale;
        return float.IsPositiveInfinity(scale) ? 1f : scale;
    }

    /// <summary>Holds (or moves) <paramref name="holder"/>'s request at <paramref name="scale"/>; negative reads as 0, not finite as 1.</summary>
    public void Set(object holder, float scale)
    {
        ArgumentNullException.ThrowIfNull(holder);
        scale = float.IsFinite(scale) ? MathF.Max(0f, scale) : 1f;
        var e = Find(holder);
        if (e != null) e.Scale = scale;
        else _held.Add(new Entry { Holder = holder, Scale = scale });
    }

    /// <summary><paramref name="holder"/>'s request, or null when it holds none.</summary>
    public float? Get(object holder) => Find(holder)?.Scale;

    /// <summary>Whether <paramref name="holder"/> holds a request.</summary>
    public bool Holds(object holder) => Find(holder) != null;

    /// <summary>
    /// Eases <paramref name="holder"/>'s request towards <paramref name="target"/> by the fraction <paramref name="k"/>,
    /// starting a new request from 1 (the speed of a game no one slows). Returns the request's new value.
    /// </summary>
    public float Ease(object holder, float target, float k)
    {
        float from = Get(holder) ?? 1f;
        float value = from + (target - from) * Math.Clamp(k, 0f, 1f);
        Set(holder, value);
        return value;
    }

    /// <summary>Lets go of <paramref name="holder"/>'s request; returns whether it held one.</summary>
    public bool Release(object holder)
    {
        var e = Find(holder);
        return e != null && _held.Remove(e);
    }

    /// <summary>Drops every request: the game runs at 1 again.</summary>
    public void Clear() => _held.Clear();

    private Entry? Find(object holder)
    {
        foreach (var e in _held)
            if (ReferenceEquals(e.Holder, holder)) return e;
        return null;
    }
}
