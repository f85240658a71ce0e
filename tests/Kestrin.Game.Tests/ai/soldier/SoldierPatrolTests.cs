/*
 * Checks when an idle enemy starts its patrol and how it copes with gaps in its route. Each test
 * builds an arena without a player, so no target can draw the soldier off, and sets the patrol
 * behaviour in the callback passed to Spawn. The arena is then stepped, and the soldier's state,
 * position or current waypoint is read back. The two tests with empty waypoints also capture the
 * log, starting before the arena is built.
 */
using System.Numerics;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;
using Kestrin.Tests.Support;

namespace Kestrin.Tests.Soldiers;

public sealed class SoldierPatrolTests
{
    [Theory]
    // patrol wait, time waited so far, what the soldier does next
    [InlineData(3f, 2.5f, ShooterAIStates.Idle)]
    [InlineData(3f, 3f, ShooterAIStates.Patrol)]    // the wait is over the moment it is served
    [InlineData(3f, 3.5f, ShooterAIStates.Patrol)]
    [InlineData(0f, 0f, ShooterAIStates.Patrol)]    // no wait at all
    [InlineData(0.5f, 0.4f, ShooterAIStates.Idle)]
    public void An_enemy_with_nothing_in_sight_idles_until_it_has_waited_the_patrol_delay_then_patrols(float delay, float waited, ShooterAIStates expected)
    {
        var a = new SoldierArena(withPlayer: false);
        var route = new[] { a.Waypoint("W0", 8, 8), a.Waypoint("W1", -8, 8) };
        var s = a.Spawn(AIType.Enemy, Vector3.Zero, 0f, m => m.PatrolBehaviour.PatrolDelay = delay, patrol: route);
        a.Step(2);
        s.currentShooterState = ShooterAIStates.Idle;
        // The two steps below may add to this timer, so the rows that expect Idle stop well short
        // of the delay: 2.5 of 3 and 0.4 of 0.5.
        s._globalDelayTimer = waited;
        a.Step(2);
        Assert.Equal(expected, s.currentShooterState);
        if (expected != ShooterAIStates.Patrol) return;
        // And it does walk the route.
        var start = s.Transform.Position;
        a.RunFor(1.5f);
        // W0 lies about 11.3 m from the start, so coming more than 1 m nearer in 1.5 s shows
        // walking without needing an arrival.
        Assert.True(SoldierArena.Flat(s.Transform.Position, route[0].Position) < SoldierArena.Flat(start, route[0].Position) - 1f, "it never set off");
        Assert.Empty(a.Exceptions);
    }

    [Theory]
    [InlineData(false)] // an empty entry in the route
    [InlineData(true)]  // a waypoint removed from the level
    public void An_empty_waypoint_is_skipped_with_a_line_in_the_log_and_the_patrol_goes_on(bool destroyed)
    {
        using var log = Log.BeginCapture();
        var a = new SoldierArena(withPlayer: false);
        var w1 = a.Waypoint("W1", -4, 4);
        var route = new List<Transform?> { a.Waypoint("W0", 4, 4), destroyed ? w1 : null, a.Waypoint("W2", -4, -2) };
        // The route still holds the transform of the destroyed waypoint, so the soldier meets a
        // non-null entry whose owner is gone.
        if (destroyed) a.Runtime.Destroy(w1.Owner);
        var s = a.Spawn(AIType.Enemy, Vector3.Zero, 0f, m =>
        {
            m.PatrolBehaviour.PatrolDelay = 0.5f;
            m.PatrolBehaviour.PatrolPath.AddRange(route);
        });
        var visits = new List<int>();
        // Remembers the last frame's answer, so that standing at a waypoint for many frames adds
        // one visit, not one a frame.
        bool atWaypoint = false;
        a.Watch(30f, () =>
        {
            int w = s.PatrolBehaviour.currentWaypoint;
            var at = route[w];
            bool there = at != null && !at.Owner.IsDestroyed
                && SoldierArena.Flat(s.Transform.Position, at.Position) <= s.PatrolBehaviour.waypointStoppingDistance + 0.2f;
            if (there && !atWaypoint) visits.Add(w);
            atWaypoint = there;
        });
        Assert.True(visits.Count >= 3, $"only {visits.Count} waypoints reached: {string.Join(", ", visits)}");
        // Index 1 is passed over and the route wraps round: 0, 2, then 0 again.
        Assert.Equal(new[] { 0, 2, 0 }, visits.Take(3));
        Assert.Contains(log.Lines, l => l.Contains("waypoint 1", StringComparison.Ordinal) && l.Contains("skipped", StringComparison.Ordinal));
        Assert.Empty(a.Exceptions);
    }

    [Fact]
    public void A_route_of_empty_waypoints_leaves_the_soldier_standing_and_says_so_once()
    {
        using var log = Log.BeginCapture();
        var a = new SoldierArena(withPlayer: false);
        var s = a.Spawn(AIType.Enemy, Vector3.Zero, 0f, m =>
        {
            m.PatrolBehaviour.PatrolDelay = 0f;
            m.PatrolBehaviour.PatrolPath.AddRange(new Transform?[] { null, null });
        });
        a.RunFor(2f);
        Assert.True(SoldierArena.Flat(s.Transform.Position, Vector3.Zero) < 0.1f);
        // With no delay the soldier has 2 s in which to look for a waypoint, yet one line is all
        // the log may hold.
        Assert.Single(log.Lines, l => l.Contains("no waypoint", StringComparison.Ordinal));
        Assert.Empty(a.Exceptions);
    }
}
