using System.Numerics;
using Kestrin.Platform;

namespace Kestrin;

/// <summary>
/// A turret's instant shots: at the cadence, a ray straight out along the gun. Only a ray that strikes something
/// flashes, sounds and leaves an effect; what it strikes takes a roll of the ray's damage through the damage table.
/// </summary>
public sealed class TurretRaycastShooting
{
    public Transform? TurretGun;
    public Turret? turret;

    private readonly List<RayHit> _hits = new();

    /// <summary>One call per physics step while engaged; a shot leaves only when the cadence allows.</summary>
    public void ShootTarget(Transform target)
    {
        var t = turret;
        if (t == null || TurretGun == null) return;
        var p = t._shooterProperties;
        if (!p.TakeShot(t.Time.DeltaTime)) return;

        var from = TurretGun.Position;
        var dir = TurretGun.Forward;
        if (!FirstHit(t, from, dir, p.Range, p.hitMask, out var hit)) return;

        TurretShooterProperties.Play(p.raycastMuzzleToUse);
        PlayFireSound();
        var struck = hit.Body?.Object ?? hit.Object;
        ShowHitFX(struck.Tag, struck.Transform, hit.Point, hit.Normal);
        var random = t.Runtime.Random;
        int damage = p.maxDamage > p.minDamage ? random.Next(p.minDamage, p.maxDamage) : p.minDamage;
        BulletHits.GiveDamage(hit.Collider, new DamageHit(damage, t.Object, t.Object, DamageSource.TurretShot, hit.Point, dir));
    }

    public void PlayFireSound()
    {
        if (turret is { } t) t._shooterProperties.PlayFireSound(t.Runtime.Random);
    }

    /// <summary>Every impact effect for <paramref name="tag"/>, in list order: a copy riding on what was hit (gone after a second) and its sound.</summary>
    public void ShowHitFX(string tag, Transform hitTransform, Vector3 hitPoint, Vector3 hitNormal)
    {
        var t = turret;
        if (t == null) return;
        var runtime = t.Runtime;
        foreach (var h in t._shooterProperties.bulletHit)
        {
            if (h.Tag != tag) continue;
            if (h.hitFX != null)
            {
                var copy = runtime.Instantiate(h.hitFX, hitPoint, MathUtil.LookRotation(hitNormal), hitTransform);
                foreach (var e in copy.GetComponentsInChildren<ParticleEmitter>(includeInactive: true)) e.Play();
                runtime.Destroy(copy, hitInfo.EffectLifetime);
            }
            if (h.hitSFX != null) runtime.Audio.PlayAt(h.hitSFX, hitTransform.Position);
        }
    }

    /// <summary>The nearest solid thing along the ray that is not part of the turret itself.</summary>
    private bool FirstHit(Turret t, Vector3 from, Vector3 dir, float range, int mask, out RayHit hit)
    {
        t.Runtime.Physics.RaycastAll(from, dir, _hits, range, mask, QueryTriggers.Ignore);
        foreach (var h in _hits)
        {
            if (h.Collider.Transform.IsChildOf(t.Transform)) continue;
            hit = h;
            _hits.Clear();
            return true;
        }
        _hits.Clear();
        hit = default;
        return false;
    }
}
