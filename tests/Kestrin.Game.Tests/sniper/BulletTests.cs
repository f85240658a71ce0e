/*
 * Fires bullets in a SniperWorld and checks their flight, what they hit and what the hit does.
 * Most tests place a target or wall on the +Z axis at the height of the muzzle, fire from z = 0
 * with gravity off so the path stays straight, step the world and then read the health or the
 * bullet's flags. The flight test instead compares the position with the constant-acceleration
 * formula. Targets start at 100 health unless a test says otherwise, and a default bullet takes 10
 * from a body zone, so 90 means one hit.
 */
using System.Numerics;
using Kestrin.Platform;
using Kestrin.Sniper;
using Xunit;

namespace Kestrin.Tests.Sniper;

public sealed class BulletTests
{
    public static TheoryData<float, float, float, float, float> Flights => new()
    {
        // muzzle speed, wind x, wind z, seconds, frame rate
        { 790f, 0f, 0f, 1f, 60f },
        { 790f, 2f, 0f, 1.5f, 60f },
        { 400f, 0f, -3f, 1f, 30f },
        { 790f, -1.5f, 0.5f, 2f, 144f },
    };

    [Theory]
    [MemberData(nameof(Flights))]
    public void Bullet_drops_and_drifts_as_the_closed_form_says(float muzzle, float windX, float windZ, float seconds, float frameRate)
    {
        var w = new SniperWorld(frameRate);
        var wind = new Vector3(windX, 0f, windZ);
        var start = new Vector3(0f, 100f, 0f);
        var b = w.Fire(start, muzzle: muzzle, wind: wind);
        w.Step(1);
        // Time is read from the physics clock after the first step, because physics advances in
        // its own fixed steps and a frame count would not give the exact flight time.
        double t0 = w.Runtime.Time.PhysicsTime;
        w.RunFor(seconds);
        float t = (float)(w.Runtime.Time.PhysicsTime - t0);

        // Wind counts as an acceleration, like gravity, and not as a speed: 2 along X for 1.5 s
        // gives 0.5 × 2 × 2.25 = 2.25 m of drift.
        var a = w.Runtime.Physics.Gravity + wind;
        var expected = start + Vector3.UnitZ * muzzle * t + 0.5f * a * t * t;
        var p = b.Transform.Position;
        float drop = 0.5f * 9.81f * t * t;
        // A fixed-step integration trails the exact curve by about half a step's worth of speed change.
        float tolerance = 0.03f * drop + 9.81f * 0.02f * t;
        Assert.InRange(p.Y, expected.Y - tolerance, expected.Y + tolerance);
        Assert.InRange(p.X, expected.X - tolerance, expected.X + tolerance);
        // Along the flight, one 0.02 s step more or less is already 15.8 m at 790 m/s, so Z gets
        // that much extra room.
        Assert.InRange(p.Z, expected.Z - muzzle * 0.02f - tolerance, expected.Z + muzzle * 0.02f + tolerance);
        Assert.Empty(w.Exceptions);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    [InlineData(144f)]
    public void Muzzle_speed_does_not_follow_the_frame_rate(float frameRate)
    {
        var w = new SniperWorld(frameRate);
        var b = w.Fire(new Vector3(0, 50, 0), gravity: false);
        w.Step(1);
        Assert.Equal(790f, b.rigidBodyComp!.Velocity.Length(), 0.5f);
    }

    [Fact]
    public void Sweep_hits_a_thin_plate_that_a_short_ray_at_each_step_would_pass()
    {
        var w = new SniperWorld();
        var (_, health, _) = w.Target<Hit_Body>(new Vector3(0, 50, 307), new Vector3(2f, 2f, 0.02f));
        var b = w.Fire(new Vector3(0, 50, 0), gravity: false);
        var positions = new List<float>();
        // The loop ends with the frame in which the health changes, so the recorded positions
        // cover the approach and the hit but no flight after it. The 40 frames only bound a miss.
        for (int i = 0; i < 40 && health.hp == 100; i++)
        {
            w.Runtime.Step(w.FrameTime);
            positions.Add(b.Transform.Position.Z);
        }
        Assert.Equal(90, health.hp);
        // No step ended within two metres of the plate (the shortest sweep): a short ray at each step would miss it.
        Assert.DoesNotContain(positions, z => MathF.Abs(z - 307f) < 2f);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(8, true)]
    [InlineData(2, false)]
    [InlineData(4, false)]
    [InlineData(26, false)]
    [InlineData(27, false)]
    [InlineData(29, false)]
    public void Sweep_passes_the_walk_through_layers(int layer, bool hit)
    {
        var w = new SniperWorld();
        // Only the target's layer varies; the shot is the same in each case. On a layer the sweep
        // ignores, the bullet goes through and the health stays at 100.
        var (_, health, _) = w.Target<Hit_Body>(new Vector3(0, 50, 120), new Vector3(2f, 2f, 0.5f), layer: layer);
        w.Fire(new Vector3(0, 50, 0), gravity: false);
        w.RunFor(0.5f);
        Assert.Equal(hit ? 90 : 100, health.hp);
    }

    [Theory]
    [InlineData("head", 10, 3f, 30)]
    [InlineData("body", 10, 1f, 10)]
    [InlineData("head", 5, 1.5f, 7)]
    [InlineData("box", 10, 1f, 10)]
    public void Zones_deal_damage_times_their_factor(string zone, int damage, float mult, int expected)
    {
        var w = new SniperWorld();
        DamageManager health;
        var at = new Vector3(0, 50, 80);
        var size = new Vector3(1, 1, 0.3f);
        // Target returns a different zone type in each case, so the multiplier is set inside the
        // case and only the shared DamageManager is carried out. The product loses its fraction: 5
        // × 1.5 = 7.5 takes 7 health.
        switch (zone)
        {
            case "head": { var t = w.Target<Hit_Head>(at, size); t.Zone.DamageMult = mult; health = t.Health; break; }
            case "body": { var t = w.Target<Hit_Body>(at, size); t.Zone.DamageMult = mult; health = t.Health; break; }
            default: { var t = w.Target<Hit_Box>(at, size); t.Zone.DamageMult = mult; health = t.Health; break; }
        }
        var b = w.Fire(new Vector3(0, 50, 0), gravity: false);
        // Damage is set after firing but before the world steps, so the new value is in place when
        // the bullet hits.
        b.Damage = damage;
        w.RunFor(0.3f);
        Assert.Equal(100 - expected, health.hp);
    }

    [Fact]
    public void Head_zone_defaults_to_three_times_the_damage()
    {
        Assert.Equal(3f, new Hit_Head().DamageMult);
        Assert.Equal(1f, new Hit_Body().DamageMult);
    }

    [Fact]
    public void A_target_at_ten_metres_is_hit_by_the_first_sweep_and_a_normal_zone_takes_no_damage()
    {
        var w = new SniperWorld();
        var (_, health, _) = w.Target<Hit_Normal>(new Vector3(0, 50, 10), new Vector3(1, 1, 0.2f));
        var b = w.Fire(new Vector3(0, 50, 0), gravity: false);
        w.Step(1);
        // The flag proves that the bullet did strike the zone. Without it, the unchanged health
        // below could just as well mean a miss.
        Assert.True(b.firsthited);
        Assert.Equal(100, health.hp);
    }

    [Fact]
    public void Finish_tag_stops_a_bullet_that_otherwise_passes_through()
    {
        var w = new SniperWorld();
        var wall = new SceneObject("Edge") { Tag = "Finish" };
        wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(4, 4, 0.5f));
        w.Runtime.Add(wall, new Vector3(0, 50, 60));
        var b = w.Fire(new Vector3(0, 50, 0), gravity: false);
        // With this off, a hit alone does not end the bullet, so its destruction has to come from
        // the wall's tag.
        b.DestroyWhenHit = false;
        w.RunFor(0.2f);
        Assert.True(b.destroyed);
    }

    [Fact]
    public void A_kill_is_scored_with_the_shot_distance_and_the_body_swapped_out()
    {
        var w = new SniperWorld();
        var scoreObj = new SceneObject("Score");
        var score = scoreObj.AddComponent<ScoreManager>();
        w.Runtime.Add(scoreObj);
        // A head hit does 10 × 3 = 30 damage, which takes exactly these 30 health points: zero
        // already counts as dead.
        var (root, health, _) = w.Target<Hit_Head>(new Vector3(0, 50, 123.4f), new Vector3(1, 1, 0.02f), hp: 30, suffix: 1);
        w.Fire(new Vector3(0, 50, 0), gravity: false);
        w.RunFor(0.5f);
        Assert.True(health.hp <= 0);
        Assert.False(root.ActiveSelf);
        Assert.Equal("Head shot", score.hitType);
        Assert.Equal(130, score.Score);
        // The dead target is first only deactivated and is destroyed after a delay, so the world
        // has to run on before IsDestroyed can hold.
        w.RunFor(1.2f);
        Assert.True(root.IsDestroyed);
    }

    [Fact]
    public void Damage_after_death_changes_nothing()
    {
        var w = new SniperWorld();
        var (_, health, _) = w.Target<Hit_Body>(new Vector3(0, 0, 5), Vector3.One, hp: 5);
        Assert.True(health.ApplyDamage(10, Vector3.Zero, null, 1f, 2));
        // The second call still returns true, but the values of the killing call stay: health 5 -
        // 10 = -5 and not -15, suffix 2 and distance 1.
        Assert.True(health.ApplyDamage(10, Vector3.Zero, null, 99f, 3));
        Assert.Equal(-5, health.hp);
        Assert.Equal(2, health.deadsuffix);
        Assert.Equal(1f, health.distancedamage);
    }
}
