/*
 * Runs WaveSpawner in a walled arena with no real player and checks how it prepares, releases and
 * replaces the zombies of each wave. Each test builds a Field, which wires a target, spawn points
 * and waves into one spawner, then advances the arena clock and reads the spawner's own lists and
 * counters. Placed tells the zombies standing in the world from those still waiting, and Kill
 * drives the refill and the move to the next wave. Deaths are acted on in later frames, so tests
 * step the arena after a kill before they count.
 */
using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Tests.Support;
using Vorrak;

namespace Kestrin.Tests.Zombies;

/// <summary>Waves: made in advance, released near the target with the spawn points' caps, refilled as zombies die, and retried when stuck.</summary>
public sealed class WaveSpawnerTests
{
    private sealed class Field
    {
        public readonly ZombieArena Arena;
        public readonly WaveSpawner Spawner;
        public readonly SceneObject Target;

        /// <summary>
        /// The spawner joins the runtime only after its target, waves and points are set, and two
        /// frames then run, so a test starts with the waves already made. The delay must outlast
        /// those two frames if a test is to see the time before release.
        /// </summary>
        public Field(int[] waves, Vector3[] points, int cap = 2, float distance = 15f, int templates = 1, float delay = 1f)
        {
            Arena = new ZombieArena(withPlayer: false);
            Target = Arena.Runtime.CreateObject("Target", new Vector3(0, 0, -18));
            var zombie = new Template("Z", () => ZombieTemplate.Build("Z", new ZombieTemplate.Options()));
            var spawner = new SceneObject("Spawner");
            // ToList creates the child objects here, once; a lazy query would add a new set of
            // children each time it was enumerated.
            var spots = points.Select((p, i) => spawner.AddChild("Point" + i, p).Transform).ToList();
            Spawner = spawner.AddComponent<WaveSpawner>(w =>
            {
                w.Target = Target.Transform;
                w.maxSpawnDistance = distance;
                w.WaveStartDelay = delay;
                // One template is repeated as often as asked, and a count of 0 leaves the wave
                // with zombies to make but an empty list to copy from.
                foreach (int n in waves) w._Waves.Add(new Wave { NoOfZombies = n, _ZombieTypes = Enumerable.Repeat(zombie, templates).ToList() });
                foreach (var s in spots) w._SpawnPoints.Add(new WaveSpawnPoint { SpawnPoint = s, maxAllowed = cap });
            });
            Arena.Runtime.Add(spawner);
            Arena.Step(2);
        }

        /// <summary>
        /// A zombie counts as placed when it has a SpawnHelper and is active. The dead are not
        /// filtered out, so tests that need the living check IsDead as well.
        /// </summary>
        public List<VorrakZombieStateManager> Placed() => Spawner._Waves.SelectMany(w => w._myZombies)
            .Where(z => z.GetComponent<SpawnHelper>() != null && z.ActiveInHierarchy).Select(z => z.GetComponent<VorrakZombieStateManager>()!).ToList();

        public void Kill(VorrakZombieStateManager z) => z.ZombieHealthStats.onDamage(1000);
    }

    private static readonly Vector3[] ThreeNear = { new(-4, 0, -12), new(0, 0, -12), new(4, 0, -12) };

    /// <summary>
    /// Ten zombies meet three points that hold two each, so six are placed and four wait. One death
    /// leaves nine in the wave with six standing; two more leave seven, again with six standing and
    /// one waiting.
    /// </summary>
    [Fact]
    public void A_wave_is_made_up_front_released_after_the_delay_at_the_points_caps_and_refilled_as_zombies_die()
    {
        var f = new Field(new[] { 10 }, ThreeNear, cap: 2);
        Assert.Equal(10, f.Spawner._Waves[0]._myZombies.Count);
        Assert.All(f.Spawner._Waves[0]._myZombies, z => Assert.EndsWith(" Wave : 0", z.Name));
        Assert.Empty(f.Placed());
        f.Arena.RunFor(1.2f);
        var placed = f.Placed();
        Assert.Equal(6, placed.Count);
        Assert.All(f.Spawner._SpawnPoints, p => Assert.Equal(2, p.currentlySpawned));
        Assert.All(placed, z => Assert.Equal(f.Target.Transform, z.GetComponent<SpawnHelper>()!.Target));

        f.Kill(placed[4]);
        f.Arena.Step(2);
        Assert.Equal(6, f.Placed().Count(z => !z.IsDead));
        Assert.Equal(9, f.Spawner._Waves[0]._myZombies.Count);
        // Two deaths in one frame free two places and fill both.
        var now = f.Placed().Where(z => !z.IsDead).ToList();
        f.Kill(now[0]);
        f.Kill(now[1]);
        f.Arena.Step(2);
        Assert.Equal(6, f.Placed().Count(z => !z.IsDead));
        Assert.Empty(f.Arena.Exceptions);
    }

    /// <summary>
    /// With a delay of 2 seconds, the second wave must still be absent about 1.7 seconds after the
    /// deaths and present at about 2.3. Two deaths in one frame must advance the wave number by one
    /// only and must not shorten the wait.
    /// </summary>
    [Fact]
    public void The_next_wave_comes_a_full_delay_after_the_last_death_even_when_two_die_in_one_frame()
    {
        var f = new Field(new[] { 2, 2 }, ThreeNear, delay: 2f);
        f.Arena.RunFor(2.2f);
        var first = f.Placed();
        Assert.Equal(2, first.Count);
        f.Kill(first[0]);
        f.Kill(first[1]);
        f.Arena.Step();
        Assert.Equal(1, f.Spawner._currentWave);
        f.Arena.RunFor(1.7f);
        Assert.DoesNotContain(f.Placed(), z => z.GetComponent<SpawnHelper>()!._myWave == 1);
        f.Arena.RunFor(0.6f);
        Assert.Equal(2, f.Placed().Count(z => z.GetComponent<SpawnHelper>()!._myWave == 1));
        Assert.Empty(f.Arena.Exceptions);
    }

    /// <summary>
    /// The points lie 30 or more from the target at first, beyond the limit of 10. Moving the
    /// target to z = 6 brings them to 6 and about 7.2. Nobody has died, so placement cannot come
    /// from the refill after a death and needs a retry.
    /// </summary>
    [Fact]
    public void Zombies_left_waiting_with_none_alive_are_placed_once_the_target_comes_near_without_any_death()
    {
        var far = new[] { new Vector3(0, 0, 12), new Vector3(4, 0, 12) };
        var f = new Field(new[] { 3 }, far, distance: 10f);
        f.Arena.RunFor(1.5f);
        Assert.Empty(f.Placed());
        f.Target.Transform.Position = new Vector3(0, 0, 6);
        Assert.True(f.Arena.RunUntil(() => f.Placed().Count == 3, 2.5f), "placed once the target is near");
        Assert.Empty(f.Arena.Exceptions);
    }

    [Fact]
    public void The_last_wave_over_announces_that_all_waves_were_survived()
    {
        var f = new Field(new[] { 1, 1 }, ThreeNear, delay: 0.5f);
        for (int wave = 0; wave < 2; wave++)
        {
            Assert.True(f.Arena.RunUntil(() => f.Placed().Count(z => !z.IsDead) == 1, 3f), $"wave {wave}: {f.Spawner._currentWave} {string.Join(",", f.Spawner._Waves.Select(w => w._myZombies.Count))} {f.Spawner._delayTimer}");
            f.Arena.Step(2);
            f.Kill(f.Placed().First(z => !z.IsDead));
            f.Arena.Step(2);
        }
        Assert.True(f.Spawner.Finished, $"{f.Spawner._currentWave} {string.Join(",", f.Spawner._Waves.Select(w => w._myZombies.Count))}");
        // The counter ends one past the last index, so a late StartWave has no wave to read and
        // must return without throwing.
        Assert.Equal(2, f.Spawner._currentWave);
        f.Spawner.StartWave(false); // a late routine does nothing
        f.Arena.Step(5);
        Assert.Empty(f.Arena.Exceptions);
    }

    [Theory]
    [InlineData(new[] { 4 }, 0)]    // a wave with no template to copy
    [InlineData(new int[0], 1)]     // no waves at all
    [InlineData(new[] { 0 }, 0)]    // an empty wave is over at once
    public void A_spawner_with_nothing_to_copy_or_no_waves_neither_hangs_nor_fails(int[] waves, int templates)
    {
        var f = new Field(waves, ThreeNear, templates: templates, delay: 0.2f);
        f.Arena.RunFor(2f);
        Assert.Empty(f.Placed());
        Assert.Empty(f.Arena.Exceptions);
    }

    /// <summary>
    /// A plain object tagged as the player stands in for one, and the chase fields are set by hand
    /// as if the zombie were hunting it. Losing it must restore the spawner's target and leave the
    /// last-position marker inactive.
    /// </summary>
    [Fact]
    public void A_wave_zombie_that_loses_the_player_goes_back_to_the_spawners_target_not_a_marker()
    {
        var f = new Field(new[] { 1 }, ThreeNear, delay: 0.2f);
        Assert.True(f.Arena.RunUntil(() => f.Placed().Count == 1, 2f));
        f.Arena.Step(2);
        var z = f.Placed()[0];
        var player = f.Arena.Thing(GameTags.Player, new Vector3(0, 0, -8));
        z.chaseBehaviour.targetPosition = player;
        z.chaseBehaviour.currentChasingTargetTag = GameTags.Player;
        z.SetLastPlayerPositionVector(player);
        Assert.Equal(f.Target.Transform, z.chaseBehaviour.targetPosition);
        Assert.False(z.chaseBehaviour.lastPlayerPosition!.Owner.ActiveSelf);
    }
}
