using Kestrin.Looks;
using Kestrin.Platform;
using Kestrin.Tests.Support;

namespace Kestrin.Tests.Looks;

/// <summary>Every look scene opens headless, runs, and leaves a camera with something in front of it to draw.</summary>
public sealed class LookSceneTests
{
    public static TheoryData<string> Names
    {
        get
        {
            var names = new TheoryData<string>();
            foreach (var look in LookScenes.All) names.Add(look.Name);
            return names;
        }
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void The_look_scene_builds_runs_and_has_something_to_draw(string name)
    {
        var g = new GameHarness(width: 640, height: 360);
        Assert.True(LookScenes.Open(g.Runtime, name));
        g.Step(90);

        Assert.Empty(g.Exceptions);
        Assert.Equal(LookScenes.SceneIndex, g.Runtime.Scenes.Active?.Index);
        var camera = Camera.Main(g.Runtime);
        Assert.NotNull(camera);
        var lit = g.Runtime.FindComponents<Light>();
        Assert.NotEmpty(lit);
        // Something to draw besides the floor: a mesh, a particle or a widget.
        var meshes = g.Runtime.FindComponents<MeshRenderer>().Count(r => r.IsActiveAndEnabled && r.Mesh != null && r.Object.Name != "Floor");
        var particles = g.Runtime.FindComponents<ParticleEmitter>().Sum(e => e.ParticleCount);
        Assert.True(meshes + particles > 0, $"{name}: nothing to draw but the floor");
        // A scene that hurried its first moments is back to normal time (unless it holds the bag open, which near-stops it).
        Assert.All(g.Runtime.FindComponents<LookSettle>(), settle => Assert.False(g.Runtime.Time.Requests.Holds(settle)));
        Assert.Equal(Inventory.IsOpen(g.Runtime) ? Inventory.OpenTimeScale : 1f, g.Runtime.Time.TimeScale);
    }

    [Fact]
    public void Every_area_s_pieces_have_a_look_scene_with_a_name_and_a_summary()
    {
        var names = LookScenes.All.Select(l => l.Name).ToList();
        foreach (var wanted in new[] { "combat-hud", "soldier", "companion", "gun-pistol", "gun-submachine-gun", "gun-rifle", "gun-heavy-rifle",
                     "sniper-rifle", "impact-dust", "impact-sparks", "impact-blood", "muzzle-flash",
                     "armoury-pistol", "armoury-heavy-rifle", "hands-pistol", "hands-rifle-side", "aimed-rifle", "firing-submachine-gun",
                     "impact-brick", "impact-wood", "impact-grass", "impact-painted", "spent-cases", "tracers" })
            Assert.Contains(wanted, names);
        Assert.Equal(names.Count, names.Distinct(StringComparer.OrdinalIgnoreCase).Count());
        Assert.All(LookScenes.All, l => Assert.False(string.IsNullOrWhiteSpace(l.Summary)));
        Assert.False(LookScenes.Open(new SceneRuntime(), "no-such-piece"));
    }
}
