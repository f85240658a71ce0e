/*
 * Checks how soldiers react to noise, and how an enemy walks a patrol. Each test builds its own
 * SoldierArena, spawns soldiers, runs frames and reads the state the soldiers' own behaviours have
 * reached. Noise is either a trigger sphere put into the world by hand or the firing of another
 * soldier.
 */
using System.Numerics;
using Kestrin.Platform;
using Kestrin.Tests.Support;

namespace Kestrin.Tests.Soldiers;

public sealed class SoldierAwarenessTests
{
    /// <summary>A noise sphere such as the player's sensor makes while running or firing.</summary>
    private static SphereCollider Noise(SoldierArena a, Vector3 at, float radius)
    {
        // The tag is what the listener reports back as its currentChasingTargetTag.
        var o = new SceneObject("Noise") { Tag = GameTags.AwarenessTrigger, Layer = GameLayers.PlayerSensor };
        var sphere = o.AddComponent<SphereCollider>(s => { s.Radius = radius; s.IsTrigger = true; });
        a.Runtime.Add(o, at);
        // Handed back so that a test can end the noise by shrinking the radius, with the object
        // left in place.
        return sphere;
    }

    [Fact]
    public void An_idle_enemy_turns_to_a_noise_and_searches_where_it_was_heard_last()
    {
        var a = new SoldierArena(withPlayer: false);
        var s = a.Spawn(AIType.Enemy, Vector3.Zero, 0f); // facing +Z, the noise is behind it
        a.RunFor(0.5f);
        Assert.Equal(ShooterAIStates.Idle, s.currentShooterState);
        // About 12.2 m off and almost straight behind, so the soldier has to turn round to face
        // it.
        var heardAt = new Vector3(2, 0, -12);
        var noise = Noise(a, heardAt, 2f);
        a.Step(3);
        Assert.Equal(ShooterAIStates.Chase, s.currentShooterState);
        Assert.Equal("AwarenessTrigger", s.ChaseBehaviour.currentChasingTargetTag);
        a.RunFor(1.5f);
        var toNoise = Vector3.Normalize(SoldierArena.FlatDir(heardAt - s.Transform.Position));
        // A dot product above 0.9 means facing within about 26 degrees of the noise.
        Assert.True(Vector3.Dot(s.Transform.Forward, toNoise) > 0.9f, "turned towards the noise");
        float before = SoldierArena.Flat(s.Transform.Position, heardAt);

        // The noise stops: the soldier walks on to where it was, looks, and gives up.
        noise.Radius = 0f;
        // A few frames for the soldier to notice that the sphere no longer reaches it.
        a.Step(3);
        Assert.True(s.ChaseBehaviour.IsSearching);
        // The marker object for the last heard position is active only while the search lasts, so
        // its state is checked here and again after the search.
        Assert.True(s.ChaseBehaviour.lastPlayerPosition!.Owner.ActiveSelf);
        Assert.True(a.RunUntil(() => s.currentShooterState == ShooterAIStates.Idle, 8f), "the search never ended");
        // The smaller of the two bounds is used, so the soldier must end within search reach and
        // also nearer than it was when the noise stopped.
        Assert.True(SoldierArena.Flat(s.Transform.Position, heardAt) < Math.Min(before, s.ChaseBehaviour.searchReachDistance + 0.2f));
        Assert.False(s.ChaseBehaviour.lastPlayerPosition.Owner.ActiveSelf);
        Assert.True(s.PatrolBehaviour.resetPath);
        Assert.Empty(a.Exceptions);
    }

    [Fact]
    public void A_companion_does_not_chase_noise()
    {
        var a = new SoldierArena(withPlayer: false);
        var s = a.Spawn(AIType.Companion, Vector3.Zero);
        a.RunFor(0.3f);
        Noise(a, new Vector3(0, 0, -6), 2f);
        a.RunFor(0.5f);
        // Only Chase is ruled out, as the test does not care which other state the companion is
        // in.
        Assert.NotEqual(ShooterAIStates.Chase, s.currentShooterState);
        Assert.Equal("", s.ChaseBehaviour.currentChasingTargetTag);
    }

    [Fact]
    public void A_firing_soldier_is_heard_by_enemies_near_it()
    {
        var a = new SoldierArena(playerAt: new Vector3(0, 0, 8), playerYaw: 180f);
        var shooter = a.Spawn(AIType.Enemy, Vector3.Zero, 0f, name: "Shooter");
        // It stands 11.7 m from the shooter, just inside the 12 m the arena sets as
        // radiusWhileShooting, and has its back to the fight.
        var listener = a.Spawn(AIType.Enemy, new Vector3(-10, 0, -6), 180f, name: "Listener"); // faces away
        Assert.True(a.RunUntil(() => shooter.currentShooterState == ShooterAIStates.Firing, 1f));
        Assert.True(a.RunUntil(() => listener.currentShooterState == ShooterAIStates.Chase, 1f), "the shot was not heard");
        // The tag shows that the noise started the chase, not the sight of the player.
        Assert.Equal("AwarenessTrigger", listener.ChaseBehaviour.currentChasingTargetTag);
    }

    [Fact]
    public void A_patrolling_enemy_walks_its_route_in_order_and_waits_at_each_waypoint()
    {
        var a = new SoldierArena(withPlayer: false);
        var route = new[] { a.Waypoint("W0", 6, 6), a.Waypoint("W1", -6, 6), a.Waypoint("W2", -6, -4) };
        var s = a.Spawn(AIType.Enemy, new Vector3(0, 0, 0), 0f, m => m.PatrolBehaviour.PatrolDelay = 1f, patrol: route);
        var visits = new List<(int Waypoint, double Time)>();
        bool atWaypoint = false;
        a.Watch(40f, () =>
        {
            int w = s.PatrolBehaviour.currentWaypoint;
            bool there = SoldierArena.Flat(s.Transform.Position, route[w].Position) <= s.PatrolBehaviour.waypointStoppingDistance + 0.2f;
            // Counts arrivals, not frames: a visit is added only when the soldier was outside the
            // circle on the frame before, so the wait at a waypoint gives one entry.
            if (there && !atWaypoint) visits.Add((w, a.Runtime.Time.Time));
            atWaypoint = there;
        });
        Assert.True(visits.Count >= 4, $"only {visits.Count} waypoints reached");
        // Four visits are enough to show the route wrapping from the last waypoint to the first.
        Assert.Equal(new[] { 0, 1, 2, 0 }, visits.Take(4).Select(v => v.Waypoint));
        // Each leg (8 m or more, walked, not run) starts only after the wait at the waypoint before.
        for (int i = 1; i < 4; i++) Assert.True(visits[i].Time - visits[i - 1].Time > 1f + 8f / s.runSpeed, $"leg {i} took {visits[i].Time - visits[i - 1].Time:0.00} s");
        Assert.Empty(a.Exceptions);
    }
}
