using System.Numerics;
using Kestrin.Tests.Support;

namespace Kestrin.Tests.Soldiers;

public sealed class SoldierCompanionTests
{
    [Fact]
    public void A_companion_follows_the_player_stands_near_and_looks_the_way_the_player_looks()
    {
        var a = new SoldierArena();
        var c = a.Spawn(AIType.Companion, new Vector3(4, 0, 0));
        a.RunFor(1f);
        var to = new Vector3(-6, 0, 10);
        a.Player!.Transform.Position = to;
        a.Step(5);
        Assert.Equal(ShooterAIStates.Patrol, c.currentShooterState);
        a.RunFor(1f);
        Assert.True(c.walkAnimation > 0.6f, "runs to catch up");
        Assert.True(a.RunUntil(() => c.currentShooterState == ShooterAIStates.Idle, 8f), "never caught up");
        Assert.InRange(SoldierArena.Flat(c.Transform.Position, to), 1.5f, c.CompanionBehaviour.PlayerDistance + 0.2f);
        a.RunFor(1f);
        Assert.True(Vector3.Dot(c.Transform.Forward, a.Player.Transform.Forward) > 0.98f);
        Assert.Equal(100, a.PlayerHealth);
        Assert.Empty(a.Exceptions);
    }

    [Fact]
    public void A_companion_next_to_the_player_shoots_an_enemy_and_never_the_player()
    {
        var a = new SoldierArena(playerAt: new Vector3(1.5f, 0, 0));
        var c = a.Spawn(AIType.Companion, Vector3.Zero, 0f, m => m.WeaponBehaviour.spread = 0f);
        // The enemy has its back turned and does not look: only the companion can start the fight.
        var e = a.Spawn(AIType.Enemy, new Vector3(0, 0, 10), 0f, m => { m.SightBehaviour.Angle = 0f; m.AttackBehaviour.Angle = 0f; });
        Assert.True(a.RunUntil(() => c.currentShooterState == ShooterAIStates.Firing, 1.5f), $"companion is {c.currentShooterState}");
        Assert.Same(e, c.AttackBehaviour.ShooterAI);
        Assert.True(a.RunUntil(() => e.IsDead, 15f), $"enemy health {e.Health.Health}");
        Assert.Equal(100, a.PlayerHealth);
        Assert.Equal(1, a.Runtime.Preferences.GetInt(ProgressKeys.Deaths));
        // With nothing left to fight it goes back to the player.
        Assert.True(a.RunUntil(() => c.currentShooterState is ShooterAIStates.Idle or ShooterAIStates.Patrol, 2f));
        Assert.Empty(a.Exceptions);
    }

    [Fact]
    public void An_enemy_shot_by_a_companion_turns_on_it()
    {
        var a = new SoldierArena(playerAt: new Vector3(-15, 0, -15), playerYaw: 45f);
        // Shots fly true here: the test is about who turns on whom, not about scattered shots missing.
        var c = a.Spawn(AIType.Companion, Vector3.Zero, 0f, m => { m.CompanionBehaviour.PlayerDistance = 40f; m.WeaponBehaviour.spread = 0f; });
        var e = a.Spawn(AIType.Enemy, new Vector3(0, 0, 10), 0f, m => m.WeaponBehaviour.spread = 0f);
        Assert.True(a.RunUntil(() => e.Health.Health < 100, 2f));
        Assert.Same(c, e.AttackBehaviour.ShooterAI ?? (e.ChaseBehaviour.targetPosition?.Owner.GetComponent<ShooterAIStateManager>()));
        Assert.True(a.RunUntil(() => c.Health.Health < 100 || e.IsDead, 6f), "the enemy never answered");
    }
}
