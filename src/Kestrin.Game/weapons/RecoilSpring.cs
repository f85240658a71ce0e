using System.Collections;
using System.Numerics;
using Kestrin.Platform;

namespace Kestrin;

/// <summary>
/// The kick of a shot: the weapon jumps back and tips up at once, its position returns linearly over
/// <see cref="speed"/> seconds and its rotation recovers a tenth per tenth of a second, every physics step.
/// With <see cref="AnimationType.Animation"/> a recoil clip plays instead of the kick.
/// </summary>
public sealed class RecoilSpring
{
    public AnimationType RecoilType = AnimationType.Animation;
    /// <summary>Backward kick along local z, in metres.</summary>
    public float recoilPositionFactor = 1f;
    /// <summary>Upward kick, in degrees.</summary>
    public float recoilRotationFactor = 1f;
    /// <summary>Seconds the position takes to come back from a kick.</summary>
    public float speed = 2f;
    public IWeaponClipPlayer? RecoilAnimation;
    public string FireRecoilAnimationName = "Fire";
    public float AnimationSpeed = 1f;
    public Transform? weapon;
    public WeaponShooter? _shooter;
    public WeaponProceduralKestrin? _wpm;
    /// <summary>Rest local position and Euler angles.</summary>
    public Vector3 defPos;
    public Vector3 defRot;
    /// <summary>The sight's rotation, that the kick recovers to while aiming.</summary>
    public Vector3 ironSightRot;
    public Vector3 recoilPos;
    public Vector3 recoilRot;

    public void Initialize(Transform w, WeaponShooter? shooter, WeaponProceduralKestrin? wpm)
    {
        weapon = w;
        _shooter = shooter;
        _wpm = wpm;
        defPos = w.LocalPosition;
        if (shooter != null) ironSightRot = shooter.ironSightProperties.tweenRotation;
    }

    /// <summary>The kick: back and up at once.</summary>
    public void Recoil()
    {
        if (weapon == null) return;
        var p = weapon.LocalPosition;
        var e = weapon.LocalEulerAngles;
        recoilPos = p with { Z = p.Z - recoilPositionFactor };
        recoilRot = e with { X = e.X - recoilRotationFactor };
        weapon.LocalPosition = recoilPos;
        weapon.LocalEulerAngles = recoilRot;
    }

    /// <summary>
    /// Brings the position back from the last kick over <paramref name="time"/> seconds: to the rest position, or
    /// to the sight position while the weapon is aimed, so a shot down the sights stays down the sights.
    /// </summary>
    public IEnumerator returnToPos(float time)
    {
        var w = weapon;
        var clock = w?.Owner.Runtime?.Time;
        if (w == null || clock == null) yield break;
        float elapsed = 0f;
        while (elapsed < time)
        {
            if (w.Owner.IsDestroyed) yield break;
            var target = _shooter != null && _shooter.IsAimed ? _shooter.ironSightProperties.tweenPosition : defPos;
            w.LocalPosition = MathUtil.Lerp(recoilPos, target, elapsed / time);
            yield return null;
            elapsed += clock.FrameDelta;
        }
        // At the hip the sway takes over from here; down the sights nothing else would finish the return.
        if (_shooter != null && _shooter.IsAimed && !w.Owner.IsDestroyed) w.LocalPosition = _shooter.ironSightProperties.tweenPosition;
    }

    /// <summary>Every physics step of a firearm: eases the rotation back to rest, or to the sight while aiming.</summary>
    public void returnToRot_Shooter()
    {
        if (weapon == null) return;
        bool reloading = _wpm != null && _wpm._weaponReload.currentlyReloading;
        bool placing = _wpm != null && _wpm.DebugTransform;
        if (reloading || placing) return;
        float dt = weapon.Owner.Runtime?.Time.DeltaTime ?? 0f;
        bool aiming = _shooter?.Inputs?.ironsightInput ?? false;
        if (!aiming) weapon.LocalRotation = Quaternion.Slerp(weapon.LocalRotation, MathUtil.Euler(defRot), MathUtil.Clamp01(dt * 10f));
        else if (RecoilType == AnimationType.Procedural)
            weapon.LocalRotation = Quaternion.Slerp(weapon.LocalRotation, MathUtil.Euler(ironSightRot), MathUtil.Clamp01(dt * 10f));
    }

    /// <summary>Every physics step of a melee weapon: eases the rotation back to rest.</summary>
    public void returnToRot_Melee()
    {
        if (weapon == null || (_wpm != null && _wpm.DebugTransform)) return;
        float dt = weapon.Owner.Runtime?.Time.DeltaTime ?? 0f;
        weapon.LocalRotation = Quaternion.Slerp(weapon.LocalRotation, MathUtil.Euler(defRot), MathUtil.Clamp01(dt * 10f));
    }
}
