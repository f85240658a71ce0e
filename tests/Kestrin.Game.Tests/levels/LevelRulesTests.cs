/*
 * Checks the rules of play for each combat level, mostly against the geometry that LevelWorld
 * builds from its layout. Soldiers, routes, doorways, stairs and ramps come from the layout, and
 * rays, ground probes and reach searches then test them in the built level. Most tests gather
 * their problems as text and fail once at the end, so a single run shows what has to be moved. A
 * few tests read the layouts alone, for counts, names and the comparison between levels.
 */
using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;

namespace Kestrin.Tests.Levels;

/// <summary>
/// The rules every combat level keeps, checked on each of the ten built into a headless world: a fair start, soldiers
/// on real ground out of sight of it, no way out of the walls, walkable stairs, ramps and doorways, and a size the
/// game can carry.
/// </summary>
public sealed class LevelRulesTests
{
    public static IEnumerable<object[]> Levels => Enumerable.Range(1, CombatScene.LevelCount).Select(n => new object[] { n });

    private static IEnumerable<Placement> Soldiers(LevelLayout l) => l.Placed(TemplateCatalogue.Soldier, TemplateCatalogue.Companion);
    private static IEnumerable<Placement> Enemies(LevelLayout l) => l.Placed(TemplateCatalogue.Soldier);
    private static IEnumerable<Placement> Companions(LevelLayout l) => l.Placed(TemplateCatalogue.Companion);
    private static string? RouteName(Placement p) => p.Values.Text("route");

    /// <summary>
    /// Lists the post of each soldier, companions included, and then the waypoints of each route,
    /// numbered from 1. Waypoints are taken from the layout's routes directly, so a route that no
    /// soldier walks is tested too.
    /// </summary>
    private static IEnumerable<(string What, Vector3 Where)> SoldierPoints(LevelLayout l) =>
        Soldiers(l).Select(s => ($"soldier {s.ObjectName}", s.Position))
            .Concat(l.Routes.SelectMany(r => r.Waypoints.Select((w, i) => ($"waypoint {i + 1} of {r.Name}", w))));

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_player_starts_standing_clear_on_the_ground(int level)
    {
        var w = LevelWorld.Of(level);
        var start = w.Layout.PlayerStart;
        Assert.True(w.Layout.Area.Contains(start), $"the start {start} lies outside the play area");
        // A point on the ground gives a drop of about 1, so 0.9 to 1.15 lets the start sit very
        // slightly above or below it. With no ground at all the pattern does not match and the
        // check fails.
        Assert.True(w.GroundDrop(start) is { } drop && drop >= 0.9f && drop <= 1.15f, $"no ground just under the start {start}");
        Assert.True(w.Fits(start), $"a standing player does not fit at the start {start}");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_player_starts_looking_into_the_level_not_at_a_wall(int level)
    {
        var w = LevelWorld.Of(level);
        var eye = w.Layout.PlayerStart + new Vector3(0, PlayerTemplate.EyeHeight, 0);
        var problems = new List<string>();
        // The middle of the view and a little to each side: a slot between two walls is no view.
        foreach (float turn in new[] { -5f, 0f, 5f })
        {
            var view = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0, w.Layout.PlayerYaw + turn, 0));
            // A ray that meets nothing within 200 m counts as 200 m of clear view, so an open
            // outlook passes.
            float clear = w.Physics.Raycast(eye, view, out var hit, 200f) ? hit.Distance : 200f;
            if (clear <= 6f) problems.Add($"looking along yaw {w.Layout.PlayerYaw + turn} the view meets {hit.Collider?.Name} after {clear:0.0} m");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Soldiers_and_waypoints_stand_on_clear_ground_well_away_from_the_start(int level)
    {
        var w = LevelWorld.Of(level);
        var problems = new List<string>();
        foreach (var (what, p) in SoldierPoints(w.Layout))
        {
            // Only missing ground is a problem here; unlike the player's start, no limit is set on
            // the size of the drop.
            if (w.GroundDrop(p) is null) problems.Add($"{what} at {p} has no ground under it");
            if (!w.Fits(p)) problems.Add($"{what} at {p} stands inside something");
            float d = Vector3.Distance(p, w.Layout.PlayerStart);
            if (d < 15f) problems.Add($"{what} is only {d:0.0} m from the start");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void No_enemy_can_see_the_start_from_its_post_or_its_patrol(int level)
    {
        var w = LevelWorld.Of(level);
        var l = w.Layout;
        // The player is looked for at eye height and at 1 m, so a low wall that hides only one of
        // the two points is not cover enough.
        var targets = new[] { l.PlayerStart + new Vector3(0, PlayerTemplate.EyeHeight, 0), l.PlayerStart + new Vector3(0, 1f, 0) };
        var problems = new List<string>();
        void Look(string what, Vector3 feet)
        {
            var eye = feet + new Vector3(0, LevelWorld.EnemyEye, 0);
            if (targets.Any(t => w.LineOfSight(eye, t))) problems.Add($"{what} at {feet} sees the start");
        }
        foreach (var s in Enemies(l))
        {
            Look($"enemy {s.ObjectName}", s.Position);
            if (l.RouteOf(s) is not { } route) continue;
            var points = route.Waypoints;
            // A loop has as many legs as points, since the last leads back to the first: 4 points
            // give 4 legs. Any other route has 3, as walking back covers the same ground.
            int legs = route.Mode == PatrolMode.Loop ? points.Count : points.Count - 1;
            for (int i = 0; i < legs; i++)
            {
                var a = points[i];
                var b = points[(i + 1) % points.Count];
                // The leg is cut into pieces of at most 1 m: 7.3 m gives 8 pieces and 9 looks,
                // both ends included. The minimum of 1 avoids dividing by zero when two waypoints
                // coincide.
                int samples = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(a, b)));
                for (int k = 0; k <= samples; k++) Look($"enemy {s.ObjectName} on {route.Name}", Vector3.Lerp(a, b, k / (float)samples));
            }
        }
        // Neighbouring legs both sample the waypoint they share, so the same message can turn up
        // twice; Distinct drops the repeats.
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_player_cannot_leave_the_level_by_running_or_jumping(int level)
    {
        // The search that includes jumps is used because it reaches further than walking does, and
        // a way out found by either must count.
        var reach = LevelWorld.Of(level).WithJumps;
        Assert.True(reach.Problems.Count == 0, string.Join("\n", reach.Problems));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_soldier_and_waypoint_can_be_walked_to_from_the_start(int level)
    {
        var w = LevelWorld.Of(level);
        // Here the search on foot is the right one: a post that can be reached only by jumping
        // counts as lost.
        var reach = w.OnFoot;
        var lost = SoldierPoints(w.Layout).Where(p => !reach.Reaches(p.Where)).Select(p => $"{p.What} at {p.Where}").ToList();
        Assert.True(lost.Count == 0, "out of walking reach of the start:\n" + string.Join("\n", lost));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Stairs_and_ramps_are_gentle_enough_to_walk(int level)
    {
        var l = LevelWorld.Of(level).Layout;
        Assert.All(l.Stairs, s =>
        {
            Assert.InRange(s.StepHeight, 0.05f, 0.3f);
            Assert.True(s.StepDepth >= 0.5f, $"{s.Name}: steps {s.StepDepth} m deep are too shallow to stand on");
        });
        Assert.All(l.Ramps, r =>
        {
            var run = r.Top - r.Bottom;
            // The angle is the rise over the horizontal run: a climb of 2 m over 5 m gives about
            // 21.8 degrees and passes, while 2 m over 4 m gives 26.6 and fails.
            float angle = MathF.Atan2(run.Y, new Vector2(run.X, run.Z).Length()) * MathUtil.Rad2Deg;
            Assert.True(angle <= 25f, $"{r.Name} climbs at {angle:0.0} degrees");
        });
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Doorways_are_wide_and_high_enough_and_open(int level)
    {
        var w = LevelWorld.Of(level);
        var problems = new List<string>();
        foreach (var d in w.Layout.Doorways)
        {
            if (d.Width < 1.2f || d.Height < 2.2f) problems.Add($"{d.Name} is drawn {d.Width} x {d.Height} m");
            var through = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0, d.Yaw, 0));
            // The cross product gives the level direction at right angles to the way through: a
            // doorway with yaw 0 leads along +Z, and its width is measured along X.
            var across = Vector3.Cross(Vector3.UnitY, through);
            var floor = d.Position;
            if (w.GroundDrop(floor) is not { } drop || drop > 1.1f) problems.Add($"{d.Name} has no floor at {floor}");
            // The upward ray starts 5 cm above the floor to keep clear of the floor's own surface,
            // and those 5 cm are added back. If nothing is hit, the headroom counts as 10 m.
            float headroom = w.Physics.Raycast(floor + new Vector3(0, 0.05f, 0), Vector3.UnitY, out var up, 10f) ? up.Distance + 0.05f : 10f;
            if (headroom < 2.2f) problems.Add($"{d.Name} is only {headroom:0.00} m high");
            // Three heights, all below the required 2.2 m, catch a sill, an obstacle at waist
            // height and something hanging low.
            foreach (float h in new[] { 0.3f, 1.1f, 2.1f })
            {
                var mid = floor + new Vector3(0, h, 0);
                float left = w.Physics.Raycast(mid, across, out var l, 5f) ? l.Distance : 5f;
                float right = w.Physics.Raycast(mid, -across, out var r, 5f) ? r.Distance : 5f;
                // The two sides are added up, so the doorway's point need not lie in the exact
                // middle: 0.5 m on one side and 0.8 m on the other make 1.3 m and pass.
                if (left + right < 1.2f) problems.Add($"{d.Name} is only {left + right:0.00} m wide at {h} m");
                // The line runs 1.5 m to either side of the doorway, so an obstacle just in front
                // of or behind the opening counts as well.
                if (!w.LineOfSight(mid - through * 1.5f, mid + through * 1.5f)) problems.Add($"{d.Name} is blocked at {h} m");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Layout_stays_within_the_size_and_block_budget(int level)
    {
        var w = LevelWorld.Of(level);
        Assert.InRange(w.Layout.Area.Width, 10f, 120f);
        Assert.InRange(w.Layout.Area.Depth, 10f, 120f);
        Assert.InRange(w.Root.GetComponentsInChildren<BoxCollider>().Count, 1, 400);
        var names = w.Root.GetComponentsInChildren<BoxCollider>().Select(c => c.Object.Name).ToList();
        // Unique names are more than tidiness: the floating-block test tells a block from the
        // others by name, and two blocks sharing one would be ignored as each other's support.
        Assert.Equal(names.Count, names.Distinct().Count());
    }

    [Theory]
    [InlineData(1, 2, 0)]
    [InlineData(2, 3, 0)]
    [InlineData(3, 4, 1)]
    [InlineData(4, 3, 0)]
    [InlineData(5, 5, 0)]
    [InlineData(6, 6, 2)]
    [InlineData(7, 7, 0)]
    [InlineData(8, 7, 0)]
    [InlineData(9, 8, 2)]
    [InlineData(10, 9, 0)]
    public void Each_level_has_its_kill_target_with_enemies_to_spare_and_its_companions(int level, int killTarget, int companions)
    {
        var l = CombatScene.LayoutFor(level);
        Assert.Equal(level, l.Number);
        Assert.Equal(killTarget, l.KillTarget);
        // The surplus is kept between 2 and 4, so a target of 6 asks for 8 to 10 enemies.
        // Companions are not in this count.
        Assert.InRange(Enemies(l).Count(), killTarget + 2, killTarget + 4);
        Assert.Equal(companions, Companions(l).Count());
        Assert.Equal(Soldiers(l).Count(), Soldiers(l).Select(s => s.ObjectName).Distinct().Count());
    }

    [Fact]
    public void Later_levels_field_no_fewer_enemies_and_the_last_is_the_widest()
    {
        var layouts = Enumerable.Range(1, CombatScene.LevelCount).Select(CombatScene.LayoutFor).ToList();
        for (int i = 1; i < layouts.Count; i++)
        {
            // Equal numbers pass; only a drop from one level to the next fails. The index starts
            // at 0, so layouts[i] is level i + 1.
            Assert.True(Enemies(layouts[i]).Count() >= Enemies(layouts[i - 1]).Count(), $"level {i + 1} has fewer enemies than level {i}");
        }
        // Widest means the largest ground area, width times depth, and it has to be strictly
        // larger than that of each earlier level.
        Assert.True(layouts[^1].Area.Width * layouts[^1].Area.Depth > layouts.Take(layouts.Count - 1).Max(l => l.Area.Width * l.Area.Depth),
            "the last level is not the widest");
        Assert.Equal(layouts.Count, layouts.Select(l => l.Title).Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Patrol_routes_exist_for_the_soldiers_that_walk_them(int level)
    {
        var l = CombatScene.LayoutFor(level);
        Assert.Equal(l.Routes.Count, l.Routes.Select(r => r.Name).Distinct().Count());
        Assert.All(l.Routes, r => Assert.True(r.Waypoints.Count >= 2, $"{r.Name} has fewer than two waypoints"));
        Assert.All(Soldiers(l).Where(s => RouteName(s) != null), s => Assert.True(l.RouteOf(s) != null, $"{s.ObjectName} walks a route that is not there: {RouteName(s)}"));
        // The two settings exclude each other: a soldier with a route may not also be told to
        // guard a post.
        Assert.All(Soldiers(l).Where(s => RouteName(s) != null), s => Assert.False(s.Values.Flag("guard"), $"{s.ObjectName} both patrols and guards a post"));
        Assert.Contains(Soldiers(l), s => RouteName(s) != null);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_block_rests_against_another_and_no_two_faces_fight(int level)
    {
        var w = LevelWorld.Of(level);
        var boxes = w.Root.GetComponentsInChildren<BoxCollider>().Select(c => (c.Object.Name, c.Bounds, Square: IsSquare(c.Transform.Rotation))).ToList();
        var problems = new List<string>();
        float lowest = boxes.Min(b => b.Bounds.Min.Y);
        foreach (var a in boxes)
        {
            // Blocks at the lowest level, within 1 cm, are taken as the ground itself and need
            // nothing to rest on.
            if (a.Bounds.Min.Y <= lowest + 0.01f) continue;
            // The size grows by 0.04 in all, so 0.02 on each side: gaps of up to about 2 cm still
            // count as touching.
            var grown = new Bounds(a.Bounds.Center, a.Bounds.Size + new Vector3(0.04f));
            if (!boxes.Any(b => b.Name != a.Name && grown.Intersects(b.Bounds))) problems.Add($"{a.Name} floats free of everything");
        }
        // Two faces in one plane, facing the same way and overlapping, flicker against each other where both show.
        var square = boxes.Where(b => b.Square).ToList();
        // Each pair is tried once on all six faces. Only boxes square to the world axes take part,
        // because the bounds of a turned box do not lie along its real faces.
        for (int i = 0; i < square.Count; i++)
            for (int j = i + 1; j < square.Count; j++)
                foreach (var (axis, side) in Faces)
                {
                    var (a, b) = (square[i].Bounds, square[j].Bounds);
                    float pa = side > 0 ? Get(a.Max, axis) : Get(a.Min, axis);
                    float pb = side > 0 ? Get(b.Max, axis) : Get(b.Min, axis);
                    // Faces more than 2 mm apart lie in different planes, so this pair goes on to
                    // its next face.
                    if (MathF.Abs(pa - pb) > 0.002f) continue;
                    // Picks the two axes that span the face: for axis 1, a top or bottom, u is 2
                    // and v is 0, so the patch is measured along Z and X.
                    int u = (axis + 1) % 3, v = (axis + 2) % 3;
                    // The overlap runs from the larger of the two minimums to the smaller of the
                    // two maximums. Boxes lying apart give a negative length, which the 1 cm limit
                    // below also turns away.
                    float u0 = MathF.Max(Get(a.Min, u), Get(b.Min, u)), u1 = MathF.Min(Get(a.Max, u), Get(b.Max, u));
                    float v0 = MathF.Max(Get(a.Min, v), Get(b.Min, v)), v1 = MathF.Min(Get(a.Max, v), Get(b.Max, v));
                    if (u1 - u0 < 0.01f || v1 - v0 < 0.01f) continue;
                    // The test point is the middle of the shared patch, moved 1 cm outwards. Two
                    // tops at height 3 that overlap from X 2 to 4 and Z 0 to 1 give (3, 3.01,
                    // 0.5).
                    var centre = Set(Set(Set(Vector3.Zero, axis, pa + side * 0.01f), u, (u0 + u1) / 2f), v, (v0 + v1) / 2f);
                    if (w.Physics.CheckSphere(centre, 0.001f)) continue; // the shared patch is buried in a third block
                    problems.Add($"{square[i].Name} and {square[j].Name} share a face at {centre}");
                }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// Axis 0, 1 and 2 stand for X, Y and Z. Side 1 takes the box's maximum on that axis and -1 its
    /// minimum, and the sign also points outwards from the face.
    /// </summary>
    private static readonly (int Axis, int Side)[] Faces = { (0, 1), (0, -1), (1, 1), (1, -1), (2, 1), (2, -1) };

    private static float Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>
    /// Returns a copy with one component replaced. Vector3 is a value type, so the caller's vector
    /// stays as it was and calls can be nested.
    /// </summary>
    private static Vector3 Set(Vector3 v, int axis, float value) => axis == 0 ? v with { X = value } : axis == 1 ? v with { Y = value } : v with { Z = value };

    /// <summary>Whether a rotation keeps a box's faces on the world axes (any quarter turns).</summary>
    private static bool IsSquare(Quaternion q)
    {
        var m = Matrix4x4.CreateFromQuaternion(q);
        float[] e = { m.M11, m.M12, m.M13, m.M21, m.M22, m.M23, m.M31, m.M32, m.M33 };
        // Quarter turns leave only 0, 1 and -1 in the matrix, give or take rounding. A turn of 45
        // degrees puts 0.707 in it and fails.
        return e.All(x => MathF.Abs(x) < 1e-4f || MathF.Abs(MathF.Abs(x) - 1f) < 1e-4f);
    }
}
