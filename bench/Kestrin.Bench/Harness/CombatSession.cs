using Kestrin.Content;
using Kestrin.Platform;

namespace Kestrin.Bench.Harness;

/// <summary>
/// A combat level as the game's program opens it (the combat scene, level N chosen, a 1280×720 display), in a
/// headless runtime, with the level's soldiers put in from its layout on their patrol routes and its navigation mesh
/// baked for them. The player stands at the start with no input. <see cref="Frame"/> is one frame as the window runs
/// it, without the drawing calls.
/// </summary>
public sealed class CombatSession : IDisposable
{
    private readonly string _dataDir;
    private readonly List<WidgetDrawItem> _drawItems = new();

    public CombatSession(int level)
    {
        _dataDir = BenchContext.ScratchFolder("combat");
        Runtime = new SceneRuntime(PreferenceStore.Open(Path.Combine(_dataDir, "preferences.json")));
        Runtime.ExceptionReported += _ => Exceptions++;
        GameSetup.Configure(Runtime, new GameOptions { StartLevel = level });
        Runtime.Display.Width = 1280;
        Runtime.Display.Height = 720;
        Runtime.Scenes.LoadNow(GameSetup.CombatScene);
        Runtime.Step(MenuSession.FrameSeconds); // the level controller shows the chosen level

        Layout = CombatScene.LayoutFor(level);
        var root = Runtime.Roots.FirstOrDefault(r => r.Name == "Level" + level && r.ActiveInHierarchy)
            ?? throw new InvalidOperationException($"Level {level}'s root is not active in the combat scene.");
        root.AddComponent<NavigationStatic>();
        Mesh = Runtime.Navigation.BakeFromScene(LevelWorld.SoldierBake);

        var routes = new Dictionary<string, List<Transform>>();
        foreach (var route in Layout.Routes)
        {
            var points = route.Waypoints.ToList();
            // Back and forth is the same as a loop over the way out and the way back.
            if (route.Mode == PatrolMode.BackAndForth) points.AddRange(route.Waypoints.Reverse().Skip(1).Take(Math.Max(0, route.Waypoints.Count - 2)));
            routes[route.Name] = points.Select((p, i) => Runtime.CreateObject($"{route.Name}{i}", p).Transform).ToList();
        }
        foreach (var s in Layout.Soldiers)
        {
            var patrol = s.Route != null && routes.TryGetValue(s.Route, out var r) ? r : null;
            var soldier = SoldierTemplate.Build(s.Name, s.Team == Team.Enemy ? AIType.Enemy : AIType.Companion, patrol);
            Runtime.Add(soldier, s.Position, MathUtil.Euler(0, s.Yaw, 0));
            Soldiers++;
        }
    }

    public SceneRuntime Runtime { get; }
    public LevelLayout Layout { get; }
    public NavMesh Mesh { get; }
    public int Soldiers { get; }
    public int Exceptions { get; private set; }

    public void Frame()
    {
        Runtime.RunFrame(MenuSession.FrameSeconds);
        _drawItems.Clear();
        Runtime.Widgets.CollectDrawItems(_drawItems);
        Runtime.RunGui();
        Runtime.EndFrame();
    }

    /// <summary>How many soldiers are in each state now.</summary>
    public string States() => string.Join(", ", Runtime.FindComponents<ShooterAIStateManager>()
        .GroupBy(s => s.currentShooterState).OrderBy(g => g.Key).Select(g => $"{g.Key} {g.Count()}"));

    public void Dispose() => BenchContext.DeleteQuietly(_dataDir);
}
