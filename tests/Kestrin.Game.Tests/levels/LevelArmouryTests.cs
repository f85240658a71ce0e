/*
 * Checks the extras that each combat level's layout hands the player. Throwables and crates are
 * read from the layout's placements and tested against the built level that LevelWorld supplies,
 * while the launcher is a flag on the layout alone. Problems are gathered in a list, so one run
 * reports each misplaced object in a level.
 */
using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;

namespace Kestrin.Tests.Levels;

/// <summary>What each combat level hands the player besides the soldiers: throwables to pick up, loose crates, the launcher.</summary>
public sealed class LevelArmouryTests
{
    public static IEnumerable<object[]> Levels => Enumerable.Range(1, CombatScene.LevelCount).Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(Levels))]
    public void Throwables_and_loose_crates_lie_on_clear_ground_a_few_steps_from_the_start(int level)
    {
        var w = LevelWorld.Of(level);
        var pickups = w.Layout.Placed(TemplateCatalogue.ThrowablePickup).ToList();
        var crates = w.Layout.Placed(TemplateCatalogue.LooseCrate).ToList();
        Assert.True(pickups.Count >= 2, $"level {level} has {pickups.Count} throwables to pick up");
        Assert.NotEmpty(crates);
        var problems = new List<string>();
        foreach (var p in pickups)
        {
            string? kind = p.Values.Text("item");
            if (!ArmouryTemplates.Kinds.Contains(kind)) problems.Add($"{p.ObjectName} names the unknown kind '{kind}'");
            // GroundDrop reads about 1 for a point lying on the ground, so the band allows 0.1
            // either way. A null, meaning no ground was found, also counts as a problem.
            if (w.GroundDrop(p.Position) is not { } drop || drop < 0.9f || drop > 1.1f) problems.Add($"{p.ObjectName} at {p.Position} is not on the ground");
            if (!w.Fits(p.Position, 1.2f)) problems.Add($"{p.ObjectName} at {p.Position} lies inside something");
            if (Vector3.Distance(p.Position, w.Layout.PlayerStart) > 8f) problems.Add($"{p.ObjectName} is far from the start");
        }
        foreach (var c in crates)
        {
            // A crate's position is its centre, so the ground test uses a point half its size
            // lower: 0.3 below for the default 0.6.
            float size = c.Values.Number("size", 0.6f);
            var bottom = c.Position - new Vector3(0, size / 2f, 0);
            if (w.GroundDrop(bottom) is not { } drop || drop < 0.9f || drop > 1.1f) problems.Add($"{c.ObjectName} at {c.Position} does not stand on the ground");
            if (!w.Fits(bottom, 1.2f)) problems.Add($"{c.ObjectName} at {c.Position} stands inside something");
        }
        for (int i = 0; i < crates.Count; i++)
            for (int j = i + 1; j < crates.Count; j++)
                if (Vector3.Distance(crates[i].Position, crates[j].Position) < 0.6f) problems.Add($"{crates[i].ObjectName} and {crates[j].ObjectName} stand in each other");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void The_street_dockyard_rail_yard_and_compound_hand_out_the_launcher()
    {
        var with = Enumerable.Range(1, CombatScene.LevelCount).Where(n => CombatScene.LayoutFor(n).CarriesLauncher);
        // The list is compared in full, so a launcher added to another level fails just as a
        // missing one does.
        Assert.Equal(new[] { 3, 6, 8, 10 }, with);
    }
}
