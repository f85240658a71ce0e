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
/// What a bullet does where it lands: the impact effects chosen by the hit object's tag, and the damage. The damage
/// goes through <see cref="GiveDamage(SceneObject, in DamageHit)"/>, the game's one damage operation: bullets,
/// soldiers' shots and every other source call it, and it decides by the hit object which receiver takes the hit.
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
    /// Deals one bullet's damage from the firearm <paramref name="shooter"/> to whatever was hit: a roll in the
    /// firearm's range, times the damage boost while it runs, credited to whoever holds the firearm. An object with
    /// no receiver (walls, floors) takes none.
    /// </summary>
    public HitKind GiveDamage(SceneObject target, SceneObject shooter, Vector3? point = null, Vector3? direction = null)
    {
        if (target.IsDestroyed) return HitKind.None;
        int damage = RollDamage(target.Runtime?.Random ?? Random.Shared);
        int multiplier = DamageMultiplier(target.Runtime);
        if (multiplier != 0) damage *= multiplier;
        var at = point ?? target.Transform.Position;
        var way = direction ?? (shooter.IsDestroyed ? Vector3.Zero : SafeNormal(at - shooter.Transform.Position));
        return GiveDamage(target, new DamageHit(damage, AttackerOf(shooter), shooter, DamageSource.Bullet, at, way));
    }

    /// <summary>A random whole number from <see cref="minDamage"/> up to but not including <see cref="maxDamage"/>; just the minimum when the range is empty.</summary>
    public int RollDamage(Random random) => maxDamage > minDamage ? random.Next(minDamage, maxDamage) : minDamage;

    /// <summary>The factor the damage boost puts on bullet damage (1 while none runs).</summary>
    public int DamageMultiplier(SceneRuntime? runtime) => PowerupEffects.Of(runtime).DamageMultiplier;

    // ---- the damage table ----------------------------------------------------------------------

    private const DamageSource Everyone = DamageSource.Bullet | DamageSource.Melee | DamageSource.Blast | DamageSource.SoldierShot | DamageSource.TurretShot | DamageSource.ZombieAttack;

    /// <summary>
    /// A row: the hit object's tag (null: any tag), the kind of receiver looked for on it or its parents, and the
    /// sources that reach that receiver at all.
    /// </summary>
    private readonly record struct Row(string? Tag, HitKind Kind, DamageSource Sources);

    /// <summary>The rows, tried in this order, each on its own.</summary>
    private static readonly Row[] Table =
    [
        new(GameTags.VorrakZombie, HitKind.Zombie, Everyone & ~DamageSource.ZombieAttack),
        new(GameTags.Turret, HitKind.Turret, DamageSource.Bullet | DamageSource.SoldierShot),
        new(null, HitKind.Projectile, DamageSource.Bullet),
        new(GameTags.Player, HitKind.Player, Everyone & ~DamageSource.Melee),
        new(GameTags.Destructible, HitKind.Prop, DamageSource.Bullet | DamageSource.Melee | DamageSource.Blast),
        new(GameTags.ShooterAI, HitKind.Soldier, Everyone),
        new(GameTags.Barricades, HitKind.Barricade, DamageSource.ZombieAttack),
    ];

    /// <summary>
    /// The game's one damage operation. Every row of the table whose tag the target carries, whose source the hit
    /// has and whose receiver is on the target (or a parent) hands the hit to that receiver. Returns what was hit
    /// (the first row that took it), or <see cref="HitKind.None"/> when nothing there takes damage from this source.
    /// </summary>
    public static HitKind GiveDamage(SceneObject target, in DamageHit hit)
    {
        var struck = HitKind.None;
        foreach (var row in Table)
        {
            if (target.IsDestroyed) break;
            if ((row.Sources & hit.Source) == 0) continue;
            if (row.Tag != null && !target.CompareTag(row.Tag)) continue;
            var receiver = ReceiverOf(target, row.Kind);
            if (receiver == null) continue;
            receiver.TakeDamage(hit);
            if (struck == HitKind.None) struck = row.Kind;
        }
        return struck;
    }

    /// <summary>The damage operation for a hit on <paramref name="collider"/> (what a ray or an overlap found).</summary>
    public static HitKind GiveDamage(Collider collider, in DamageHit hit) => collider.IsDestroyed ? HitKind.None : GiveDamage(collider.Object, hit);

    /// <summary>The receiver of <paramref name="kind"/> on <paramref name="target"/> or the nearest of its parents, active or not.</summary>
    public static IDamageReceiver? ReceiverOf(SceneObject target, HitKind kind)
    {
        for (var t = target.Transform; t != null; t = t.Parent)
            foreach (var c in t.Owner.Components)
                if (!c.IsDestroyed && c is IDamageReceiver r && r.Kind == kind) return r;
        return null;
    }

    /// <summary>Who answers for what <paramref name="shooter"/> does: the nearest receiver holding it (the player with the gun), else the shooter itself.</summary>
    public static SceneObject AttackerOf(SceneObject shooter)
    {
        for (var t = shooter.Transform; t != null; t = t.Parent)
            foreach (var c in t.Owner.Components)
                if (!c.IsDestroyed && c is IDamageReceiver) return t.Owner;
        return shooter;
    }

    private static Vector3 SafeNormal(Vector3 v) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : Vector3.Zero;
}
