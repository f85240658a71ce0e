using System.Numerics;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin.Sniper;

/// <summary>Touch controls for the sniper player: move stick, look pad, fire and zoom areas, and widget button handlers.</summary>
public sealed class FPSInputControllerMobile : Component
{
    public Slider? slide;
    public GunHanddle? gunHanddle;
    public FPSController? FPSmotor;
    public TouchScreenVal touchMove = new(new Rect(20, -20, 260, 260), TouchPosition.BottomLeft);
    public TouchScreenVal touchAim = new(new Rect(0, 0, 640, 720), TouchPosition.MiddleRight);
    public TouchScreenVal touchShoot = new(new Rect(-40, -60, 160, 160), TouchPosition.BottomRight);
    public TouchScreenVal touchZoom = new(new Rect(-40, -240, 140, 140), TouchPosition.BottomRight);
    public TouchScreenVal touchJump = new();
    public SceneObject? zoomimg;
    public TextureData? ImgButton;
    public float TouchSensMult = 0.05f;
    public bool zoom, locking, crouch;

    protected override void OnCreate()
    {
        FPSmotor = GetComponent<FPSController>();
        gunHanddle = GetComponent<GunHanddle>();
        foreach (var a in new[] { touchMove, touchAim, touchShoot, touchZoom, touchJump }) a.Bind(Runtime);
    }

    protected override void OnStart() => Time.TargetFrameRate = 60;

    protected override void OnFrame()
    {
        if (FPSmotor == null || gunHanddle == null) return;
        var a = touchAim.OnDragDirection(true);
        FPSmotor.mouseDirection = new Vector2(a.X, -a.Y) * TouchSensMult;
        var m = touchMove.OnTouchDirection(false);
        FPSmotor.Move(new Vector3(m.X, 0f, m.Y));
        if (FPSmotor.motor != null) FPSmotor.motor.inputJump = Input.GetButton("Jump");
        if (touchShoot.OnTouchPress()) gunHanddle.Shoot();
        if (touchZoom.OnTouchRelease()) gunHanddle.ZoomToggle();
    }

    protected override void OnGui(ImmediateGui gui)
    {
        touchMove.Draw(gui, Time.DeltaTime);
        touchAim.Draw(gui, Time.DeltaTime);
        touchShoot.Draw(gui, Time.DeltaTime);
    }

    public void shot()
    {
        Log.Write("here");
        gunHanddle?.Shoot();
    }

    /// <summary>Raises the rifle's scope when it is down (whoever lowered it), else steps the zoom in.</summary>
    public void zoomin()
    {
        var gun = gunHanddle?.CurrentGun;
        if (gun == null) return;
        if (!gun.Zooming) gunHanddle!.Zoom();
        else gunHanddle!.ZoomAdjust(1);
        zoom = gun.Zooming;
    }

    /// <summary>Steps the zoom out while the rifle's scope is up.</summary>
    public void zoomout()
    {
        var gun = gunHanddle?.CurrentGun;
        if (gun != null && gun.Zooming) gunHanddle!.ZoomAdjust(-1);
    }

    public void Lock()
    {
        locking = !locking;
        if (FPSmotor != null) FPSmotor.breathHolderValtarget = locking ? 0f : 1f;
    }

    /// <summary>
    /// The zoom slider picks the step from where it stands: at its low end the scope is down, above it the scope is
    /// up at the step that lies as far along the rifle's steps as the slider along its range.
    /// </summary>
    public void sliderzoon()
    {
        var gun = gunHanddle?.CurrentGun;
        if (slide == null || gun == null) return;
        float t = slide.NormalizedValue;
        if (t <= 0f) { gunHanddle!.ZoomTo(-1); return; }
        int last = Math.Max(0, gun.ZoomFOVLists.Length - 1);
        gunHanddle!.ZoomTo((int)MathF.Round(t * last));
    }

    public void jump() { }

    public void Run() { if (FPSmotor?.motor != null) FPSmotor.motor.boostMults = 1.7f; }

    public void Crouch()
    {
        crouch = !crouch;
        var capsule = GetComponent<CharacterCapsule>();
        if (capsule != null) capsule.Height = crouch ? 1f : 1.8f;
    }
}
