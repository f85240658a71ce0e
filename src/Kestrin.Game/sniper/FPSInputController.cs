using System.Numerics;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin.Sniper;

/// <summary>Keyboard, mouse and gamepad for the sniper player.</summary>
public sealed class FPSInputController : Component
{
    public GunHanddle? gunHanddle;
    public FPSController? FPSmotor;
    public Slider? slid;
    public bool crouch;
    /// <summary>The right stick's turn of the view, in the combat look's degrees (the scope scales it as it does the mouse).</summary>
    public StickLook stickLook = new();

    protected override void OnCreate()
    {
        FPSmotor = GetComponent<FPSController>();
        gunHanddle = GetComponent<GunHanddle>();
    }

    protected override void OnStart()
    {
        Time.TargetFrameRate = 60;
        MouseLock.display = Runtime.Display;
        MouseLock.mouseLocked = true;
        Runtime.Display.CursorVisible = false;
        Runtime.Display.CursorLocked = !Runtime.Display.CursorVisible;
    }

    private bool _wasPaused;
    /// <summary>The mouse press being held is no shot: it began on a widget or an on-screen control, or it took the cursor back.</summary>
    private bool _pressSpent;

    protected override void OnFrame()
    {
        if (FPSmotor == null) return;
        var input = Input;
        bool press = input.GetKeyDown(Key.MouseLeft);
        if (!press && !input.GetKey(Key.MouseLeft)) _pressSpent = false;

        // Escape and P pause the scene (its level controller holds the game and shows the pause panel): the cursor
        // is freed for the panel while paused and captured again on the way out, however the pause was left.
        if (AS_SniperKit.Paused)
        {
            if (MouseLock.MouseLocked) MouseLock.MouseLocked = false;
            _wasPaused = true;
            _pressSpent |= input.GetKey(Key.MouseLeft) || press;
            FPSmotor.mouseDirection = Vector2.Zero;
            FPSmotor.Move(Vector3.Zero);
            return;
        }
        bool resumed = _wasPaused;
        if (resumed)
        {
            _wasPaused = false;
            if (!PlayerGone()) MouseLock.MouseLocked = true;
        }
        // A press on a button, the slider or an on-screen control works that control and nothing else.
        if (press) _pressSpent = PointerOnControls();
        // With the cursor free, a click off the controls gives it back to the game (that click does not fire).
        if (!MouseLock.MouseLocked && press && !_pressSpent && !PlayerGone())
        {
            MouseLock.MouseLocked = true;
            _pressSpent = true;
        }
        bool looking = MouseLock.MouseLocked;

        // The pointer's travel to the Resume button is no turn of the view.
        FPSmotor.mouseDirection = looking && !resumed
            ? new Vector2(input.GetAxis("Mouse X"), input.GetAxis("Mouse Y")) + stickLook.Turn(input, Time.UnscaledDeltaTime) / CameraController.DefaultLookSensitivity
            : Vector2.Zero;
        FPSmotor.Move(new Vector3(input.GetAxis("Horizontal"), 0f, input.GetAxis("Vertical")));
        var motor = FPSmotor.motor;
        if (motor != null) motor.inputJump = input.GetButton("Jump");

        if (input.GetButtonDown("SniperCrouch"))
        {
            // A toggle on its own key (C shifts the aim): once per press, not once per frame while the key is held.
            crouch = !crouch;
            var capsule = GetComponent<CharacterCapsule>();
            if (capsule != null) capsule.Center = crouch ? Vector3.Zero : new Vector3(0f, -0.5f, 0f);
        }

        bool shift = input.GetButton("HoldBreath");
        if (shift && motor != null) motor.boostMults = 1.7f;
        // Held breath follows the key as it goes down and up, so the on-screen breath lock is not undone every frame.
        if (input.GetButtonDown("HoldBreath")) FPSmotor.breathHolderValtarget = 0f;
        else if (input.GetButtonUp("HoldBreath")) FPSmotor.breathHolderValtarget = 1f;

        if (gunHanddle == null || !looking) return;
        if (!_pressSpent && input.GetButton("Fire1")) gunHanddle.Shoot();
        if (input.GetButtonDown("Fire2")) gunHanddle.Zoom();
        if (input.GetButtonDown("ZoomStep")) StepZoom();
        if (input.GetButtonDown("ScopeIn")) gunHanddle.ZoomAdjust(1);
        if (input.GetButtonDown("ScopeOut")) gunHanddle.ZoomAdjust(-1);
        float wheel = input.GetAxis("Mouse ScrollWheel");
        if (wheel < 0f) gunHanddle.ZoomAdjust(-1);
        else if (wheel > 0f) gunHanddle.ZoomAdjust(1);
        if (input.GetButtonDown("Reload")) gunHanddle.Reload();
        if (input.GetButtonDown("SwitchGun")) gunHanddle.SwitchGun();
        if (input.GetKeyDown(Key.Z)) gunHanddle.OffsetAdjust(new Vector2(0, -1));
        if (input.GetKeyDown(Key.X)) gunHanddle.OffsetAdjust(new Vector2(0, 1));
        if (input.GetKeyDown(Key.C)) gunHanddle.OffsetAdjust(new Vector2(-1, 0));
        if (input.GetKeyDown(Key.V)) gunHanddle.OffsetAdjust(new Vector2(1, 0));
    }

    // The pause may come later in the frame than this controller's turn: the panel has its pointer at once.
    protected override void OnAfterFrame()
    {
        if (AS_SniperKit.Paused && MouseLock.MouseLocked) MouseLock.MouseLocked = false;
    }

    private bool PlayerGone() => GetComponent<DamageManager>() is { hp: <= 0 };

    // Whether the mouse points at a widget, or at a touch area while the mouse works the touch areas.
    private bool PointerOnControls() =>
        Input.MouseOnWidgets || Runtime.Widgets.IsPointerOverWidget()
        || (Input.MouseActsAsTouch && GetComponent<FPSInputControllerMobile>() is { Enabled: true } touch && touch.HoldsPointer(Input.MousePosition));

    /// <summary>The gamepad's zoom: into the scope at its widest, one step closer each time, and out after the closest.</summary>
    private void StepZoom()
    {
        if (gunHanddle?.CurrentGun is not { } gun) return;
        if (!gun.Zooming) gun.ZoomTo(0);
        else if (gun.IndexZoom < gun.ZoomFOVLists.Length - 1) gun.ZoomDelta(1);
        else gun.ZoomTo(-1);
    }

    // Widget button handlers.
    public void fire() { gunHanddle?.CurrentGun?.Shoot(); }
    public void Reload() { gunHanddle?.CurrentGun?.Reload(); }

    public void Crouch()
    {
        crouch = !crouch;
        var capsule = GetComponent<CharacterCapsule>();
        if (capsule != null) capsule.Height = crouch ? 1f : 1.8f;
    }
}
