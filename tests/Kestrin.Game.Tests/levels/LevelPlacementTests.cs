/*
 * Checks how placements in a layout become objects in a built level. One group of tests pins down
 * the soldiers of the combat levels, partly by hashing a text roster of them. Another feeds the
 * builder a small test catalogue to see how it treats templates that are unknown or make nothing.
 * The rest check that the names used in the real maps can be resolved and that the sniper map
 * comes out of the same builder with its expected contents.
 */
using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Kestrin.Content;
using Kestrin.Content.Levels;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;
using Kestrin.Sniper;

namespace Kestrin.Tests.Levels;

/// <summary>
/// What the levels place and how the builder makes it: the soldiers each level fields, templates looked up by name
/// (an unknown one left out with a line in the log), and the sniper map built from its placements like the others.
/// </summary>
public sealed class LevelPlacementTests
{
    /// <summary>
    /// One line per soldier in the built level, in scene order: name, side, where it stands, which way it faces and
    /// the waypoints it walks (out and back for a back-and-forth route).
    /// </summary>
    private static string Roster(SceneObject level)
    {
        // The invariant culture keeps the decimal point the same on every machine; a comma in its
        // place would change the fingerprint. Two decimals leave most tiny rounding differences
        // out of it.
        static string V(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"{v.X:0.00},{v.Y:0.00},{v.Z:0.00}");
        var sb = new StringBuilder();
        foreach (var m in level.GetComponentsInChildren<ShooterAIStateManager>())
        {
            var t = m.Transform;
            // The facing is written as the soldier's forward axis, +Z turned by its rotation, so
            // two rotations that mean the same turn give the same text.
            sb.Append(m.Object.Name).Append('|').Append(m._AIType).Append('|').Append(V(t.Position)).Append('|')
                .Append(V(Vector3.Transform(Vector3.UnitZ, t.Rotation))).Append('|')
                .AppendJoin(';', m.PatrolBehaviour.PatrolPath.Select(w => w == null ? "-" : V(w.Position))).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>
    /// Keeps the first 12 hex digits, 6 of the hash's 32 bytes, which is short enough to sit in a
    /// data row.
    /// </summary>
    private static string Fingerprint(string text) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..12];

    /// <summary>
    /// The columns are level, enemies, companions, soldiers with a patrol path, and roster
    /// fingerprint. Level 6, for instance, has 9 enemies and 2 companions, and 4 of those 11 walk a
    /// route.
    /// </summary>
    [Theory]
    [InlineData(1, 4, 0, 1, "547CACE860A5")]
    [InlineData(2, 5, 0, 2, "E09ECA1FFA90")]
    [InlineData(3, 6, 1, 2, "46883E6B4380")]
    [InlineData(4, 6, 0, 3, "FDCA0D2ABCCF")]
    [InlineData(5, 8, 0, 3, "EC9D87D2686B")]
    [InlineData(6, 9, 2, 4, "60BAF34097D7")]
    [InlineData(7, 10, 0, 4, "D8669FDAD340")]
    [InlineData(8, 11, 0, 5, "D69850F4B9E9")]
    [InlineData(9, 12, 2, 5, "72995C1CB86C")]
    [InlineData(10, 13, 0, 5, "71E1FD39AC5B")]
    public void Each_level_builds_the_soldiers_companions_and_patrols_it_has_always_had(int level, int enemies, int companions, int patrolling, string roster)
    {
        var built = LevelBuilder.Build(CombatScene.LayoutFor(level));
        var soldiers = built.GetComponentsInChildren<ShooterAIStateManager>();
        Assert.Equal(enemies, soldiers.Count(s => s._AIType == AIType.Enemy));
        Assert.Equal(companions, soldiers.Count(s => s._AIType == AIType.Companion));
        Assert.Equal(patrolling, soldiers.Count(s => s.PatrolBehaviour.PatrolPath.Count > 0));
        // Any change to a soldier's name, side, place, facing, route or order in the scene alters
        // this value. A deliberate change to a level therefore needs a new fingerprint in its row,
        // while the counts above tell a changed number of soldiers from a moved one.
        Assert.Equal(roster, Fingerprint(Roster(built)));
    }

    /// <summary>A catalogue of two test templates: a marker box, and one that refuses to make anything.</summary>
    private static TemplateCatalogue TestCatalogue() => new TemplateCatalogue()
        .Add("Marker", p => LevelBuilder.BlockObject(new Block(p.Name, Vector3.Zero, TemplateCatalogue.SizeOf(p.Settings), Surface.Wood)), "Markers")
        .Add("Nothing", _ => null);

    /// <summary>
    /// A bare layout with no placements, to which a test adds its own. The mood is borrowed from
    /// level 1, since it has no bearing on what is checked.
    /// </summary>
    private static LevelLayout Fixture() => new()
    {
        Number = 42,
        Title = "Test ground",
        PlayerStart = Vector3.Zero,
        Area = PlayArea.Around(0, 0, 20, 20),
        KillTarget = 1,
        Mood = CombatScene.LayoutFor(1).Mood,
    };

    [Fact]
    public void A_placement_of_an_unknown_template_is_logged_and_left_out_and_the_rest_still_stand()
    {
        var l = Fixture();
        l.Place("Marker", new Vector3(1, 0, 2), 90f, "First", new PlacementSettings { { "width", 2f } });
        l.Place("NoSuchTemplate", new Vector3(3, 0, 3), name: "Ghost");
        l.Place("Nothing", new Vector3(4, 0, 4), name: "Void");
        // Given no name, the object takes its template's, which is why the second marker is
        // expected to be called "Marker".
        l.Place("Marker", new Vector3(-1, 0, -2));

        using var log = Log.BeginCapture();
        var root = LevelBuilder.Build(l, catalogue: TestCatalogue());

        // The group "Markers" is the one the test catalogue gives with the template, so finding
        // both objects there shows that the builder sorts by it and keeps placement order.
        var markers = root.Transform.Find("Markers")!.Children.Select(c => c.Owner).ToList();
        Assert.Equal(new[] { "First", "Marker" }, markers.Select(m => m.Name));
        Assert.Equal(new Vector3(1, 0, 2), markers[0].Transform.Position);
        Assert.Equal(2f, markers[0].GetComponent<BoxCollider>()!.Size.X);
        // A yaw of 90 degrees turns +Z onto +X. The small tolerance takes up the rounding of the
        // rotation.
        Assert.True(Vector3.Distance(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, markers[0].Transform.Rotation)) < 1e-4f, "faces its yaw");
        Assert.Null(root.FindDescendant("Ghost"));
        Assert.Null(root.FindDescendant("Void"));
        Assert.Contains(log.Lines, line => line.Contains("'NoSuchTemplate'") && line.Contains("'Ghost'"));
        // A template that exists but returns null is handled like an unknown one: no object, and a
        // log line quoting both the template and the object's name.
        Assert.Contains(log.Lines, line => line.Contains("'Nothing'") && line.Contains("'Void'"));
    }

    [Fact]
    public void Settings_read_back_as_written_and_fall_back_when_absent()
    {
        // The values are of mixed types on purpose: "2.5" is text that must read as a number, and
        // the list has a space and an empty entry that must not show up among the names.
        var s = new PlacementSettings { { "route", "Yard" }, { "max", 14 }, { "every", "2.5" }, { "guard", true }, { "spawns", "A, B,,C" } };
        Assert.Equal("Yard", s.Text("route"));
        Assert.Equal(14, s.Whole("max"));
        Assert.Equal(2.5f, s.Number("every"));
        Assert.True(s.Flag("guard"));
        Assert.Equal(new[] { "A", "B", "C" }, s.Names("spawns"));
        // A value that is present but no number, here "Yard", gives the fallback just as a missing
        // key does.
        Assert.Equal(3f, s.Number("route", 3f));
        Assert.Equal(7f, s.Number("missing", 7f));
        Assert.Null(s.Text("missing"));
        Assert.False(s.Flag("missing"));
        Assert.Empty(s.Names("missing"));
    }

    /// <summary>
    /// The number 0 stands for the sniper map and is turned into its layout by MapFor, so one
    /// theory covers the combat levels and that map.
    /// </summary>
    public static IEnumerable<object[]> Maps =>
        Enumerable.Range(1, CombatScene.LevelCount).Select(n => new object[] { n }).Append(new object[] { 0 });

    private static LevelLayout MapFor(int n) => n == 0 ? SniperMap.Layout() : CombatScene.LayoutFor(n);

    /// <summary>A misspelt template, route or spawn would quietly leave something out of the level.</summary>
    [Theory]
    [MemberData(nameof(Maps))]
    public void Every_placement_names_a_template_route_and_spawns_the_game_knows(int map)
    {
        var l = MapFor(map);
        var game = TemplateCatalogue.Game;
        var problems = new List<string>();
        foreach (var p in l.Placements)
        {
            if (game.Find(p.Template) == null) problems.Add($"{p.ObjectName}: no template '{p.Template}'");
            // A placement without a route is fine; only a named route that the layout cannot
            // resolve is a problem. Spawns work alike, since a missing list reads as empty and its
            // loop does nothing.
            if (p.Values.Text("route") is { } route && l.RouteOf(p) == null) problems.Add($"{p.ObjectName}: no route '{route}'");
            foreach (var spawn in p.Values.Names("spawns"))
                if (game.Find(spawn) == null) problems.Add($"{p.ObjectName}: spawns an unknown '{spawn}'");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void The_sniper_map_is_built_from_its_placements_with_spawners_walkers_and_targets_on_the_ground()
    {
        var l = SniperMap.Layout();
        Assert.Null(l.KillTarget);
        var world = LevelBuilder.Build(l);
        Assert.Equal("World", world.Name);

        // Building the dictionary throws on a repeated key, so this line also requires the
        // spawners' names to differ.
        var spawners = world.GetComponentsInChildren<EnemySpawner>().ToDictionary(s => s.Object.Name);
        Assert.Equal(new[] { "SlopeSpawner", "TownSpawner" }, spawners.Keys.Order());
        var town = spawners["TownSpawner"];
        Assert.Equal((14, 2f, false), (town.MaxObject, town.TimeSpawn, town.PlayerEnter));
        Assert.Equal(new Vector3(380f, 1f, 300f), town.Transform.LossyScale);
        // Order and repeats both count in this comparison, so the doubled "Wanderer" must stay,
        // and index 2 below relies on the soldier coming last.
        Assert.Equal(new[] { "Wanderer", "Wanderer", "SniperSoldier" }, town.Objectman.Select(t => t.Name));
        Assert.Equal(new[] { "SniperSoldier", "Wanderer" }, spawners["SlopeSpawner"].Objectman.Select(t => t.Name));
        Assert.Equal("Soldier", town.Objectman[2].Build().Name);

        var walkers = world.GetComponentsInChildren<SniperWalker>();
        Assert.Equal(8, walkers.Count);
        // These three are among the eight walkers counted above, not in addition to them.
        Assert.Equal(3, walkers.OfType<EnemyAdvanced>().Count());
        var targets = world.GetComponentsInChildren<DummyTarget>();
        Assert.Equal(2, targets.Count);
        // Walkers stand just clear of the ground, the targets' posts on it.
        foreach (var w in walkers.Select(w => w.Transform.Position)) Assert.Equal(SniperScene.Height(w.X, w.Z) + 0.05f, w.Y, 3);
        foreach (var d in targets.Select(d => d.Transform.Position)) Assert.Equal(SniperScene.Height(d.X, d.Z), d.Y, 3);

        // Only direct children of the world are counted, so boundaries nested under another object
        // would be missed here.
        Assert.Equal(4, world.Transform.Children.Count(c => c.Owner.Name == "Boundary" && c.Owner.Tag == "Finish"));
        Assert.NotNull(world.FindDescendant("Vantage"));
        Assert.True(world.Transform.Children.Count(c => c.Owner.Name.StartsWith("House", StringComparison.Ordinal)) > 20);
    }
}
