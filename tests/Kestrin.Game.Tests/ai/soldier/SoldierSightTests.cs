/*
 * Checks what an enemy's sight picks out: the player by range, cone and clear line, and never a
 * fellow enemy. Each test spawns the enemy at the origin with an attack angle of zero, runs 0.3 s
 * so that it has looked, then reads its list of visible targets. The first test also follows the
 * result into the chase state and the chased tag.
 */
using System.Numerics;
using Kestrin.Content;
using Kestrin.Tests.Support;

namespace Kestrin.Tests.Soldiers;

public sealed class SoldierSightTests
{
    /// <summary>
    /// The cone reaches 60 degrees to either side. The player at (5, 10) is about 27 degrees off
    /// and 11.2 m away, so seen; at (9, 2) it is 9.2 m away, within range, but about 77 degrees
    /// off.
    /// </summary>
    [Theory]
    // where the player stands (the enemy is at the origin facing +Z, sight 16 m, cone 120 degrees), a wall between, seen
    [InlineData(0f, 8f, false, true)]
    [InlineData(5f, 10f, false, true)]
    [InlineData(0f, 15f, false, true)]
    [InlineData(0f, 18f, false, false)]  // beyond the sight range
    [InlineData(0f, -6f, false, false)]  // behind
    [InlineData(9f, 2f, false, false)]   // outside the cone, to the side
    [InlineData(0f, 8f, true, false)]    // behind a wall
    public void The_enemy_sees_the_player_in_front_within_range_with_a_clear_line(float x, float z, bool wall, bool seen)
    {
        var a = new SoldierArena(playerAt: new Vector3(x, 0, z), playerYaw: 180f,
            addBlocks: wall ? w => LevelBuilder.AddBlock(w, SoldierArena.Wall("Wall", 0, 4, 6, 0.5f)) : null);
        var enemy = a.Spawn(AIType.Enemy, Vector3.Zero, 0f, m => m.AttackBehaviour.Angle = 0f); // sees, never shoots
        a.RunFor(0.3f);
        Assert.Equal(seen, enemy.SightBehaviour.visibleTargets.Contains(a.Player!.Transform));
        if (seen)
        {
            Assert.Equal(ShooterAIStates.Chase, enemy.currentShooterState);
            Assert.Equal("Player", enemy.ChaseBehaviour.currentChasingTargetTag);
        }
        else Assert.NotEqual("Player", enemy.ChaseBehaviour.currentChasingTargetTag);
        Assert.Empty(a.Exceptions);
    }

    [Fact]
    public void Friends_are_not_seen_as_targets_and_do_not_hide_the_player_from_the_rest_of_the_look()
    {
        var a = new SoldierArena(playerAt: new Vector3(3, 0, 10));
        var enemy = a.Spawn(AIType.Enemy, Vector3.Zero, 0f, m => m.AttackBehaviour.Angle = 0f);
        // The friend is nearer than the player and inside the cone, about 22 degrees to the left.
        a.Spawn(AIType.Enemy, new Vector3(-2, 0, 5), 0f, m => { m.SightBehaviour.Angle = 0f; m.AttackBehaviour.Angle = 0f; }, name: "Friend");
        a.RunFor(0.3f);
        Assert.Equal(new[] { a.Player!.Transform }, enemy.SightBehaviour.visibleTargets);
    }
}
