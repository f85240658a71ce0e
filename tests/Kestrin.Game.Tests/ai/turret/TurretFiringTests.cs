using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;

namespace Kestrin.Tests.Turrets;

/// <summary>How a turret fires: its cadence, its turn, how long it remembers a target, and what a ray that misses does.</summary>
public sealed class TurretFiringTests
{
    private static readonly float Pivot = TurretTemplate.PivotHeight;

    /// <summary>A ray turret at the origin facing +Z, holding still, with a target 8 m in front of it.</summary>
    private static (TurretArena Arena, Turret Turret, HitCounter Target) Facing(float fireRate, int minDamage = 3, int maxDamage = 10)
    {
        var a = new TurretArena();
        var target = a.Target(new Vector3(0, Pivot, 8f));
        var t = a.Turret(ShootingType.Raycast, configure: t =>
        {
            t.rotationSpeed = 0f;
            t._turretAI.Angle = 40f;
            t._shooterProperties.fireRate = fireRate;
            t._shooterProperties.minDamage = minDamage;
            t._shooterProperties.maxDamage = maxDamage;
        });
        return (a, t, target);
    }

    [Theory]
    // The default: 5 a second; a rate that does not divide the step keeps its rate on average; slower ones
    // wait; one faster than the physics step fires once a step; none at all never fires.
    [InlineData(5f, 2.1f, 10)]
    [InlineData(7f, 2.05f, 14)]
    [InlineData(3f, 3.1f, 9)]
    [InlineData(0.5f, 4.5f, 2)]
    [InlineData(100f, 1.01f, 50)]
    [InlineData(0f, 3f, 0)]
    public void A_ray_turret_fires_at_its_cadence_with_damage_in_its_range(float fireRate, float seconds, int shotsAfterTheFirst)
    {
        var (a, t, target) = Facing(fireRate);
        // The first look comes within a quarter second; from the first shot on, count what follows.
        for (int i = 0; i < 200 && target.Hits.Count == 0; i++) a.Run(1);
        if (fireRate <= 0f)
        {
            a.RunFor(seconds);
            Assert.Empty(target.Hits);
            Assert.NotNull(t.Target);
            return;
        }
        Assert.Single(target.Hits);
        a.RunFor(seconds);
        Assert.Equal(shotsAfterTheFirst, target.Hits.Count - 1);
        Assert.All(target.Hits, h =>
        {
            Assert.InRange(h.Amount, 3, 9);
            Assert.Equal(DamageSource.TurretShot, h.Source);
            Assert.Same(t.Object, h.Attacker);
        });
        Assert.Empty(a.Exceptions);
    }

    [Fact]
    public void A_ray_that_strikes_nothing_shows_no_flash_and_makes_no_sound()
    {
        var a = new TurretArena();
        // Remembered high in the air: the gun lifts towards it and its rays go into the sky.
        var sky = a.Runtime.CreateObject("Sky", new Vector3(0, 40f, 8f));
        var t = a.Turret(ShootingType.Raycast, configure: t => { t._turretAI.Angle = 0f; t._shooterProperties.fireRate = 50f; });
        a.Run(1);
        t.cachedTarget = sky.Transform;
        a.RunFor(1f);
        Assert.Equal(0, t._shooterProperties.raycastMuzzleToUse!.GetComponentsInChildren<ParticleEmitter>().Sum(e => e.ParticleCount));
        Assert.Empty(a.Runtime.Audio.Voices);
    }

    public enum Turn { Sweep, Follow }

    [Theory]
    // The sweep: 15° a physics step by default, whatever the frame rate.
    [InlineData(Turn.Sweep, 15f, 4, 60f)]
    [InlineData(Turn.Sweep, 15f, 5, 75f)]
    // Towards a target 90° to the side: at most the follow speed a step, and no further than the target.
    [InlineData(Turn.Follow, 2f, 10, 20f)]
    [InlineData(Turn.Follow, 2f, 30, 60f)]
    [InlineData(Turn.Follow, 5f, 30, 90f)]
    public void The_gun_turns_by_its_rate_each_physics_step(Turn turn, float rate, int steps, float degrees)
    {
        var a = new TurretArena();
        // A plain object is aimed at a metre above its feet: this one at the gun's height.
        var side = a.Runtime.CreateObject("Side", new Vector3(30f, Pivot - 1f, 0f));
        var t = a.Turret(ShootingType.Raycast, configure: t =>
        {
            t._turretAI.Angle = 0f; // it finds nothing by itself
            t._shooterProperties.fireRate = 0f;
            if (turn == Turn.Sweep) t.rotationSpeed = rate;
            else { t.rotationSpeed = 0f; t.followSpeed = rate; }
        });
        a.Run(1);
        float before = TurretArena.Heading(t.TurretGun!);
        if (turn == Turn.Follow) t.cachedTarget = side.Transform;
        a.Run(steps);
        float turned = MathUtil.DeltaAngle(before, TurretArena.Heading(t.TurretGun!));
        Assert.Equal(degrees, turned, 0.01f);
        Assert.Equal(turned, MathUtil.DeltaAngle(before, TurretArena.Heading(t.YawRing!)), 0.01f);
    }

    [Fact]
    public void A_target_at_the_gun_itself_leaves_the_gun_where_it_points()
    {
        var a = new TurretArena();
        var t = a.Turret(ShootingType.Raycast, yaw: 120f, configure: t => { t._turretAI.Angle = 0f; t.rotationSpeed = 0f; });
        a.Run(1);
        var before = t.TurretGun!.Rotation;
        var inside = a.Runtime.CreateObject("Inside", t.TurretGun.Position - Vector3.UnitY); // aimed at a metre above its feet
        t.cachedTarget = inside.Transform;
        a.Run(5);
        Assert.True(MathUtil.Angle(before, t.TurretGun.Rotation) < 0.01f);
        Assert.Empty(a.Exceptions);
    }

    public enum Lost { OutOfSight, HitFromBehind }

    [Theory]
    // A target that slips out of sight is fired at for 3 s, then the sweep starts again.
    [InlineData(Lost.OutOfSight, 1f, true)]
    [InlineData(Lost.OutOfSight, 2.9f, true)]
    [InlineData(Lost.OutOfSight, 3.2f, false)]
    // A hit from behind turns the turret on the attacker, for 3 s.
    [InlineData(Lost.HitFromBehind, 1f, true)]
    [InlineData(Lost.HitFromBehind, 2.9f, true)]
    [InlineData(Lost.HitFromBehind, 3.2f, false)]
    public void A_lost_target_or_an_attacker_is_fired_at_for_three_seconds(Lost how, float after, bool stillFiring)
    {
        var a = new TurretArena();
        var target = a.Target(new Vector3(0, Pivot, 8f));
        var attacker = a.Runtime.CreateObject("Attacker", new Vector3(0, Pivot - 1f, -12f));
        var t = a.Turret(ShootingType.Raycast, configure: t => { t.rotationSpeed = 0f; t._turretAI.Angle = 40f; t._shooterProperties.fireRate = 0f; });
        if (how == Lost.OutOfSight)
        {
            a.RunFor(0.5f);
            Assert.Same(target.Transform, t.Target);
            // Out of its reach: the next look finds nothing.
            target.Transform.Position = new Vector3(0, Pivot, 60f);
            for (int i = 0; i < 20 && t.Target != null; i++) a.Run(1);
        }
        else
        {
            target.Object.SetActive(false);
            a.Run(1);
            var kind = BulletHits.GiveDamage(t.Object, new DamageHit(10, attacker, attacker, DamageSource.SoldierShot, t.Transform.Position, Vector3.UnitZ));
            Assert.Equal(HitKind.Turret, kind);
            Assert.Equal(110, t._turretHealth.Health);
        }
        float lostAt = (float)a.Runtime.Time.Time;
        var remembered = how == Lost.OutOfSight ? target.Transform : attacker.Transform;
        a.RunFor(after);
        Assert.Null(t.Target);
        Assert.Equal(stillFiring, t.cachedTarget == remembered);
        if (how == Lost.HitFromBehind && stillFiring)
        {
            // Turning round at 2° a step: after ≈ after/0.02 steps, well short of the half turn at 1.8 s.
            float turned = MathF.Abs(MathUtil.DeltaAngle(0f, TurretArena.Heading(t.TurretGun!)));
            Assert.Equal(MathF.Min(180f, 2f * ((float)a.Runtime.Time.Time - lostAt) / TurretArena.Step), turned, 4f);
        }
        if (!stillFiring)
        {
            float h = TurretArena.Heading(t.TurretGun!);
            t.rotationSpeed = 15f;
            a.Run(1);
            Assert.Equal(15f, MathUtil.DeltaAngle(h, TurretArena.Heading(t.TurretGun!)), 0.01f);
        }
    }

    public enum Between { Nothing, Wall }

    [Theory]
    [InlineData(Between.Nothing, true)]
    [InlineData(Between.Wall, false)]
    public void The_default_masks_see_the_player_and_are_blocked_by_walls(Between between, bool sees)
    {
        var a = new TurretArena();
        var player = PlayerTemplate.Build("Player", 0);
        a.Runtime.Add(player, new Vector3(0, 0.05f, 6f), MathUtil.Euler(0, 180f, 0));
        if (between == Between.Wall) a.Wall(new Vector3(0, 1.5f, 3f), new Vector3(4f, 3f, 0.4f));
        var defaults = new TurretAI();
        var t = a.Turret(ShootingType.Raycast, configure: t =>
        {
            t.rotationSpeed = 0f;
            t._turretAI.Angle = 60f;
            t._turretAI.targetMask = defaults.targetMask;
            t._turretAI.obstacleMask = defaults.obstacleMask;
            t._shooterProperties.fireRate = 0f;
        });
        a.RunFor(0.6f);
        Assert.Equal(sees, t.Target == player.Transform);
        Assert.Empty(a.Exceptions);
    }

    [Fact]
    public void Impact_effects_of_the_rays_are_cleared_away_after_a_second()
    {
        var a = new TurretArena();
        a.Wall(new Vector3(0, 1.5f, 6f), new Vector3(6f, 3f, 0.4f));
        var t = a.Turret(ShootingType.Raycast, configure: t => { t._turretAI.Angle = 0f; t.rotationSpeed = 0f; t._shooterProperties.fireRate = 2f; });
        var mark = a.Runtime.CreateObject("Mark", new Vector3(0, Pivot, 6f));
        a.Run(1);
        t.cachedTarget = mark.Transform;
        int Dust() => a.Runtime.AllObjects(includeInactive: true).Count(o => o.Name == ImpactEffects.Dust.Name);
        for (int i = 0; i < 100 && Dust() == 0; i++) a.Run(1);
        Assert.Equal(1, Dust());
        t.cachedTarget = null;
        t._shooterProperties.fireRate = 0f;
        a.RunFor(0.9f);
        Assert.Equal(1, Dust());
        a.RunFor(0.2f);
        Assert.Equal(0, Dust());
    }
}
