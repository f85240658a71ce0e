using System.Collections;
using System.Numerics;
using Kestrin.Platform;

namespace Kestrin;

/// <summary>
/// The player's view: turns with the mouse, the gamepad's right stick and the look pad (all at once) within the
/// pitch limits, smoothed;
/// gives the weapon camera the same rotation; bobs with the player's gait; shakes on hits and shots.
/// Escape frees a captured cursor for the on-screen controls and captures it again.
/// </summary>
public sealed class CameraController : Component
{
    /// <summary>Degrees of turn per unit of the mouse axes at the menu's default sensitivity.</summary>
    public const float DefaultLookSensitivity = 5f;

    public bool hideCursor;
    public float lookSensitivity = DefaultLookSensitivity;
    public float lookSmoth = 0.1f;
    public Camera? weaponCamera;
    public Vector2 MinMaxAngle = new(-65f, 65f);
    public UniversalBob _cameraHeadBob = new();
    public float yRot, xRot;
    public float currentYRot, currentXRot;
    public float yRotVelocity, xRotVelocity;
    public Vector3 camPos;
    /// <summary>Mouse look follows the menu's sensitivity too, relative to the default of 0.9.</summary>
    public bool mouseFollowsSensitivity = true;
    /// <summary>The right stick's turn; it follows the menu's sensitivity as the mouse does.</summary>
    public StickLook stickLook = new();

    private CharacterCapsule? _capsule;
    private bool _cursorReleased;
    private float _mouseSensitivityScale = 1f;
    private float _stickSensitivityScale = 1f;

    protected override void OnStart()
    {
        camPos = Transform.LocalPosition;
        _capsule = GetComponentInParent<CharacterCapsule>();
        _cameraHeadBob.Initialize();
        // Start looking where the camera was placed in the level.
        var e = Transform.EulerAngles;
        yRot = currentYRot = e.Y;
        xRot = currentXRot = Signed(e.X);
        if (mouseFollowsSensitivity) _mouseSensitivityScale = SensitivityScale(Runtime.Preferences);
        _stickSensitivityScale = SensitivityScale(Runtime.Preferences);
        ToggleCursor(hideCursor);
    }

    /// <summary>The menu's look sensitivity relative to its default (1 when none is saved).</summary>
    public static float SensitivityScale(PreferenceStore preferences)
    {
        float sen = preferences.GetFloat(ProgressKeys.Sensitivity);
        return sen > 0f ? sen / main_menuController.DefaultSensitivity : 1f;
    }

    /// <summary>
    /// The mouse look's turn in degrees per unit of the mouse axes at the menu's sensitivity. The sniper mode's look
    /// turns by the same, so a mouse count turns the view as far there as in the combat levels.
    /// </summary>
    public static float MouseDegreesPerUnit(PreferenceStore preferences) => DefaultLookSensitivity * SensitivityScale(preferences);

    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    /// <summary>Hides and captures the cursor for mouse look, or shows it for the on-screen controls.</summary>
    public void ToggleCursor(bool hide)
    {
        // Paused or in a menu overlay the game crawls: the pointer is needed for the panels then.
        bool capture = hide && !_cursorReleased && Time.TimeScale >= 0.1f;
        var display = Runtime.Display;
        display.CursorLocked = capture;
        display.CursorVisible = !capture;
        // While the mouse steers the view it does not also act as a finger on the look pad.
        Input.MouseActsAsTouch = !capture;
    }

    protected override void OnFrame()
    {
        HandleCursorCapture();
        Headbob(Runtime.Instances.Get<gc_StateManager>()?.currentPlayerState ?? PlayerStates.Idle);

        var pad = Runtime.Instances.Get<TouchCameraInput>();
        // The inventory's slots take the pointer and the fingers while it is open: the view stays put.
        if (Inventory.IsOpen(Runtime)) pad = null;
        if (pad != null)
        {
            yRot += pad.InputVector.Y * (lookSensitivity / 10f);
            xRot -= pad.InputVector.X * (lookSensitivity / 10f);
        }
        if (Runtime.Display.CursorLocked)
        {
            yRot += Input.GetAxis("Mouse X") * lookSensitivity * _mouseSensitivityScale;
            xRot -= Input.GetAxis("Mouse Y") * lookSensitivity * _mouseSensitivityScale;
            var turn = stickLook.Turn(Input, Time.UnscaledDeltaTime) * (lookSensitivity / DefaultLookSensitivity) * _stickSensitivityScale;
            yRot += turn.X;
            xRot -= turn.Y;
        }
        xRot = MathUtil.Clamp(xRot, MinMaxAngle.X, MinMaxAngle.Y);
        float dt = Time.DeltaTime;
        currentXRot = MathUtil.SmoothDamp(currentXRot, xRot, ref xRotVelocity, lookSmoth, dt);
        currentYRot = MathUtil.SmoothDamp(currentYRot, yRot, ref yRotVelocity, lookSmoth, dt);
        var rotation = MathUtil.Euler(currentXRot, currentYRot, 0f);
        Transform.Rotation = rotation;
        if (weaponCamera != null) weaponCamera.Transform.Rotation = rotation;
    }

    /// <summary>Frees the cursor for a panel (the win panel, say) until Escape captures it again.</summary>
    public void ReleaseCursor()
    {
        _cursorReleased = true;
        ToggleCursor(hideCursor);
    }

    /// <summary>
    /// Captures the cursor again for mouse look (leaving the pause panel, whichever way): a cursor freed with Escape
    /// would otherwise stay free, and the view would not turn, until Escape is pressed once more.
    /// </summary>
    public void CaptureCursor()
    {
        _cursorReleased = false;
        _capturedOnFrame = Time.FrameCount;
        ToggleCursor(hideCursor);
    }

    private long _capturedOnFrame = -1;

    private void HandleCursorCapture()
    {
        // Escape frees the cursor for the on-screen controls (the mouse then acts as a finger) and captures it again.
        if (!hideCursor || !Input.GetKeyDown(Key.Escape)) return;
        if (_capturedOnFrame == Time.FrameCount) return; // this Escape already resumed the level, which captured it
        _cursorReleased = !_cursorReleased;
        ToggleCursor(hideCursor);
    }

    /// <summary>Bobs the camera's local position by the player's state.</summary>
    public void Headbob(PlayerStates state)
    {
        if (Time.TimeScale < 0.9f || !_cameraHeadBob.enableBobbing) return;
        string name = state.ToString();
        float dt = Time.DeltaTime;
        foreach (var b in _cameraHeadBob.bobStates)
            if (b.headBobStateName == name) Transform.LocalPosition = camPos + _cameraHeadBob.Offset(b.speed, b, dt);
        if (state == PlayerStates.Idle)
            foreach (var b in _cameraHeadBob.bobStates)
                if (b.headBobStateName == "Idle") Transform.LocalPosition = camPos + _cameraHeadBob.Offset(1f, b, dt);
    }

    /// <summary>
    /// A timed routine that jitters the view for a while; start it on any component. It counts down in real time,
    /// so a slowed game (aiming) does not stretch it.
    /// </summary>
    public IEnumerator ShakeCamera(float shakeDuration, float shakeAmount, float decreaseFactor)
    {
        float remaining = shakeDuration;
        // The game's own dice, so a seeded run shakes the same way every time.
        var random = Runtime.Random;
        while (remaining > 0f)
        {
            if (this.Exists() && Object.ActiveInHierarchy)
            {
                var jitter = RandomInsideUnitSphere(random) * shakeAmount;
                Transform.Rotation = MathUtil.Euler(Transform.EulerAngles + jitter);
            }
            remaining -= Time.UnscaledDeltaTime * decreaseFactor;
            yield return null;
        }
    }

    private static Vector3 RandomInsideUnitSphere(Random r)
    {
        while (true)
        {
            var v = new Vector3(r.NextSingle() * 2 - 1, r.NextSingle() * 2 - 1, r.NextSingle() * 2 - 1);
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    /// <summary>The eye height the bob rests at; crouching lowers it.</summary>
    public void SetRestHeight(float localY) => camPos = camPos with { Y = localY };
}
