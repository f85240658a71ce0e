/*
 * Keeps a wanted and a shown pair of view angles: each frame look input and drift add to the
 * wanted pair, the shown pair closes part of the gap, and the result turns FPSmain or, without it,
 * this object. Breath state scales the drift alone. The physics step separately moves the camera
 * around the rest pose that OnStart captured, so bob and forced rotation do not feed back into the
 * aim angles. Input arrives through the small setters or by direct writes to the fields.
 */
using System.Numerics;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin.Sniper;

/// <summary>
/// The sniper player's look: turns look input into the view rotation (with scoped aim drift, breath holding and
/// kicks), bobs the view camera and hands move input to the <see cref="CharacterMotor"/>.
/// </summary>
public sealed class FPSController : Component
{
    /// <summary>The kept fraction of the gap between shown and wanted view may not reach 1, or the view would never follow.</summary>
    public const float MaxLookKeep = 0.9f;

    public CharacterMotor? motor;
    public Vector2 mouseDirection;
    public Camera? FPSCamera;
    public SceneObject? FPSmain;
    public Camera? GunView;
    public float sensitivityXMult = 1f, sensitivityYMult = 1f;
    public float sensitivityX = 15f, sensitivityY = 15f;
    public float minimumX = -360f, maximumX = 360f;
    public float minimumY = -60f, maximumY = 60f;
    public float Speed = 30f;
    public float noiseX = 0.1f, noiseY = 0.1f;
    public bool Noise;
    public float rotationX, rotationY;
    /// <summary>
    /// The wanted angles in degrees, which input changes directly; rotationX and rotationY trail
    /// behind them.
    /// </summary>
    public float rotationXtemp, rotationYtemp;
    public Quaternion originalRotation = Quaternion.Identity;
    public float noisedeltaX, noisedeltaY;
    public float stunY;
    public float breathHolderValtarget = 1f;
    public float breathHolderVal = 1f;
    public Vector3 direction;
    public Vector3 rotationDif;
    public Vector3 lastRotation;
    public Vector3 localCameraPositionTemp;
    public Quaternion localCameraRotationTemp = Quaternion.Identity;
    public Vector3 localCameraRotationOffset;

    /// <summary>How long the breath can be held, in seconds of game time.</summary>
    public float BreathHoldSeconds = 5f;
    /// <summary>Seconds of held breath regained per second of breathing.</summary>
    public float BreathRecovery = 1f;
    /// <summary>Breath left to hold, in seconds.</summary>
    public float breathLeft = 5f;
    /// <summary>The breath ran out: the aim drifts again until the breath has fully come back.</summary>
    public bool outOfBreath;

    /// <summary>Random source for the aim drift; the scene's dice unless a test hands it its own.</summary>
    public Random random { get => _random ??= Runtime.Random; set => _random = value; }
    private Random? _random;

    protected override void OnStart()
    {
        FPSCamera ??= GetComponentInChildren<Camera>();
        if (FPSCamera != null)
        {
            // The bob and the forced rotation both settle back to this pose, so it has to be read
            // before either moves the camera.
            localCameraPositionTemp = FPSCamera.Transform.LocalPosition;
            localCameraRotationTemp = FPSCamera.Transform.LocalRotation;
        }
        motor = GetComponent<CharacterMotor>();
        var body = GetComponent<RigidBody>();
        if (body != null) body.FreezeRotation = true;
        originalRotation = Transform.LocalRotation;
    }

    public void Move(Vector3 directionVector)
    {
        direction = directionVector;
        var v = Vector3.Zero;
        float l = directionVector.Length();
        if (l > 0f)
        {
            // The capped length is squared for finer control at small deflections: an input of
            // length 0.5 moves at 0.25, while a diagonal (1, 0, 1) is held to length 1.
            float m = MathF.Min(1f, l);
            v = directionVector / l * m * m;
        }
        var main = FPSmain.Exists() ? FPSmain.Transform : Transform;
        // Only the yaw is kept, so looking up or down neither tilts nor slows the walk.
        var heading = MathUtil.Euler(0f, MathUtil.ToEuler(main.Rotation).Y, 0f);
        if (motor != null) motor.inputMoveDirection = Vector3.Transform(v, heading);
    }

    /// <summary>
    /// The value stays in force until overwritten and is added again each frame, so callers must
    /// send zero to stop the turn.
    /// </summary>
    public void Aim(Vector2 d) => mouseDirection = d;
    public void Jump(bool jump) { if (motor != null) motor.inputJump = jump; }
    public void Boost(float mult) { if (motor != null) motor.boostMults = mult; }
    /// <summary>
    /// True enables the gun camera and false disables it.
    /// </summary>
    public void HideGun(bool visible) { if (GunView != null) GunView.Enabled = visible; }
    public void Holdbreath(float val) => breathHolderValtarget = val;
    public void Stun(float val) => stunY = val;
    public void CameraForceRotation(Vector3 axis) => localCameraRotationOffset = axis;

    /// <summary>
    /// Undoes a single turn before clamping: with limits of -60 and 60, 370 becomes 10, but 800
    /// becomes 440 and then 60.
    /// </summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Math.Clamp(angle, min, max);
    }

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        // Eases back towards 1 by itself, so a lasting boost has to be set again each frame.
        if (motor != null) motor.boostMults += (1f - motor.boostMults) * dt;
        // Loses a twentieth per frame whatever the frame time: 10 becomes 9.5, then about 9.03.
        stunY += (0f - stunY) / 20f;

        if (Noise)
        {
            float t = (float)Time.Time;
            float scale = Time.TimeScale;
            int r1 = random.Next(-10, 10), r2 = random.Next(-10, 10);
            // The random factor runs from -2 to 1.8, and the drift moves a hundredth of the way to
            // its new goal, which smooths the jitter. A time scale of 0 leaves it unchanged.
            noisedeltaX += scale * (noiseX * MathF.Cos(t) * r1 / 5f - noisedeltaX) / 100f;
            noisedeltaY += scale * (noiseY * MathF.Sin(t) * r2 / 5f - noisedeltaY) / 100f;
        }
        else
        {
            noisedeltaX = 0f;
            noisedeltaY = 0f;
        }

        // The breath factor multiplies only the drift, so at 0 the aim is steady yet still follows
        // the input.
        rotationXtemp += noisedeltaX * breathHolderVal + mouseDirection.X * sensitivityX * sensitivityXMult;
        rotationYtemp += noisedeltaY * breathHolderVal + mouseDirection.Y * sensitivityY * sensitivityYMult;

        // This is the share of the gap that remains, so a higher Speed makes the view slower to
        // follow. With Speed 30 and a step of 0.02 s it is 0.6: shown 90 and wanted 100 give 94.
        float k = Math.Clamp(Speed * Time.PhysicsStep, 0f, MaxLookKeep);
        rotationX = rotationXtemp + (rotationX - rotationXtemp) * k;
        rotationY = rotationYtemp + (rotationY - rotationYtemp) * k;

        if (rotationX >= 360f || rotationX <= -360f)
        {
            // Both angles return to 0 together; resetting just the shown one would make the
            // smoothing sweep through a whole turn.
            rotationX = 0f;
            rotationXtemp = 0f;
        }
        rotationX = ClampAngle(rotationX, minimumX, maximumX);
        rotationY = ClampAngle(rotationY, minimumY, maximumY);
        // Without this limit, input pushed past the stop would pile up and have to be undone
        // before the view moved back.
        rotationYtemp = ClampAngle(rotationYtemp, minimumY, maximumY);

        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rotationX * MathUtil.Deg2Rad);
        // The kick is added after clamping and is not stored in rotationY, so it may pass the
        // pitch limit and the view returns as it fades.
        var pitch = Quaternion.CreateFromAxisAngle(-Vector3.UnitX, (rotationY + stunY) * MathUtil.Deg2Rad);
        var main = FPSmain.Exists() ? FPSmain.Transform : Transform;
        // Pitch applies first and yaw second, which keeps the horizon level at any heading.
        main.LocalRotation = originalRotation * yaw * pitch;

        // Covers a tenth of the gap per frame, so the drift fades in and out: from 1 towards 0 it
        // goes 0.9, 0.81 and on.
        breathHolderVal += (BreathTarget(dt) - breathHolderVal) / 10f;

        if (FPSCamera != null)
        {
            var e = MathUtil.ToEuler(FPSCamera.Transform.Rotation);
            rotationDif = e - lastRotation;
            lastRotation = e;
        }
    }

    /// <summary>The drift factor aimed for this frame: held breath steadies the aim only while there is breath left.</summary>
    private float BreathTarget(float dt)
    {
        // Any requested factor below 1 counts as holding and uses breath at the same rate.
        bool holding = breathHolderValtarget < 1f;
        if (holding && !outOfBreath)
        {
            breathLeft -= dt;
            if (breathLeft <= 0f) { breathLeft = 0f; outOfBreath = true; }
        }
        else if (!holding || outOfBreath)
        {
            // Once exhausted, breath comes back even while the hold is still requested, but the
            // flag clears only when the hold is released and the breath is full. With the defaults
            // that takes 5 seconds from empty.
            breathLeft = MathF.Min(BreathHoldSeconds, breathLeft + BreathRecovery * dt);
            if (outOfBreath && !holding && breathLeft >= BreathHoldSeconds) outOfBreath = false;
        }
        return outOfBreath ? 1f : breathHolderValtarget;
    }

    protected override void OnPhysicsStep()
    {
        if (FPSCamera == null) return;
        float dt = Time.DeltaTime;
        float s = 0.5f * (motor?.Capsule?.Velocity.Length() ?? 0f);
        float a, f;
        // s is half the capsule's speed, so the wide, fast bob starts above 6 and the gentle one
        // above 2. Below that f is 0, which freezes the wave: the sine gives 0 and the cosine 1,
        // leaving the camera 0.3 above its rest position.
        if (s > 3f) { a = 2f; f = 1.8f; }
        else { a = 1f; f = s > 1f ? 1f : 0f; }
        localCameraRotationOffset = MathUtil.Lerp(localCameraRotationOffset, Vector3.Zero, 3f * dt);
        float T = (float)Time.PhysicsTime;
        // The vertical wave runs at twice the sideways rate, giving two rises for each full sway.
        var target = localCameraPositionTemp + new Vector3(a * 0.2f * MathF.Sin(5f * f * T), a * 0.3f * MathF.Cos(10f * f * T), 0f);
        var cam = FPSCamera.Transform;
        cam.LocalPosition = MathUtil.Lerp(cam.LocalPosition, target, 3f * dt);
        // The offset shrinks towards zero on each step, so a rotation forced once dies away and
        // the camera swings back to rest.
        var rest = MathUtil.Euler(MathUtil.ToEuler(localCameraRotationTemp) + localCameraRotationOffset);
        cam.LocalRotation = Quaternion.Slerp(cam.LocalRotation, rest, MathUtil.Clamp01(3f * dt));
    }
}
