using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Platform.Tests.Navigation;

/// <summary>The crowd's neighbour lookup must never leave out an agent a walk over the whole crowd would have met.</summary>
public sealed class AgentGridTests
{
    [Theory]
    [InlineData(1, 0f, 30f, 0.5f, 2f)]          // a crowd in a small yard
    [InlineData(2, 0f, 300f, 0.4f, 9f)]         // spread wide, looking far
    [InlineData(3, 5e5f, 40f, 0.5f, 3f)]        // far from the origin, where a float's steps are coarse
    [InlineData(4, 0f, 20f, 6f, 0.5f)]          // a giant among them
    [InlineData(5, 0f, 20f, -0.7f, 1f)]         // a negative radius still counts by its size
    [InlineData(6, 0f, 10f, 0.5f, 200f)]        // a reach wider than the grid walks
    public void Every_agent_within_reach_is_a_candidate_and_they_come_in_list_order(int seed, float offset, float spread, float giantRadius, float reach)
    {
        var random = new Random(seed);
        var agents = new List<NavAgent>();
        for (int i = 0; i < 150; i++)
        {
            var a = new SceneObject("a" + i).AddComponent<NavAgent>();
            a.Radius = i == 17 ? giantRadius : 0.3f + random.NextSingle() * 0.3f;
            a.Pos = new Vector3(offset + (random.NextSingle() - 0.5f) * spread, random.NextSingle(), offset + (random.NextSingle() - 0.5f) * spread);
            if (i == 40) a.Pos = new Vector3(float.NaN, 0f, 0f);
            if (i == 41) a.Pos = new Vector3(float.PositiveInfinity, 0f, 3f);
            agents.Add(a);
        }
        var grid = new AgentGrid();
        grid.Build(agents);
        var near = new List<int>();
        foreach (var a in agents)
        {
            float r = MathF.Abs(a.Radius) + grid.MaxRadius + reach;
            grid.Near(a.Pos, r, near);
            Assert.Equal(near.OrderBy(i => i).Distinct(), near);
            for (int j = 0; j < agents.Count; j++)
            {
                var b = agents[j];
                float dx = a.Pos.X - b.Pos.X, dz = a.Pos.Z - b.Pos.Z;
                float rr = MathF.Abs(a.Radius) + MathF.Abs(b.Radius) + reach;
                if (dx * dx + dz * dz < rr * rr) Assert.Contains(j, near);
            }
        }
    }
}
