/*
 * Checks that an off-mesh link bridges two pieces of navigation mesh that baking leaves apart,
 * first through path queries and then through agents walking the result. The tests start from the
 * same pair of floors, add a link with its ends on either side of the gap, and compare path status
 * before and after a change to the link. Without a usable link a query from one floor to the other
 * is Partial, so a Complete status is the evidence of a crossing. The agent tests advance
 * simulated time, because reaching, crossing and replanning happen over several steps.
 */
using System.Numerics;

namespace Kestrin.Platform.Tests;

public class NavLinkTests
{
    // Two floors with a 2 m gap between them (x from 0 to 2); a link across it at z = 0.
    private static readonly Vector3 West = new(-6, 0, 0), East = new(8, 0, 0);

    /// <summary>
    /// The second floor is a block whose top is at y = 0, level with the first, so the missing
    /// strip is what separates them and not a difference in height.
    /// </summary>
    private static NavWorld TwoFloors() =>
        new(LevelGeometry.Floor(-10, -6, 0, 6).Block(new Vector3(2, -0.2f, -6), new Vector3(12, 0, 6)));

    /// <summary>
    /// Start and end are children of the link's object, so moving that object carries both ends
    /// along. They stand 0.8 m in from the edges of the gap because the baked mesh stops short of
    /// an edge by the agent's radius or more. The configure callback runs last and can override
    /// what is set before it.
    /// </summary>
    private static OffMeshLink Link(NavWorld world, bool biDirectional = true, Action<OffMeshLink>? configure = null)
    {
        var obj = world.Runtime.CreateObject("gap link");
        var start = obj.AddChild("start", new Vector3(-0.8f, 0, 0));
        var end = obj.AddChild("end", new Vector3(2.8f, 0, 0));
        return obj.AddComponent<OffMeshLink>(l =>
        {
            l.Start = start.Transform;
            l.End = end.Transform;
            l.BiDirectional = biDirectional;
            configure?.Invoke(l);
        });
    }

    [Fact]
    public void A_link_joins_what_the_mesh_leaves_apart_while_it_is_enabled_and_activated()
    {
        var world = TwoFloors();
        var path = new NavPath();
        world.Mesh.CalculatePath(West, East, path);
        Assert.Equal(NavPathStatus.Partial, path.Status);

        var link = Link(world);
        Assert.True(link.IsConnected);
        world.Mesh.CalculatePath(West, East, path);
        Assert.Equal(NavPathStatus.Complete, path.Status);
        // The link starts at x = -0.8, so a corner in this range shows that the path enters the
        // link and does not merely report success.
        Assert.Contains(path.Corners, c => c.X < 0 && c.X > -1.5f);
        Approx.Equal(East, path.Corners[^1], 1e-3f);

        link.Activated = false;
        world.Mesh.CalculatePath(West, East, path);
        Assert.Equal(NavPathStatus.Partial, path.Status);
        link.Activated = true;
        link.Enabled = false;
        world.Mesh.CalculatePath(West, East, path);
        Assert.Equal(NavPathStatus.Partial, path.Status);
        // The link has to be active and enabled again before the bake, or it would have no reason
        // to connect to the new mesh.
        link.Enabled = true;

        // Rebaking joins it to the new mesh.
        world.Runtime.Navigation.Bake(LevelGeometry.Floor(-10, -6, 0, 6).Block(new Vector3(2, -0.2f, -6), new Vector3(12, 0, 6)).Triangles, new NavBakeSettings());
        Assert.True(link.IsConnected);
        world.Mesh.CalculatePath(West, East, path);
        Assert.Equal(NavPathStatus.Complete, path.Status);
    }

    [Theory]
    [InlineData(true, NavPathStatus.Complete)]
    [InlineData(false, NavPathStatus.Partial)]
    public void A_one_way_link_is_only_crossed_from_its_start(bool biDirectional, NavPathStatus back)
    {
        var world = TwoFloors();
        Link(world, biDirectional);
        var path = new NavPath();
        world.Mesh.CalculatePath(West, East, path);
        Assert.Equal(NavPathStatus.Complete, path.Status);
        world.Mesh.CalculatePath(East, West, path);
        Assert.Equal(back, path.Status);
    }

    [Theory]
    // cost scale of the link nearer the start, whether the path takes it
    [InlineData(-1f, true)]
    [InlineData(1f, true)]
    [InlineData(10f, false)]
    public void A_costly_link_loses_to_a_cheaper_one_further_away(float nearCost, bool takesNear)
    {
        // Both routes span the same gap. Through the near link the walk is 5.2 + 5.2 m plus 3.6 m
        // of link, 14 m in all; through the far one it is about 7.9 + 7.9 + 3.6 = 19.5 m. Scaling
        // the near link by 10 makes its 3.6 m count as 36, so the detour wins. An override of -1
        // leaves the choice the same as a scale of 1.
        var world = TwoFloors();
        var near = Link(world, configure: l => l.CostOverride = nearCost);
        near.Transform.Position = new Vector3(0, 0, -3);
        // The ends have moved with the object, and this call makes the link take up their new
        // positions.
        near.UpdatePositions();
        var far = Link(world);
        far.Transform.Position = new Vector3(0, 0, 3);
        far.UpdatePositions();
        var path = new NavPath();
        world.Mesh.CalculatePath(new Vector3(-6, 0, -3), new Vector3(8, 0, -3), path);
        Assert.Equal(NavPathStatus.Complete, path.Status);
        // The first corner just before the gap is the start of the chosen link, so its z tells the
        // two links apart.
        float crossingZ = path.Corners.First(c => c.X > -1.5f && c.X < 0).Z;
        Assert.Equal(takesNear ? -3f : 3f, crossingZ, 1);
    }

    [Fact]
    public void Without_auto_traverse_the_agent_waits_at_the_link_until_it_is_carried_over()
    {
        var world = TwoFloors();
        var link = Link(world);
        var agent = world.Agent(West, a => a.AutoTraverseOffMeshLink = false);
        agent.SetDestination(East);
        Assert.True(world.RunUntil(() => agent.IsOnOffMeshLink, 5f), "reaches the link");
        var data = agent.CurrentOffMeshLink;
        Assert.True(data.Valid);
        Assert.Same(link.Object, data.Owner);
        Assert.Same(link, data.Link);
        Assert.True(data.Activated);
        Assert.Equal(-0.8f, data.StartPosition.X, 2);
        Assert.Equal(2.8f, data.EndPosition.X, 2);
        Approx.Equal(data.StartPosition, agent.Transform.Position, 1e-3f);

        // It waits as long as it takes.
        world.Run(3f);
        Assert.True(agent.IsOnOffMeshLink);
        Approx.Equal(data.StartPosition, agent.Transform.Position, 1e-3f);

        // A component carries it across (a climb, say) and says when it is done.
        var climb = agent.Object.AddComponent<AfterFrameHook>();
        int frames = 0;
        climb.Action = () =>
        {
            frames++;
            // The lerp reaches the end position at frame 30, where the sine is back at zero, so
            // the object is set down on the far end in the same frame that completes the link.
            agent.Transform.Position = Vector3.Lerp(data.StartPosition, data.EndPosition, MathF.Min(1f, frames / 30f)) + new Vector3(0, MathF.Sin(frames / 30f * MathF.PI), 0);
            if (frames == 30) agent.CompleteOffMeshLink();
        };
        world.Run(0.25f);
        Assert.True(agent.IsOnOffMeshLink);
        // The sine arc is above 0.5 from frame 6 to frame 24, so the check has to fall in the
        // middle of the climb.
        Assert.True(agent.Transform.Position.Y > 0.5f, "the carrier owns the object meanwhile");
        world.Run(0.5f);
        // The hook would go on overwriting the position, so it must be cleared before the agent
        // can walk the rest of the way.
        climb.Action = null;
        Assert.False(agent.IsOnOffMeshLink);
        Assert.False(agent.CurrentOffMeshLink.Valid);
        Assert.True(world.RunUntil(() => agent.RemainingDistance < 0.02f, 5f));
        Approx.Equal(East, agent.Transform.Position, 0.03f);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void With_auto_traverse_the_agent_crosses_the_link_by_itself()
    {
        var world = TwoFloors();
        Link(world);
        var agent = world.Agent(West);
        agent.SetDestination(East);
        // The flags gather what was seen during the run, since both states are over by the time
        // the agent arrives.
        bool sawLink = false, sawGap = false;
        Assert.True(world.RunUntil(() =>
        {
            sawLink |= agent.IsOnOffMeshLink;
            float x = agent.Transform.Position.X;
            sawGap |= x > 0.2f && x < 1.8f;
            return agent.HasPath && agent.RemainingDistance < 0.02f;
        }, 10f));
        Assert.True(sawLink);
        Assert.True(sawGap, "it went straight over the gap");
        Approx.Equal(East, agent.Transform.Position, 0.03f);
    }

    [Fact]
    public void Switching_a_link_off_makes_agents_paths_stale_and_they_settle_for_the_near_side()
    {
        var world = TwoFloors();
        var link = Link(world);
        var agent = world.Agent(West);
        agent.SetDestination(East);
        // Long enough for the agent to have a path, short enough that it has not reached the link.
        world.Run(0.3f);
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        link.Activated = false;
        // Staleness shows at once, without a step; the next step replaces the path with a partial
        // one.
        Assert.True(agent.IsPathStale);
        world.Runtime.Step(Fixture.Dt);
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        world.Run(4f);
        Assert.True(agent.Transform.Position.X < 0f);
        Assert.False(agent.IsOnOffMeshLink);
    }
}
