/*
 * Checks how a companion keeps near the player and how it fights beside the player. Each test
 * places the characters in a SoldierArena, runs frames until an expected state is reached, then
 * checks position, facing or health. Patrol is the state a companion is in while it walks to the
 * player, and Idle the one it stops in. Setting a soldier's sight and attack angles to 0 keeps it
 * from picking targets, and a large PlayerDistance keeps a companion from walking off to follow.
 */
using System.Numerics;
using Kestrin.Tests.Support;

namespace Kestrin.Tests.Soldiers;

public sealed class SoldierCompanionTests
{
    /// <summary>
    /// Cosine of the angle between the companion's heading and the direction to a point, with
    /// height ignored: 1 is straight at it, and the 0.98 used below is about 11 degrees off.
    /// </summary>
    private static float Facing(ShooterAIStateManager c, Vector3 at) =>
        Vector3.Dot(c.Transform.Forward, Vector3.Normalize(SoldierArena.FlatDir(at - c.Transform.Position)));

    [Fact]
    public void A_companion_follows_the_player_stands_near_and_turns_to_face_the_player()
    {
        var a = new SoldierArena();
        var c = a.Spawn(AIType.Companion, new Vector3(4, 0, 0));
        a.RunFor(1f);
        var to = new Vector3(-6, 0, 10);
        // The player is moved in one jump, which leaves the companion well outside its following
        // distance.
        a.Player!.Transform.Position = to;
        a.Step(5);
        Assert.Equal(ShooterAIStates.Patrol, c.currentShooterState);
        a.RunFor(1f);
        Assert.True(c.walkAnimation > 0.6f, "runs to catch up");
        Assert.True(a.RunUntil(() => c.currentShooterState == ShooterAIStates.Idle, 8f), "never caught up");
        // The lower bound keeps it from standing on top of the player.
        Assert.InRange(SoldierArena.Flat(c.Transform.Position, to), 1.5f, c.CompanionBehaviour.PlayerDistance + 0.2f);
        a.RunFor(1f);
        Assert.True(Facing(c, to) > 0.98f, $"faces {c.Transform.Forward}");
        Assert.Equal(100, a.PlayerHealth);
        Assert.Empty(a.Exceptions);
    }

    [Fact]
    public void A_companion_close_to_the_player_but_the_far_side_of_a_wall_walks_round_to_the_player()
    {
        // The player and the companion stand 1.3 m either side of a 10 m wall, 2.6 m apart in a
        // straight line but much further on foot.
        var a = new SoldierArena(playerAt: new Vector3(0, 0, 1.3f), playerYaw: 180f,
            addBlocks: w => Kestrin.Content.LevelBuilder.AddBlock(w, SoldierArena.Wall("Wall", 0, 0, 10, 0.5f)));
        var c = a.Spawn(AIType.Companion, new Vector3(0, 0, -1.3f), 180f);
        // Guards the setup: if PlayerDistance were below 2.6 m, the companion would walk anyway
        // and the test would prove nothing about walls.
        Assert.True(2.6f < c.CompanionBehaviour.PlayerDistance, "the straight line is short enough to stop at");
        a.RunFor(1f);
        Assert.Equal(ShooterAIStates.Patrol, c.currentShooterState);
        Assert.True(a.RunUntil(() => c.currentShooterState == ShooterAIStates.Idle, 15f), "never got round the wall");
        // 0.25 is the wall's face on the player's side, so the companion must have come all the
        // way round.
        Assert.True(c.Transform.Position.Z > 0.25f, $"stopped at {c.Transform.Position}, behind the wall");
        a.RunFor(1f);
        Assert.True(Facing(c, a.Player!.Transform.Position) > 0.98f, $"faces {c.Transform.Forward}");
        Assert.Empty(a.Exceptions);
    }

    [Fact]
    public void A_companion_next_to_the_player_shoots_an_enemy_and_never_the_player()
    {
        var a = new SoldierArena(playerAt: new Vector3(1.5f, 0, 0));
        var c = a.Spawn(AIType.Companion, Vector3.Zero, 0f, m => m.WeaponBehaviour.spread = 0f);
        // The enemy, beyond the player as the companion turns to the player, has its back turned and does not look:
        // only the companion can start the fight.
        var e = a.Spawn(AIType.Enemy, new Vector3(8, 0, 5), 0f, m => { m.SightBehaviour.Angle = 0f; m.AttackBehaviour.Angle = 0f; });
        // The companion has to turn past the player to find this target, so a moment is allowed.
        Assert.True(a.RunUntil(() => c.currentShooterState == ShooterAIStates.Firing, 1.5f), $"companion is {c.currentShooterState}");
        Assert.Same(e, c.AttackBehaviour.ShooterAI);
        Assert.True(a.RunUntil(() => e.IsDead, 15f), $"enemy health {e.Health.Health}");
        Assert.Equal(100, a.PlayerHealth);
        // The enemy's death must be counted exactly once.
        Assert.Equal(1, a.Runtime.Preferences.GetInt(ProgressKeys.Deaths));
        // With nothing left to fight it goes back to the player.
        Assert.True(a.RunUntil(() => c.currentShooterState is ShooterAIStates.Idle or ShooterAIStates.Patrol, 2f));
        Assert.Empty(a.Exceptions);
    }

    [Fact]
    public void An_enemy_shot_by_a_companion_turns_on_it()
    {
        // The player is far off beyond the enemy, out of its sight: the companion standing by faces that way.
        var a = new SoldierArena(playerAt: new Vector3(-15, 0, 25), playerYaw: 45f);
        // Shots fly true here: the test is about who turns on whom, not about scattered shots missing.
        var c = a.Spawn(AIType.Companion, Vector3.Zero, 0f, m => { m.CompanionBehaviour.PlayerDistance = 40f; m.WeaponBehaviour.spread = 0f; });
        // It faces away from the companion, so the first shot comes from behind. The player is
        // about 29 m from the companion, inside the 40 m set above, so the companion stays where
        // it is.
        var e = a.Spawn(AIType.Enemy, new Vector3(0, 0, 10), 0f, m => m.WeaponBehaviour.spread = 0f);
        Assert.True(a.RunUntil(() => e.Health.Health < 100, 2f));
        // The enemy may already have the companion as its attack target or still be chasing it, so
        // the chase target is looked up when there is no attack target.
        Assert.Same(c, e.AttackBehaviour.ShooterAI ?? (e.ChaseBehaviour.targetPosition?.Owner.GetComponent<ShooterAIStateManager>()));
        Assert.True(a.RunUntil(() => c.Health.Health < 100 || e.IsDead, 6f), "the enemy never answered");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_companion_that_ignores_the_players_fire_still_takes_the_enemys(bool allowDamageFromPlayer)
    {
        var a = new SoldierArena(playerAt: new Vector3(-10, 0, -10));
        var c = a.Spawn(AIType.Companion, Vector3.Zero, 0f, m =>
        {
            m.CompanionBehaviour.AllowDamageFromPlayer = allowDamageFromPlayer;
            m.CompanionBehaviour.PlayerDistance = 40f;
            // Neither soldier can find a target by itself, so health changes only through the two
            // hits the test makes.
            m.SightBehaviour.Angle = m.AttackBehaviour.Angle = 0f;
        });
        var e = a.Spawn(AIType.Enemy, new Vector3(0, 0, 6), 180f, m =>
        {
            m.WeaponBehaviour.spread = 0f;
            m.SightBehaviour.Angle = m.AttackBehaviour.Angle = 0f;
        });
        a.Step(2);

        // The player's bullet: a protected companion flinches but keeps its health.
        var gun = a.Player!.GetComponentInChildren<WeaponShooter>(includeInactive: true)!;
        int before = c.Health.Health;
        // The damage is applied directly, with no bullet in flight. The hit counts as a soldier
        // hit whether or not health is taken.
        Assert.Equal(HitKind.Soldier, gun.bulletHitProperties.GiveDamage(c.Object, gun.Object));
        // Health must drop in the allowed case and stay put in the other.
        Assert.Equal(allowDamageFromPlayer, c.Health.Health < before);
        Assert.True(c.Health._animator!.GetBool(Kestrin.Content.SoldierAnimation.DisableMotion), "it flinches all the same");
        // Lets the flinch pass before the second hit, for which health is read afresh.
        a.RunFor(1f);

        // The enemy's shot hurts it either way, and it turns on the shooter.
        before = c.Health.Health;
        e.WeaponBehaviour.ShootTarget(c.Object);
        // No frame runs between the shot and this check, so the damage must be dealt within the
        // call itself.
        Assert.InRange(before - c.Health.Health, e.WeaponBehaviour.minDamage, e.WeaponBehaviour.maxDamage - 1);
        Assert.Same(e, c.AttackBehaviour.ShooterAI);
        Assert.Empty(a.Exceptions);
    }
}
