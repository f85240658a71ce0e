using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kestrin.Platform.Diagnostics;
using Kestrin.Platform.Storage;

namespace Kestrin.Platform;

/// <summary>
/// The persistent key-value store: int, float and string values by key. A key holds one value of one type; an
/// absent key, or one holding another type, reads as the caller's default. Changes are written at the end of
/// the frame in which they happen (several changes in one frame share one write) and on <see cref="Flush"/>;
/// each write replaces the file atomically (through a symbolic link to the file it points at).
///
/// <para>Reading never loses progress: the file is read value by value, a value of the wrong type or range is
/// logged and reads as absent while every other value is kept (and the original file is copied aside once, so
/// nothing is lost); a file that is not a preferences file at all, or is too large to be one, is moved aside with
/// a timestamp and the store starts empty. A file that exists but cannot be read (no permission, locked) is left
/// untouched and the store runs without saving, as does a store opened read-only (the data folder in use by
/// another copy of the game): <see cref="Problem"/> says why. Sections this build does not know are kept and
/// written back as they were.</para>
///
/// <para>A write that fails is logged once and tried again later, waiting longer after each failure (up to half
/// a minute); <see cref="Flush"/> always tries at once.</para>
/// </summary>
public sealed class PreferenceStore
{
    /// <summary>A preferences file larger than this is not one the game wrote: it is set aside unread.</summary>
    public const long MaxFileBytes = 1 << 20;

    private static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan LongestRetry = TimeSpan.FromSeconds(30);

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly List<(string Name, JsonNode? Node)> _unknownSections = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private bool _dirty;
    private bool _writeFailedLogged;
    private TimeSpan _retryWait;
    private TimeSpan _nextTry;

    private PreferenceStore(string? path) => FilePath = path;

    /// <summary>The backing file; null for a store that lives in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>False when changes are kept in memory only (see <see cref="Problem"/>).</summary>
    public bool SavingEnabled => FilePath != null && Problem == null;

    /// <summary>Why progress is not being saved, in words for the player; null while saving works.</summary>
    public string? Problem { get; private set; }

    /// <summary>True while there are changes not yet written.</summary>
    public bool HasUnsavedChanges => _dirty && SavingEnabled;

    public static PreferenceStore InMemory() => new(null);

    /// <summary>Opens (or starts) the store in a file.</summary>
    public static PreferenceStore Open(string path)
    {
        var store = new PreferenceStore(path);
        store.Load();
        return store;
    }

    /// <summary>Reads the file but never writes it; <paramref name="why"/> is said to the player.</summary>
    public static PreferenceStore OpenReadOnly(string path, string why)
    {
        var store = new PreferenceStore(path) { Problem = why };
        store.Load();
        return store;
    }

    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => _floats.TryGetValue(key, out var v) ? v : defaultValue;
    public string GetString(string key, string defaultValue = "") => _strings.TryGetValue(key, out var v) ? v : defaultValue;

    public bool HasKey(string key) => _ints.ContainsKey(key) || _floats.ContainsKey(key) || _strings.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        if (_ints.TryGetValue(key, out var old) && old == value) return;
        RemoveEverywhere(key);
        _ints[key] = value;
        _dirty = true;
    }

    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            Log.Write($"Preference {key} not stored: {value} is not a number the store can keep.");
            return;
        }
        if (_floats.TryGetValue(key, out var old) && old.Equals(value)) return;
        RemoveEverywhere(key);
        _floats[key] = value;
        _dirty = true;
    }

    public void SetString(string key, string value)
    {
        value ??= "";
        if (_strings.TryGetValue(key, out var old) && old == value) return;
        RemoveEverywhere(key);
        _strings[key] = value;
        _dirty = true;
    }

    /// <summary>Adds <paramref name="amount"/> to an int, stopping at the int's bounds instead of wrapping round.</summary>
    public int AddInt(string key, int amount)
    {
        long sum = (long)GetInt(key) + amount;
        int value = (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
        SetInt(key, value);
        return value;
    }

    public void DeleteKey(string key)
    {
        if (RemoveEverywhere(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        if (_ints.Count + _floats.Count + _strings.Count == 0) return;
        _ints.Clear();
        _floats.Clear();
        _strings.Clear();
        _dirty = true;
    }

    /// <summary>Every key, for diagnostics and tests.</summary>
    public IEnumerable<string> Keys => _ints.Keys.Concat(_floats.Keys).Concat(_strings.Keys);

    /// <summary>Raised after each successful write of the file, with its path (for checks that watch every save).</summary>
    public event Action<string>? Written;

    /// <summary>Writes pending changes now.</summary>
    public void Flush()
    {
        if (FilePath == null || Problem != null) { if (FilePath == null) _dirty = false; return; }
        if (!_dirty && File.Exists(FilePath)) return;
        try
        {
            AtomicFile.WriteAllText(WriteTarget(FilePath), Serialize());
            _dirty = false;
            if (_writeFailedLogged) Log.Write($"Preferences saved to {FilePath} again.");
            _writeFailedLogged = false;
            _retryWait = TimeSpan.Zero;
        }
        catch (Exception ex) // a failed save must never take the game down; the changes stay and are tried again
        {
            if (!_writeFailedLogged) Log.Write($"Could not save preferences to {FilePath}: {ex.Message}; will try again.");
            _writeFailedLogged = true;
            _retryWait = _retryWait == TimeSpan.Zero ? FirstRetry : TimeSpan.FromTicks(Math.Min(_retryWait.Ticks * 2, LongestRetry.Ticks));
            _nextTry = _clock.Elapsed + _retryWait;
            return;
        }
        try { Written?.Invoke(FilePath); }
        catch (Exception ex) { Log.Write($"A preferences watcher failed: {ex.Message}"); }
    }

    /// <summary>The end-of-frame save: writes pending changes unless a failed write is still waiting to be retried.</summary>
    internal void FlushIfChanged()
    {
        if (!_dirty) return;
        if (_writeFailedLogged && _clock.Elapsed < _nextTry) return;
        Flush();
    }

    /// <summary>Test hook: makes the next end-of-frame save try at once, as if the wait after a failure were over.</summary>
    internal void RetryNow() => _nextTry = TimeSpan.Zero;

    private bool RemoveEverywhere(string key) => _ints.Remove(key) | _floats.Remove(key) | _strings.Remove(key);

    /// <summary>Where a write goes: the file a symbolic link points at, so the link stays a link.</summary>
    private static string WriteTarget(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget == null) return path;
            var target = info.ResolveLinkTarget(returnFinalTarget: true);
            return target?.FullName ?? path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return path;
        }
    }

    internal string Serialize()
    {
        var root = new JsonObject
        {
            ["int"] = ToObject(_ints, v => JsonValue.Create(v)),
            ["float"] = ToObject(_floats, v => JsonValue.Create(v)),
            ["string"] = ToObject(_strings, v => JsonValue.Create(v)),
        };
        foreach (var (name, node) in _unknownSections)
            if (!root.ContainsKey(name)) root[name] = node?.DeepClone();
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    private static JsonObject ToObject<T>(Dictionary<string, T> values, Func<T, JsonNode?> make)
    {
        var o = new JsonObject();
        foreach (var kv in values.OrderBy(k => k.Key, StringComparer.Ordinal)) o[kv.Key] = make(kv.Value);
        return o;
    }

    private void Load()
    {
        var path = FilePath!;
        if (Problem == null)
        {
            try { if (File.Exists(path + ".tmp")) File.Delete(path + ".tmp"); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        if (!File.Exists(path)) return;

        string text;
        try
        {
            var length = new FileInfo(path).Length;
            if (length > MaxFileBytes)
            {
                SetAside(path, $"it is {length:N0} bytes, far more than a preferences file holds");
                return;
            }
            AtomicFile.BeforeRead?.Invoke(path);
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Not bad content: the file may be fine and only out of reach now. Leave it alone and save nothing
            // over it, so the progress in it is there next time.
            Problem ??= "Progress can't be read, so it won't be saved this time.";
            Log.Write($"Preferences file {path} could not be read ({ex.Message}); it is left as it is and nothing will be saved this run.");
            return;
        }

        List<string> badValues;
        try
        {
            badValues = Parse(text);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException)
        {
            _ints.Clear();
            _floats.Clear();
            _strings.Clear();
            _unknownSections.Clear();
            SetAside(path, ex.Message);
            return;
        }
        if (badValues.Count > 0)
        {
            foreach (var b in badValues) Log.Write($"Preference {b}; it reads as unset.");
            if (Problem == null) KeepCopy(path, $"{badValues.Count} value(s) could not be read");
        }
    }

    /// <summary>Reads the file's values into the store; returns the values it had to leave out.</summary>
    private List<string> Parse(string text)
    {
        var bad = new List<string>();
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, MaxDepth = 64 });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the file does not hold a JSON object");
        foreach (var section in doc.RootElement.EnumerateObject())
        {
            if (section.Name is not ("int" or "float" or "string"))
            {
                // Written by a newer build, perhaps: kept as it is and written back.
                _unknownSections.RemoveAll(s => s.Name == section.Name);
                _unknownSections.Add((section.Name, JsonNode.Parse(section.Value.GetRawText())));
                Log.Write($"Preferences section '{section.Name}' is not known here; it is kept as it is.");
                continue;
            }
            if (section.Value.ValueKind != JsonValueKind.Object)
            {
                bad.Add($"section '{section.Name}' is not a list of values");
                continue;
            }
            foreach (var entry in section.Value.EnumerateObject())
            {
                var key = entry.Name;
                var v = entry.Value;
                switch (section.Name)
                {
                    case "int":
                        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i)) { RemoveEverywhere(key); _ints[key] = i; }
                        else bad.Add($"'{key}' holds {Shown(v)}, not a whole number the game keeps");
                        break;
                    case "float":
                        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f)) { RemoveEverywhere(key); _floats[key] = f; }
                        else bad.Add($"'{key}' holds {Shown(v)}, not a number the game keeps");
                        break;
                    default:
                        if (v.ValueKind == JsonValueKind.String) { RemoveEverywhere(key); _strings[key] = v.GetString()!; }
                        else bad.Add($"'{key}' holds {Shown(v)}, not text");
                        break;
                }
            }
        }
        return bad;
    }

    private static string Shown(JsonElement v)
    {
        var raw = v.GetRawText();
        return raw.Length > 40 ? raw[..40] + "…" : raw;
    }

    private static string AsidePath(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{path}.corrupt-{stamp}";
        for (int n = 1; File.Exists(aside); n++) aside = $"{path}.corrupt-{stamp}-{n}";
        return aside;
    }

    /// <summary>Moves an unreadable file aside and starts empty; if it cannot be moved, nothing is saved over it.</summary>
    private void SetAside(string path, string reason)
    {
        if (Problem != null)
        {
            Log.Write($"Preferences file {path} could not be read ({reason}); starting from defaults without saving.");
            return;
        }
        var aside = AsidePath(path);
        try
        {
            AtomicFile.BeforeSetAside?.Invoke(path);
            File.Move(path, aside);
            Log.Write($"Preferences file {path} could not be read ({reason}); kept it as {aside} and started from defaults.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Problem = "Progress can't be read, so it won't be saved this time.";
            Log.Write($"Preferences file {path} could not be read ({reason}) nor moved aside ({ex.Message}); starting from defaults without saving, so the file stays as it is.");
        }
    }

    /// <summary>Copies a file with some bad values aside before the next save rewrites it without them.</summary>
    private void KeepCopy(string path, string reason)
    {
        var aside = AsidePath(path);
        try
        {
            File.Copy(path, aside);
            Log.Write($"Preferences file {path}: {reason}; the rest is kept, and the file as it was is kept as {aside}.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Problem = "Progress can't be read, so it won't be saved this time.";
            Log.Write($"Preferences file {path}: {reason}, and no copy could be kept ({ex.Message}); nothing will be saved this run.");
        }
    }
}
