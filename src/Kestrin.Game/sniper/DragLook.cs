using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Sniper;

/// <summary>Screen-to-world mapping for a camera, as the renderer projects it.</summary>
public static class ScreenProjection
{
    /// <summary>
    /// The world point seen at a screen pixel (from the bottom-left, Y up) at <c>screen.Z</c> units in front of the
    /// camera. The camera fills its viewport of a <paramref name="width"/> × <paramref name="height"/> screen.
    /// </summary>
    public static Vector3 ScreenToWorld(Camera camera, Vector3 screen, float width, float height)
    {
        var vp = camera.Viewport;
        float w = MathF.Max(1f, vp.Width * width), h = MathF.Max(1f, vp.Height * height);
        float nx = 2f * (screen.X - vp.X * width) / w - 1f;
        float ny = 2f * (screen.Y - vp.Y * height) / h - 1f;
        float aspect = w / h;
        float halfH = camera.Orthographic
            ? MathF.Max(1e-4f, camera.OrthographicSize)
            : screen.Z * MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * MathUtil.Deg2Rad / 2f);
        var t = camera.Transform;
        return t.Position + t.Forward * screen.Z + t.Right * (nx * halfH * aspect) + t.Up * (ny * halfH);
    }
}

// Scene data refers to these two look components by their all-lower-case names.
#pragma warning disable CS8981
/// <summary>A mouse look that freezes in near-stopped time and takes its sensitivity from the scene once running.</summary>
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
        sensitivityX = sensitivityY = currentSensitivity;
    }

    /// <summary>A pitch kick, applied on the next frame.</summary>
    public void Recoil(float amount) => rotationY += amount;
}

/// <summary>Drag to pan: the ground point under the pointer stays under it while the left button is held.</summary>
public sealed class dragview : Component
{
    public Vector3 hit_position, current_position, camera_position;
    public float z;

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.MouseLeft))
        {
            var m = Input.MousePosition;
            hit_position = new Vector3(m.X, m.Y, 0f);
            camera_position = Transform.Position;
        }
        if (!Input.GetKey(Key.MouseLeft)) return;
        var cam = Camera.Main(Runtime);
        if (cam == null) return;
        var p = Input.MousePosition;
        current_position = new Vector3(p.X, p.Y, camera_position.Y);
        hit_position.Z = camera_position.Y;
        float w = Runtime.Display.Width, h = Runtime.Display.Height;
        var delta = ScreenProjection.ScreenToWorld(cam, current_position, w, h) - ScreenProjection.ScreenToWorld(cam, hit_position, w, h);
        Transform.Position = camera_position - delta;
    }
}
#pragma warning restore CS8981
