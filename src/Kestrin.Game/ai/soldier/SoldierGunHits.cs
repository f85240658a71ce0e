using System.Numerics;
using Kestrin.Platform;

namespace Kestrin;

/// <summary>An impact effect for hits on objects with one tag.</summary>
public sealed record SoldierHitEffect(string Tag, Template? Effect);

/// <summary>
/// What a soldier's shot does to what it hits: the damage call for the kind of target and the impact effect for its
/// tag. Soldiers hurt the player and other soldiers; other receivers join here as they come.
/// </summary>
public sealed class SoldierGunHits
{
    public List<SoldierHitEffect> hits = new();
    /// <summary>Seconds an impact effect stays.</summary>
    public float effectLifetime = 1f;

    public void Hit(ShooterAIStateManager shooter, SceneObject target, int damage, RayHit hit)
    {
        GiveDamage(shooter, target, damage);
        SpawnEffect(shooter.Runtime, target.Tag, hit);
    }

    /// <summary>The damage dispatch: the player's health, or another soldier's (which turns on its attacker).</summary>
    public static void GiveDamage(ShooterAIStateManager shooter, SceneObject target, int damage)
    {
        var player = target.GetComponent<KestrinFPSController>();
        if (player != null)
        {
            if (player.Health.currentHealth < 1) player.TakeDamageEffect();
            else if (damage > 0) player.Health.OnDamage(damage);
            return;
        }
        var soldier = target.GetComponent<ShooterAIStateManager>();
        if (soldier != null && !soldier.IsDestroyed)
        {
            if (damage > 0) soldier.Health.onDamage(damage);
            soldier.OnShotBy(shooter);
        }
    }

    private void SpawnEffect(SceneRuntime runtime, string tag, RayHit hit)
    {
        foreach (var h in hits)
        {
            if (h.Tag != tag || h.Effect == null) continue;
            var rotation = MathUtil.LookRotation(hit.Normal.LengthSquared() > 1e-6f ? hit.Normal : Vector3.UnitY);
            var fx = runtime.Instantiate(h.Effect, hit.Point, rotation);
            var parent = hit.Transform;
            if (!parent.Owner.IsDestroyed) fx.Transform.SetParent(parent, keepWorld: true);
            runtime.Destroy(fx, effectLifetime);
            return;
        }
    }
}
