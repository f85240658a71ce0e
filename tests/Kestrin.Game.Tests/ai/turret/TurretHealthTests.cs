using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;

namespace Kestrin.Tests.Turrets;

/// <summary>Hits on a turret: its health and bar, its destruction into a wreck, and nothing more after that.</summary>
public sealed class TurretHealthTests
{
    [Theory]
    [InlineData(new[] { 100 }, true)]
    [InlineData(new[] { 60, 40 }, true)]
    [InlineData(new[] { 60, 60 }, true)]
    [InlineData(new[] { 99 }, false)]
    public void A_turret_brought_to_zero_is_destroyed_and_further_hits_do_nothing(int[] hits, bool destroyed)
    {
        var a = new TurretArena();
        var player = PlayerTemplate.Build("Player", 0);
        a.Runtime.Add(player, new Vector3(0, 0.05f, -6f));
        var t = a.Turret(ShootingType.Raycast, configure: t => { t._turretAI.Angle = 0f; t._turretHealth.Health = 100; });
        int heard = 0;
        t.OnTurretDestroy += () => heard++;
        a.Run(2);
        var bar = t.GetComponentInChildren<Healthbar>()!;
        Assert.Same(bar, t._turretHealth.healthBar);
        var gun = t.TurretGun!.Owner;
        var turret = t.Object;
        var shooter = player.GetComponentInChildren<WeaponShooter>(includeInactive: true)!;

        foreach (int amount in hits)
            Assert.Equal(HitKind.Turret, new BulletHits { minDamage = amount, maxDamage = amount }.GiveDamage(turret, shooter.Object));
        a.RunFor(0.5f);

        Assert.Equal(destroyed, t.IsDestroyed);
        Assert.Equal(!destroyed, gun.ActiveSelf);
        Assert.Equal(destroyed ? 1 : 0, heard);
        if (!destroyed)
        {
            Assert.Equal(100 - hits.Sum(), t._turretHealth.Health);
            Assert.Equal(t._turretHealth.Health, bar.value, 0.01f);
            // Hit from the player: it turns on the player.
            Assert.Same(player.Transform, t.cachedTarget);
            return;
        }
        // The wreck stays, still solid at its base; the head's collider and the bar are gone, the blast and its sound played.
        Assert.False(turret.IsDestroyed);
        Assert.Null(turret.GetComponent<Collider>());
        Assert.NotNull(turret.FindDescendant("Base")!.GetComponent<Collider>());
        Assert.True(bar.IsDestroyed);
        Assert.Contains(a.Runtime.Audio.Voices, v => v.Clip == SoundBank.TurretDestroyed);
        Assert.True(t._turretHealth.deathFx!.GetComponentsInChildren<ParticleEmitter>().Sum(e => e.ParticleCount) > 0);
        Assert.Equal(HitKind.None, new BulletHits { minDamage = 10, maxDamage = 10 }.GiveDamage(turret, shooter.Object));
        a.Run(2);
        Assert.Equal(1, heard);
        Assert.Empty(a.Exceptions);
    }
}
