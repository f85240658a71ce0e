/*
 * Fires guns through WeaponFixture and checks what a shot does: how often it comes, what it takes
 * from the magazine, and which damage, push, impact effect, bullet hole or sound it leaves behind.
 * Blocks, walls and targets are added while the fixture is built, and tuning is passed in at the
 * same time; Ready then brings the gun up before FireOnce or a held trigger. The damage tests skip
 * the ray and call BulletHits directly, many times over, to see the whole range of rolls.
 * SoundLog, at the end, replaces the audio output and counts clips, so it has to be installed
 * before the sounds it should count.
 */
using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;
using Kestrin.Tests.Support;

namespace Kestrin.Tests.Weapons;

public sealed class WeaponShooterTests
{
    /// <summary>
    /// The gap is the interval in steps, rounded up. At 10 shots a second and 0.02 s a step it is
    /// 0.1 / 0.02 = 5; at 20 it is 2.5, so 3; at 8 it is 6.25, so 7. Frame length must not change
    /// the result.
    /// </summary>
    [Theory]
    [InlineData(10f, 0.02f, 5)]
    [InlineData(12.5f, 0.02f, 4)]
    [InlineData(20f, 0.02f, 3)]
    [InlineData(8f, 0.02f, 7)]
    [InlineData(10f, 0.01f, 10)]
    [InlineData(10f, 0.02f, 5, 1f / 60f)] // frames shorter than the step: some frames have no step
    [InlineData(10f, 0.02f, 5, 1f / 30f)] // longer: one or two steps a frame
    [InlineData(20f, 0.01f, 5, 0.05f)]    // five steps a frame, a shot in each
    public void Held_fire_shoots_once_the_interval_has_passed_counted_in_physics_steps(float fireRate, float step, int stepsBetweenShots, float frame = 0f)
    {
        // A frame of 0 means one step per frame. The large magazine outlasts the twenty or so
        // shots needed, so no reload comes between two of them.
        var f = new WeaponFixture(guns: new[] { 1 }, frameTime: frame > 0f ? frame : step, physicsStep: step,
            tune: (s, _) => s.shooterProperties.fireRate = fireRate, record: r => { r.Capacity = 200; r.Ammo = 0; }).Ready();
        f.Hold(ButtonType.Shoot);
        var shotSteps = new List<long>();
        int last = f.Ammo.currentWeaponCurrentAmmo;
        long firstStep = f.Runtime.Time.PhysicsStepCount;
        // Runs for twenty gaps and two spare steps, 102 steps at a gap of five, which is enough
        // for the twenty shots required below.
        while (f.Runtime.Time.PhysicsStepCount - firstStep < 20 * stepsBetweenShots + 2)
        {
            f.Step();
            int now = f.Ammo.currentWeaponCurrentAmmo;
            // The step count is read at the end of the frame, not at the shot. The gaps still come
            // out even, because a whole number of frames fits each interval: at 1/30 s, three
            // frames hold exactly five steps of 0.02 s.
            if (now < last) shotSteps.Add(f.Runtime.Time.PhysicsStepCount);
            Assert.InRange(last - now, 0, 1);
            last = now;
        }
        Assert.True(shotSteps.Count >= 20);
        var gaps = shotSteps.Zip(shotSteps.Skip(1), (a, b) => b - a).Distinct().ToList();
        // Distinct leaves a single value only if every gap is the same, so drift or one late shot
        // fails here even when the average rate is right.
        Assert.Equal(new long[] { stepsBetweenShots }, gaps);
        Assert.Equal(WeaponState.Firing, f.State.currentWeaponState);
        Assert.Empty(f.Exceptions);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Only_a_ray_that_hits_something_shakes_the_view_and_leaves_an_effect(bool wall)
    {
        // Without a wall the view is pitched 30 degrees up, so that the ray meets nothing at all,
        // the floor included.
        var f = new WeaponFixture(guns: new[] { 0 }, addBlocks: wall ? WeaponFixture.WallAhead() : null, pitch: wall ? 0f : -30f).Ready();
        f.Hold(ButtonType.Shoot);
        bool shaken = false;
        for (int i = 0; i < 12; i++)
        {
            f.Step();
            // The rotation the view would have from its look angles alone. Any difference from the
            // real rotation is the shake laid on top.
            var view = MathUtil.Euler(f.View.currentXRot, f.View.currentYRot, 0f);
            // Collected over all the frames, since the shake may have died down by the last one.
            shaken |= MathUtil.Angle(view, f.View.Transform.Rotation) > 1e-3f;
        }
        // Without this the case with no wall would also pass if the gun had never fired.
        Assert.True(f.Ammo.currentWeaponCurrentAmmo < 12); // it did fire
        Assert.Equal(wall, shaken);
        Assert.Equal(wall, f.Runtime.AllObjects().Any(o => o.Name == "Impact_Dust"));
        Assert.Equal(wall, f.Runtime.FindComponents<BulletHole>().Count > 0);
        Assert.Empty(f.Exceptions);
    }

    /// <summary>
    /// The maximum is exclusive, so 1 and 5 give 1 to 4. If the maximum equals the minimum or lies
    /// below it, the minimum is dealt: 5 and 5 give 5, 6 and 3 give 6.
    /// </summary>
    [Theory]
    [InlineData(1, 5, 1, 4)]
    [InlineData(10, 13, 10, 12)]
    [InlineData(5, 5, 5, 5)]
    [InlineData(6, 3, 6, 6)]
    public void Damage_is_a_whole_number_from_the_minimum_up_to_below_the_maximum(int min, int max, int low, int high)
    {
        var f = new WeaponFixture(guns: new[] { 0 });
        f.Step(2);
        var health = f.Controller.Health;
        // Enough health that 400 hits cannot use it up; at 12 a hit they take 4,800. A player who
        // died part-way would falsify the differences.
        health.Health = health.currentHealth = 1_000_000;
        var hits = new BulletHits { minDamage = min, maxDamage = max };
        var seen = new HashSet<int>();
        for (int i = 0; i < 400; i++)
        {
            int before = health.currentHealth;
            hits.GiveDamage(f.Player, f.Weapon(0));
            seen.Add(before - health.currentHealth);
        }
        Assert.Equal(low, seen.Min());
        Assert.Equal(high, seen.Max());
        // Together with the lowest and highest values, the count proves that no whole number
        // between them is left out: 10 to 12 must give three different values.
        Assert.Equal(high - low + 1, seen.Count);
        Assert.Empty(f.Exceptions);
    }

    /// <summary>
    /// Rolls without a player or a fixture. The fixed seed gives the same 400 rolls in each run, so
    /// the result cannot vary by chance.
    /// </summary>
    [Fact]
    public void The_default_bullet_does_one_to_four()
    {
        var hits = new BulletHits();
        var dice = new Random(7);
        var rolls = Enumerable.Range(0, 400).Select(_ => hits.RollDamage(dice)).ToHashSet();
        Assert.Equal(new[] { 1, 2, 3, 4 }, rolls.Order());
    }

    /// <summary>
    /// Powerup effects with fixed values. The defaults, a multiplier of 1 and no infinite ammo,
    /// change nothing.
    /// </summary>
    private sealed class Powerups : IPowerupEffects
    {
        public int DamageMultiplier { get; init; } = 1;
        public bool InfiniteAmmo { get; init; }
    }

    [Theory]
    [InlineData(1, false, 1)]
    [InlineData(2, false, 1)]
    [InlineData(1, true, 0)]
    [InlineData(3, true, 0)]
    public void Running_powerups_multiply_what_a_bullet_does_and_spare_the_magazine(int multiplier, bool infinite, int spent)
    {
        var f = new WeaponFixture(guns: new[] { 0 }, addBlocks: WeaponFixture.WallAhead()).Ready();
        // Registered under the interface type, which is the key the effects are looked up by, and
        // before the shot that should feel them.
        f.Runtime.Instances.Set<IPowerupEffects>(new Powerups { DamageMultiplier = multiplier, InfiniteAmmo = infinite });
        int magazine = f.Ammo.currentWeaponCurrentAmmo;
        f.FireOnce();
        // With infinite ammo the magazine does not move, so the dust on the wall is the proof that
        // a shot was fired.
        Assert.True(f.Runtime.AllObjects().Any(o => o.Name == "Impact_Dust"), "it fired");
        Assert.Equal(magazine - spent, f.Ammo.currentWeaponCurrentAmmo);
        // The gun keeps its own count beside the one in the hands, and both must spend, or spare,
        // the same cartridge.
        Assert.Equal(magazine - spent, f.Current!.shooterProperties.currentAmmo);

        var health = f.Controller.Health;
        health.Health = health.currentHealth = 1_000_000;
        var hits = new BulletHits(); // 1 to 4 a roll
        var seen = new HashSet<int>();
        for (int i = 0; i < 400; i++)
        {
            int before = health.currentHealth;
            hits.GiveDamage(f.Player, f.Weapon(0));
            seen.Add(before - health.currentHealth);
        }
        // The roll is made first and then multiplied, so a multiplier of 3 gives exactly 3, 6, 9
        // and 12 and nothing in between.
        Assert.Equal(Enumerable.Range(1, 4).Select(d => d * multiplier), seen.Order());
        Assert.Empty(f.Exceptions);
    }

    /// <summary>
    /// The target has the same health component in both rows and differs only in its tag, so the
    /// tag alone decides whether the damage arrives.
    /// </summary>
    [Theory]
    [InlineData("Player", true)]
    [InlineData("Untagged", false)]
    public void A_shot_at_an_object_tagged_player_reaches_its_health(string tag, bool damaged)
    {
        KestrinFPSController? target = null;
        // The callback runs while the fixture is being built, so target is set by the time it is
        // read below.
        var f = new WeaponFixture(guns: new[] { 0 }, addBlocks: world =>
        {
            var o = world.AddChild("Target", new Vector3(0, 1f, 5f));
            o.Tag = tag;
            o.AddComponent<BoxCollider>(b => b.Size = new Vector3(1, 3, 1));
            target = o.AddComponent<KestrinFPSController>(c => c.lockMovement = true);
        }).Ready();
        int before = target!.Health.currentHealth;
        f.FireOnce();
        int taken = before - target.Health.currentHealth;
        // One is taken off because the upper damage bound is exclusive.
        if (damaged) Assert.InRange(taken, GunCatalog.Handling[0].MinDamage, GunCatalog.Handling[0].MaxDamage - 1);
        else Assert.Equal(0, taken);
        Assert.Equal(100, f.Controller.Health.currentHealth); // the shooter is never hit by its own ray
        Assert.Empty(f.Exceptions);
    }

    /// <summary>
    /// A null effect means that the hit must leave no impact effect on the object.
    /// </summary>
    [Theory]
    [InlineData("Untagged", "Impact_Dust")]
    [InlineData("Metal", "Impact_Sparks")]
    [InlineData("ShooterAI", "Impact_Blood")]
    [InlineData("VorrakZombie", "Impact_Blood")]
    [InlineData("Destructible", null)]
    public void The_impact_effect_is_chosen_by_the_tag_of_what_was_hit(string tag, string? effect)
    {
        var f = new WeaponFixture(guns: new[] { 0 }, addBlocks: WeaponFixture.WallAhead(tag)).Ready();
        f.FireOnce();
        var wall = f.Runtime.Find("Wall")!;
        // Filtered by the prefix because the wall can have other children, such as the bullet
        // hole.
        var made = wall.Transform.Children.Select(c => c.Owner.Name).Where(n => n.StartsWith("Impact_")).ToList();
        Assert.Equal(effect == null ? Array.Empty<string>() : new[] { effect }, made);
        if (effect != null)
        {
            var copy = wall.FindDescendant(effect)!;
            // Facing out of the wall, at the point the ray struck.
            Assert.True(Vector3.Dot(copy.Transform.Forward, -Vector3.UnitZ) > 0.99f);
            Assert.Equal(5f, copy.Transform.Position.Z, 2);
            // The effect is short-lived and must have removed itself by 1.1 s.
            f.RunFor(1.1f);
            Assert.True(copy.IsDestroyed);
        }
        Assert.Empty(f.Exceptions);
    }

    /// <summary>
    /// Follows one hole through its life: still there at 2 s, mostly faded half a second before its
    /// lifetime ends, and gone half a second after.
    /// </summary>
    [Fact]
    public void A_bullet_hole_stays_on_the_wall_after_the_effect_is_gone_and_then_fades_away()
    {
        var f = new WeaponFixture(guns: new[] { 0 }, addBlocks: WeaponFixture.WallAhead()).Ready();
        f.FireOnce();
        var hole = Assert.Single(f.Runtime.FindComponents<BulletHole>());
        f.RunFor(2f);
        Assert.False(hole.IsDestroyed);
        Assert.Equal("Wall", hole.Object.Parent!.Name);
        var material = hole.GetComponent<MeshRenderer>()!.Material!;
        float alpha = material.Color.A;
        // Two seconds have passed already, so this stops 0.5 s before the end: a lifetime of 10 s
        // would leave 7.5 s to run here.
        f.RunFor(hole.lifetime - 2f - 0.5f);
        Assert.True(material.Color.A < alpha * 0.5f);
        f.RunFor(1f);
        Assert.True(hole.IsDestroyed);
    }

    /// <summary>
    /// A force applied for one step changes the speed by force / mass × step. At a step of 0.02 s,
    /// 60 on a mass of 2 gives 0.6, and 140 on a mass of 5 gives 0.56.
    /// </summary>
    [Theory]
    [InlineData(60f, 2f, true)]
    [InlineData(140f, 5f, true)]
    [InlineData(60f, 2f, false)]
    public void A_hit_rigid_body_is_pushed_along_the_shot_for_one_step(float force, float mass, bool applyForce)
    {
        RigidBody? body = null;
        var f = new WeaponFixture(guns: new[] { 0 }, tune: (s, _) => { s.addForceProperties.forceAmount = force; s.addForceProperties.applyForce = applyForce; },
            addBlocks: world =>
            {
                // The crate is centred at eye height and has no gravity, so the level shot strikes
                // its middle and only the push moves it.
                var crate = world.AddChild("Crate", new Vector3(0, PlayerTemplate.EyeHeight, 5f));
                crate.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.6f, 0.6f, 0.6f));
                body = crate.AddComponent<RigidBody>(r => { r.Mass = mass; r.UseGravity = false; });
            }).Ready();
        f.FireOnce();
        float expected = applyForce ? force / mass * f.Runtime.Time.PhysicsStep : 0f;
        Assert.Equal(expected, body!.Velocity.Z, 2);
        Assert.True(MathF.Abs(body.Velocity.X) < 0.01f);
        Assert.Empty(f.Exceptions);
    }

    [Fact]
    public void A_projectile_gun_without_a_projectile_pool_says_so_and_fires_nothing()
    {
        // Bobbing is off so that the later position check sees nothing but a kick, if there is
        // one.
        var f = new WeaponFixture(guns: new[] { 0 }, addBlocks: WeaponFixture.WallAhead(),
            tune: (s, m) => { s.ShootingType = ShootingType.Projectile; m._weaponBob.enableBobbing = false; }).Ready();
        var shooter = f.Current!;
        var sounds = new SoundLog();
        f.Runtime.Audio.Output = sounds;
        // Lets the gun come to rest before its position is recorded.
        f.RunFor(0.5f);
        var weapon = f.Weapon(0).Transform;
        var rest = weapon.LocalPosition;
        int magazine = f.Ammo.currentWeaponCurrentAmmo;
        // Capturing starts just before the shot, so the message found below belongs to it.
        using var log = Log.BeginCapture();
        f.FireOnce();
        Assert.Contains("Nothing found", log.Lines);
        Assert.Empty(f.Runtime.FindComponents<BulletHole>());
        // Nothing launched, nothing spent: no cartridge, no flash, no kick, no sound.
        Assert.Equal(magazine, f.Ammo.currentWeaponCurrentAmmo);
        Assert.Equal(magazine, shooter.shooterProperties.currentAmmo);
        Assert.Equal(0, shooter.muzzleProperties.flash!.ParticleCount);
        Assert.True(Vector3.Distance(rest, weapon.LocalPosition) < 1e-3f);
        Assert.Equal(0, sounds.Count(SoundBank.Shot(0)));
        Assert.Empty(f.Exceptions);
    }

    [Fact]
    public void A_shot_flashes_the_muzzle_on_the_weapon_layer_and_plays_the_gun_with_varied_pitch()
    {
        var f = new WeaponFixture(guns: new[] { 2 }).Ready();
        var shooter = f.Current!;
        var flash = shooter.muzzleProperties.flash!;
        Assert.Equal(GameLayers.Weapon, flash.Object.Layer);
        // The layer has to be set on the children as well as on the flash itself.
        Assert.All(flash.Object.Transform.Children, c => Assert.Equal(GameLayers.Weapon, c.Owner.Layer));
        Assert.Equal(shooter.muzzleProperties.muzzleFlashLocation, flash.Transform.Parent);
        var glow = flash.Object.FindDescendant("Glow")!.GetComponent<MeshRenderer>()!;
        Assert.False(glow.Enabled);
        f.FireOnce();
        Assert.True(flash.ParticleCount > 0);
        Assert.True(glow.Enabled);
        var source = shooter.weaponSoundProperties.source!;
        Assert.InRange(source.Pitch, 0.93f, 1.07f);
        // A pitch of exactly 1 would mean that the variation was not applied; the range alone
        // would let that through.
        Assert.NotEqual(1f, source.Pitch);
        Assert.Contains(f.Runtime.Audio.Voices, v => v.Clip == SoundBank.Shot(2));
        // The glow switches itself off again shortly after the shot.
        f.RunFor(0.3f);
        Assert.False(glow.Enabled);
    }

    /// <summary>
    /// Ready is called late here: the trigger is already down while gun 0 is being drawn and gun 1
    /// is being put away. Neither may fire or click in that time, and afterwards only gun 0 may
    /// fire.
    /// </summary>
    [Fact]
    public void Fire_held_from_the_start_waits_for_the_gun_in_the_hands_and_the_guns_still_being_put_away_stay_quiet()
    {
        var f = new WeaponFixture(guns: new[] { 0, 1 });
        var sounds = new SoundLog();
        f.Runtime.Audio.Output = sounds;
        f.Hold(ButtonType.Shoot);
        f.RunFor(0.15f);
        Assert.Equal(0, sounds.Count(SoundBank.EmptyClick));
        Assert.Equal(0, sounds.Count(SoundBank.Shot(0)) + sounds.Count(SoundBank.Shot(1)));
        f.Ready();
        f.RunFor(0.5f);
        Assert.True(sounds.Count(SoundBank.Shot(0)) > 0);
        Assert.Equal(0, sounds.Count(SoundBank.Shot(1)));
        // Gun 1's magazine is still full, so it did not fire silently either.
        Assert.Equal(30, f.Shooter(1).shooterProperties.currentAmmo);
    }

    [Fact]
    public void A_bullet_that_hits_a_soldier_hurts_it()
    {
        SceneObject? soldier = null;
        var f = new WeaponFixture(guns: new[] { 2 }, addBlocks: world =>
        {
            soldier = Kestrin.Content.SoldierTemplate.Build("Target", AIType.Enemy);
            soldier.Transform.SetParent(world.Transform, keepWorld: false);
            soldier.Transform.LocalPosition = new System.Numerics.Vector3(0, 0, 6);
            soldier.Transform.LocalRotation = MathUtil.Euler(0, 180, 0);
        }).Ready();
        var brain = soldier!.GetComponent<ShooterAIStateManager>()!;
        int before = brain.Health.Health;
        // At six metres a pitch of 8 degrees lowers the aim by about 6 × tan 8° = 0.84 m.
        f.View.xRot = f.View.currentXRot = 8f; // at the chest, not over the head
        f.Step(2);
        f.FireOnce();
        f.Step(3);
        Assert.True(brain.Health.Health < before, $"health {brain.Health.Health} of {before}");
    }

    [Fact]
    public void A_dead_players_held_trigger_fires_no_more()
    {
        var f = new WeaponFixture(guns: new[] { 1 }).Ready();
        f.Hold(ButtonType.Shoot);
        f.RunFor(0.3f);
        f.Controller.Die();
        // Gives the death a moment to take effect before the count is read, so a shot from the
        // same frame is not held against it.
        f.Step(2);
        int left = f.Ammo.currentWeaponCurrentAmmo;
        f.RunFor(1f);
        Assert.Equal(left, f.Ammo.currentWeaponCurrentAmmo);
        Assert.Equal(WeaponState.Idle, f.State.currentWeaponState);
    }

    /// <summary>
    /// Two cartridges and no reserve: the held trigger fires both and then clicks once, however
    /// long it stays down. Only a new pull may click again.
    /// </summary>
    [Fact]
    public void Pulling_the_trigger_on_an_empty_gun_with_no_reserve_clicks_once_per_pull()
    {
        var f = new WeaponFixture(guns: new[] { 0 }, record: r => { r.CurrentAmmo = 2; r.Ammo = 0; }).Ready();
        var sounds = new SoundLog();
        f.Runtime.Audio.Output = sounds;
        f.Hold(ButtonType.Shoot);
        f.RunFor(1.5f);
        Assert.Equal(0, f.Ammo.currentWeaponCurrentAmmo);
        Assert.Equal(2, sounds.Count(SoundBank.Shot(0)));
        Assert.Equal(1, sounds.Count(SoundBank.EmptyClick));
        f.Release(ButtonType.Shoot);
        // The button must be seen as up for a few frames, or the next Hold would continue the same
        // pull.
        f.Step(3);
        f.Hold(ButtonType.Shoot);
        f.Step(3);
        Assert.Equal(2, sounds.Count(SoundBank.EmptyClick));
        Assert.False(f.Ammo.isReloading);
        Assert.Equal(0, sounds.Count(SoundBank.Reload));
    }
}

/// <summary>Counts the sounds started, by clip.</summary>
public sealed class SoundLog : IAudioOutput
{
    /// <summary>
    /// Holds one entry per sound started and is never cleared, so counts are totals since the log
    /// was installed and tests compare against running sums.
    /// </summary>
    private readonly List<AudioClip> _started = new();
    public int Count(AudioClip clip) => _started.Count(c => c == clip);
    public void Start(Voice voice) => _started.Add(voice.Clip);
    /// <summary>
    /// Volume changes and stops are ignored: a sound that was cut off still counts as started.
    /// </summary>
    public void Update(Voice voice, float masterVolume) { }
    public void Stop(Voice voice) { }
}
