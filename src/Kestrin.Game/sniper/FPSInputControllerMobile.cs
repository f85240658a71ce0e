using System.Numerics;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin.Sniper;

/// <summary>
/// Touch controls for the sniper player: move stick, look pad, fire and zoom areas, and widget button handlers.
/// Beside the keyboard and mouse they take the mouse as a finger only while the cursor is free (as the combat
/// levels' on-screen controls do); a captured mouse steers the view and its button fires. They are drawn faint
/// while the cursor is captured and clear once it is free or a finger has touched the screen.
/// </summary>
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
    public float capturedAlpha = 0.18f, shownAlpha = 0.9f;

    private float _alpha;
    private bool _aiming, _moving;

    protected override void OnCreate()
    {
        FPSmotor = GetComponent<FPSController>();
        gunHanddle = GetComponent<GunHanddle>();
        foreach (var a in new[] { touchMove, touchAim, touchShoot, touchZoom, touchJump }) a.Bind(Runtime);
    }

    protected override void OnStart() => Time.TargetFrameRate = 60;

    private bool MouseFree => !MouseLock.MouseLocked;
    private bool Shown => MouseFree || Input.TouchScreenUsed;

    protected override void OnFrame()
    {
        _alpha = MathUtil.MoveTowards(_alpha, Shown ? shownAlpha : capturedAlpha, 4f * Time.UnscaledDeltaTime);
        if (FPSmotor == null || gunHanddle == null) return;
        Input.MouseActsAsTouch = MouseFree;
        if (!Shown)
        {
            // The keyboard and the captured mouse have the player; the thumbs rest in their areas.
            touchMove.buttonPosition = touchMove.buttonPositionInitial;
            touchShoot.buttonPosition = touchShoot.buttonPositionInitial;
            touchZoom.buttonPosition = touchZoom.buttonPositionInitial;
            return;
        }
        // The look and the stick write only while in use (and once more as they let go), so keys and mouse keep theirs.
        var a = touchAim.OnDragDirection(true);
        if (a != Vector2.Zero || _aiming) FPSmotor.mouseDirection = new Vector2(a.X, -a.Y) * TouchSensMult;
        _aiming = a != Vector2.Zero;
        var m = touchMove.OnTouchDirection(false);
        if (m != Vector2.Zero || _moving) FPSmotor.Move(new Vector3(m.X, 0f, m.Y));
        _moving = m != Vector2.Zero;
        if (FPSmotor.motor != null) FPSmotor.motor.inputJump = Input.GetButton("Jump");
        if (touchShoot.OnTouchPress()) gunHanddle.Shoot();
        if (touchZoom.OnTouchRelease()) gunHanddle.ZoomToggle();
    }

    protected override void OnDisable() => Input.MouseActsAsTouch = true;

    /// <summary>Whether a screen point (as the mouse reports it) is on the stick, the fire area or the zoom area.</summary>
    public bool HoldsPointer(Vector2 screen) => touchMove.Contains(screen) || touchShoot.Contains(screen) || touchZoom.Contains(screen);

    protected override void OnGui(ImmediateGui gui)
    {
        var before = gui.Color;
        gui.Color = Color.White.WithAlpha(_alpha);
        touchMove.Draw(gui, Time.DeltaTime);
        touchAim.Draw(gui, Time.DeltaTime);
        touchShoot.Draw(gui, Time.DeltaTime);
        touchZoom.Draw(gui, Time.DeltaTime);
        gui.Color = before;
    }

    public void shot()
    {
        Log.Debug("here");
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
