/*
 * Checks the layouts that CombatScene.LayoutFor returns, working on the placement data without
 * running a scene. Levels feeds the level numbers to two theories, which run once per level, while
 * the last test looks at the whole set together. The clearance test compares upright boxes, one
 * from Extent for the placed object and one from BoxOf for the level block. It gathers its
 * findings in a list, so one failing run names all the collisions of a level and not just the
 * first.
 */
using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;

namespace Kestrin.Tests.World;

/// <summary>
/// Where the levels put their world objects: every prop and pickup stands clear of the level's walls and fittings
/// and on a floor, every door fills one of the level's doorways, every key names doors the level has, and at least
/// three levels have doors, one of them locked behind a key.
/// </summary>
public sealed class WorldPlacementTests
{
    private static readonly string[] Standing = [WorldTemplates.Crate, WorldTemplates.Barrel, WorldTemplates.Table, WorldTemplates.AmmoBox, WorldTemplates.HealthKit, WorldTemplates.Key];

    /// <summary>Half the footprint and the height each kind takes up.</summary>
    private static (float Half, float Height) Extent(Placement p) => p.Template switch
    {
        WorldTemplates.Crate => (p.Values.Number("size", 1f) * 0.71f, p.Values.Number("size", 1f)),
        WorldTemplates.Barrel => (0.3f, 0.9f),
        WorldTemplates.Table => (0.85f, 0.78f),
        _ => (0.3f, 0.6f),
    };

    /// <summary>A block's world box, turned as it stands.</summary>
    private static (Vector3 Min, Vector3 Max) BoxOf(Block b)
    {
        var q = MathUtil.Euler(b.Rotation);
        var h = b.Size / 2f;
        // A turned half edge reaches along a world axis by the absolute value of its component
        // there, and the three reaches add up. A 4 by 3 by 0.2 wall turned 90 degrees about Y gets
        // 0.1, 1.5 and 2. At slanted angles the box is larger than the block.
        var ext = new Vector3(
            MathF.Abs(Vector3.Transform(Vector3.UnitX, q).X) * h.X + MathF.Abs(Vector3.Transform(Vector3.UnitY, q).X) * h.Y + MathF.Abs(Vector3.Transform(Vector3.UnitZ, q).X) * h.Z,
            MathF.Abs(Vector3.Transform(Vector3.UnitX, q).Y) * h.X + MathF.Abs(Vector3.Transform(Vector3.UnitY, q).Y) * h.Y + MathF.Abs(Vector3.Transform(Vector3.UnitZ, q).Y) * h.Z,
            MathF.Abs(Vector3.Transform(Vector3.UnitX, q).Z) * h.X + MathF.Abs(Vector3.Transform(Vector3.UnitY, q).Z) * h.Y + MathF.Abs(Vector3.Transform(Vector3.UnitZ, q).Z) * h.Z);
        return (b.Position - ext, b.Position + ext);
    }

    public static TheoryData<int> Levels() => new(Enumerable.Range(1, CombatScene.LevelCount));

    [Theory]
    [MemberData(nameof(Levels))]
    public void Props_and_pickups_stand_clear_of_walls_and_fittings_and_on_a_floor(int level)
    {
        var layout = CombatScene.LayoutFor(level);
        var problems = new List<string>();
        var placed = layout.Placed(Standing).ToList();
        // Without this a level with no props would pass, as the loop below would find nothing
        // wrong.
        Assert.NotEmpty(layout.Placed(WorldTemplates.Crate, WorldTemplates.Barrel, WorldTemplates.Table));
        foreach (var p in placed)
        {
            // A crate's 0.71 is just over half the diagonal of a unit square, so its box covers it
            // at any yaw.
            var (half, height) = Extent(p);
            // The box starts 0.05 above the base, so the floor underneath does not count as a
            // collision.
            var min = p.Position + new Vector3(-half, 0.05f, -half);
            var max = p.Position + new Vector3(half, height, half);
            bool onFloor = false;
            foreach (var b in layout.Blocks)
            {
                var (bmin, bmax) = BoxOf(b);
                bool overlaps = min.X < bmax.X && max.X > bmin.X && min.Y < bmax.Y && max.Y > bmin.Y && min.Z < bmax.Z && max.Z > bmin.Z;
                if (overlaps) problems.Add($"{p.ObjectName} runs into {b.Name}");
                bool under = p.Position.X >= bmin.X && p.Position.X <= bmax.X && p.Position.Z >= bmin.Z && p.Position.Z <= bmax.Z;
                // Only the centre point has to be over the block, and its top may lie up to 0.12
                // above or below the base.
                if (under && MathF.Abs(bmax.Y - p.Position.Y) < 0.12f) onFloor = true;
            }
            if (!onFloor) problems.Add($"{p.ObjectName} stands on nothing");
        }
        Assert.Empty(problems);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Doors_fill_doorways_and_keys_name_doors_of_their_level(int level)
    {
        var layout = CombatScene.LayoutFor(level);
        // The yaw difference is folded into 0 up to 180, so a door hung the other way round still
        // fits: 180 becomes 0, while 90 stays 90 and fails.
        foreach (var door in layout.Placed(WorldTemplates.Door))
            Assert.Contains(layout.Doorways, d => Vector3.Distance(d.Position, door.Position) < 0.3f
                && MathF.Abs(d.Width - door.Values.Number("width")) < 0.05f && MathF.Abs(((d.Yaw - door.Yaw) % 180f + 180f) % 180f) < 1f);
        var doors = layout.Placed(WorldTemplates.Door).Select(d => d.ObjectName).ToHashSet();
        foreach (var key in layout.Placed(WorldTemplates.Key))
        {
            var names = key.Values.Names("doors");
            // Assert.All passes on an empty list, so a key that names no door has to be caught
            // here.
            Assert.NotEmpty(names);
            Assert.All(names, n => Assert.Contains(n, doors));
        }
    }

    [Fact]
    public void Three_levels_or_more_have_doors_and_one_keeps_a_part_of_itself_locked_behind_a_key()
    {
        var layouts = Enumerable.Range(1, CombatScene.LevelCount).Select(CombatScene.LayoutFor).ToList();
        Assert.True(layouts.Count(l => l.Placed(WorldTemplates.Door).Any()) >= 3);
        Assert.Contains(layouts, l => l.Placed(WorldTemplates.Door).Any(d => d.Values.Flag("locked")) && l.Placed(WorldTemplates.Key).Any());
    }
}
