/*
 * Runs groups of navigation agents through a stepped world and checks how they avoid one another:
 * settling round one point, getting through a narrow doorway, and passing head on. Each test
 * builds a level and a NavWorld, adds agents, gives them destinations and only then steps the
 * simulation. Distances between agents are measured in the xz plane by Flat, and Closest reduces a
 * whole group to its tightest pair.
 */
using System.Numerics;

namespace Kestrin.Platform.Tests;

public class NavAvoidanceTests
{
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    /// <summary>
    /// Compares each unordered pair once, since j starts past i. With fewer than two agents there
    /// is no pair and the result stays at float.MaxValue.
    /// </summary>
    private static float Closest(IReadOnlyList<NavAgent> agents)
    {
        float min = float.MaxValue;
        for (int i = 0; i < agents.Count; i++)
            for (int j = i + 1; j < agents.Count; j++)
                min = MathF.Min(min, Flat(agents[i].Transform.Position, agents[j].Transform.Position));
        return min;
    }

    [Theory]
    // agents, radius, where they start from
    [InlineData(10, 0.5f, "in a block")]
    [InlineData(10, 0.5f, "all round")]
    [InlineData(10, 0.3f, "all round")]
    [InlineData(16, 0.4f, "in a block")]
    public void Agents_sent_to_one_point_end_spread_round_it_without_overlapping(int count, float radius, string start)
    {
        var world = new NavWorld(LevelGeometry.Floor(-20, -20, 20, 20));
        var target = new Vector3(2, 0, 3);
        var agents = new List<NavAgent>();
        for (int i = 0; i < count; i++)
        {
            // The ring puts agents 10 m from the target at equal angles. The block has rows of
            // five, 1.5 m apart: agent 7 gets i % 5 = 2 and i / 5 = 1, so it starts at (-9, 0,
            // -10.5).
            var p = start == "all round"
                ? target + new Vector3(MathF.Sin(i * MathF.Tau / count), 0, MathF.Cos(i * MathF.Tau / count)) * 10f
                : new Vector3(-12 + i % 5 * 1.5f, 0, -12 + i / 5 * 1.5f);
            agents.Add(world.Agent(p, a => a.Radius = radius, "agent " + i));
        }
        foreach (var a in agents) Assert.True(a.SetDestination(target));

        float worst = float.MaxValue;
        for (int f = 0; f < 60 * 15; f++)
        {
            world.Runtime.Step(Fixture.Dt);
            if (f > 60) worst = MathF.Min(worst, Closest(agents));
        }
        // Two discs of this radius touch at 2 * radius, so the bound leaves a quarter of that as
        // tolerance: for radius 0.5, centres may come to 0.75 m.
        Assert.True(worst >= 1.5f * radius, $"centres came within {worst}");
        Assert.True(Closest(agents) >= 1.5f * radius);
        // Room for a crowd grows with its area, hence the square root: 10 agents of radius 0.5
        // give 1 * 3.16 * 1.6, about 5.06 m.
        float packed = radius * 2 * MathF.Sqrt(count) * 1.6f;
        foreach (var a in agents)
        {
            Assert.True(Flat(a.Transform.Position, target) < packed, $"{a.Name} ended {Flat(a.Transform.Position, target)} from the point");
            Assert.True(a.Velocity.Length() < 0.1f, $"{a.Name} still moving at {a.Velocity.Length()}");
        }
        Assert.Empty(world.Errors);
    }

    [Theory]
    // agents going in, agents coming out
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(2, 2)]
    public void Agents_meeting_in_a_doorway_only_wide_enough_for_one_all_get_through(int goingIn, int comingOut)
    {
        // A room 8 x 8 m whose south wall has a 1.5 m doorway: room for one 0.8 m agent at a time.
        var level = LevelGeometry.Floor(-15, -15, 15, 15)
            .Block(new Vector3(-4, 0, 3.8f), new Vector3(4, 2.5f, 4)).Block(new Vector3(-4, 0, -4), new Vector3(-3.8f, 2.5f, 4))
            .Block(new Vector3(3.8f, 0, -4), new Vector3(4, 2.5f, 4)).Block(new Vector3(-4, 0, -4), new Vector3(-0.75f, 2.5f, -3.8f))
            .Block(new Vector3(0.75f, 0, -4), new Vector3(4, 2.5f, -3.8f));
        // With 0.4 m kept off both jambs, agent centres have a lane 0.7 m wide, while two agents
        // side by side would need 1.6 m of doorway.
        var world = new NavWorld(level, new NavBakeSettings { AgentRadius = 0.4f, AgentHeight = 1.8f });
        var agents = new List<(NavAgent Agent, Vector3 Goal)>();
        // Straight at the doorway from either side, the same way from it: they meet in it.
        for (int i = 0; i < goingIn; i++)
            agents.Add((world.Agent(new Vector3(0, 0, -8 - 1.2f * i), a => a.Radius = 0.4f, "in " + i), new Vector3(-1.5f + 3 * i, 0, 1)));
        for (int i = 0; i < comingOut; i++)
            agents.Add((world.Agent(new Vector3(0, 0, 0.2f + 1.2f * i), a => a.Radius = 0.4f, "out " + i), new Vector3(1.5f - 3 * i, 0, -12)));
        foreach (var (agent, goal) in agents) agent.SetDestination(goal);
        // The condition needs all agents at their goals at the same moment, so one pushed off
        // again keeps the run going.
        Assert.True(world.RunUntil(() => agents.All(x => x.Agent.RemainingDistance < 0.05f), 30f),
            string.Join("; ", agents.Select(x => $"{x.Agent.Name} at {x.Agent.Transform.Position}, {x.Agent.RemainingDistance:0.0} to go")));
    }

    [Theory]
    // priorities of the two, which gives way more (0: the first, 1: the second, -1: both alike)
    [InlineData(50, 50, -1)]
    [InlineData(10, 90, 1)]
    [InlineData(90, 10, 0)]
    public void Agents_meeting_head_on_pass_each_other_and_the_less_important_gives_way(int first, int second, int givesWay)
    {
        var world = new NavWorld(LevelGeometry.Floor(-20, -20, 20, 20));
        var a = world.Agent(new Vector3(-8, 0, 0), x => x.AvoidancePriority = first, "a");
        var b = world.Agent(new Vector3(8, 0, 0.05f), x => x.AvoidancePriority = second, "b");
        a.SetDestination(new Vector3(8, 0, 0));
        b.SetDestination(new Vector3(-8, 0, 0.05f));
        float closest = float.MaxValue, swerveA = 0, swerveB = 0;
        for (int f = 0; f < 60 * 10; f++)
        {
            world.Runtime.Step(Fixture.Dt);
            closest = MathF.Min(closest, Flat(a.Transform.Position, b.Transform.Position));
            // Swerve is the largest sideways departure from the agent's own line, z = 0 for a and
            // z = 0.05 for b.
            swerveA = MathF.Max(swerveA, MathF.Abs(a.Transform.Position.Z));
            swerveB = MathF.Max(swerveB, MathF.Abs(b.Transform.Position.Z - 0.05f));
        }
        Assert.True(closest >= 0.95f, $"came within {closest}");
        Assert.True(Flat(a.Transform.Position, new Vector3(8, 0, 0)) < 0.05f);
        Assert.True(Flat(b.Transform.Position, new Vector3(-8, 0, 0.05f)) < 0.05f);
        // The agent with the larger priority number is the one expected to yield.
        if (givesWay == 0) Assert.True(swerveA > swerveB * 1.5f, $"swerves {swerveA} and {swerveB}");
        if (givesWay == 1) Assert.True(swerveB > swerveA * 1.5f, $"swerves {swerveA} and {swerveB}");
        // The 1e-3 floor avoids dividing by zero; if neither agent swerved, the ratio would be 0
        // and fail the range.
        if (givesWay == -1) Assert.InRange(swerveA / MathF.Max(swerveB, 1e-3f), 0.5f, 2f);
    }
}
