/*
 * Checks what damage does to a zombie: the reaction and freeze after a hit, the two kinds of
 * death, and which damage sources count. Tests set health to 100 before the zombie enters the
 * arena so that the sums are exact. Damage is applied by a direct onDamage call, through the
 * BulletHits table, or by a region that works as the arena runs. Health changes within the call,
 * while animation and the freeze need frames to show.
 */
using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Tests.Support;
using Vorrak;

namespace Kestrin.Tests.Zombies;

/// <summary>Hits, the freeze after them, deaths animated and limp, and the damage region's clock.</summary>
public sealed class ZombieHealthTests
{
    /// <summary>
    /// During a transition the current state is still the one being left, so the state being
    /// entered is read instead. Without this, a check a few frames after a hit could see the old
    /// animation.
    /// </summary>
    private static string BaseState(VorrakZombieStateManager z) =>
        z._animator!.IsInTransition(0) ? z._animator.GetNextStateInfo(0).Name : z._animator.GetCurrentStateInfo(0).Name;

    /// <summary>
    /// Three hits of 30 take 100 down to 10, and the fourth takes it to -20, since health is not
    /// clamped at zero. Each hit waits for the previous freeze and cooldown to end, so the
    /// reactions come in order with HitID 1, 2 and 3.
    /// </summary>
    [Fact]
    public void Hits_react_in_turn_freeze_the_zombie_and_the_fourth_of_thirty_kills_it()
    {
        var a = new ZombieArena(withPlayer: false);
        var z = a.Spawn(Vector3.Zero, configure: m => m.ZombieHealthStats.Health = 100);
        a.RunFor(0.2f);
        var reactions = new[] { ZombieAnimation.HitA, ZombieAnimation.HitB, ZombieAnimation.HitC };
        for (int n = 0; n < 3; n++)
        {
            z.ZombieHealthStats.onDamage(30);
            Assert.Equal(n + 1, z._animator!.GetInteger(ZombieAnimation.HitID));
            a.Step(3);
            Assert.Equal(reactions[n], BaseState(z));
            // Frozen through the reaction: the agent is held and the zombie does not move.
            var at = z.Transform.Position;
            // Either flag is accepted because the freeze has two stages, DisableMotion during the
            // reaction and cooldown after it.
            Assert.True(z.ZombieHealthStats.DisableMotion || z.ZombieHealthStats.cooldown);
            Assert.True(z.Locomotion.VorrakAgent!.IsStopped);
            a.RunFor(0.3f);
            Assert.True(Vector3.Distance(at, z.Transform.Position) < 0.05f);
            // The freeze outlasts the reaction by the cooldown, then lets go.
            Assert.True(a.RunUntil(() => !z.ZombieHealthStats.DisableMotion, 1.5f));
            Assert.True(z.ZombieHealthStats.cooldown, "the cooldown follows the reaction");
            Assert.True(a.RunUntil(() => !z.ZombieHealthStats.cooldown, z.ZombieHealthStats._cooldownTimer + 0.2f));
        }
        Assert.Equal(10, z.ZombieHealthStats.CurrentHealth);
        z.ZombieHealthStats.onDamage(30);
        Assert.True(z.IsDead);
        Assert.Equal(-20, z.ZombieHealthStats.CurrentHealth);
        a.Step(10);
        Assert.Contains(BaseState(z), new[] { ZombieAnimation.DeathBackward, ZombieAnimation.DeathForward });
        Assert.Empty(a.Exceptions);
    }

    /// <summary>
    /// The first hit of 150 takes 100 to -50. A second one that counted would give -200, so -50
    /// shows that it was ignored.
    /// </summary>
    [Theory]
    [InlineData(DeathType.Animation)]
    [InlineData(DeathType.Ragdoll)]
    public void A_dead_zombie_ignores_later_hits_and_stops_seeing_biting_and_hungering(DeathType death)
    {
        var a = new ZombieArena(withPlayer: false);
        var z = a.Spawn(Vector3.Zero, options: new ZombieTemplate.Options(Ragdoll: death == DeathType.Ragdoll), configure: m => m.ZombieHealthStats.Health = 100);
        a.RunFor(0.2f);
        z.ZombieHealthStats.onDamage(150);
        z.ZombieHealthStats.onDamage(150);
        Assert.Equal(ZombieStates.Die, z.currentZombieState);
        Assert.Equal(-50, z.ZombieHealthStats.CurrentHealth);
        var hunger = z.eatingBehaviour.currentHunger;
        // Putting the timer at its full duration makes a hunger change due at once if the routine
        // were still running, so the unchanged value after two seconds means something.
        z.eatingBehaviour._timer = z.eatingBehaviour.bellyFilledDuration;
        a.RunFor(2f);
        Assert.Equal(hunger, z.eatingBehaviour.currentHunger); // the hunger routine stopped
        Assert.Empty(z.sightBehaviour.visibleTargets);
        // The agent may be gone or merely destroyed; the pattern turns a destroyed one into null
        // so that both pass.
        Assert.Null(z.Locomotion.VorrakAgent is { IsDestroyed: false } ? z.Locomotion.VorrakAgent : null);
        if (death == DeathType.Ragdoll)
        {
            Assert.NotNull(z.ragdoll);
            Assert.NotNull(z.ragdoll!.GetComponent<Ragdoll>());
            // Its limbs carry the zombie's tag but are no live target for a soldier.
            var limb = z.ragdoll.GetComponentsInChildren<RigidBody>().First().Object;
            Assert.Equal(GameTags.VorrakZombie, limb.Tag);
            Assert.False(Sight.IsLiveZombie(limb));
        }
        Assert.False(Sight.IsLiveZombie(z.Object));
        Assert.Empty(a.Exceptions);
    }

    /// <summary>
    /// The bullet's 25 points bring health from 100 to 75 and are reported as a zombie hit. The
    /// same hit marked as a zombie attack must return None.
    /// </summary>
    [Fact]
    public void The_damage_table_hands_bullets_to_the_zombie_and_leaves_its_bites_on_others_to_them()
    {
        var a = new ZombieArena(withPlayer: false);
        var z = a.Spawn(Vector3.Zero, configure: m => m.ZombieHealthStats.Health = 100);
        a.Step(2);
        var kind = BulletHits.GiveDamage(z.Object, new DamageHit(25, null, null, DamageSource.Bullet, Vector3.Zero, Vector3.UnitZ));
        Assert.Equal(HitKind.Zombie, kind);
        Assert.Equal(75, z.ZombieHealthStats.CurrentHealth);
        // Zombies do not bite each other.
        Assert.Equal(HitKind.None, BulletHits.GiveDamage(z.Object, new DamageHit(25, null, null, DamageSource.ZombieAttack, Vector3.Zero, Vector3.UnitZ)));
    }

    /// <summary>
    /// Both zombies share one clock, so the region deals 2 points per strike in total. Strikes at
    /// about 0, 1, 2, 3 and 4 seconds give 10, or 8 if one falls outside the run; a clock for each
    /// zombie would give about twice that.
    /// </summary>
    [Fact]
    public void A_damage_region_hurts_two_zombies_in_it_once_a_second_between_them()
    {
        var a = new ZombieArena(withPlayer: false);
        var region = a.Runtime.CreateObject("Region", new Vector3(0, 1, 0));
        region.AddComponent<BoxCollider>(c => { c.Size = new Vector3(6, 2, 6); c.IsTrigger = true; });
        region.AddComponent<AIDamageRegion>();
        var first = a.Spawn(new Vector3(-1, 0, 0), name: "First", configure: z => { z.sightBehaviour.Angle = 0f; z.ZombieHealthStats.Health = 100; });
        var second = a.Spawn(new Vector3(1, 0, 0), name: "Second", configure: z => { z.sightBehaviour.Angle = 0f; z.ZombieHealthStats.Health = 100; });
        // A zero cooldown keeps the pause after a hit from lasting into the next strike.
        foreach (var z in new[] { first, second }) z.ZombieHealthStats._cooldownTimer = 0f;
        a.RunFor(4.05f);
        int lost = 200 - first.ZombieHealthStats.CurrentHealth - second.ZombieHealthStats.CurrentHealth;
        // Four or five seconds' worth: the region strikes at once and then each second, 2 points each.
        Assert.InRange(lost, 8, 10);
        Assert.Empty(a.Exceptions);
    }
}
