using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Sniper;

/// <summary>A hit zone that forwards damage, times its factor, to the target's health.</summary>
public abstract class DamageZone : AS_BulletHiter
{
    public float DamageMult = 1f;
    public DamageManager? damageManage;

    protected override void OnStart()
    {
        damageManage ??= Transform.Root.Owner.GetComponentInChildren<DamageManager>();
    }

    public override void OnHit(RayHit hit, AS_Bullet bullet)
    {
        float distance = Vector3.Distance(bullet.pointShoot, hit.Point);
        if (damageManage.Exists())
        {
            if (damageManage!.hp > 0) damageManage.hitpoint = hit.Point;
            damageManage.ApplyDamage((int)(DamageMult * bullet.Damage), Momentum(bullet), Object, distance, Suffix);
        }
        AddAudio(hit.Point);
        base.OnHit(hit, bullet);
    }

    /// <summary>The bullet's momentum (N·s): its velocity times its mass, or its muzzle speed along its heading before it flies.</summary>
    public static Vector3 Momentum(AS_Bullet bullet)
    {
        var rb = bullet.rigidBodyComp;
        var v = rb != null && rb.Velocity.LengthSquared() > 1e-6f ? rb.Velocity : bullet.Forward * bullet.MuzzleVelocity;
        return v * (rb?.Mass ?? 1f);
    }
}
