using System.Numerics;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin.Sniper;

/// <summary>Keyboard and mouse for the sniper player.</summary>
public sealed class FPSInputController : Component
{
    public GunHanddle? gunHanddle;
    public FPSController? FPSmotor;
    public Slider? slid;
    public bool crouch;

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

    protected override void OnFrame()
    {
        if (FPSmotor == null) return;
        var input = Input;

        // Escape frees the cursor; a click off the on-screen controls gives it back to the game (that click does not fire).
        if (input.GetKeyDown(Key.Escape) && MouseLock.MouseLocked) MouseLock.MouseLocked = false;
        bool reclaimed = false;
        if (!MouseLock.MouseLocked && input.GetKeyDown(Key.MouseLeft) && !PlayerGone() && !PointerOnControls())
        {
            MouseLock.MouseLocked = true;
            reclaimed = true;
        }
        bool looking = MouseLock.MouseLocked;

        FPSmotor.mouseDirection = looking ? new Vector2(input.GetAxis("Mouse X"), input.GetAxis("Mouse Y")) : Vector2.Zero;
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
        if (!reclaimed && input.GetButton("Fire1")) gunHanddle.Shoot();
        if (input.GetButtonDown("Fire2")) gunHanddle.Zoom();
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

    private bool PlayerGone() => GetComponent<DamageManager>() is { hp: <= 0 };

    // A click on an on-screen control works that control; only a click elsewhere takes the cursor back.
    private bool PointerOnControls() =>
        Runtime.Widgets.IsPointerOverWidget()
        || (GetComponent<FPSInputControllerMobile>() is { Enabled: true } touch && touch.HoldsPointer(Input.MousePosition));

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
