using Kestrin;
using Kestrin.Platform;

namespace Vorrak;

/// <summary>
/// A volume that hurts zombies inside it: <see cref="DamagePerSecond"/> once a second in all, whichever zombie is
/// there at that moment. The clock runs once per physics step, however many zombies stand in the volume.
/// </summary>
public sealed class AIDamageRegion : Component, IVolumeEvents
{
    public int DamagePerSecond = 2;
    public float _timer = 1f;

    protected override void OnStart() => _timer = 1f;

    protected override void OnPhysicsStep()
    {
        if (_timer < 1f) _timer += Time.DeltaTime;
    }

    public void OnVolumeStay(Collider other)
    {
        if (other.IsDestroyed || other.Object.Tag != GameTags.VorrakZombie) return;
        var zombie = other.Object.GetComponentInParent<VorrakZombieStateManager>();
        if (zombie == null || zombie.IsDead) return;
        GiveDamage(zombie.ZombieHealthStats);
    }

    /// <summary>The region's rule for one health record: a hit once the second is up.</summary>
    public void GiveDamage(VorrakZombieHealth health)
    {
        if (_timer < 1f) return;
        health.onDamage(DamagePerSecond);
        _timer = 0f;
    }
}
