using System.Collections;
using System.Globalization;
using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Content;

/// <summary>
/// A few named texts and numbers that a placed template reads: a soldier's patrol route, a spawner's area, a box's
/// size. Written with a collection initialiser: <c>new PlacementSettings { { "route", "Courtyard" }, { "guard", true } }</c>.
/// </summary>
public sealed class PlacementSettings : IEnumerable<KeyValuePair<string, object>>
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public int Count => _values.Count;

    public void Add(string key, string value) => _values[key] = value;
    public void Add(string key, float value) => _values[key] = value;
    public void Add(string key, bool value) => _values[key] = value ? 1f : 0f;

    public bool Has(string key) => _values.ContainsKey(key);

    /// <summary>The text under a key; a number reads as its invariant text.</summary>
    public string? Text(string key) => _values.TryGetValue(key, out var v)
        ? v as string ?? ((float)v).ToString(CultureInfo.InvariantCulture)
        : null;

    /// <summary>The number under a key, or <paramref name="fallback"/> when it is absent or not a number.</summary>
    public float Number(string key, float fallback = 0f)
    {
        if (!_values.TryGetValue(key, out var v)) return fallback;
        if (v is float f) return f;
        return float.TryParse((string)v, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed) ? parsed : fallback;
    }

    public int Whole(string key, int fallback = 0) => (int)MathF.Round(Number(key, fallback));

    public bool Flag(string key) => Number(key) != 0f;

    /// <summary>A comma-separated list of names under a key ("Wanderer,Wanderer,Soldier"); empty when absent.</summary>
    public string[] Names(string key) => Text(key) is { } text
        ? text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
        : Array.Empty<string>();

    public IEnumerator<KeyValuePair<string, object>> GetEnumerator() => _values.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>
/// One thing a level puts somewhere: the name of its template in the <see cref="TemplateCatalogue"/>, where it
/// stands (in the level's space), which way it faces (degrees about Y, 0 along +Z), the name of the object it
/// makes (the template's own name when left out) and the settings the template reads.
/// </summary>
public sealed record Placement(string Template, Vector3 Position, float Yaw = 0f, string? Name = null, PlacementSettings? Settings = null)
{
    /// <summary>The name the placed object carries.</summary>
    public string ObjectName => Name ?? Template;

    /// <summary>The settings, empty when none were given.</summary>
    public PlacementSettings Values => Settings ?? new PlacementSettings();
}

/// <summary>What a template is handed when the builder places it: the placement, its level and the level's patrol routes.</summary>
public sealed class PlacementContext
{
    private readonly IReadOnlyDictionary<string, IReadOnlyList<Transform>> _routes;

    internal PlacementContext(Placement placement, LevelLayout? layout, IReadOnlyDictionary<string, IReadOnlyList<Transform>> routes)
    {
        Placement = placement;
        Layout = layout;
        Settings = placement.Values;
        _routes = routes;
    }

    public Placement Placement { get; }
    /// <summary>The level being built; null for a copy made at run time.</summary>
    public LevelLayout? Layout { get; }
    public PlacementSettings Settings { get; }
    public string Name => Placement.ObjectName;

    /// <summary>The waypoints of a patrol route of the level, in walking order, or null when it has no route of that name.</summary>
    public IReadOnlyList<Transform>? Route(string? name) => name != null && _routes.TryGetValue(name, out var r) ? r : null;
}
