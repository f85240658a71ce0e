/*
 * Flies turret rockets in a headless arena and checks how a flight ends, homes and starts again.
 * Launch lends a rocket from a named pool and arms it; a test then steps the arena or ends the
 * flight by hand. The outcome is read from the rocket's InFlight flag, the pool's counts, and the
 * explosions and blast voices left in the runtime. A rocket object outlives its flight because it
 * returns to the pool, so tests may still read it afterwards.
 */
using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;

namespace Kestrin.Tests.Turrets;

/// <summary>A rocket's flight: what stops it, how often it explodes, where it goes back to, and that its homing ignores the frame rate.</summary>
public sealed class TurretRocketTests
{
    private static readonly float Pivot = TurretTemplate.PivotHeight;

    /// <summary>A pool of rockets, one lent at <paramref name="at"/> facing <paramref name="yaw"/>, armed as a turret arms it.</summary>
    private static (ObjectPool Pool, TurretProjectile Rocket) Launch(TurretArena a, Vector3 at, float yaw = 0f, Transform? target = null,
        SceneObject? launcher = null, string pool = "Rocket", int size = 4, bool withEffect = true)
    {
        // The pool is found by name, so tests that need two separate pools of the same rocket pass
        // different names.
        var p = a.Runtime.Pools.GetOrCreate(pool, TurretTemplate.Rocket, size);
        var o = p.Lend(at, MathUtil.Euler(0, yaw, 0))!;
        var rocket = o.GetComponent<TurretProjectile>()!;
        // The 14 is the damage that a struck target is expected to receive.
        rocket.InitializeProjectile(60f, 2.5f, withEffect ? TurretTemplate.RocketExplosion : null, withEffect ? SoundBank.RocketBlast : null, 14, target, launcher);
        return (p, rocket);
    }

    /// <summary>Explosions gone off: the copies left behind in the world, not the one riding on a rocket in flight.</summary>
    private static int Explosions(TurretArena a) => a.Runtime.AllObjects(includeInactive: true).Count(o => o.Name == TurretTemplate.RocketExplosion.Name && o.Parent == null);
    private static int Blasts(TurretArena a) => a.Runtime.Audio.Voices.Count(v => v.Clip == SoundBank.RocketBlast);

    public enum InTheWay { Trigger, Launcher, Wall, Target }

    /// <summary>
    /// The rocket starts at z = 0 and flies along +Z with no target to home on, so what stands in
    /// its way decides the outcome.
    /// </summary>
    [Theory]
    // A trigger volume (a noise sphere, a sensor) and the turret that fired it do not stop a rocket; a wall does,
    // and so does what it flies at, which takes its damage.
    [InlineData(InTheWay.Trigger, false)]
    [InlineData(InTheWay.Launcher, false)]
    [InlineData(InTheWay.Wall, true)]
    [InlineData(InTheWay.Target, true)]
    public void Only_a_solid_thing_that_is_not_its_launcher_stops_a_rocket(InTheWay what, bool stops)
    {
        var a = new TurretArena();
        SceneObject? launcher = null;
        HitCounter? target = null;
        switch (what)
        {
            case InTheWay.Trigger:
                var noise = new SceneObject("Noise") { Tag = GameTags.AwarenessTrigger, Layer = GameLayers.AwarenessTrigger };
                // The sphere spans z = 2 to 8 on the rocket's line, so a rocket found beyond 8 has
                // crossed all of it.
                noise.AddComponent<SphereCollider>(s => { s.Radius = 3f; s.IsTrigger = true; });
                a.Runtime.Add(noise, new Vector3(0, Pivot, 5f));
                break;
            case InTheWay.Launcher:
                // Fired from inside its own turret's head.
                launcher = a.Turret(ShootingType.Projectile, new Vector3(0, 0, 0.3f), configure: t => t._turretAI.Angle = 0f).Object;
                break;
            case InTheWay.Wall:
                a.Wall(new Vector3(0, 1.5f, 6f), new Vector3(4f, 3f, 0.3f));
                break;
            case InTheWay.Target:
                target = a.Target(new Vector3(0, Pivot, 6f));
                break;
        }
        a.Run(1);
        var (pool, rocket) = Launch(a, new Vector3(0, Pivot, 0f), launcher: launcher);
        a.RunFor(1.2f);
        Assert.Equal(stops, !rocket.InFlight);
        Assert.Equal(stops ? 1 : 0, Explosions(a));
        // A rocket that was stopped must also be back, which leaves the whole pool available.
        if (stops) Assert.Equal(pool.Size, pool.Available);
        else Assert.True(rocket.Transform.Position.Z > 8f, $"the rocket stopped at {rocket.Transform.Position}");
        if (target != null)
        {
            var hit = Assert.Single(target.Hits);
            Assert.Equal(14, hit.Amount);
            Assert.Equal(DamageSource.TurretShot, hit.Source);
        }
        Assert.Empty(a.Exceptions);
    }

    public enum Ending { Wall, Shot, Lifetime }

    /// <summary>
    /// Both endings run in the same frame with no step between them, so the second meets a rocket
    /// whose flight is already over.
    /// </summary>
    [Theory]
    [InlineData(Ending.Wall, Ending.Shot)]
    [InlineData(Ending.Shot, Ending.Wall)]
    [InlineData(Ending.Wall, Ending.Wall)]
    [InlineData(Ending.Wall, Ending.Lifetime)]
    [InlineData(Ending.Lifetime, Ending.Shot)]
    public void A_rocket_explodes_once_a_flight_however_many_things_end_it(Ending first, Ending second)
    {
        var a = new TurretArena();
        // Far enough off that the rocket cannot reach it in these few frames; only the direct call
        // to Hit brings the two together.
        var wall = a.Wall(new Vector3(0, 1.5f, 30f), new Vector3(4f, 3f, 0.3f));
        a.Run(1);
        var (pool, rocket) = Launch(a, new Vector3(0, Pivot, 0f));
        a.Run(1);
        using var log = Kestrin.Platform.Diagnostics.Log.BeginCapture();
        // Ends the flight through the call each cause uses: the collision handler, the damage
        // route, or Explode directly instead of waiting out the ten seconds.
        void End(Ending e)
        {
            switch (e)
            {
                case Ending.Wall: rocket.Hit(wall.GetComponent<Collider>()!, rocket.Transform.Position, Vector3.UnitZ); break;
                case Ending.Shot: BulletHits.GiveDamage(rocket.Object, new DamageHit(5, null, null, DamageSource.Bullet, rocket.Transform.Position, Vector3.UnitX)); break;
                case Ending.Lifetime: rocket.Explode(); break;
            }
        }
        End(first);
        End(second);
        a.Run(2);
        Assert.Equal(1, Explosions(a));
        Assert.Equal(1, Blasts(a));
        Assert.Equal(pool.Size, pool.Available);
        Assert.Equal(0, pool.Lent);
        Assert.DoesNotContain(log.Lines, l => l.Contains("already back"));
    }

    [Fact]
    public void A_rocket_the_player_shoots_down_explodes_and_goes_back_to_its_pool()
    {
        var a = new TurretArena();
        var player = PlayerTemplate.Build("Player", 0);
        // Stands to the left of the flight path, facing +X across it.
        a.Runtime.Add(player, new Vector3(-6f, 0.05f, 4f), MathUtil.Euler(0, 90f, 0));
        a.Run(2);
        var (pool, rocket) = Launch(a, new Vector3(0, Pivot, 0f));
        a.Run(3);
        // The player's ray, with the player's own mask, strikes the rocket in flight.
        var eye = new Vector3(-6f, rocket.Transform.Position.Y, rocket.Transform.Position.Z);
        Assert.True(a.Runtime.Physics.Raycast(eye, Vector3.UnitX, out var ray, 20f, WeaponTemplates.PlayerHitMask, QueryTriggers.Ignore));
        Assert.Same(rocket.Object, ray.Object);
        var gun = player.GetComponentInChildren<WeaponShooter>(includeInactive: true)!;
        // Equal minimum and maximum leave no chance in the damage.
        var kind = new BulletHits { minDamage = 10, maxDamage = 10 }.GiveDamage(ray.Object, gun.Object, ray.Point, Vector3.UnitX);
        Assert.Equal(HitKind.Projectile, kind);
        Assert.False(rocket.InFlight);
        Assert.Equal(pool.Size, pool.Available);
        Assert.Equal(1, Explosions(a));
        // In the pool it takes no more hits.
        Assert.Equal(HitKind.Projectile, BulletHits.GiveDamage(rocket.Object, new DamageHit(5, null, null, DamageSource.Bullet, Vector3.Zero, Vector3.UnitX)));
        a.Run(1);
        // The hit on the pooled rocket still reports Projectile, so the returned kind does not
        // tell whether it exploded; the count does.
        Assert.Equal(1, Explosions(a));
        Assert.Empty(a.Exceptions);
    }

    [Fact]
    public void A_rocket_goes_back_to_the_pool_it_came_from()
    {
        var a = new TurretArena();
        // Both pools are made from the same template and differ in name and size, so a rocket
        // returned to the wrong one would show in the counts.
        var rockets = a.Runtime.Pools.GetOrCreate("Rocket", TurretTemplate.Rocket, 3);
        var (other, rocket) = Launch(a, new Vector3(0, Pivot, 0f), pool: "PlayerRockets", size: 2);
        a.Run(1);
        rocket.Explode();
        Assert.Equal(2, other.Available);
        Assert.Equal(3, rockets.Available);
        Assert.Equal(0, rockets.Lent);
    }

    [Fact]
    public void Each_launch_starts_afresh_without_the_last_flight_s_target_effect_sound_or_speed()
    {
        var a = new TurretArena();
        var mark = a.Runtime.CreateObject("Mark", new Vector3(10f, 0f, 10f));
        // A pool of one forces the next Lend to hand out this same rocket, with whatever its first
        // flight left on it.
        var (pool, rocket) = Launch(a, new Vector3(0, Pivot, 0f), target: mark.Transform, size: 1);
        a.RunFor(0.5f);
        // Makes sure there is a built-up speed that could carry over into the second launch.
        Assert.True(rocket.Velocity.Length() > 8f);
        rocket.Explode();

        var again = pool.Lend(new Vector3(0, Pivot, 0f), MathUtil.Euler(0, 90f, 0))!.GetComponent<TurretProjectile>()!;
        Assert.Same(rocket, again);
        again.InitializeProjectile(60f, 2.5f, null, null, 5, null);
        Assert.Null(again.Target);
        Assert.Null(again.explodefx);
        Assert.Null(again.explosionSFX);
        // A yaw of 90 degrees faces +X. The tolerance absorbs the rounding that comes from turning
        // the forward vector.
        Assert.Equal(Vector3.UnitX * again.LaunchSpeed, again.Velocity, new Vec3Near(1e-4f));
        a.Run(1);
        again.Explode();
        a.Run(1);
        Assert.Equal(1, Explosions(a)); // only the first flight's
        Assert.Equal(1, Blasts(a));
    }

    /// <summary>
    /// The row at 60 fps and full speed repeats the reference flight, so it checks that two
    /// identical runs agree.
    /// </summary>
    [Theory]
    // The same flight at three frame rates, and at half speed for twice as long.
    [InlineData(30f, 1f)]
    [InlineData(60f, 1f)]
    [InlineData(144f, 1f)]
    [InlineData(60f, 0.5f)]
    public void Homing_and_thrust_land_the_rocket_in_the_same_place_at_any_frame_rate(float fps, float timeScale)
    {
        Vector3 Fly(float framesPerSecond, float scale)
        {
            var a = new TurretArena();
            // Off to the right and up: the rocket has to turn to it. It has no collider, so the rocket flies on past.
            var mark = a.Runtime.CreateObject("Mark", new Vector3(14f, 5f, 12f));
            a.Runtime.Time.TimeScale = scale;
            var (_, rocket) = Launch(a, new Vector3(0, Pivot, 0f), target: mark.Transform);
            // Dividing by the scale keeps the game time at 1.5 s: at half speed the arena runs 3
            // s, which is 180 frames at 60 fps.
            a.RunFor(1.5f / scale, 1f / framesPerSecond);
            Assert.True(rocket.InFlight);
            return rocket.Transform.Position;
        }
        var reference = Fly(60f, 1f);
        var here = Fly(fps, timeScale);
        Assert.True(Vector3.Distance(reference, here) < 0.3f, $"{fps} fps at {timeScale}×: {here} against {reference}");
        // Guards against a false match, since two rockets that never left the launch point would
        // also agree.
        Assert.True(Vector3.Distance(reference, new Vector3(0, Pivot, 0)) > 10f);
    }

    /// <summary>
    /// The direction from rocket to aim point has zero length here and so gives no heading to turn
    /// to.
    /// </summary>
    [Fact]
    public void A_rocket_right_at_its_target_s_aim_point_keeps_its_heading()
    {
        var a = new TurretArena();
        // A plain object is aimed at a metre above its feet: this one's aim point is where the rocket starts.
        var mark = a.Runtime.CreateObject("Mark", new Vector3(0, 29f, 0f));
        var (_, rocket) = Launch(a, new Vector3(0, 30f, 0f), yaw: 70f, target: mark.Transform);
        // Thrust and speed are zeroed after Launch because arming sets the velocity; otherwise the
        // rocket would move off the aim point.
        rocket.force = 0f;
        rocket.LaunchSpeed = 0f;
        rocket.Velocity = Vector3.Zero;
        var before = rocket.Transform.Rotation;
        a.Run(1);
        Assert.True(MathUtil.Angle(before, rocket.Transform.Rotation) < 0.01f);
        Assert.Empty(a.Exceptions);
    }

    [Fact]
    public void A_rocket_that_meets_nothing_explodes_after_ten_seconds_and_goes_back_to_its_pool()
    {
        var a = new TurretArena();
        // High above the floor, with nothing in its path.
        var (pool, rocket) = Launch(a, new Vector3(0, 30f, 0f));
        rocket.force = 0f; // it drifts to a stop in the air
        // The two runs bracket the limit: still flying at 9.8 s, gone by 10.2 s.
        a.RunFor(9.8f);
        Assert.True(rocket.InFlight);
        a.RunFor(0.4f);
        Assert.False(rocket.InFlight);
        Assert.Equal(pool.Size, pool.Available);
        Assert.Equal(1, Explosions(a));
    }

    [Fact]
    public void A_volley_from_three_launch_points_fires_three_rockets_and_three_flashes()
    {
        var a = new TurretArena();
        var target = a.Target(new Vector3(0, Pivot, 12f));
        var t = a.Turret(ShootingType.Projectile, configure: t =>
        {
            t.rotationSpeed = 0f;
            t._turretAI.Angle = 40f;
            t._shooterProperties.fireRate = 0.5f;
            var gun = t.TurretGun!.Owner;
            // Joins the two launch points the template already has, and is added before the turret
            // enters the scene.
            t._shooterProperties.ProjectilePoint.Add(gun.AddChild("LaunchTop", new Vector3(0f, 0.25f, 0.66f)).Transform);
        });
        Assert.Equal(3, t._shooterProperties.ProjectilePoint.Count);
        var pool = t._shooterProperties.pool!;
        // Stops at the first frame with a rocket out, so the counts below belong to one volley. At
        // 0.5 volleys a second the next is 2 s away. The cap of 200 frames is 4 s.
        for (int i = 0; i < 200 && pool.Lent == 0; i++) a.Run(1);
        Assert.Equal(3, pool.Lent);
        Assert.Equal(3, t._shooterProperties.projectileMuzzleToUse.Count(f => f.GetComponentsInChildren<ParticleEmitter>().Sum(e => e.ParticleCount) > 0));
        a.RunFor(1.5f);
        Assert.NotEmpty(target.Hits);
        Assert.Empty(a.Exceptions);
    }

    private sealed class Vec3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;
        /// <summary>
        /// Vectors that are merely near each other count as equal and must share a hash, which a
        /// constant ensures.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
