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
/// each write replaces the file atomically. A file that cannot be read is moved aside with a timestamp, one
/// log line says so, and the store starts empty. A write that fails is logged once and tried again at the end
/// of each later frame until it succeeds.
/// </summary>
public sealed class PreferenceStore
{
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private bool _dirty;
    private bool _writeFailedLogged;

    private PreferenceStore(string? path) => FilePath = path;

    /// <summary>The backing file; null for a store that lives in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>True while there are changes not yet written.</summary>
    public bool HasUnsavedChanges => _dirty && FilePath != null;

    public static PreferenceStore InMemory() => new(null);

    /// <summary>Opens (or starts) the store in a file.</summary>
    public static PreferenceStore Open(string path)
    {
        var store = new PreferenceStore(path);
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
        if (FilePath == null) { _dirty = false; return; }
        if (!_dirty && File.Exists(FilePath)) return;
        try
        {
            AtomicFile.WriteAllText(FilePath, Serialize());
            _dirty = false;
            _writeFailedLogged = false;
        }
        catch (Exception ex) // a failed save must never take the game down; the changes stay and are tried again
        {
            if (!_writeFailedLogged) Log.Write($"Could not save preferences to {FilePath}: {ex.Message}");
            _writeFailedLogged = true;
            return;
        }
        try { Written?.Invoke(FilePath); }
        catch (Exception ex) { Log.Write($"A preferences watcher failed: {ex.Message}"); }
    }

    internal void FlushIfChanged()
    {
        if (_dirty) Flush();
    }

    private bool RemoveEverywhere(string key) => _ints.Remove(key) | _floats.Remove(key) | _strings.Remove(key);

    internal string Serialize()
    {
        var root = new JsonObject
        {
            ["int"] = ToObject(_ints, v => JsonValue.Create(v)),
            ["float"] = ToObject(_floats, v => JsonValue.Create(v)),
            ["string"] = ToObject(_strings, v => JsonValue.Create(v)),
        };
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
        try { if (File.Exists(path + ".tmp")) File.Delete(path + ".tmp"); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        if (!File.Exists(path)) return;
        try
        {
            var text = File.ReadAllText(path);
            Parse(text);
        }
        catch (Exception ex) // whatever is wrong with the file (duplicate keys throw ArgumentException), the game starts
        {
            _ints.Clear();
            _floats.Clear();
            _strings.Clear();
            MoveAside(path, ex.Message);
        }
    }

    private void Parse(string text)
    {
        var root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true }) as JsonObject
            ?? throw new FormatException("the file does not hold a JSON object");
        foreach (var (section, node) in root)
        {
            if (section is not ("int" or "float" or "string"))
            {
                // Written by a newer build, perhaps: keep what this build understands.
                Log.Write($"Preferences section '{section}' is not known here and is left out.");
                continue;
            }
            if (node is not JsonObject values) throw new FormatException($"section '{section}' is not an object");
            foreach (var (key, value) in values)
            {
                if (value is not JsonValue jv) throw new FormatException($"value of '{key}' is not a plain value");
                switch (section)
                {
                    case "int": _ints[key] = jv.GetValue<int>(); break;
                    case "float":
                        var f = jv.GetValue<float>();
                        if (!float.IsFinite(f)) throw new FormatException($"value of '{key}' is not finite");
                        _floats[key] = f;
                        break;
                    case "string": _strings[key] = jv.GetValue<string>(); break;
                    default: throw new FormatException($"unknown section '{section}'");
                }
            }
        }
    }

    private static void MoveAside(string path, string reason)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{path}.corrupt-{stamp}";
        for (int n = 1; File.Exists(aside); n++) aside = $"{path}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(path, aside);
            Log.Write($"Preferences file {path} could not be read ({reason}); kept it as {aside} and started from defaults.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Write($"Preferences file {path} could not be read ({reason}) nor moved aside ({ex.Message}); starting from defaults.");
        }
    }
}
