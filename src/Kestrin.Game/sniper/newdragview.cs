using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Sniper;

// Scene data refers to this look component by its all-lower-case name.
#pragma warning disable CS8981
/// <summary>A mouse look that freezes in near-stopped time and takes its sensitivity from the scene once running (when the scene sets one).</summary>
public sealed class newdragview : Component
{
    public enum RotationAxes { MouseXAndY = 0, MouseX = 1, MouseY = 2 }

    public RotationAxes axes = RotationAxes.MouseXAndY;
    public float sensitivity = 4f;
    public float aimSensitivity = 2f;
    public float sensitivityX = 15f, sensitivityY = 15f;
    public float minimumY = -80f, maximumY = 80f;
    public float rotationY;
    public float currentSensitivity;

    protected override void OnStart()
    {
        var body = GetComponent<RigidBody>();
        if (body != null) body.FreezeRotation = true;
    }

    protected override void OnFrame()
    {
        if (Time.TimeScale < 0.01f) return;
        rotationY = MouseLook.Turn(Transform, (Kestrin.Sniper.RotationAxes)(int)axes, Input.GetAxis("Mouse X") * sensitivityX, Input.GetAxis("Mouse Y") * sensitivityY, rotationY, minimumY, maximumY);
        // The scene's sensitivity once it sets one; until then (0) the look keeps its own.
        if (currentSensitivity > 0f) sensitivityX = sensitivityY = currentSensitivity;
    }

    /// <summary>A pitch kick, applied on the next frame.</summary>
    public void Recoil(float amount) => rotationY += amount;
}
#pragma warning restore CS8981
