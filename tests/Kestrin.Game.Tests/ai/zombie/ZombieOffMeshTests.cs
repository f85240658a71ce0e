/*
 * Sends a zombie over a low wall by an off-mesh link and checks the path, the timing and the
 * animator flag of the crossing. Crossing builds the wall, the link and the zombie, then gives it
 * a noise on the far side to walk to. Tests run the arena until isTraversing turns true or the
 * zombie is past the wall, and then look at the state left behind. However the crossing ends, the
 * traversal flag must be cleared.
 */
using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Tests.Soldiers;
using Kestrin.Tests.Support;
using Vorrak;

namespace Kestrin.Tests.Zombies;

/// <summary>Crossing a link over a low wall: along the height curve while the link's animation plays, always completed.</summary>
public sealed class ZombieOffMeshTests
{
    /// <summary>A long low wall across the yard with a link over its middle, and a zombie sent across.</summary>
    private static (ZombieArena Arena, VorrakZombieStateManager Zombie, OffMeshLink Link) Crossing(bool identifier, float duration)
    {
        // The wall is 39 long, so the link over its middle is the practical way across, and its
        // height of 1.1 lies just under the curve's peak of 1.2.
        var a = new ZombieArena(withPlayer: false, addBlocks: w => LevelBuilder.AddBlock(w, SoldierArena.Wall("LowWall", 0, 0, 39f, 0.4f, 1.1f)));
        var link = new SceneObject("Link");
        var start = link.AddChild("Start", new Vector3(0, 0, -1f)).Transform;
        var end = link.AddChild("End", new Vector3(0, 0, 1f)).Transform;
        if (identifier) link.AddComponent<OffMeshLinkIdentifier>(i => { i.startBoolName = ZombieAnimation.Climb; i.endBoolName = ZombieAnimation.Vault; });
        var l = link.AddComponent<OffMeshLink>(o => { o.Start = start; o.End = end; });
        a.Runtime.Add(link);
        var z = a.Spawn(new Vector3(0, 0, -4f), configure: m =>
        {
            m.sightBehaviour.Angle = 0f;
            // The configured areas are replaced so that their order is known: JumpDown comes first
            // and is used when a link has no identifier, while Climb is found by the name the
            // identifier gives.
            m.offmeshBehaviour.OffMeshAreas.Clear();
            m.offmeshBehaviour.OffMeshAreas.Add(new OffmeshLinksAreas { AnimatorBool = ZombieAnimation.JumpDown, TransitDuration = 0.5f });
            m.offmeshBehaviour.OffMeshAreas.Add(new OffmeshLinksAreas
            {
                AnimatorBool = ZombieAnimation.Climb, TransitDuration = duration,
                offmeshCurve = new Curve(new CurveKey(0f, 0f), new CurveKey(0.5f, 1.2f), new CurveKey(1f, 0f)),
            });
        });
        a.Step(3);
        var target = a.Thing(GameTags.AwarenessTrigger, new Vector3(0, 0, 5f), "Noise");
        z.chaseBehaviour.CanChaseThisTarget(target);
        return (a, z, l);
    }

    /// <summary>
    /// The zombie goes from the link's start to its end, so the start name, Climb, is the one
    /// played and not Vault. Without an identifier the first area applies, with its own 0.5 seconds
    /// in place of the duration passed in.
    /// </summary>
    [Theory]
    [InlineData(true, 1f, ZombieAnimation.Climb, 1f)]        // the link names its crossing: over the wall in about a second
    [InlineData(false, 1f, ZombieAnimation.JumpDown, 0.5f)]  // no identifier: the first crossing configured
    public void A_zombie_crosses_the_link_along_its_curve_and_walks_on_from_its_end(bool identifier, float duration, string played, float took)
    {
        var (a, z, link) = Crossing(identifier, duration);
        Assert.True(link.IsConnected);
        Assert.True(a.RunUntil(() => z.offmeshBehaviour.isTraversing, 8f), "reaches the link");
        Assert.Equal(played, z.offmeshBehaviour.currentAnimatorBool);
        Assert.True(z._animator!.GetBool(played));
        float top = 0f, time = 0f;
        // Time is summed frame by frame, and the limit of 3 seconds ends the loop if the crossing
        // never finishes; the range check below then fails.
        while (z.offmeshBehaviour.isTraversing && time < 3f)
        {
            a.Step();
            time += SoldierArena.Frame;
            top = MathF.Max(top, z.Transform.Position.Y);
        }
        Assert.InRange(time, took - 0.1f, took + 0.15f);
        // Height is checked only for the climb, the one area given a curve here; its peak of 1.2
        // falls inside the range.
        if (identifier) Assert.InRange(top, 1.0f, 1.3f);
        Assert.False(z._animator.GetBool(played));
        Assert.False(z.Locomotion.VorrakAgent!.IsOnOffMeshLink);
        Assert.True(z.Transform.Position.Z > 0.9f, $"past the wall at {z.Transform.Position}");
        Assert.True(a.RunUntil(() => z.Transform.Position.Z > 3f, 6f), "walks on");
        Assert.Empty(a.Exceptions);
    }

    [Fact]
    public void A_crossing_of_no_length_in_time_puts_the_zombie_at_the_link_end_at_once()
    {
        var (a, z, _) = Crossing(true, 0f);
        int inside = 0;
        // The condition also counts the frames that find the zombie within 0.8 of the wall's
        // centre. The link runs from -1 to 1, so a direct jump between its ends leaves the count
        // at 0, while a gradual crossing would raise it.
        Assert.True(a.RunUntil(() =>
        {
            if (MathF.Abs(z.Transform.Position.Z) < 0.8f) inside++;
            return z.Transform.Position.Z > 0.9f;
        }, 8f), "crosses");
        Assert.Equal(0, inside); // never seen on top of the wall: from the start of the link straight to its end
        Assert.False(z.offmeshBehaviour.isTraversing);
        Assert.False(z.Locomotion.VorrakAgent!.IsOnOffMeshLink);
        Assert.True(z.Transform.Position.Z > 0.9f);
        Assert.Empty(a.Exceptions);
    }

    /// <summary>
    /// Death comes ten frames into a crossing of one second. The flags are read with no step in
    /// between, so onDamage itself must complete the crossing; the 30 frames after it show that
    /// nothing brings the zombie back to another state.
    /// </summary>
    [Fact]
    public void A_zombie_that_dies_on_a_link_completes_it_and_stays_dead()
    {
        var (a, z, _) = Crossing(true, 1f);
        Assert.True(a.RunUntil(() => z.offmeshBehaviour.isTraversing, 8f));
        a.Step(10);
        z.ZombieHealthStats.onDamage(500);
        Assert.False(z.offmeshBehaviour.isTraversing);
        Assert.False(z.offmeshBehaviour.hasTraversed);
        Assert.False(z._animator!.GetBool(ZombieAnimation.Climb));
        a.Step(30);
        Assert.Equal(ZombieStates.Die, z.currentZombieState);
        Assert.Empty(a.Exceptions);
    }
}
