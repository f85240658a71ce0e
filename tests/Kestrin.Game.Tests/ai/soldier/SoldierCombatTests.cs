/*
 * Checks soldiers' chasing, firing, reloading, target choice and hit effects, with real frames run
 * in a SoldierArena. Soldiers are configured through Spawn's callback, which runs before they join
 * the runtime. Shots are not observed directly: tests watch the ammo count fall and compare health
 * before and after. Where a test needs every shot to land it sets the spread to 0, and where
 * chance matters it replaces the runtime's seeded Random.
 */
using System.Numerics;
using Kestrin.Tests.Support;

namespace Kestrin.Tests.Soldiers;

public sealed class SoldierCombatTests
{
    [Fact]
    public void An_enemy_chases_the_player_it_sees_and_stands_at_its_stopping_distance()
    {
        var a = new SoldierArena(playerAt: new Vector3(0, 0, 12), playerYaw: 180f);
        // Out of shooting range until it is close: it has to walk all the way.
        var enemy = a.Spawn(AIType.Enemy, Vector3.Zero, 0f, m => m.AttackBehaviour.AttackDistance = 0.5f);
        Assert.True(a.RunUntil(() => enemy.currentShooterState == ShooterAIStates.Chase, 1f));
        // A second of running, so that the animation value and the heading have settled before
        // they are read.
        a.RunFor(1f);
        Assert.True(enemy.walkAnimation > 0.6f, "runs while chasing");
        Assert.True(enemy.Transform.Forward.Z > 0.9f, "faces where it runs");
        a.RunFor(5f);
        float gap = SoldierArena.Flat(enemy.Transform.Position, a.Player!.Transform.Position);
        // The band allows for braking slightly late or early around the stopping distance.
        Assert.InRange(gap, enemy.ChaseBehaviour.stoppingDistance - 0.3f, enemy.ChaseBehaviour.stoppingDistance + 0.4f);
        Assert.True(enemy.walkAnimation < 0.05f, "stands still once there");
        Assert.Empty(a.Exceptions);
    }

    [Fact]
    public void An_enemy_fires_in_bursts_at_its_fire_rate_and_each_hit_costs_the_player_health_in_the_damage_range()
    {
        var a = new SoldierArena(playerAt: new Vector3(0, 0, 8), playerYaw: 180f);
        var enemy = a.Spawn(AIType.Enemy, Vector3.Zero, 0f, m =>
        {
            m.WeaponBehaviour.spread = 0f;
            // More than the 4.5 s watch can use up: a burst of three takes 2 × 0.12 + 1 = 1.24 s,
            // so about a dozen shots are fired and no reload breaks the rhythm.
            m.WeaponBehaviour.Ammo = 60;
            m.AttackBehaviour.burstLength = 3;
            m.AttackBehaviour.burstInterval = 0.12f;
            m.AttackBehaviour.FireDelay = 1f;
        });
        var shots = new List<(double Time, int HealthLost)>();
        // Both are the values at the last shot seen, and the callback below moves them on at each
        // new one.
        int ammo = enemy.WeaponBehaviour.Ammo, health = a.PlayerHealth;
        a.Watch(4.5f, () =>
        {
            if (enemy.WeaponBehaviour.Ammo != ammo)
            {
                // At most one round may leave in a frame; two would hide a gap from the timing
                // check.
                Assert.Equal(ammo - 1, enemy.WeaponBehaviour.Ammo);
                // The health lost since the previous shot is booked to this one, which works
                // because the hit lands in the same frame.
                shots.Add((a.Runtime.Time.Time, health - a.PlayerHealth));
                ammo = enemy.WeaponBehaviour.Ammo;
                health = a.PlayerHealth;
            }
        });
        Assert.Equal(ShooterAIStates.Firing, enemy.currentShooterState);
        // Nine shots are three full bursts, so both the short and the long gap are measured more
        // than once.
        Assert.True(shots.Count >= 9, $"only {shots.Count} shots");
        for (int i = 1; i < shots.Count; i++)
        {
            double gap = shots[i].Time - shots[i - 1].Time;
            // Shot i opens a new burst when i is a multiple of 3: the gap before shots 3 and 6 is
            // the fire delay, while those before 1, 2, 4 and 5 are the burst interval.
            double expected = i % 3 == 0 ? 1.0 : 0.12;
            // Shots can only fall on frames of 1/60 s, so the gap may be a little over one frame
            // short or nearly three frames long.
            Assert.InRange(gap, expected - 0.021, expected + 0.045);
        }
        // The upper damage bound is exclusive, so the largest possible loss is maxDamage - 1.
        foreach (var (_, lost) in shots) Assert.InRange(lost, enemy.WeaponBehaviour.minDamage, enemy.WeaponBehaviour.maxDamage - 1);
        // The losses must account for the whole drop from 100, so nothing else hurt the player.
        Assert.Equal(100 - shots.Sum(s => s.HealthLost), a.PlayerHealth);
        Assert.Empty(a.Exceptions);
    }

    [Fact]
    public void Three_enemies_wear_the_player_down_at_their_bursts_times_their_damage()
    {
        var a = new SoldierArena(playerAt: Vector3.Zero, playerYaw: 0f);
        a.Controller!.Health.currentHealth = 1000; // lives through the whole measure
        // A fan in front of the player, each with a clear line; shots fly true, so every one lands.
        var enemies = new[] { new Vector3(-4, 0, 7), new Vector3(0, 0, 8), new Vector3(4, 0, 7) }
            .Select((at, k) => a.Spawn(AIType.Enemy, at, 180f, m => m.WeaponBehaviour.spread = 0f, name: $"Enemy{k}")).ToArray();
        // The three differ only in name and place, so the first one's settings stand for all.
        var e = enemies[0];
        var attack = e.AttackBehaviour;
        var weapon = e.WeaponBehaviour;
        // As built: bursts of burstLength shots burstInterval apart, FireDelay after each burst, damage in [min, max).
        float shotsPerSecond = attack.burstLength / ((attack.burstLength - 1) * attack.burstInterval + attack.FireDelay);
        // Mean of a whole-number roll from min to max - 1: with 5 and 9, for example, the rolls 5
        // to 8 average (5 + 9 - 1) / 2 = 6.5.
        float meanDamage = (weapon.minDamage + weapon.maxDamage - 1) / 2f;
        float expected = enemies.Length * shotsPerSecond * meanDamage;

        // Ammo below cacheAmmo means a first shot has gone. Measuring starts only when all three
        // are firing, or the time spent noticing the player would lower the rate.
        Assert.True(a.RunUntil(() => enemies.All(x => x.WeaponBehaviour.Ammo < x.WeaponBehaviour.cacheAmmo), 3f), "not all of them opened fire");
        const float seconds = 10f;
        int before = a.PlayerHealth;
        a.RunFor(seconds);
        float rate = (before - a.PlayerHealth) / seconds;
        // The 20 percent either way covers damage rolls and bursts cut by the ends of the 10 s
        // window.
        Assert.InRange(rate, expected * 0.8f, expected * 1.2f);
        Assert.All(enemies, x => Assert.Equal(ShooterAIStates.Firing, x.currentShooterState));
        Assert.Empty(a.Exceptions);
    }

    [Fact]
    public void An_empty_magazine_is_reloaded_by_the_clip_and_the_soldier_fires_on()
    {
        var a = new SoldierArena(playerAt: new Vector3(0, 0, 8), playerYaw: 180f);
        // A small clip, so that it runs dry within the watch; the same 4 is the count a reload has
        // to restore.
        var enemy = a.Spawn(AIType.Enemy, Vector3.Zero, 0f, m => m.WeaponBehaviour.Ammo = 4);
        bool reloading = false;
        int lowest = 4;
        a.Watch(3f, () =>
        {
            lowest = Math.Min(lowest, enemy.WeaponBehaviour.Ammo);
            if (enemy.currentShooterState == ShooterAIStates.Reload)
            {
                reloading = true;
                // Checked on every frame in the reload state: the rounds must not come back before
                // the reload is over.
                Assert.Equal(0, enemy.WeaponBehaviour.Ammo);
            }
        });
        Assert.Equal(0, lowest);
        Assert.True(reloading, "the reload state was never entered");
        Assert.True(a.RunUntil(() => enemy.WeaponBehaviour.Ammo == 4, 3f), "the magazine was not refilled");
        Assert.Equal(ShooterAIStates.Firing, enemy.currentShooterState);
        Assert.True(a.RunUntil(() => enemy.WeaponBehaviour.Ammo < 4, 2f), "no shot after the reload");
        // Spread is left as built here, so the test asks only that some shot has hit.
        Assert.True(a.PlayerHealth < 100);
    }

    [Fact]
    public void A_shot_at_the_player_behind_a_wall_does_no_harm_and_the_enemy_goes_to_look_where_it_lost_the_player()
    {
        // The wall covers x 5.75 to 6.25 and z 4 to 12. It leaves the player at (0, 8) in the open
        // but cuts the line from the enemy to (8, 8), which crosses x = 6 at z = 6.
        var a = new SoldierArena(playerAt: new Vector3(0, 0, 8), playerYaw: 180f,
            addBlocks: w => Kestrin.Content.LevelBuilder.AddBlock(w, SoldierArena.Wall("Wall", 6, 8, 0.5f, 8)));
        var enemy = a.Spawn(AIType.Enemy, Vector3.Zero, 0f, m => m.WeaponBehaviour.spread = 0f);
        Assert.True(a.RunUntil(() => enemy.currentShooterState == ShooterAIStates.Firing, 1f), $"{enemy.currentShooterState} {enemy.SightBehaviour.visibleTargets.Count} {string.Join(",", a.Exceptions)}");
        // The player steps behind the wall.
        var hidden = new Vector3(8, 0, 8);
        a.Player!.Transform.Position = hidden;
        // Time for the enemy to lose its target. Health is read only after this, so the check
        // further down covers just the time spent behind the wall.
        a.RunFor(0.6f);
        int health = a.PlayerHealth;
        Assert.Null(enemy.AttackBehaviour.TargetObject);
        Assert.Equal(ShooterAIStates.Chase, enemy.currentShooterState);
        Assert.True(enemy.ChaseBehaviour.IsSearching, "walks to the last known position");
        // The search goes to where the player was last seen, not to the hiding place 8 m to the
        // side.
        Assert.True(SoldierArena.Flat(enemy.ChaseBehaviour.targetPosition!.Position, new Vector3(0, 0, 8)) < 0.5f);
        a.RunFor(0.5f);
        Assert.Equal(health, a.PlayerHealth);
    }

    [Fact]
    public void A_target_in_the_clear_is_fired_at_though_the_search_meets_one_behind_cover_after_it()
    {
        // The cover spans x -4.5 to -1.5 at z 5. The line to the hidden companion passes it at x =
        // -2.1 and is blocked, while the line to the clear one passes at x = 1.4.
        var a = new SoldierArena(withPlayer: false, addBlocks: w => Kestrin.Content.LevelBuilder.AddBlock(w, SoldierArena.Wall("Cover", -3, 5, 3, 0.5f)));
        // The enemy finds targets by its attack search alone; the companions neither look nor shoot.
        var enemy = a.Spawn(AIType.Enemy, Vector3.Zero, 0f, m => { m.SightBehaviour.Angle = 0f; m.WeaponBehaviour.spread = 0f; });
        void Blind(ShooterAIStateManager m) { m.SightBehaviour.Angle = 0f; m.AttackBehaviour.Angle = 0f; }
        var clear = a.Spawn(AIType.Companion, new Vector3(2, 0, 7), 180f, Blind, name: "Clear");
        var hidden = a.Spawn(AIType.Companion, new Vector3(-3, 0, 7), 180f, Blind, name: "Hidden");
        a.Step(2);
        // The same position, range and mask as the enemy's own search, to confirm the order this
        // test depends on. If the hidden one came first, the case in question would not be
        // exercised.
        var met = a.Runtime.Physics.OverlapSphere(enemy.Transform.Position, enemy.AttackBehaviour.AttackDistance, enemy.AttackBehaviour.targetMask, Kestrin.Platform.QueryTriggers.Ignore)
            .Select(Sight.TargetOf).ToList();
        Assert.True(met.IndexOf(clear.Object) < met.IndexOf(hidden.Object), "the search meets the one in the clear first");

        // The frames already run may have changed the state, so it is reset to make the result
        // come from the call below.
        enemy.currentShooterState = ShooterAIStates.Idle;
        enemy.AttackBehaviour.SearchAttackTargets();
        // The line that is clear decides, whatever is met after it: the enemy fires rather than chases.
        Assert.Equal(ShooterAIStates.Firing, enemy.currentShooterState);
        Assert.Same(clear, enemy.AttackBehaviour.ShooterAI);
        Assert.Equal(new[] { clear.Transform }, enemy.AttackBehaviour.visibleTargets);

        // The target gets away and only the one behind cover is left: the enemy goes to look where it last saw its target.
        clear.Transform.Position = new Vector3(2, 0, 30);
        a.Step();
        enemy.AttackBehaviour.SearchAttackTargets();
        Assert.Equal(ShooterAIStates.Chase, enemy.currentShooterState);
        Assert.Null(enemy.AttackBehaviour.TargetObject);
        Assert.True(enemy.ChaseBehaviour.IsSearching);
        // The place to look is where the target stood before it moved, not its new position at z =
        // 30.
        Assert.True(SoldierArena.Flat(enemy.ChaseBehaviour.targetPosition!.Position, new Vector3(2, 0, 7)) < 0.1f);
        Assert.Empty(a.Exceptions);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // no impact effects listed: the hit still lands, nothing is shown
    public void A_companions_shot_hurts_the_enemy_it_hits_turns_it_on_the_shooter_and_shows_blood_on_it(bool withEffects)
    {
        var a = new SoldierArena(withPlayer: false);
        var companion = a.Spawn(AIType.Companion, Vector3.Zero, 0f, m =>
        {
            m.WeaponBehaviour.spread = 0f;
            if (!withEffects) m.WeaponBehaviour.HitParticle.Clear();
        });
        // Its back is to the companion, so it learns of the shooter from the hit.
        var enemy = a.Spawn(AIType.Enemy, new Vector3(0, 0, 6), 0f);
        a.Step(2);
        int before = enemy.Health.Health;
        // Fired by a direct call, so the test need not wait for the companion to decide to shoot.
        companion.WeaponBehaviour.ShootTarget(enemy.Object);
        a.Step();
        // A loss within one roll's range means a single hit landed.
        Assert.InRange(before - enemy.Health.Health, companion.WeaponBehaviour.minDamage, companion.WeaponBehaviour.maxDamage - 1);
        Assert.Same(companion, enemy.AttackBehaviour.ShooterAI);
        bool blood = a.Runtime.AllObjects().Any(o => o.Name.StartsWith("BloodPuff", StringComparison.Ordinal) && o.Transform.IsChildOf(enemy.Transform));
        // One comparison serves both cases: blood must appear with effects listed and must be
        // absent without them.
        Assert.Equal(withEffects, blood);
        Assert.Empty(a.Exceptions);
    }

    [Fact]
    public void Seeded_dice_make_a_firefight_play_the_same_way_twice()
    {
        static List<int> HealthAfterEachShot(int seed)
        {
            var a = new SoldierArena(playerAt: new Vector3(0, 0, 8), playerYaw: 180f);
            // Replaces the arena's fixed seed before the soldier is spawned, so the whole fight
            // draws from this one.
            a.Runtime.Random = new Random(seed);
            var enemy = a.Spawn(AIType.Enemy, Vector3.Zero, 0f, m => m.WeaponBehaviour.Ammo = 60);
            var seen = new List<int>();
            int ammo = enemy.WeaponBehaviour.Ammo;
            a.Watch(4.5f, () =>
            {
                if (enemy.WeaponBehaviour.Ammo == ammo) return;
                ammo = enemy.WeaponBehaviour.Ammo;
                // Health after each shot records hits, misses and damage rolls in one sequence.
                seen.Add(a.PlayerHealth);
            });
            Assert.True(seen.Count >= 6, $"only {seen.Count} shots");
            return seen;
        }
        // Scattered shots and damage rolls both come from the dice: the same seed, the same fight.
        Assert.Equal(HealthAfterEachShot(5), HealthAfterEachShot(5));
        // Without this, the check above would also pass if the fight ignored the dice altogether.
        Assert.NotEqual(HealthAfterEachShot(5), HealthAfterEachShot(6));
    }
}
