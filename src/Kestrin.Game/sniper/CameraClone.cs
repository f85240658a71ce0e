/*
 * Copies the source camera's pose and culling mask, plus its field of view when CopyFOV is set,
 * onto this object's own Camera at each physics step.
 */
using System.Numerics;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin.Sniper;

/// <summary>A second camera that follows another.</summary>
public sealed class CameraClone : Component
{
    public Camera? Source;
    public bool CopyFOV;

    protected override void OnPhysicsStep()
    {
        var own = GetComponent<Camera>();
        if (Source == null || own == null) return;
        if (CopyFOV) own.FieldOfView = Source.FieldOfView;
        own.CullingMask = Source.CullingMask;
        Transform.SetPositionAndRotation(Source.Transform.Position, Source.Transform.Rotation);
    }
}
