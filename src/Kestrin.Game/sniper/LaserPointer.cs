using System.Numerics;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin.Sniper;

/// <summary>A laser: puts its pointer where the beam meets something.</summary>
public sealed class LaserPointer : Component
{
    public SceneObject? PointerObject;
    public float Length = 100000f;

    /// <summary>Optional beam drawn from the emitter to the pointer.</summary>
    public LineRenderer? Beam;

    protected override void OnFrame()
    {
        var origin = Transform.Position;
        var forward = Transform.Forward;
        if (Runtime.Physics.Raycast(origin, forward, out var hit, Length))
        {
            if (PointerObject.Exists())
            {
                PointerObject!.Transform.Position = hit.Point - 0.2f * forward;
                PointerObject.Transform.Rotation = MathUtil.LookRotation(-forward);
            }
            Beam?.SetPoints(origin, hit.Point);
        }
        else Beam?.SetPoints(origin, origin + forward * MathF.Min(Length, 1000f));
    }

    /// <summary>True while the bullet camera has the screen.</summary>
    public static bool ActionCameraRunning => AS_SniperKit.ActionCam is { } action && action.Exists() && action.MainCamera is { Enabled: true };

    // After the frame's updates, so the bullet camera taking over this very frame is already seen. From out
    // there the beam and the dot are only red specks in the sky, so they are hidden until the view is back.
    protected override void OnAfterFrame()
    {
        bool show = !ActionCameraRunning;
        if (Beam != null && Beam.Enabled != show) Beam.Enabled = show;
        if (!PointerObject.Exists()) return;
        foreach (var r in PointerObject!.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            if (r.Enabled != show) r.Enabled = show;
    }
}
