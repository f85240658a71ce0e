/*
 * Tests the rocket launcher's projectiles: the pool that lends rocket copies, their flight, what
 * stops them and their return. The firing tests start from LauncherOut, press the button for one
 * step, find the rocket in the scene and run until it is returned or its flight time is over. The
 * pool's Lent count is the shared measure, rising with a launch and falling back to zero when the
 * copies are home. The last test uses no launcher; it checks that DontGoThroughThings keeps a fast
 * body from jumping a thin wall.
 */
using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;
using Kestrin.Tests.Support;

namespace Kestrin.Tests.Weapons;

public sealed class ProjectileTests
{
    /// <summary>
    /// The launcher's slot is found by comparing transforms, so the tests do not depend on its
    /// place in the weapon list. A small pool makes running out, or reusing one copy, easy to bring
    /// about.
    /// </summary>
    private static ArmouryFixture LauncherOut(int pool = ArmouryTemplates.RocketPoolSize, Action<SceneObject>? blocks = null)
    {
        var f = new ArmouryFixture(launcher: true, addBlocks: blocks, rocketPool: pool).Ready();
        var launcher = f.Launcher;
        f.Draw(f.Handler.Weapons.FindIndex(w => w.WeaponObject == launcher.Transform));
        f.RunFor(1f); // the fire interval counts from when the launcher came out
        return f;
    }

    private static ProjectilesPooler Pooler(ArmouryFixture f) => ProjectilesPooler.Of(f.Runtime)!;

    /// <summary>Steps of lending and returning on a pool of three: what each gives and what the log says.</summary>
    public static TheoryData<string, bool[], string?> PoolSteps => new()
    {
        { "lend,lend,lend", new[] { true, true, true }, null },
        { "lend,lend,lend,lend", new[] { true, true, true, false }, "Pool Empty" },
        { "lend,return,lend,lend,lend", new[] { true, true, true, true, true }, null },
        { "lend,return,return", new[] { true, true, false }, "already back" },
        { "other", new[] { false }, "Nothing found" },
        { "return-stranger", new[] { false }, "does not belong" },
    };

    [Theory]
    [MemberData(nameof(PoolSteps))]
    public void The_pool_lends_up_to_its_size_takes_each_copy_back_once_and_names_what_went_wrong(string steps, bool[] results, string? logged)
    {
        var f = new ArmouryFixture(rocketPool: 3).Ready();
        var pooler = Pooler(f);
        var lent = new Stack<SceneObject>();
        SceneObject? last = null;
        var got = new List<bool>();
        // Capture begins after the fixture is ready, so what the setup logs cannot satisfy or
        // spoil the checks below.
        using var log = Log.BeginCapture();
        foreach (var step in steps.Split(','))
        {
            switch (step)
            {
                case "lend":
                    var o = pooler.SpawnFromPool(ArmouryTemplates.RocketPool, Vector3.UnitY, Quaternion.Identity);
                    got.Add(o != null);
                    if (o != null) lent.Push(last = o);
                    break;
                case "return":
                    // last keeps its value after a return, so two returns in a row hand over the
                    // same copy and the second must be refused.
                    got.Add(pooler.AddBackToQueue(last!, ArmouryTemplates.RocketPool));
                    break;
                case "other":
                    got.Add(pooler.SpawnFromPool("Arrows", Vector3.UnitY, Quaternion.Identity) != null);
                    break;
                default:
                    // Any other step name lands here: an object that never came from the pool is
                    // offered to it and must be refused.
                    got.Add(pooler.AddBackToQueue(f.Runtime.Add(new SceneObject("Stray")), ArmouryTemplates.RocketPool));
                    break;
            }
        }
        Assert.Equal(results, got);
        if (logged == null) Assert.DoesNotContain(log.Lines, l => l.Contains("Pool") || l.Contains("pool") || l.Contains("Nothing"));
        else Assert.Contains(log.Lines, l => l.Contains(logged));
        Assert.Empty(f.Exceptions);
    }

    [Fact]
    public void Three_shots_use_the_pool_of_three_and_a_fourth_fires_nothing()
    {
        var f = LauncherOut(pool: 3);
        var launcher = f.Launcher;
        // The four presses below are only three steps apart, so the rate is raised to keep the
        // fire interval from swallowing one of them.
        launcher.shooterProperties.fireRate = 50f;
        launcher.shooterProperties.ammoCapacity = launcher.shooterProperties.currentAmmo = f.Ammo.currentWeaponCurrentAmmo = 10;
        f.Ammo.currentWeaponCapacity = 10;
        f.View.xRot = -60f; // up into the empty sky: nothing to hit
        var pool = f.Runtime.Pools.Find(ArmouryTemplates.RocketPool)!;
        using var log = Log.BeginCapture();
        for (int shot = 0; shot < 4; shot++) { f.Hold(ButtonType.Shoot); f.Step(); f.Release(ButtonType.Shoot); f.Step(2); }
        // Four presses on a pool of three: three copies go out, and the ammunition falls from 10
        // to 7, not to 6.
        Assert.Equal(3, pool.Lent);
        Assert.Equal(7, f.Ammo.currentWeaponCurrentAmmo); // the shot with nothing to launch took no cartridge
        Assert.Contains("Pool Empty", log.Lines);
        // Touching nothing, each flight ends at its time-out and the copy goes home.
        f.RunFor(WeaponProjectile.FlightSeconds + 0.2f);
        Assert.Equal(0, pool.Lent);
        Assert.Equal(3, pool.Available);
        Assert.Empty(f.Exceptions);
    }

    [Fact]
    public void A_rocket_flies_to_the_wall_bursts_there_deals_the_gun_s_hit_and_goes_home_once()
    {
        var f = LauncherOut(blocks: w => w.AddChild("Target"));
        var wall = f.Wall("Wall", new Vector3(0, 0, 14f), new Vector3(6, 4, 1));
        var soldier = f.Dummy("Soldier", new Vector3(0, 0, 9f));
        var pool = f.Runtime.Pools.Find(ArmouryTemplates.RocketPool)!;
        f.View.xRot = 4f; // a little down, at the soldier's chest
        f.Step(10);
        f.Hold(ButtonType.Shoot);
        f.Step();
        f.Release(ButtonType.Shoot);
        f.Step();
        Assert.Equal(1, pool.Lent);
        // The rocket must be picked out while it is flying, since IsReturned is what tells it from
        // the copies waiting in the pool. Single also fails if one shot launched two.
        var rocket = f.Runtime.AllObjects().Single(o => o.GetComponent<WeaponProjectile>() is { IsReturned: false }).GetComponent<WeaponProjectile>()!;
        float start = rocket.Transform.Position.Z;
        f.Step(5);
        Assert.True(rocket.Transform.Position.Z > start + 0.1f, "the rocket should fly forward");
        Assert.True(f.RunUntil(() => rocket.IsReturned, 3f));
        Assert.Equal(1, rocket.Hits);
        Assert.Single(soldier.Hits); // the muzzle ray fed the gun's hit
        // The source tells the gun's own ray from the burst. As this is the soldier's only hit,
        // the explosion must add none of its own.
        Assert.Equal(DamageSource.Bullet, soldier.Hits[0].Source);
        Assert.Contains(f.Runtime.AllObjects(), o => o.Name == "Explosion");
        Assert.Equal(0, pool.Lent);
        _ = wall;
        Assert.Empty(f.Exceptions);
    }

    [Fact]
    public void A_flight_s_time_out_ends_that_flight_only_not_the_next_one_of_the_same_copy()
    {
        // With a single copy in the pool, the second shot has to reuse the rocket of the first,
        // which is the case under test.
        var f = LauncherOut(pool: 1);
        f.Wall("Wall", new Vector3(0, 0, 6f), new Vector3(6, 4, 1));
        var launcher = f.Launcher;
        launcher.shooterProperties.fireRate = 50f;
        launcher.shooterProperties.ammoCapacity = launcher.shooterProperties.currentAmmo = f.Ammo.currentWeaponCurrentAmmo = 5;
        var pool = f.Runtime.Pools.Find(ArmouryTemplates.RocketPool)!;
        f.Hold(ButtonType.Shoot); f.Step(); f.Release(ButtonType.Shoot); f.Step();
        var rocket = f.Runtime.AllObjects().Single(o => o.GetComponent<WeaponProjectile>() != null).GetComponent<WeaponProjectile>()!;
        Assert.True(f.RunUntil(() => rocket.IsReturned, 3f)); // the first flight hit the wall
        // Read once the first flight is over, so it is later than the real launch; the first
        // time-out is therefore due before this time plus FlightSeconds.
        double firstLaunch = f.Runtime.Time.Time;
        // The same copy goes out again, up into the sky, before the first flight's time-out is due.
        f.View.xRot = -70f;
        f.Step(3);
        f.Hold(ButtonType.Shoot); f.Step(); f.Release(ButtonType.Shoot); f.Step();
        Assert.False(rocket.IsReturned);
        double secondLaunch = f.Runtime.Time.Time;
        // The wait ends midway between the two readings, each plus FlightSeconds: past the first
        // flight's time-out but before the second's. The readings are five steps apart, so it
        // stops two and a half steps short of a full flight after the second one. Changing the
        // steps between them changes that margin.
        f.RunFor(WeaponProjectile.FlightSeconds - (float)(secondLaunch - firstLaunch) * 0.5f);
        Assert.False(rocket.IsReturned); // the first flight's time-out has passed and did not end this one
        Assert.Equal(1, pool.Lent);
        f.RunFor(WeaponProjectile.FlightSeconds);
        Assert.True(rocket.IsReturned);
        Assert.Equal(0, pool.Lent);
        Assert.Empty(f.Exceptions);
    }

    [Theory]
    [InlineData("a noise sphere", true)]
    [InlineData("the shooter's own body", true)]
    [InlineData("a solid box", false)]
    public void A_rocket_is_stopped_by_solid_things_only_never_by_a_trigger_or_its_shooter(string what, bool passes)
    {
        var f = LauncherOut();
        f.Wall("Wall", new Vector3(0, 0, 16f), new Vector3(6, 4, 1));
        SceneObject obstacle;
        if (what == "a noise sphere")
        {
            obstacle = f.Runtime.Add(new SceneObject("Noise") { Tag = GameTags.AwarenessTrigger, Layer = GameLayers.AwarenessTrigger });
            obstacle.Transform.Position = new Vector3(0, 1.6f, 7f);
            // The sphere spans z 5 to 9, in the rocket's way, but as a trigger it must not stop
            // it.
            obstacle.AddComponent<SphereCollider>(s => { s.Radius = 2f; s.IsTrigger = true; });
        }
        else if (what == "a solid box") obstacle = f.Wall("Box", new Vector3(0, 0, 7f), new Vector3(3, 3, 0.5f));
        else
        {
            // A part of the player sticking out ahead of the muzzle.
            obstacle = f.Player.AddChild("Pack", new Vector3(0.2f, 1.6f, 1.2f));
            // Being a child of the player makes this box part of the shooter. It spans z 0.9 to
            // 1.5 from the player, so the rocket meets it at once if its owner is not left out.
            obstacle.AddComponent<BoxCollider>(b => b.Size = new Vector3(1f, 1f, 0.6f));
        }
        var pool = f.Runtime.Pools.Find(ArmouryTemplates.RocketPool)!;
        f.Hold(ButtonType.Shoot); f.Step(); f.Release(ButtonType.Shoot); f.Step();
        var rocket = f.Runtime.AllObjects().Single(o => o.GetComponent<WeaponProjectile>() is { IsReturned: false }).GetComponent<WeaponProjectile>()!;
        Assert.True(f.RunUntil(() => rocket.IsReturned, 4f));
        float z = rocket.Transform.Position.Z;
        // Where it burst tells what stopped it: the far wall, or the thing in the way.
        var burst = f.Runtime.AllObjects().Last(o => o.Name == "Explosion").Transform.Position;
        // The box's near face is at z 6.75 and the far wall's at 15.5, so a burst beyond 12 can
        // only mean the obstacle was passed.
        Assert.Equal(passes, burst.Z > 12f);
        _ = z;
        Assert.Equal(0, pool.Lent);
        Assert.Empty(f.Exceptions);
    }

    [Fact]
    public void A_fast_body_crossing_a_thin_wall_in_one_step_is_put_back_in_front_of_it()
    {
        var f = new ArmouryFixture().Ready();
        f.Wall("Thin", new Vector3(0, 0, 10f), new Vector3(4, 4, 0.1f));
        var ball = f.Runtime.Add(new SceneObject("Ball"));
        ball.Transform.Position = new Vector3(0, 1.5f, 5f);
        var body = ball.AddComponent<RigidBody>(b => { b.UseGravity = false; b.Mass = 1f; });
        ball.AddComponent<SphereCollider>(s => s.Radius = 0.1f);
        ball.AddComponent<DontGoThroughThings>();
        f.Step();
        // From z 5 the ball would stand at 7, 9 and then 11, never touching the wall at 9.95 to
        // 10.05 at the end of a step. An overlap test alone would miss it, so the crossing itself
        // has to be noticed.
        body.Velocity = new Vector3(0, 0, 2f / ArmouryFixture.FrameTime); // 2 m a step
        f.Step(6);
        Assert.True(ball.Transform.Position.Z < 9.95f, $"it went through to {ball.Transform.Position.Z}");
        Assert.Empty(f.Exceptions);
    }
}
