/*
 * Checks zombie bites through the health they take and the state they leave the zombie in. Some
 * tests let the arena run and watch health fall, while others call Strike or SearchAttackTargets
 * directly to fix the moment of the check. The player or soldier starts just over a metre away,
 * and moving the player or adding a wall changes what the next call finds.
 */
using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Tests.Soldiers;
using Kestrin.Tests.Support;
using Vorrak;

namespace Kestrin.Tests.Zombies;

/// <summary>Bites: found in reach, struck inside the clip's window, checked again at the strike; a soldier bitten bites back.</summary>
public sealed class ZombieAttackTests
{
    [Fact]
    public void A_zombie_within_reach_of_the_player_bites_once_per_clip_for_five_to_nine()
    {
        var a = new ZombieArena(playerAt: new Vector3(0, 0, 1.2f));
        var z = a.Spawn(Vector3.Zero);
        int start = a.Yard.PlayerHealth;
        var bites = new List<int>();
        int last = start;
        // The callback compares health with the previous reading, so each drop is recorded as one
        // bite; two bites between readings would merge and could exceed 9.
        a.Yard.Watch(4f, () =>
        {
            int now = a.Yard.PlayerHealth;
            if (now < last) bites.Add(last - now);
            last = now;
        });
        Assert.InRange(bites.Count, 2, 4);
        Assert.All(bites, b => Assert.InRange(b, 5, 9));
        Assert.Empty(a.Exceptions);
    }

    /// <summary>
    /// The attack is set up by hand with the player at 1.2, and only then is the player moved, so
    /// the outcome depends on what Strike itself checks. In the wall case the player ends at 1.9,
    /// behind a wall centred at 1.1.
    /// </summary>
    [Theory]
    [InlineData(1.2f, false, true)]   // in reach, clear
    [InlineData(6f, false, false)]    // stepped out of reach before the strike
    [InlineData(1.9f, true, false)]   // a wall came between
    public void The_strike_checks_reach_and_the_line_again_at_the_moment_it_lands(float distance, bool wall, bool lands)
    {
        var a = new ZombieArena(playerAt: new Vector3(0, 0, 1.2f),
            addBlocks: wall ? w => LevelBuilder.AddBlock(w, SoldierArena.Wall("Between", 0, 1.1f, 3f, 0.2f, 3f)) : null);
        var z = a.Spawn(Vector3.Zero, configure: m => m.sightBehaviour.Angle = 0f);
        a.Step(2);
        z.attackBehaviour.Player = a.Player;
        z.currentZombieState = ZombieStates.Attacking;
        a.Player!.Transform.Position = new Vector3(0, 0, distance);
        a.Step();
        int before = a.Yard.PlayerHealth;
        z.attackBehaviour.Strike();
        Assert.Equal(lands, a.Yard.PlayerHealth < before);
    }

    /// <summary>
    /// The same search is called twice: at 1.2 it starts the attack, and at 8 it finds nobody. The
    /// zombie must then chase the player it was attacking, not drop its target.
    /// </summary>
    [Fact]
    public void A_search_that_finds_nobody_in_reach_takes_the_zombie_out_of_attacking_after_what_it_bit()
    {
        var a = new ZombieArena(playerAt: new Vector3(0, 0, 1.2f));
        var z = a.Spawn(Vector3.Zero, configure: m => m.sightBehaviour.Angle = 0f);
        a.Step(2);
        z.attackBehaviour.SearchAttackTargets();
        Assert.Equal(ZombieStates.Attacking, z.currentZombieState);
        a.Player!.Transform.Position = new Vector3(0, 0, 8f);
        a.Step();
        z.attackBehaviour.SearchAttackTargets();
        Assert.Equal(ZombieStates.Chasing, z.currentZombieState);
        Assert.Equal(a.Player.Transform, z.chaseBehaviour.targetPosition);
    }

    /// <summary>
    /// The soldier's sight and attack angles are zero, so the zombie should become its target
    /// through the bite and not through its own search.
    /// </summary>
    [Fact]
    public void A_bitten_soldier_takes_the_zombie_as_its_target_and_shoots_it()
    {
        var a = new ZombieArena(withPlayer: false);
        var soldier = a.Yard.Spawn(AIType.Enemy, new Vector3(0, 0, 1.3f), 180f, s => { s.SightBehaviour.Angle = 0f; s.AttackBehaviour.Angle = 0f; });
        var z = a.Spawn(Vector3.Zero);
        Assert.True(a.RunUntil(() => soldier.Health.Health < 100, 4f), "bitten");
        Assert.Equal(z, soldier.AttackBehaviour.Zombie);
        Assert.True(soldier.IsHostile(z.Object));
        Assert.Empty(a.Exceptions);
    }
}
