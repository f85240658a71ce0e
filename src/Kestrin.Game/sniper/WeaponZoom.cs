using System.Numerics;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin.Sniper;

/// <summary>Hides a weapon model while its camera is zoomed in, and draws the crosshair or the scope.</summary>
public sealed class WeaponZoom : Component
{
    public TextureData? CrosshairImg, CrosshairZoom;
    public Camera? FPSCamera;
    public float ThresholdFOV = 45f;
    public bool IsZoom;
    /// <summary>The weapon model's renderers that were drawn when collected; only they are hidden, never their objects.</summary>
    public MeshRenderer[] objectTemp = Array.Empty<MeshRenderer>();
    public bool saved;

    protected override void OnStart()
    {
        SaveScale();
        if (FPSCamera == null && Transform.Parent != null) FPSCamera = Runtime.Find("FPSCamera")?.GetComponent<Camera>();
    }

    public void SaveScale()
    {
        objectTemp = GetComponentsInChildren<MeshRenderer>().Where(r => r.Enabled).ToArray();
        saved = true;
    }

    // Switching the renderers, not their objects: an object of the model may also carry the rifle itself, its
    // sounds or its effects, which must keep running while the scope is up.
    public void Hiding(bool show)
    {
        foreach (var r in objectTemp) if (r.Exists()) r.Enabled = show;
    }

    protected override void OnFrame()
    {
        if (FPSCamera == null) return;
        IsZoom = FPSCamera.FieldOfView <= ThresholdFOV && FPSCamera.Enabled;
        if (!saved) SaveScale();
        Hiding(!IsZoom);
    }

    protected override void OnGui(ImmediateGui gui)
    {
        float w = gui.ScreenWidth, h = gui.ScreenHeight;
        if (!IsZoom && CrosshairImg != null)
        {
            gui.Color = new Color(1, 1, 1, 0.8f);
            gui.DrawTexture(new Rect(w / 2 - CrosshairImg.Width / 2f, h / 2 - CrosshairImg.Height / 2f, CrosshairImg.Width, CrosshairImg.Height), CrosshairImg);
            gui.Color = Color.White;
        }
        else if (IsZoom && CrosshairZoom != null)
        {
            float s = 1.8f * h;
            gui.DrawTexture(new Rect(w / 2 - s / 2, h / 2 - s / 2, s, s), CrosshairZoom);
        }
    }
}
