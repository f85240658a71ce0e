namespace Kestrin.Platform;

/// <summary>Builds the objects of one scene: add each root with <see cref="Add"/>.</summary>
public sealed class SceneBuild
{
    internal readonly List<SceneObject> Roots = new();

    internal SceneBuild(SceneRuntime runtime, SceneInfo scene)
    {
        Runtime = runtime;
        Scene = scene;
    }

    public SceneRuntime Runtime { get; }
    public SceneInfo Scene { get; }

    public SceneObject Add(SceneObject root)
    {
        Roots.Add(root);
        return root;
    }

    public SceneObject Add(string name) => Add(new SceneObject(name));
}

public sealed record SceneInfo(int Index, string Name);

/// <summary>An asynchronous scene load: done once the new scene's objects are in place.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(SceneInfo scene) => Scene = scene;
    public SceneInfo Scene { get; }
    public bool IsDone { get; internal set; }
    /// <summary>0 while waiting, 0.9 once ready to switch, 1 when done.</summary>
    public float Progress { get; internal set; }
    /// <summary>Raised when the new scene is in place.</summary>
    public event Action<SceneLoadOperation>? Completed;
    internal void RaiseCompleted() => Completed?.Invoke(this);
}

/// <summary>
/// Scenes registered by build index and name. A load replaces every object not kept across loads with the new
/// scene's objects at the end of the frame in which it is asked for (an asynchronous load: the frame after);
/// static fields are untouched. While a load is pending, further requests are ignored and logged.
/// </summary>
public sealed class SceneLoader
{
    private readonly SceneRuntime _runtime;
    private readonly Dictionary<int, (SceneInfo Info, Action<SceneBuild> Build)> _byIndex = new();
    private readonly Dictionary<string, int> _byName = new(StringComparer.Ordinal);
    private SceneLoadOperation? _pending;
    private int _frameEndsToWait; // 1 for an asynchronous load: it lands at the end of the frame after

    internal SceneLoader(SceneRuntime runtime) => _runtime = runtime;

    /// <summary>The scene in place now; null before the first load.</summary>
    public SceneInfo? Active { get; private set; }

    /// <summary>True from a load request until the new scene is in place.</summary>
    public bool IsLoading => _pending != null;

    /// <summary>Raised after a new scene's objects have been created and enabled.</summary>
    public event Action<SceneInfo>? Loaded;

    public IEnumerable<SceneInfo> Registered => _byIndex.Values.Select(v => v.Info).OrderBy(i => i.Index);

    public void Register(int index, string name, Action<SceneBuild> build)
    {
        _byIndex[index] = (new SceneInfo(index, name), build);
        _byName[name] = index;
    }

    public bool Exists(int index) => _byIndex.ContainsKey(index);
    public bool Exists(string name) => _byName.ContainsKey(name);

    /// <summary>Loads a scene by index; it replaces the current one at the end of this frame.</summary>
    public SceneLoadOperation? Load(int index) => Request(index, async: false);
    public SceneLoadOperation? Load(string name) => _byName.TryGetValue(name, out var i) ? Load(i) : Unknown(name);
    public SceneLoadOperation? LoadAsync(int index) => Request(index, async: true);
    public SceneLoadOperation? LoadAsync(string name) => _byName.TryGetValue(name, out var i) ? LoadAsync(i) : Unknown(name);

    /// <summary>Replaces the current scene at once (for hosts and tests, outside a frame).</summary>
    public void LoadNow(int index)
    {
        if (!_byIndex.ContainsKey(index)) { Unknown(index.ToString()); return; }
        _pending = new SceneLoadOperation(_byIndex[index].Info);
        _frameEndsToWait = 0;
        CompletePendingLoad();
    }

    public void LoadNow(string name)
    {
        if (_byName.TryGetValue(name, out var i)) LoadNow(i);
        else Unknown(name);
    }

    /// <summary>Reloads the scene in place.</summary>
    public SceneLoadOperation? Reload() => Active == null ? null : Load(Active.Index);

    private SceneLoadOperation? Unknown(string what)
    {
        Diagnostics.Log.Write($"Scene '{what}' couldn't be loaded because it has not been added to the build.");
        return null;
    }

    private SceneLoadOperation? Request(int index, bool async)
    {
        if (!_byIndex.TryGetValue(index, out var entry)) return Unknown(index.ToString());
        if (_pending != null)
        {
            Diagnostics.Log.Write($"Scene {entry.Info.Name} not loaded: scene {_pending.Scene.Name} is already loading.");
            return null;
        }
        _pending = new SceneLoadOperation(entry.Info);
        // Counted in frame ends rather than frame numbers, so a request made between two frames (by the host)
        // is as far from landing as one made inside a frame.
        _frameEndsToWait = async ? 1 : 0;
        return _pending;
    }

    internal void CompletePendingLoad()
    {
        var op = _pending;
        if (op == null) return;
        if (_frameEndsToWait > 0)
        {
            _frameEndsToWait--;
            op.Progress = 0.9f;
            return;
        }
        _pending = null;
        _runtime.MakeCurrent();
        _runtime.ClearScene();
        _runtime.Time.Requests.Clear(); // a new scene starts at full speed, whoever slowed the last one
        var (info, build) = _byIndex[op.Scene.Index];
        var sb = new SceneBuild(_runtime, info);
        Active = info;
        try { build(sb); }
        catch (Exception ex) { _runtime.ReportException(ex, null, $"building scene {info.Name}"); }
        _runtime.AddAll(sb.Roots);
        op.Progress = 1f;
        op.IsDone = true;
        // The handlers are game code run from the end of the frame: what they throw is reported, not passed on.
        try { Loaded?.Invoke(info); }
        catch (Exception ex) { _runtime.ReportException(ex, null, $"scene {info.Name} loaded"); }
        try { op.RaiseCompleted(); }
        catch (Exception ex) { _runtime.ReportException(ex, null, $"scene {info.Name} load completed"); }
    }
}
