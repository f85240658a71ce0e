using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Sniper;

// Scene data refers to this look component by its all-lower-case name.
#pragma warning disable CS8981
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
