using System.Numerics;

namespace Kestrin.Platform.Tests;

public class NavAvoidanceTests
{
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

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
        Assert.True(worst >= 1.5f * radius, $"centres came within {worst}");
        Assert.True(Closest(agents) >= 1.5f * radius);
        float packed = radius * 2 * MathF.Sqrt(count) * 1.6f;
        foreach (var a in agents)
        {
            Assert.True(Flat(a.Transform.Position, target) < packed, $"{a.Name} ended {Flat(a.Transform.Position, target)} from the point");
            Assert.True(a.Velocity.Length() < 0.1f, $"{a.Name} still moving at {a.Velocity.Length()}");
        }
        Assert.Empty(world.Errors);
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
            swerveA = MathF.Max(swerveA, MathF.Abs(a.Transform.Position.Z));
            swerveB = MathF.Max(swerveB, MathF.Abs(b.Transform.Position.Z - 0.05f));
        }
        Assert.True(closest >= 0.95f, $"came within {closest}");
        Assert.True(Flat(a.Transform.Position, new Vector3(8, 0, 0)) < 0.05f);
        Assert.True(Flat(b.Transform.Position, new Vector3(-8, 0, 0.05f)) < 0.05f);
        if (givesWay == 0) Assert.True(swerveA > swerveB * 1.5f, $"swerves {swerveA} and {swerveB}");
        if (givesWay == 1) Assert.True(swerveB > swerveA * 1.5f, $"swerves {swerveA} and {swerveB}");
        if (givesWay == -1) Assert.InRange(swerveA / MathF.Max(swerveB, 1e-3f), 0.5f, 2f);
    }
}
