using Kestrin.Platform;

namespace Kestrin;

/// <summary>A turret's rockets: at the cadence, a volley of one rocket from each launch point, lent by the rocket pool.</summary>
public sealed class TurretProjectileShooting
{
    public Transform? TurretGun;
    public Turret? turret;

    /// <summary>One call per physics step while engaged; a volley leaves only when the cadence allows.</summary>
    public void ShootTarget(Transform target)
    {
        var t = turret;
        if (t == null) return;
        if (!t._shooterProperties.TakeShot(t.Time.DeltaTime)) return;
        PlayFireSound();
        SpawnProjectile();
    }

    public void PlayFireSound()
    {
        if (turret is { } t) t._shooterProperties.PlayFireSound(t.Runtime.Random);
    }

    /// <summary>One rocket per launch point, armed with this turret's settings and aimed at its target; an empty pool skips the point.</summary>
    public void SpawnProjectile()
    {
        var t = turret;
        if (t == null) return;
        var p = t._shooterProperties;
        var pool = p.pool;
        if (pool == null) return;
        var target = t.Target ?? t.cachedTarget;
        for (int i = 0; i < p.ProjectilePoint.Count; i++)
        {
            var point = p.ProjectilePoint[i];
            if (point == null) continue;
            var rocket = pool.Lend(point.Position, point.Rotation);
            if (rocket == null) continue;
            var projectile = rocket.GetComponent<TurretProjectile>();
            if (projectile == null) { pool.Return(rocket); continue; }
            projectile.InitializeProjectile(p.ForwardForce, p.RotateAmount, p.explodeFX, p.explodeSFX, p.projectileDamage, target, t.Object);
            if (i < p.projectileMuzzleToUse.Count) TurretShooterProperties.Play(p.projectileMuzzleToUse[i]);
        }
    }
}
