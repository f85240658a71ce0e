using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;

namespace Kestrin.Tests.Levels;

/// <summary>
/// Nothing the player meets on the way shuts him in: a room boarded up from inside by its barricade still has another
/// way out, and the only way out of where the player starts leaves room to pass a companion standing in it.
/// </summary>
public sealed class LevelWayOutTests
{
    public static IEnumerable<object[]> BarricadedLevels =>
        Enumerable.Range(1, CombatScene.LevelCount).Where(n => CombatScene.LayoutFor(n).Placed(TemplateCatalogue.Barricade).Any()).Select(n => new object[] { n });

    public static IEnumerable<object[]> CompanionLevels =>
        Enumerable.Range(1, CombatScene.LevelCount).Where(n => CombatScene.LayoutFor(n).Placed(TemplateCatalogue.Companion).Any()).Select(n => new object[] { n });

    /// <summary>The layout's geometry with the player starting at <paramref name="start"/> and <paramref name="extra"/> standing in it.</summary>
    private static LevelLayout Changed(LevelLayout l, Vector3 start, params Block[] extra)
    {
        var copy = new LevelLayout { Number = l.Number, Title = l.Title, PlayerStart = start, Area = l.Area, KillTarget = l.KillTarget, Mood = l.Mood };
        copy.Blocks.AddRange(l.Blocks);
        copy.Blocks.AddRange(extra);
        copy.Stairs.AddRange(l.Stairs);
        copy.Ramps.AddRange(l.Ramps);
        copy.Doorways.AddRange(l.Doorways);
        return copy;
    }

    private static Vector3 Along(float yaw) => Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0, yaw, 0));

    [Theory]
    [MemberData(nameof(BarricadedLevels))]
    public void A_room_boarded_up_from_inside_has_another_way_out(int level)
    {
        var l = CombatScene.LayoutFor(level);
        var problems = new List<string>();
        foreach (var b in l.Placed(TemplateCatalogue.Barricade))
        {
            float width = b.Values.Number("width", 1.6f);
            // Every plank up: a board across the whole opening. Inside is behind it, away from the zombies' side.
            var planks = new Block("Boarded", b.Position + new Vector3(0, 1.5f, 0), new Vector3(width + 0.2f, 3f, 0.3f), Surface.Wood, new Vector3(0, b.Yaw, 0));
            var inside = b.Position - Along(b.Yaw) * 1.5f + new Vector3(0, 0.05f, 0);
            var reach = LevelWorld.Build(Changed(l, inside, planks)).OnFoot;
            if (!reach.Reaches(l.PlayerStart)) problems.Add($"boarded up from inside at {inside}, {b.ObjectName} leaves no way back to the start");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [MemberData(nameof(CompanionLevels))]
    public void The_only_way_out_of_the_start_leaves_room_to_pass_a_companion_standing_in_it(int level)
    {
        var l = CombatScene.LayoutFor(level);
        var soldiers = l.Placed(TemplateCatalogue.Soldier).Select(s => s.Position).ToList();
        var problems = new List<string>();
        foreach (var d in l.Doorways.Where(d => Vector3.Distance(d.Position, l.PlayerStart) < 20f))
        {
            var shut = new Block("Shut", d.Position + new Vector3(0, d.Height / 2f, 0), new Vector3(d.Width + 0.2f, d.Height, 0.6f), Surface.Wood, new Vector3(0, d.Yaw, 0));
            var reach = LevelWorld.Build(Changed(l, l.PlayerStart, shut)).OnFoot;
            if (soldiers.All(reach.Reaches)) continue; // there is another way round
            // A companion in the middle of the doorway; the player must fit beside him.
            float r = SoldierTemplate.BodyRadius;
            var companion = new Block("Companion", d.Position + new Vector3(0, 0.95f, 0), new Vector3(2 * r, 1.8f, 2 * r), Surface.Painted, new Vector3(0, d.Yaw, 0));
            var world = LevelWorld.Build(Changed(l, l.PlayerStart, companion));
            var across = Vector3.Transform(Vector3.UnitX, MathUtil.Euler(0, d.Yaw, 0));
            float beside = r + LevelWorld.Radius + 0.02f;
            if (!world.Fits(d.Position + across * beside) && !world.Fits(d.Position - across * beside))
                problems.Add($"{d.Name}, {d.Width:0.0} m wide, is the only way out of the start and no one gets past a companion standing in it");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
