using System.Collections;
using System.Numerics;
using Kestrin.Platform;

namespace Kestrin;

/// <summary>
/// The swing of a weapon into the hands and away again. Holstered, the weapon sits at its rest pose moved by the
/// two offsets; each swing eases from wherever the weapon is towards the other end, covering most of the way
/// early and then creeping, so it ends close to the target rather than on it.
/// </summary>
public sealed class ProceduralEquipSway
{
    public Vector3 equipPositionOffset;
    public Vector3 equipRotationOffset;
    /// <summary>Seconds of one swing, in or out.</summary>
    public float equipDuration = 1f;
    public bool isEquipSway;
    public AudioClip? equipSound;
    public WeaponSounds? weaponSoundProperties;
    /// <summary>The holstered pose, worked out once.</summary>
    public Vector3 _OffsetPosition;
    public Quaternion _OffsetRotation = Quaternion.Identity;
    /// <summary>The rest pose every swing in aims at, worked out once.</summary>
    public Vector3 myLocalPos;
    public Quaternion myLocalRot = Quaternion.Identity;

    /// <summary>The holstered position for a weapon resting at <paramref name="p"/> (the first answer is kept).</summary>
    public Vector3 GetOffsetPositionForInit(Vector3 p)
    {
        if (_OffsetPosition == Vector3.Zero)
        {
            myLocalPos = p;
            _OffsetPosition = p + equipPositionOffset;
        }
        return _OffsetPosition;
    }

    /// <summary>The holstered rotation for a weapon resting at Euler angles <paramref name="r"/> (the first answer is kept).</summary>
    public Quaternion GetOffsetRotationForInit(Vector3 r)
    {
        if (_OffsetRotation == Quaternion.Identity)
        {
            myLocalRot = MathUtil.Euler(r);
            _OffsetRotation = myLocalRot * MathUtil.Euler(equipRotationOffset);
        }
        return _OffsetRotation;
    }

    /// <summary>Shows the weapon and swings it up to its rest pose. Run it on a component that stays active (the handler).</summary>
    public IEnumerator EquipSwayCoroutine(Vector3 _weaponPos, Vector3 _weaponRot, Transform weaponTransform)
    {
        var weapon = weaponTransform.Owner;
        var time = weapon.Runtime?.Time;
        weapon.SetActive(true);
        if (equipSound != null) weaponSoundProperties?.PlayAudio(equipSound, false, weaponTransform.Position);
        isEquipSway = true;
        SetEquipping(true);
        float elapsed = 0f;
        while (elapsed < equipDuration && time != null && !weapon.IsDestroyed)
        {
            float k = elapsed / equipDuration;
            weaponTransform.LocalPosition = MathUtil.Lerp(weaponTransform.LocalPosition, myLocalPos, k);
            weaponTransform.LocalRotation = Quaternion.Slerp(weaponTransform.LocalRotation, myLocalRot, MathUtil.Clamp01(k));
            yield return null;
            elapsed += time.FrameDelta;
        }
        isEquipSway = false;
        SetEquipping(false);
    }

    /// <summary>Swings the weapon down and away, then hides it. Run it on a component that stays active (the handler).</summary>
    public IEnumerator Un_EquipSwayCoroutine(Transform weaponTransform, WeaponSway? _weaponSway)
    {
        var weapon = weaponTransform.Owner;
        var time = weapon.Runtime?.Time;
        if (equipSound != null) weaponSoundProperties?.PlayAudio(equipSound, false, weaponTransform.Position);
        SetEquipping(true);
        var startPosition = weaponTransform.LocalPosition;
        var startRotation = weaponTransform.LocalRotation;
        var rotationOffset = MathUtil.Euler(equipRotationOffset);
        isEquipSway = true;
        float elapsed = 0f;
        while (elapsed < equipDuration && time != null && !weapon.IsDestroyed)
        {
            float k = elapsed / equipDuration;
            weaponTransform.LocalPosition = MathUtil.Lerp(weaponTransform.LocalPosition, startPosition + equipPositionOffset, k);
            weaponTransform.LocalRotation = Quaternion.Slerp(weaponTransform.LocalRotation, startRotation * rotationOffset, MathUtil.Clamp01(k));
            yield return null;
            elapsed += time.FrameDelta;
        }
        isEquipSway = false;
        SetEquipping(false);
        if (weapon.IsDestroyed) yield break;
        // Back at the start position, still turned away: the next swing in turns it up again.
        weaponTransform.LocalPosition = startPosition;
        weapon.SetActive(false);
    }

    private static void SetEquipping(bool on)
    {
        if (gc_AmmoManager.Instance is { } ammo) ammo.isEquipping = on;
    }
}
