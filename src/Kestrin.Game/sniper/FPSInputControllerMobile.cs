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

    public void zoomin()
    {
        if (!zoom)
        {
            gunHanddle?.ZoomToggle();
            zoom = true;
        }
        gunHanddle?.ZoomAdjust(1);
    }

    public void zoomout() { if (zoom) gunHanddle?.ZoomAdjust(-1); }

    public void Lock()
    {
        locking = !locking;
        if (FPSmotor != null) FPSmotor.breathHolderValtarget = locking ? 0f : 1f;
    }

    public void sliderzoon()
    {
        if (slide == null || gunHanddle == null) return;
        if (slide.Value > 0f) gunHanddle.ZoomAdjust(1);
        else if (slide.Value == 0f) { gunHanddle.ZoomToggle(); gunHanddle.ZoomAdjust(-1); }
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
