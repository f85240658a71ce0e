using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Tests.Support;

namespace Kestrin.Tests.Soldiers;

public sealed class SoldierHealthTests
{
    /// <summary>The base layer's state, or the one it is blending into.</summary>
    private static string BaseState(ShooterAIStateManager s) =>
        s._animator!.IsInTransition(SoldierAnimation.BaseLayer)
            ? s._animator.GetNextStateInfo(SoldierAnimation.BaseLayer).Name
            : s._animator.GetCurrentStateInfo(SoldierAnimation.BaseLayer).Name;

    /// <summary>The flinches by "HitID": the hits take them in turn.</summary>
    private static readonly string[] Flinches = { SoldierAnimation.HitFront, SoldierAnimation.HitBack, SoldierAnimation.HitSide };

    [Theory]
    // hits, flinches before the death (or all of them), dies
    [InlineData(new[] { 40, 40, 40 }, 2, true)]
    [InlineData(new[] { 60, 40 }, 1, true)]   // exactly the health left kills
    [InlineData(new[] { 30, 30 }, 2, false)]
    [InlineData(new[] { 150 }, 0, true)]
    [InlineData(new[] { 10, 10, 10, 10, 10 }, 5, false)] // the three flinches in turn, then from the first again
    public void Each_hit_flinches_and_holds_the_soldier_still_until_one_takes_the_health_to_zero(int[] hits, int flinches, bool dies)
    {
        var a = new SoldierArena(withPlayer: false);
        var s = a.Spawn(AIType.Enemy, Vector3.Zero);
        a.RunFor(0.2f);
        int seen = 0;
        foreach (int hit in hits)
        {
            s.Health.onDamage(hit);
            if (s.IsDead) break;
            a.Step(3);
            Assert.Equal(seen % 3 + 1, s._animator!.GetInteger(SoldierAnimation.HitID));
            Assert.Equal(Flinches[seen % 3], BaseState(s));
            Assert.True(s.Health.DisableMotion || s.Health.cooldown, "a flinch holds the soldier");
            Assert.True(s._shooterAIAgent!.IsStopped);
            seen++;
            a.RunFor(2f);
            Assert.False(s.Health.DisableMotion || s.Health.cooldown, "the freeze ends");
        }
        Assert.Equal(flinches, seen);
        Assert.Equal(dies, s.IsDead);
        Assert.Equal(100 - hits.Take(dies ? hits.Length : hits.Length).Sum(), s.Health.Health);
        Assert.Empty(a.Exceptions);
    }

    [Theory]
    [InlineData(AIType.Enemy, 1)]
    [InlineData(AIType.Companion, 0)]
    public void Death_runs_once_counts_an_enemy_towards_the_win_and_clears_the_body_away(AIType side, int counted)
    {
        var a = new SoldierArena(withPlayer: false); // no level chosen, so no kill target: the count only
        a.Runtime.Preferences.SetInt(ProgressKeys.Deaths, 5);
        var s = a.Spawn(side, Vector3.Zero);
        a.RunFor(0.2f);
        Assert.Equal(0, a.Runtime.Preferences.GetInt(ProgressKeys.Deaths)); // a level run starts from no kills
        var marker = s.ChaseBehaviour.lastPlayerPosition!.Owner;

        // Two lethal hits in the same frame.
        s.Health.onDamage(120);
        s.Health.onDamage(120);
        s.Die();
        Assert.True(s.IsDead);
        Assert.Equal(counted, a.Runtime.Preferences.GetInt(ProgressKeys.Deaths));
        a.Step(2);
        Assert.Contains(BaseState(s), new[] { SoldierAnimation.DeathBackward, SoldierAnimation.DeathBackwardMirror, SoldierAnimation.DeathForward, SoldierAnimation.DeathForwardMirror });
        Assert.Empty(s.GetComponentsInChildren<Collider>(includeInactive: true));
        Assert.Null(s.GetComponent<NavAgent>());
        Assert.True(marker.IsDestroyed);

        // A shot into the body as it lies only takes health off: the death is not run again (no second count, no
        // second fall, and the body is cleared away on the first death's time, not later).
        a.RunFor(2f);
        int lying = s.Health.Health;
        s.Health.onDamage(30);
        Assert.Equal(lying - 30, s.Health.Health);
        Assert.True(s.IsDead);
        Assert.Equal(counted, a.Runtime.Preferences.GetInt(ProgressKeys.Deaths));
        a.Step();
        Assert.False(s._animator!.GetBool(SoldierAnimation.Death), "the fall was asked for again");

        // The body lies a while, fades, and goes.
        a.RunFor(s.Health.fadeDelay - 2.3f);
        Assert.False(s.Object.IsDestroyed);
        Assert.True(a.RunUntil(() => s.Object.IsDestroyed, s.Health.fadeDuration + 0.5f), "the corpse was not cleared away in time");
        Assert.Equal(counted, a.Runtime.Preferences.GetInt(ProgressKeys.Deaths));
        Assert.Empty(a.Exceptions);
    }

    [Fact]
    public void A_soldier_that_starts_after_a_kill_leaves_the_kill_count_alone()
    {
        var a = new SoldierArena(withPlayer: false);
        a.Runtime.Preferences.SetInt(ProgressKeys.Deaths, 4); // left over from an earlier run
        var first = a.Spawn(AIType.Enemy, new Vector3(-3, 0, 0), name: "First");
        a.RunFor(0.2f);
        Assert.Equal(0, a.Runtime.Preferences.GetInt(ProgressKeys.Deaths));
        first.Health.onDamage(200);
        Assert.Equal(1, a.Runtime.Preferences.GetInt(ProgressKeys.Deaths));

        // Reinforcements arrive later in the same run, an enemy and a companion.
        var late = a.Spawn(AIType.Enemy, new Vector3(3, 0, 0), name: "Late");
        a.Spawn(AIType.Companion, new Vector3(0, 0, -4));
        a.RunFor(0.2f);
        Assert.Equal(1, a.Runtime.Preferences.GetInt(ProgressKeys.Deaths));
        late.Health.onDamage(200);
        Assert.Equal(2, a.Runtime.Preferences.GetInt(ProgressKeys.Deaths));
        Assert.Empty(a.Exceptions);
    }

    [Fact]
    public void Killing_the_level_target_of_enemies_wins_the_level()
    {
        var a = new SoldierArena(withPlayer: false);
        GameRun.Of(a.Runtime).current_leevl = 1; // two kills
        var one = a.Spawn(AIType.Enemy, new Vector3(-3, 0, 0), name: "One");
        var two = a.Spawn(AIType.Enemy, new Vector3(3, 0, 0), name: "Two");
        var friend = a.Spawn(AIType.Companion, new Vector3(0, 0, -4));
        a.RunFor(0.2f);
        friend.Health.onDamage(200);
        one.Health.onDamage(200);
        Assert.Equal(1, a.Runtime.Preferences.GetInt(ProgressKeys.Deaths));
        two.Health.onDamage(200);
        // The target reached: the count starts again and the next level is open.
        Assert.Equal(0, a.Runtime.Preferences.GetInt(ProgressKeys.Deaths));
    }

    [Fact]
    public void The_health_bar_eases_to_the_health_after_a_hit_and_goes_with_the_soldier()
    {
        var a = new SoldierArena(withPlayer: false);
        var s = a.Spawn(AIType.Enemy, Vector3.Zero);
        a.RunFor(0.2f);
        var bar = s.Health.healthBar!;
        Assert.NotNull(bar);
        Assert.Equal(100f, bar.value);
        s.Health.onDamage(30);
        a.Step(2);
        Assert.InRange(bar.value, 70.01f, 99.99f);
        a.RunFor(0.5f);
        Assert.Equal(70f, bar.value);
        s.Health.onDamage(80);
        a.RunFor(0.5f);
        Assert.True(bar.Object.IsDestroyed);
    }

    [Fact]
    public void An_enemy_hit_by_the_player_it_had_not_noticed_turns_to_face_the_player()
    {
        var a = new SoldierArena(playerAt: new Vector3(0, 0, -8));
        var s = a.Spawn(AIType.Enemy, Vector3.Zero, 0f); // back to the player
        a.RunFor(0.5f);
        Assert.Null(s.AttackBehaviour.TargetObject);
        s.Health.onDamage(10);
        Assert.True(s.Transform.Forward.Z < -0.95f);
        Assert.True(a.RunUntil(() => s.currentShooterState == ShooterAIStates.Firing, 3f), "it fights back once the flinch is over");
    }
}
