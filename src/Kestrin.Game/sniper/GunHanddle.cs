/*
 * Keeps the player's rifles and passes commands to the one in hand. OnStart collects the child
 * rifles if none were assigned, gives them the shared camera, then selects the first. SwitchGun
 * puts every rifle away before raising the chosen one. The commands do nothing while CurrentGun is
 * null.
 */
using System.Numerics;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin.Sniper;

/// <summary>The rifle holder on the sniper player: owns the rifles and forwards every command to the current one.</summary>
public sealed class GunHanddle : Component
{
    public Camera? FPScamera;
    public Gun[] Guns = Array.Empty<Gun>();
    public int GunIndex;
    public Gun? CurrentGun;

    protected override void OnStart()
    {
        if (Guns.Length == 0) Guns = GetComponentsInChildren<Gun>().ToArray();
        foreach (var g in Guns)
        {
            if (FPScamera != null)
            {
                g.NormalCamera = FPScamera;
                // Has to be set before SwitchGun below, because SetActive writes fovTemp back to
                // the camera.
                g.fovTemp = FPScamera.FieldOfView;
            }
        }
        SwitchGun(0);
    }

    public void SwitchGun(int index)
    {
        // No switch happens while the player's camera is missing or off; the rifle in hand stays
        // as it is.
        if (FPScamera == null || !FPScamera.Enabled) return;
        foreach (var g in Guns) g.SetActive(false);
        if (index >= 0 && index < Guns.Length)
        {
            GunIndex = index;
            CurrentGun = Guns[index].GetComponent<Gun>();
            CurrentGun?.SetActive(true);
        }
    }

    public void SwitchGun()
    {
        if (Guns.Length == 0) return;
        int next = GunIndex + 1;
        // Wraps round: with three rifles, 2 is followed by 0.
        if (next >= Guns.Length) next = 0;
        SwitchGun(next);
    }

    public void Shoot() => CurrentGun?.Shoot();
    public void Zoom() => CurrentGun?.Zoom();
    public void ZoomToggle() => CurrentGun?.ZoomToggle();
    public void ZoomAdjust(int delta) => CurrentGun?.ZoomDelta(delta);
    public void Reload() => CurrentGun?.Reload();
    public void ZoomTo(int step) => CurrentGun?.ZoomTo(step);
    public void OffsetAdjust(Vector2 delta) => CurrentGun?.OffsetAdjust(delta);

    public void HoldBreath(int noiseMult)
    {
        if (CurrentGun?.FPSmotor != null) CurrentGun.FPSmotor.breathHolderValtarget = noiseMult;
    }
}
