using System.Numerics;
using Kestrin.Platform;

namespace Kestrin;

/// <summary>An impact effect for hits on objects with one tag: a template copied at the hit, and sounds.</summary>
public sealed class hitInfo
{
    public string hitTag = "";
    public Template? hitParticle;
    public List<AudioClip> hitAudioClip = new();

    /// <summary>How long a copy of the effect lives.</summary>
    public const float EffectLifetime = 1f;

    /// <summary>Copies the effect at the point, facing out of the surface and riding on the hit object; plays a sound.</summary>
    public void onHit(Transform hitTransform, Vector3 hitPoint, Vector3 hitNormal)
    {
        var runtime = hitTransform.Owner.Runtime;
        if (hitParticle == null || runtime == null) return;
        var copy = runtime.Instantiate(hitParticle, hitPoint, MathUtil.LookRotation(hitNormal), hitTransform);
        if (hitAudioClip.Count > 0) runtime.Audio.PlayAt(hitAudioClip[Random.Shared.Next(hitAudioClip.Count)], hitPoint);
        runtime.Destroy(copy, EffectLifetime);
    }
}

/// <summary>
/// What a bullet does where it lands: the impact effects chosen by the hit object's tag, and the damage. Every
/// damage a bullet deals goes through <see cref="GiveDamage"/>, the one place that decides by the hit object
/// which receiver takes it.
/// </summary>
public sealed class BulletHits
{
    public int maxDamage = 5;
    public int minDamage = 1;
    public List<hitInfo> hits = new();

    /// <summary>Every effect whose tag matches the target's, in list order.</summary>
    public void SpawnBulletHits(SceneObject target, Vector3 hitPoint, Vector3 hitNormal)
    {
        foreach (var h in hits)
            if (h.hitTag == target.Tag && h.hitParticle != null) h.onHit(target.Transform, hitPoint, hitNormal);
    }

    /// <summary>
    /// Deals one bullet's damage to whatever was hit, by the hit object's tag. Each receiver is tried in turn;
    /// an object with no receiver (walls, floors) takes none.
    /// </summary>
    public void GiveDamage(SceneObject target, SceneObject shooter)
    {
        if (target.IsDestroyed) return;
        int damage = RollDamage(target.Runtime?.Random ?? Random.Shared);
        int multiplier = DamageMultiplier();
        if (multiplier != 0) damage *= multiplier;

        if (target.CompareTag(GameTags.Player) && target.GetComponentInParent<KestrinFPSController>(includeInactive: true) is { } player)
            player.Health.OnDamage(damage);
        if (target.CompareTag(GameTags.ShooterAI) && target.GetComponentInParent<ShooterAIStateManager>() is { } soldier)
            soldier.Health.onDamage(damage);
    }

    /// <summary>A random whole number from <see cref="minDamage"/> up to but not including <see cref="maxDamage"/>; just the minimum when the range is empty.</summary>
    public int RollDamage(Random random) => maxDamage > minDamage ? random.Next(minDamage, maxDamage) : minDamage;

    /// <summary>The factor a damage boost puts on bullet damage, or 0 while none is running.</summary>
    public int DamageMultiplier() => 0;
}
