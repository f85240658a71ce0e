/*
 * Runs an enemy along a three-waypoint patrol and writes its state, position and path figures to
 * the test output, for reading by eye. It asserts nothing.
 */
using System.Numerics;
using Kestrin.Tests.Support;
using Xunit.Abstractions;

namespace Kestrin.Tests.Soldiers;

[Collection(GameStatics.Name)]
public sealed class ScratchTests(ITestOutputHelper output)
{
    [Fact]
    public void Explore()
    {
        var a = new SoldierArena(withPlayer: false);
        var route = new[] { a.Waypoint("W0", 6, 6), a.Waypoint("W1", -6, 6), a.Waypoint("W2", -6, -4) };
        var s = a.Spawn(AIType.Enemy, new Vector3(0, 0, 0), 0f, m => m.PatrolBehaviour.PatrolDelay = 1f, patrol: route);
        // Each pass runs 15 frames before it prints, so the row labelled 0 is already 0.25 s in.
        for (int i = 0; i < 50; i++) { a.RunFor(0.25f); var g = s._shooterAIAgent!; output.WriteLine($"{i*0.25f} {s.currentShooterState} {s.Transform.Position} cur {s.PatrolBehaviour.currentWaypoint} next {s.PatrolBehaviour.nextWaypoint} t {s._globalDelayTimer:0.00} path {g.HasPath} pend {g.PathPending} rem {g.RemainingDistance:0.00} vel {g.Velocity.Length():0.00} st {g.PathStatus} stopped {g.IsStopped}"); }
    }
}
