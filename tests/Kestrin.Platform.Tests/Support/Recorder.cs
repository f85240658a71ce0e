/*
 * Test doubles that make the order of engine calls visible. Recorder components, their routines
 * and RecordingWorld append short strings to a CallLog, and when they share one log its order
 * shows how their calls interleave. A test usually attaches a Recorder through
 * Fixture.AddRecorder, runs frames and compares the log.
 */
using System.Collections;

namespace Kestrin.Platform.Tests;

/// <summary>A shared, ordered list of what happened, written by recorders, routines and test doubles.</summary>
public sealed class CallLog
{
    private readonly List<string> _calls = new();
    public IReadOnlyList<string> Calls => _calls;
    public void Add(string call) => _calls.Add(call);
    public void Clear() => _calls.Clear();

    /// <summary>The calls recorded while <paramref name="action"/> ran.</summary>
    public List<string> During(Action action)
    {
        // Remembers the length so that only newer entries are returned, as a copy that later calls
        // do not alter. The action must not call Clear: with 3 entries before, the first 3 added
        // after clearing would be skipped.
        int from = _calls.Count;
        action();
        return _calls.Skip(from).ToList();
    }
}

/// <summary>Records every lifecycle call as "Label.Step".</summary>
public sealed class Recorder : Component
{
    public CallLog Log = new();
    public string Label = "R";
    public Action<Recorder>? OnFrameAction;
    public Action<Recorder>? OnStartAction;

    private void Add(string step) => Log.Add($"{Label}.{step}");

    protected internal override void OnCreate() => Add("Create");
    protected internal override void OnEnable() => Add("Enable");
    /// <summary>
    /// The entry is logged before the callback runs, so whatever the callback causes appears after
    /// it.
    /// </summary>
    protected internal override void OnStart() { Add("Start"); OnStartAction?.Invoke(this); }
    protected internal override void OnPhysicsStep() => Add("Physics");
    protected internal override void OnFrame() { Add("Frame"); OnFrameAction?.Invoke(this); }
    protected internal override void OnAfterFrame() => Add("AfterFrame");
    protected internal override void OnGui(ImmediateGui gui) => Add("Gui");
    protected internal override void OnDisable() => Add("Disable");
    protected internal override void OnDestroyed() => Add("Destroyed");

    // Operations reached by name (delayed calls and messages).
    private void Tick() => Add("Tick");
    private void Ping(string text) => Add("Ping:" + text);

    /// <summary>
    /// Yields before logging, so the first entry appears only when the first wait is over. The loop
    /// has no end of its own, and it hands out the same wait object each round.
    /// </summary>
    public IEnumerator Loop(WaitInstruction? wait, string name)
    {
        while (true)
        {
            yield return wait;
            Log.Add(name);
        }
    }
}

/// <summary>A component with no behaviour, for lookups.</summary>
public sealed class Marker : Component
{
    public int Id;
}

public sealed class OtherMarker : Component { }

public static class Fixture
{
    public const float Dt = 1f / 60f;

    /// <summary>
    /// Without a label, the object's name prefixes the entries, which tells recorders on different
    /// objects apart in a shared log.
    /// </summary>
    public static Recorder AddRecorder(this SceneObject o, CallLog log, string? label = null) =>
        o.AddComponent<Recorder>(r => { r.Log = log; r.Label = label ?? o.Name; });
}

/// <summary>Watches a runtime's physics world and notes when it is stepped.</summary>
public sealed class RecordingWorld
{
    private readonly CallLog _log;
    public RecordingWorld(CallLog log) => _log = log;
    public int Steps { get; private set; }
    public void Step(float stepSeconds) { Steps++; _log.Add("world.step"); }

    /// <summary>
    /// The observer is assigned, not added, so attaching a second RecordingWorld to the same
    /// runtime takes the place of the first.
    /// </summary>
    public static RecordingWorld Attach(SceneRuntime rt, CallLog log)
    {
        var w = new RecordingWorld(log);
        rt.Physics.StepObserver = w.Step;
        return w;
    }
}
