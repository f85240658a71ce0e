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
    public SceneObject[] objectTemp = Array.Empty<SceneObject>();
    public bool saved;

    protected override void OnStart()
    {
        SaveScale();
        if (FPSCamera == null && Transform.Parent != null) FPSCamera = Runtime.Find("FPSCamera")?.GetComponent<Camera>();
    }

    public void SaveScale()
    {
        objectTemp = GetComponentsInChildren<MeshRenderer>().Where(r => r.Enabled).Select(r => r.Object).Distinct().ToArray();
        saved = true;
    }

    public void Hiding(bool show)
    {
        foreach (var o in objectTemp) if (o.Exists()) o.SetActive(show);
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
