/*
 * Keeps one stored scene search per tag, so repeated target queries read an array instead of
 * scanning the scene. FindTargetTag registers a tag on its first request and marks it as wanted on
 * later ones; OnFrame then rescans the wanted tags once per interval and lowers their marks. A tag
 * that is no longer asked for keeps its last array, so readers must check that an object still
 * exists.
 */
using System.Numerics;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin.Sniper;

/// <summary>The scene objects carrying one tag, as last collected.</summary>
public sealed class TargetCollector
{
    private readonly SceneRuntime _runtime;

    public SceneObject[] Targets = Array.Empty<SceneObject>();
    public bool IsActive;

    public TargetCollector(SceneRuntime runtime, string tag)
    {
        _runtime = runtime;
        SetTarget(tag);
    }

    public void SetTarget(string tag) => Targets = _runtime.FindAllWithTag(tag).ToArray();
    public void Clear() => Targets = Array.Empty<SceneObject>();
}

/// <summary>A cached, periodically refreshed list of scene objects per tag, for the soldiers' target search.</summary>
public sealed class AIManager : Component
{
    /// <summary>The current runtime's manager; null when its scene has none.</summary>
    public static AIManager? TargetFinder => SceneRuntime.Current?.Instances.Get<AIManager>();

    public Dictionary<string, TargetCollector> TargetList = new();
    public int TargetTypeCount;
    public float UpdateInterval = 0.1f;
    public float timeTmp;
    public string PlayerTag = GameTags.Player;

    protected override void OnCreate() => Runtime.Instances.Set(this);

    protected override void OnDestroyed()
    {
        Object.Runtime?.Instances.Remove(this);
    }

    protected override void OnStart() => TargetList = new Dictionary<string, TargetCollector>();

    /// <summary>
    /// The first request for a tag scans at once but still returns null, so the caller must ask
    /// again to get the collector. Later requests also mark it for the next refresh.
    /// </summary>
    public TargetCollector? FindTargetTag(string tag)
    {
        if (!TargetList.TryGetValue(tag, out var c))
        {
            TargetList[tag] = new TargetCollector(Runtime, tag);
            return null;
        }
        c.IsActive = true;
        return c;
    }

    protected override void OnFrame()
    {
        float now = (float)Time.Time;
        if (!(now > timeTmp + UpdateInterval)) return;
        int count = 0;
        foreach (var (tag, c) in TargetList)
        {
            if (!c.IsActive) continue;
            c.SetTarget(tag);
            c.IsActive = false;
            count++;
        }
        TargetTypeCount = count;
        timeTmp = now;
    }

    public void Clear()
    {
        foreach (var c in TargetList.Values) c.Clear();
        TargetList = new Dictionary<string, TargetCollector>();
    }

    public bool IsPlayerAround(Vector3 position, float distance)
    {
        // Reads the stored list without registering or marking the tag, so the answer is false
        // until FindTargetTag has been called for PlayerTag.
        if (!TargetList.TryGetValue(PlayerTag, out var c)) return false;
        foreach (var t in c.Targets)
            if (t.Exists() && Vector3.Distance(t.Transform.Position, position) <= distance) return true;
        return false;
    }
}
