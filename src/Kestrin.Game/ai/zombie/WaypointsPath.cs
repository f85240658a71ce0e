using Kestrin;
using Kestrin.Platform;

namespace Vorrak;

/// <summary>A zombie's patrol route: the waypoints in walking order, each a small "Destination" trigger on the markers' layer.</summary>
public sealed class WaypointsPath : Component
{
    public List<Transform> waypoints = new();

    protected override void OnCreate()
    {
        Object.Layer = GameLayers.Markers;
        if (waypoints.Count == 0)
            foreach (var child in Transform.Children) waypoints.Add(child);
        foreach (var w in waypoints)
        {
            if (w == null || w.Owner.IsDestroyed) continue;
            w.Owner.Tag = GameTags.Destination;
            w.Owner.Layer = GameLayers.Markers;
            if (w.Owner.GetComponent<Collider>() == null) w.Owner.AddComponent<SphereCollider>(s => { s.Radius = 0.5f; s.IsTrigger = true; });
        }
        // Only the waypoints are destinations, not the route's root.
        if (GetComponent<Collider>() is { } own) Destroy(own);
    }
}
