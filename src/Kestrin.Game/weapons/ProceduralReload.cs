using System.Collections;
using System.Numerics;
using Kestrin.Platform;

namespace Kestrin;

/// <summary>
/// The reload motion. It holds the ammunition manager's <c>isReloading</c> and its own
/// <see cref="currentlyReloading"/> for as long as it runs, which keeps the weapon from firing and the handler
/// from switching. The magazine itself is refilled when the reload starts.
/// </summary>
public sealed class ProceduralReload
{
    public AnimationType _ReloadType = AnimationType.Procedural;
    public bool currentlyReloading;
    public Vector3 ReloadPositionOffset = new(-0.075f, -0.1f, -0.1f);
    public Vector3 ReloadRotationOffset = new(-45f, 0f, 30f);
    /// <summary>The time base of the motion, which lasts three times this.</summary>
    public float reloadDuration = 0.75f;
    public IWeaponClipPlayer? weaponAnimation;
    public string reloadAnimationName = "Reload";

    /// <summary>Drop, tilt, hold, tilt back, rise: three <see cref="reloadDuration"/>s in all.</summary>
    public IEnumerator StartProceduralReloading(Transform weaponTransform, WeaponSway _weaponSway)
    {
        var time = weaponTransform.Owner.Runtime?.Time;
        if (time == null) yield break;
        float r = reloadDuration;
        SetReloading(true);
        var rest = _weaponSway.Sway(weaponTransform);
        var startRotation = weaponTransform.LocalRotation;
        var tilt = MathUtil.Euler(ReloadRotationOffset);
        currentlyReloading = true;
        var startPosition = weaponTransform.LocalPosition;

        for (float e = 0f; e < r; e += time.FrameDelta)
        {
            weaponTransform.LocalPosition = MathUtil.Lerp(startPosition, rest + ReloadPositionOffset, e / r);
            yield return null;
        }
        float half = r / 2f;
        for (float e = 0f; e < half; e += time.FrameDelta)
        {
            weaponTransform.LocalRotation = Quaternion.Slerp(weaponTransform.LocalRotation, startRotation * tilt, MathUtil.Clamp01(e / half));
            yield return null;
        }
        yield return Wait.Seconds(half);
        for (float e = 0f; e < half; e += time.FrameDelta)
        {
            weaponTransform.LocalRotation = Quaternion.Slerp(weaponTransform.LocalRotation, startRotation, MathUtil.Clamp01(e / half));
            yield return null;
        }
        for (float e = 0f; e < half; e += time.FrameDelta)
        {
            weaponTransform.LocalPosition = MathUtil.Lerp(weaponTransform.LocalPosition, rest, e / half);
            yield return null;
        }
        currentlyReloading = false;
        SetReloading(false);
    }

    /// <summary>Plays the reload clip and holds the reloading flags for its length.</summary>
    public IEnumerator StartAnimationReloading(Transform weaponTransform)
    {
        SetReloading(true);
        currentlyReloading = true;
        var clips = weaponAnimation;
        float length = 0f;
        if (clips != null && clips.HasClip(reloadAnimationName))
        {
            clips.CrossFade(reloadAnimationName, 0.1f);
            length = clips.ClipLength(reloadAnimationName);
        }
        if (length > 0f) yield return Wait.Seconds(length);
        currentlyReloading = false;
        SetReloading(false);
    }

    /// <summary>Lets go of the flags of a motion cut short (its weapon was hidden or destroyed mid-way).</summary>
    public void Abandon()
    {
        if (!currentlyReloading) return;
        currentlyReloading = false;
        SetReloading(false);
    }

    private static void SetReloading(bool on)
    {
        if (gc_AmmoManager.Instance is { } ammo) ammo.isReloading = on;
    }
}
