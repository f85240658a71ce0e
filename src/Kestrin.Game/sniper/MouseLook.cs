using System.Numerics;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin.Sniper;

/// <summary>Which axes a free-standing look component turns.</summary>
public enum RotationAxes { MouseXAndY = 0, MouseX = 1, MouseY = 2 }

/// <summary>A free-standing mouse look for any object.</summary>
public sealed class MouseLook : Component
{
    public RotationAxes axes = RotationAxes.MouseXAndY;
    public float sensitivityX = 15f, sensitivityY = 15f;
    public float minimumX = -360f, maximumX = 360f;
    public float minimumY = -60f, maximumY = 60f;
    public float rotationY;

    protected override void OnStart()
    {
        var body = GetComponent<RigidBody>();
        if (body != null) body.FreezeRotation = true;
    }

    protected override void OnFrame()
    {
        rotationY = Turn(Transform, axes, Input.GetAxis("Mouse X") * sensitivityX, Input.GetAxis("Mouse Y") * sensitivityY, rotationY, minimumY, maximumY);
    }

    /// <summary>
    /// Turns a look object by this frame's mouse movement (already scaled): yaw about its own up axis, pitch held
    /// within the limits. Returns the new pitch.
    /// </summary>
    internal static float Turn(Transform t, RotationAxes axes, float yaw, float pitch, float rotationY, float minimumY, float maximumY)
    {
        var e = t.LocalEulerAngles;
        switch (axes)
        {
            case RotationAxes.MouseX:
                t.Rotate(new Vector3(0f, yaw, 0f));
                return rotationY;
            case RotationAxes.MouseXAndY:
                rotationY = Math.Clamp(rotationY + pitch, minimumY, maximumY);
                t.LocalEulerAngles = new Vector3(-rotationY, e.Y + yaw, 0f);
                return rotationY;
            default:
                rotationY = Math.Clamp(rotationY + pitch, minimumY, maximumY);
                t.LocalEulerAngles = new Vector3(-rotationY, e.Y, 0f);
                return rotationY;
        }
    }
}
