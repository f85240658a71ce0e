using System.Collections;
using System.Numerics;
using Kestrin.Platform;

namespace Kestrin;

/// <summary>
/// Aiming down the sights: the weapon moves to its sight pose, the view narrows, the screen vignette closes in
/// and the whole game slows down; aiming out puts all four back. <see cref="canTween"/> is true only while the
/// weapon is at the hip with no aim running.
/// </summary>
public sealed class IronSight
{
    public bool useIronsight = true;
    public bool canTween = true;
    /// <summary>The vignette scaled while aiming; the scene object "ScreenVignett" when not set.</summary>
    public Transform? vignetteImage;
    public Vector3 tweenPosition;
    public Vector3 tweenRotation;
    public float tweenFOVTo = 50f;
    public float tweenVignetteScaleTo = 1f;
    public float tweenTimescaleTo = 0.5f;
    public float ironsightTweenDuration = 0.25f;
    public float cacheFov;
    public float cacheVignetteScale;
    /// <summary>The time scale found at set-up; aiming out lets go of the aim's slowing rather than returning to it.</summary>
    public float cacheTimescale;
    /// <summary>The hip pose aiming out returns to.</summary>
    public Vector3 cachePos;
    public Quaternion cacheRot = Quaternion.Identity;
    public Transform? _weaponObject;

    private SceneRuntime? _runtime;
    private bool _aimingOut;

    /// <summary>True from the start of an aim-out until it ends.</summary>
    public bool IsAimingOut => _aimingOut;

    /// <summary>Remembers what aiming out returns to: the view's field of view and the time scale.</summary>
    public void Init(float fov, float timescale, Transform wpnObject)
    {
        _weaponObject = wpnObject;
        _runtime = wpnObject.Owner.Runtime;
        cacheFov = fov;
        cacheTimescale = timescale;
        if (vignetteImage == null && _runtime?.Find("ScreenVignett") is { } vignette) vignetteImage = vignette.Transform;
        cacheVignetteScale = vignetteImage?.LocalScale.X ?? 1f;
    }

    /// <summary>The weapon's pose at the hip; the weapon handler sets it whenever it places the weapon at rest.</summary>
    public void SetHipPose(Vector3 position, Quaternion rotation)
    {
        cachePos = position;
        cacheRot = rotation;
    }

    /// <summary>Aims in (true) or out (false), unless the weapon is already there or on its way.</summary>
    public IEnumerator tweenIronSight(bool ironSightInput)
    {
        var weapon = _weaponObject;
        var runtime = _runtime;
        if (weapon == null || runtime == null) yield break;
        if (cachePos == Vector3.Zero)
        {
            cacheRot = weapon.LocalRotation;
            cachePos = weapon.LocalPosition;
        }
        if (ironSightInput)
        {
            if (!canTween) yield break;
            var aimRotation = MathUtil.Euler(tweenRotation);
            for (float elapsed = 0f; elapsed < ironsightTweenDuration; elapsed += runtime.Time.FrameDelta)
            {
                float k = elapsed / ironsightTweenDuration;
                canTween = false;
                Pose(weapon, Vector3.Lerp(cachePos, tweenPosition, k), Quaternion.Slerp(cacheRot, aimRotation, k));
                Ease(runtime, tweenFOVTo, tweenVignetteScaleTo, tweenTimescaleTo, k);
                yield return null;
            }
            canTween = false;
            Pose(weapon, tweenPosition, aimRotation);
            Ease(runtime, tweenFOVTo, tweenVignetteScaleTo, tweenTimescaleTo, 1f);
        }
        else
        {
            // One aim-out at a time: asked for again on every step, a second one would hold the weapon near the
            // sights for as long as the first still ran.
            if (canTween || _aimingOut) yield break;
            _aimingOut = true;
            var aimRotation = MathUtil.Euler(tweenRotation);
            for (float elapsed = 0f; elapsed < ironsightTweenDuration; elapsed += runtime.Time.FrameDelta)
            {
                float k = elapsed / ironsightTweenDuration;
                Pose(weapon, Vector3.Lerp(tweenPosition, cachePos, k), Quaternion.Slerp(aimRotation, cacheRot, k));
                Ease(runtime, cacheFov, cacheVignetteScale, 1f, k);
                yield return null;
            }
            _aimingOut = false;
            canTween = true;
            Pose(weapon, cachePos, cacheRot);
            Ease(runtime, cacheFov, cacheVignetteScale, 1f, 1f);
        }
    }

    /// <summary>
    /// Puts the view, the vignette and the time scale back at once and forgets any aim in progress; for a weapon
    /// put away or hidden while aimed, whose own aim-out would die with it.
    /// </summary>
    public void Release()
    {
        if (canTween && !_aimingOut) return;
        _aimingOut = false;
        canTween = true;
        var runtime = _runtime;
        if (runtime != null) Ease(runtime, cacheFov, cacheVignetteScale, 1f, 1f);
    }

    private static void Pose(Transform weapon, Vector3 position, Quaternion rotation)
    {
        if (weapon.Owner.IsDestroyed) return;
        weapon.LocalPosition = position;
        weapon.LocalRotation = rotation;
    }

    private void Ease(SceneRuntime runtime, float fov, float vignetteScale, float timescale, float k)
    {
        k = MathUtil.Clamp01(k);
        if (Camera.Main(runtime) is { } main) main.FieldOfView = MathUtil.Lerp(main.FieldOfView, fov, k);
        if (vignetteImage is { } v && !v.Owner.IsDestroyed)
            v.LocalScale = Vector3.Lerp(v.LocalScale, new Vector3(vignetteScale), k);
        // The aim eases its own request; a pause held meanwhile still wins, and the aim's speed returns after it.
        // Back at the hip, the aim lets go of its request.
        float own = runtime.Time.Requests.Ease(this, timescale, k);
        if (timescale >= 1f && own > 0.999f) runtime.Time.Requests.Release(this);
    }
}
