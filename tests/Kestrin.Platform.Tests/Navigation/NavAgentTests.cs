/*
 * Checks how a NavAgent plans, moves, turns and stops on a baked mesh, and how it copes with
 * warps, outside moves, new bakes and a missing mesh. Each test builds level geometry, bakes it
 * through NavWorld, places an agent, gives it a destination and steps the runtime. A destination
 * only marks the path as pending; the navigation update, which runs between OnFrame and
 * OnAfterFrame, finds the path and moves the agent. Tests therefore have to step before they look
 * at corners, distances or positions.
 */
using System.Numerics;

namespace Kestrin.Platform.Tests;

public class NavAgentTests
{
    /// <summary>
    /// The floor is 40 by 40 with its top at height 0, so a straight way exists between the points
    /// used and heights can be compared with 0.
    /// </summary>
    private static NavWorld OpenFloor() => new(LevelGeometry.Floor(-20, -20, 20, 20));

    /// <summary>
    /// The wall is 0.2 thick, 3 high and runs from z = -3 to z = 5. The floor goes on past both
    /// ends, so there is a way round. The clearance formula in the wall test repeats these numbers
    /// and must change with them.
    /// </summary>
    private static NavWorld FloorWithWall() =>
        new(LevelGeometry.Floor(-20, -20, 20, 20).Block(new Vector3(-0.1f, 0, -3), new Vector3(0.1f, 3, 5)));

    /// <summary>
    /// Distance on the ground plane; height is left out so that a vertical offset cannot blur an
    /// arrival check.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    [Theory]
    // stopping distance, auto braking
    [InlineData(0f, true)]
    [InlineData(1f, true)]
    [InlineData(2.5f, true)]
    [InlineData(0.5f, false)]
    [InlineData(0f, false)]
    public void An_agent_reaches_its_destination_and_stops_within_the_stopping_distance(float stopping, bool braking)
    {
        var world = OpenFloor();
        var agent = world.Agent(new Vector3(-8, 0, -2), a => { a.StoppingDistance = stopping; a.AutoBraking = braking; });
        var target = new Vector3(6, 0, 3);
        Assert.True(agent.SetDestination(target));

        var remaining = new List<float>();
        for (int i = 0; i < 60 * 8; i++)
        {
            world.Runtime.Step(Fixture.Dt);
            // Read after the step, when the path has been found, so the list does not begin with
            // the infinity of a pending path.
            remaining.Add(agent.RemainingDistance);
        }
        // The distance may only fall, give or take rounding; an agent that overshoots and turns
        // back would make it rise.
        for (int i = 1; i < remaining.Count; i++)
            Assert.True(remaining[i] <= remaining[i - 1] + 1e-3f, $"remaining distance rose at frame {i}: {remaining[i - 1]} to {remaining[i]}");
        var pos = agent.Transform.Position;
        // With a stopping distance of 2.5 the agent must rest between 2.4 and 2.55 from the
        // target. With 0 the lower bound is negative and only the upper one counts.
        Assert.InRange(Flat(pos, target), stopping - 0.1f, stopping + 0.05f);
        Assert.InRange(agent.RemainingDistance, stopping - 0.1f, stopping + 0.05f);
        Assert.True(agent.Velocity.Length() < 0.05f, $"still moving at {agent.Velocity}");
        // Arriving does not use up the path: it stays, and stays Complete.
        Assert.True(agent.HasPath);
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        Assert.Equal(0f, pos.Y, 3);
        world.Run(1f);
        Approx.Equal(pos, agent.Transform.Position, 0.02f);
        Assert.Empty(world.Errors);
    }

    [Theory]
    // speed, acceleration
    [InlineData(3.5f, 8f)]
    [InlineData(2f, 4f)]
    [InlineData(6f, 20f)]
    public void Velocity_builds_up_at_the_acceleration_to_the_speed_towards_the_target(float speed, float acceleration)
    {
        var world = OpenFloor();
        var agent = world.Agent(new Vector3(-15, 0, -15), a => { a.Speed = speed; a.Acceleration = acceleration; });
        var target = new Vector3(15, 0, 15);
        agent.SetDestination(target);
        int frames = 6;
        world.Runtime.Run(frames, Fixture.Dt);
        // Starting from rest, speed is acceleration times time until the limit is met. In the
        // first row that takes 3.5 / 8 = 0.4375 s, and Min caps the expected value should six
        // frames last longer.
        Assert.Equal(MathF.Min(speed, acceleration * frames * Fixture.Dt), agent.Velocity.Length(), 2);

        // The build-up time plus half a second, for example 2 / 4 + 0.5 = 1 s. The target is about
        // 42 away, so the agent is not yet braking when it is measured.
        world.Run(speed / acceleration + 0.5f);
        var toTarget = Vector3.Normalize(target - agent.Transform.Position);
        Assert.Equal(speed, agent.Velocity.Length(), 2);
        Assert.True(Vector3.Dot(Vector3.Normalize(agent.Velocity), toTarget) > 0.999f, $"velocity {agent.Velocity} does not point at the target");
        Assert.Equal(speed, agent.DesiredVelocity.Length(), 2);
        // The object moves by the velocity.
        var before = agent.Transform.Position;
        world.Run(0.5f);
        Assert.Equal(speed * 0.5f, Flat(before, agent.Transform.Position), 1);
    }

    [Fact]
    public void The_agent_turns_towards_its_travel_at_its_angular_speed()
    {
        var world = OpenFloor();
        var agent = world.Agent(new Vector3(0, 0, 0), a => a.AngularSpeed = 90f);
        agent.Transform.Rotation = MathUtil.Euler(0, 0, 0); // facing +z
        agent.SetDestination(new Vector3(10, 0, 0));        // travel along +x: a quarter turn
        world.Runtime.Step(Fixture.Dt);
        // The lower bound shows that turning starts in the first frame, the upper that it goes no
        // further than one frame's share of 90 degrees a second.
        Assert.InRange(MathUtil.Angle(Quaternion.Identity, agent.Transform.Rotation), 0.1f, 90f * Fixture.Dt + 0.01f);
        // A quarter turn at 90 degrees a second takes 1 s; the rest is margin.
        world.Run(1.5f);
        Assert.True(Vector3.Dot(agent.Transform.Forward, Vector3.UnitX) > 0.999f, $"forward {agent.Transform.Forward}");

        // This agent starts with the identity rotation and travels along +x, so any turning would
        // show up in the final comparison.
        var still = world.Agent(new Vector3(0, 0, 5), a => a.UpdateRotation = false);
        still.SetDestination(new Vector3(10, 0, 5));
        world.Run(1f);
        Approx.SameRotation(Quaternion.Identity, still.Transform.Rotation);
    }

    [Fact]
    public void A_path_is_pending_until_the_navigation_update_and_its_distance_unknown_until_then()
    {
        var world = OpenFloor();
        var agent = world.Agent(new Vector3(0, 0, 0));
        Assert.False(agent.HasPath);
        Assert.Equal(float.PositiveInfinity, agent.RemainingDistance);
        Assert.True(agent.SetDestination(new Vector3(5, 0, 0)));
        Assert.True(agent.PathPending);
        // Unknown reads as infinity, so a test such as RemainingDistance < 0.02 cannot pass by
        // mistake while the path is pending. The RunUntil conditions further down lean on this.
        Assert.Equal(float.PositiveInfinity, agent.RemainingDistance);
        Approx.Equal(new Vector3(5, 0, 0), agent.Destination);
        world.Runtime.Step(Fixture.Dt);
        Assert.False(agent.PathPending);
        Assert.True(agent.HasPath);
        Assert.Equal(5f, agent.RemainingDistance, 1);
        // Open floor needs no turning point, so the corners are just the start and the end.
        Assert.Equal(2, agent.Corners.Count);

        // Asked for after the navigation update, it waits for the next frame.
        var late = world.Runtime.CreateObject("late").AddComponent<AfterFrameHook>();
        // Assigning Destination asks for a path as SetDestination does. The hook runs after the
        // agents have moved in this frame, so the request has missed its update.
        late.Action = () => agent.Destination = new Vector3(-5, 0, 0);
        world.Runtime.Step(Fixture.Dt);
        Assert.True(agent.PathPending);
        // Without this the hook would ask again at the end of the next frame and the path would
        // read as pending once more.
        late.Action = null;
        world.Runtime.Step(Fixture.Dt);
        Assert.False(agent.PathPending);
        Assert.Equal(-5f, agent.Corners[^1].X, 3);
    }

    [Fact]
    public void Agents_move_after_the_frame_updates_and_before_the_after_frame_updates()
    {
        var world = OpenFloor();
        var agent = world.Agent(new Vector3(0, 0, 0));
        var seen = new List<(string Step, float X)>();
        var watcher = world.Runtime.CreateObject("watcher");
        watcher.AddComponent<Recorder>(r => r.OnFrameAction = _ =>
        {
            seen.Add(("frame", agent.Transform.Position.X));
            // The count is 1 only just after the first entry, so the destination is given once, in
            // the first frame update.
            if (seen.Count == 1) agent.SetDestination(new Vector3(5, 0, 0));
        });
        watcher.AddComponent<AfterFrameHook>(h => h.Action = () => seen.Add(("after", agent.Transform.Position.X)));
        world.Runtime.Run(3, Fixture.Dt);
        // Asked for in the first frame update, the path is found and walked in that same frame.
        Assert.Equal(new[] { "frame", "after", "frame", "after", "frame", "after" }, seen.Select(s => s.Step));
        Assert.Equal(0f, seen[0].X);
        for (int i = 1; i < seen.Count; i++)
        {
            // Each "after" entry must lie beyond the "frame" entry before it, and each "frame"
            // entry must equal the "after" before it. Together they pin the movement to the gap
            // between the two updates.
            if (seen[i].Step == "after") Assert.True(seen[i].X > seen[i - 1].X, $"moved before entry {i}");
            else Assert.Equal(seen[i - 1].X, seen[i].X);
        }
    }

    [Fact]
    public void A_velocity_given_to_a_standing_agent_carries_it_until_it_brakes_to_rest()
    {
        var world = OpenFloor();
        var agent = world.Agent(new Vector3(0, 0, 0));
        world.Runtime.Step(Fixture.Dt);
        agent.Velocity = new Vector3(0, 3, 4); // the upward part is dropped
        Assert.Equal(new Vector3(0, 0, 4), agent.Velocity);
        // Braking from 4 at 8 a second takes 0.5 s, so the agent has long been at rest when it is
        // checked.
        world.Run(2f);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        // From 4 m/s braking at 8 m/s² takes 1 m.
        Assert.Equal(1f, agent.Transform.Position.Z, 1);
        Assert.Equal(0f, agent.Transform.Position.X, 3);
    }

    [Fact]
    public void Going_round_a_wall_the_agent_never_comes_closer_to_it_than_the_radius()
    {
        var world = FloorWithWall();
        var agent = world.Agent(new Vector3(-4, 0, 0));
        agent.SetDestination(new Vector3(4, 0, 1));
        float nearest = float.MaxValue;
        // The condition is evaluated before each step, which lets it gather the smallest clearance
        // along the whole walk as well as test for arrival.
        Assert.True(world.RunUntil(() =>
        {
            var p = agent.Transform.Position;
            // Distance from the agent's centre to the wall's footprint, per axis and zero within
            // the wall's extent. At the start, (-4, 0, 0), dx is 3.9 and dz is 0, which gives 3.9.
            float dx = MathF.Max(0, MathF.Abs(p.X) - 0.1f), dz = MathF.Max(0, MathF.Max(-3 - p.Z, p.Z - 5));
            nearest = MathF.Min(nearest, MathF.Sqrt(dx * dx + dz * dz));
            return agent.HasPath && agent.RemainingDistance < 0.01f;
        }, 10f));
        // Neither the agent nor the bake sets a radius, so 0.5 is the default one; the small slack
        // is for rounding.
        Assert.True(nearest >= 0.5f - 1e-3f, $"came within {nearest} of the wall");
    }

    [Fact]
    public void IsStopped_halts_the_agent_and_keeps_its_path()
    {
        var world = OpenFloor();
        var agent = world.Agent(new Vector3(-10, 0, 0));
        agent.SetDestination(new Vector3(10, 0, 0));
        world.Run(1f);
        agent.IsStopped = true;
        world.Run(1f); // time to brake
        var held = agent.Transform.Position;
        float remaining = agent.RemainingDistance;
        world.Run(2f);
        Approx.Equal(held, agent.Transform.Position, 1e-3f);
        Assert.True(agent.HasPath);
        Assert.Equal(remaining, agent.RemainingDistance, 3);
        Assert.Equal(Vector3.Zero, agent.DesiredVelocity);
        Assert.True(agent.Velocity.Length() < 1e-3f);

        // Clearing the flag is enough to go on along the kept path; no new destination is given.
        agent.IsStopped = false;
        world.Run(8f);
        Assert.True(agent.RemainingDistance < 0.02f);
    }

    [Fact]
    public void With_UpdatePosition_off_the_object_stays_while_NextPosition_moves_on()
    {
        var world = OpenFloor();
        var agent = world.Agent(new Vector3(-5, 0, 0), a => a.UpdatePosition = false);
        agent.SetDestination(new Vector3(5, 0, 0));
        world.Run(1f);
        Approx.Equal(new Vector3(-5, 0, 0), agent.Transform.Position);
        Assert.True(agent.NextPosition.X > -3.5f, $"next position {agent.NextPosition}");
        Assert.True(agent.Velocity.Length() > 3f);

        // A component moving the object itself (root motion, say) follows the simulated position.
        var follower = agent.Object.AddComponent<AfterFrameHook>();
        // The hook runs after the agents have moved, so it copies this frame's position. The agent
        // must still reach its goal, so this write may not throw it off its path.
        follower.Action = () => agent.Transform.Position = agent.NextPosition;
        world.Run(4f);
        Approx.Equal(new Vector3(5, 0, 0), agent.Transform.Position, 0.02f);
    }

    [Fact]
    public void The_object_stands_BaseOffset_above_the_surface_and_climbs_the_stairs_with_it()
    {
        // The stairs have 3 / 0.25 = 12 steps, each 0.3 deep, so they start at z = 8 - 3.6 = 4.4
        // and end flush with the platform, whose top is at 3.
        var level = LevelGeometry.Floor(-15, -15, 15, 15).Block(new Vector3(-5, 0, 8), new Vector3(5, 3, 12)).Stairs(-2, 2, 8, 3, 0.25f, 0.3f);
        var world = new NavWorld(level, new NavBakeSettings { AgentHeight = 1.8f });
        var agent = world.Agent(new Vector3(0, 1, -2), a => a.BaseOffset = 0.9f);
        agent.SetDestination(new Vector3(3, 3, 10));
        world.Runtime.Step(Fixture.Dt);
        Assert.Equal(0.9f, agent.Transform.Position.Y, 2);
        Assert.True(world.RunUntil(() => agent.RemainingDistance < 0.02f, 15f));
        Assert.Equal(3.9f, agent.Transform.Position.Y, 2);
        // NextPosition includes BaseOffset, so taking 0.9 off gives the height of the surface
        // itself.
        Assert.Equal(3f, agent.NextPosition.Y - 0.9f, 2);
    }

    [Theory]
    // the way up, the most the object may rise in one frame
    [InlineData("ramp", 0.03f)]
    [InlineData("stairs", 0.1f)]
    public void Climbing_to_the_walkway_the_object_rises_smoothly(string way, float maxRise)
    {
        var level = LevelGeometry.Floor(-15, -15, 15, 15).Block(new Vector3(-5, 0, 8), new Vector3(5, 3, 12));
        // The ramp is about 9.81 long and starts near z = -1.8, the stairs start at z = 4.4. The
        // agent sets out from z = -6, on flat floor in both cases.
        if (way == "ramp") level.Ramp(-2, 2, 8, 3, 17f); else level.Stairs(-2, 2, 8, 3, 0.25f, 0.3f);
        var world = new NavWorld(level, new NavBakeSettings { AgentHeight = 1.8f });
        var agent = world.Agent(new Vector3(0, 0, -6));
        agent.SetDestination(new Vector3(0, 3, 10));
        float last = 0f, biggest = 0f;
        Assert.True(world.RunUntil(() =>
        {
            float y = agent.Transform.Position.Y;
            // Abs makes a sudden drop count as well. The stairs' limit of 0.1 is below the 0.25
            // rise, so jumping up a whole step in one frame fails.
            biggest = MathF.Max(biggest, MathF.Abs(y - last));
            last = y;
            return agent.RemainingDistance < 0.02f;
        }, 15f));
        Assert.Equal(3f, agent.Transform.Position.Y, 2);
        Assert.True(biggest <= maxRise, $"rose {biggest} in one frame");
    }

    [Fact]
    public void Stopping_short_of_a_point_up_a_ramp_counts_as_arrived()
    {
        var level = LevelGeometry.Floor(-15, -15, 15, 15).Block(new Vector3(-5, 0, 8), new Vector3(5, 3, 12)).Ramp(-2, 2, 8, 3, 17f);
        var world = new NavWorld(level, new NavBakeSettings { AgentHeight = 1.8f });
        var agent = world.Agent(new Vector3(0, 0, -6), a => a.StoppingDistance = 1.5f);
        // The middle of the ramp: half its length of about 9.81 back from z = 8 gives z of about
        // 3.09, at half the height of 3.
        var onRamp = new Vector3(0, 1.5f, 8 - 3f / MathF.Tan(17f * MathUtil.Deg2Rad) / 2);
        agent.SetDestination(onRamp);
        world.Run(8f);
        Assert.InRange(agent.RemainingDistance, 1.4f, 1.55f);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        // No wanted velocity means the agent counts itself as arrived, and is not merely slowed
        // down on the slope.
        Assert.Equal(Vector3.Zero, agent.DesiredVelocity);
    }

    [Fact]
    public void Warp_and_ResetPath_put_the_agent_somewhere_else_or_stop_it_without_a_path()
    {
        var world = OpenFloor();
        var agent = world.Agent(new Vector3(-10, 0, 0));
        agent.SetDestination(new Vector3(10, 0, 0));
        world.Run(1f);
        Assert.True(agent.Warp(new Vector3(3, 0.5f, 7)));
        // The warp asked for a height of 0.5; the agent is set down on the mesh at 0, and its old
        // path is dropped.
        Approx.Equal(new Vector3(3, 0, 7), agent.Transform.Position, 1e-3f);
        Assert.False(agent.HasPath);
        Assert.Equal(float.PositiveInfinity, agent.RemainingDistance);
        world.Run(1f);
        Approx.Equal(new Vector3(3, 0, 7), agent.Transform.Position, 1e-3f);
        Assert.False(agent.Warp(new Vector3(3, 50, 7)), "nowhere near the mesh");

        agent.SetDestination(new Vector3(-10, 0, 7));
        world.Run(1f);
        agent.ResetPath();
        Assert.False(agent.HasPath);
        Assert.Equal(NavPathStatus.Invalid, agent.PathStatus);
        // Time to brake, so that the position taken next is one of rest.
        world.Run(1f);
        var held = agent.Transform.Position;
        world.Run(1f);
        Approx.Equal(held, agent.Transform.Position, 1e-3f);
    }

    [Fact]
    public void An_object_moved_from_outside_takes_its_agent_with_it()
    {
        var world = OpenFloor();
        var agent = world.Agent(new Vector3(-10, 0, 0));
        agent.SetDestination(new Vector3(10, 0, 0));
        world.Run(0.5f);
        // Written straight to the transform between two steps. The next step must take this as the
        // agent's new place instead of pulling the object back to the old one.
        agent.Transform.Position = new Vector3(0, 0, 8);
        world.Runtime.Step(Fixture.Dt);
        Assert.True(Flat(agent.Transform.Position, new Vector3(0, 0, 8)) < 0.1f);
        Assert.True(world.RunUntil(() => agent.RemainingDistance < 0.02f, 10f));
        // The destination outlives the move: the agent gets there from its new place without being
        // told again.
        Approx.Equal(new Vector3(10, 0, 0), agent.Transform.Position, 0.03f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_new_bake_makes_the_path_stale_and_the_agent_finds_its_way_again_or_waits(bool autoRepath)
    {
        var world = OpenFloor();
        var agent = world.Agent(new Vector3(-8, 0, 0), a => a.AutoRepath = autoRepath);
        agent.SetDestination(new Vector3(8, 0, 0));
        world.Run(0.5f);
        Assert.False(agent.IsPathStale);
        // A wall goes up across the way.
        world.Runtime.Navigation.Bake(LevelGeometry.Floor(-20, -20, 20, 20).Block(new Vector3(-0.1f, 0, -4), new Vector3(0.1f, 3, 4)).Triangles, new NavBakeSettings());
        // Stale as soon as the bake is done, before any step; finding a new path has to wait for
        // the navigation update.
        Assert.True(agent.IsPathStale);
        world.Runtime.Step(Fixture.Dt);
        if (autoRepath)
        {
            Assert.False(agent.IsPathStale);
            // A way round needs at least one turning point between start and end, hence three
            // corners or more.
            Assert.True(agent.Corners.Count >= 3, "the new path goes round the wall");
            Assert.True(world.RunUntil(() => agent.RemainingDistance < 0.02f, 12f));
            Approx.Equal(new Vector3(8, 0, 0), agent.Transform.Position, 0.03f);
            return;
        }
        // It stops on the old path until told where to go again.
        Assert.True(agent.IsPathStale);
        world.Run(1.5f);
        var held = agent.Transform.Position;
        world.Run(1f);
        Approx.Equal(held, agent.Transform.Position, 1e-3f);
        // The near face of the wall is at x = -0.1, so resting short of -0.5 shows that the agent
        // did not follow the old path up to it.
        Assert.True(held.X < -0.5f, $"walked into the wall's way at {held}");
        // An explicit destination plans on the new mesh even with AutoRepath off.
        agent.SetDestination(new Vector3(8, 0, 0));
        Assert.True(world.RunUntil(() => agent.RemainingDistance < 0.02f, 12f));
    }

    [Fact]
    public void An_agent_off_the_mesh_takes_no_destination_and_loading_a_scene_clears_the_mesh()
    {
        var world = OpenFloor();
        var high = world.Agent(new Vector3(0, 30, 0));
        Assert.False(high.IsOnNavMesh);
        // The floor is 30 below, too far to place the agent on it, so the request is refused with
        // false and not with an exception.
        Assert.False(high.SetDestination(new Vector3(5, 0, 0)));
        var low = world.Agent(new Vector3(0, 0, 0));
        Assert.True(low.IsOnNavMesh);

        world.Runtime.Scenes.Register(0, "next", b => b.Add("thing"));
        world.Runtime.Scenes.LoadNow(0);
        // LoadNow takes effect at once: the mesh is gone without a step in between.
        Assert.Null(world.Runtime.Navigation.Mesh);
        var survivor = world.Agent(Vector3.Zero);
        Assert.False(survivor.IsOnNavMesh);
        // Stepping with agents but no mesh must not throw; NavWorld gathers reported exceptions in
        // Errors.
        world.Runtime.Step(Fixture.Dt);
        Assert.Empty(world.Errors);
    }
}

/// <summary>Runs an action in its after-frame update.</summary>
public sealed class AfterFrameHook : Component
{
    /// <summary>
    /// May be null, which makes the hook do nothing; tests swap or clear it between steps.
    /// </summary>
    public Action? Action;
    protected internal override void OnAfterFrame() => Action?.Invoke();
}
