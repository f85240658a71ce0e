using System.Collections;
using System.Numerics;
using Kestrin.Platform;

namespace Kestrin;

/// <summary>
/// The soldier on the title screen: drag him to turn him about; two seconds after letting go he turns back to
/// where he stood, over a second. He looks at the camera, less so once turned well away from it, and keeps his
/// left hand on the rifle.
/// </summary>
public sealed class MainMenuCharIK : Component
{
    /// <summary>Where the left hand goes (the rifle's fore grip).</summary>
    public Transform? LeftHandIK;
    /// <summary>Degrees turned per pixel of drag are this times π/180.</summary>
    public float degreesPerSecond = 90f;
    public bool enableIK;
    public Animator? anim;
    public bool canRotate;
    /// <summary>The rest rotation, taken when first enabled.</summary>
    public Quaternion _rot;
    /// <summary>The present yaw in degrees.</summary>
    public float mainRotationDelta;
    public float LookatWeight;

    /// <summary>How long after letting go he starts back, and how far from rest (either way) he looks at the camera less.</summary>
    public const float ReturnDelay = 2f;
    public const float LookAwayDegrees = 60f;
    public const float TurnedLookWeight = 0.25f;
    public const float LookWeightStep = 0.025f;

    protected override void OnEnable()
    {
        if (_rot == default || MathUtil.ToEuler(_rot) == Vector3.Zero) _rot = Transform.Rotation;
        canRotate = true;
    }

    protected override void OnStart()
    {
        anim = GetComponent<Animator>();
        mainRotationDelta = Transform.EulerAngles.Y;
    }

    /// <summary>A drag across the soldier turns him about the world's up axis (right turns him clockwise from above).</summary>
    public void OnDrag(Vector2 pointerDelta)
    {
        if (!canRotate) return;
        float degrees = -pointerDelta.X * degreesPerSecond * MathF.PI / 180f;
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathUtil.Deg2Rad) * Transform.Rotation;
        mainRotationDelta = Transform.EulerAngles.Y;
    }

    /// <summary>Pressed again: the pending turn back is called off.</summary>
    public void OnPointerDown() => CancelCall(nameof(RotateBackToOriginal));

    /// <summary>Let go: he turns back in two seconds.</summary>
    public void OnPointerUp() => CallAfter(nameof(RotateBackToOriginal), ReturnDelay);

    public void RotateBackToOriginal()
    {
        if (!Object.ActiveInHierarchy) return;
        StartRoutine(RotateBack());
    }

    private IEnumerator RotateBack()
    {
        canRotate = false;
        float t = 0f;
        while (t < 1f)
        {
            Transform.Rotation = Quaternion.Normalize(Quaternion.Lerp(Transform.Rotation, _rot, t));
            t += Time.DeltaTime;
            yield return null;
        }
        Transform.Rotation = _rot; // the last frames leave him a hair short
        mainRotationDelta = MathUtil.ToEuler(_rot).Y;
        canRotate = true;
    }

    protected override void OnFrame()
    {
        if (LeftHandIK == null || !enableIK || anim == null) return;
        if (Camera.Main(Runtime) is { } camera) anim.SetLookAtPosition(camera.Transform.Position);
        float restYaw = MathUtil.ToEuler(_rot).Y;
        float target = MathF.Abs(MathUtil.DeltaAngle(restYaw, mainRotationDelta)) >= LookAwayDegrees ? TurnedLookWeight : 1f;
        LookatWeight = MoveTowards(LookatWeight, target, LookWeightStep);
        anim.SetLookAtWeight(LookatWeight);
        anim.SetHandGoal(Hand.Left, LeftHandIK, 1f);
    }

    private static float MoveTowards(float from, float to, float step) =>
        MathF.Abs(to - from) <= step ? to : from + MathF.Sign(to - from) * step;
}
