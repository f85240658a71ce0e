using Kestrin.Content;
using Kestrin.Platform;

namespace Kestrin.Bench.Harness;

/// <summary>
/// A combat level as the game's program opens it (the combat scene, level N chosen, a 1280×720 display), in a
/// headless runtime: its soldiers on their patrol routes and its navigation mesh baked as it loads. The player
/// stands at the start with no input. <see cref="Frame"/> is one frame as the window runs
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
        Runtime.Scenes.LoadNow(GameScenes.Combat);
        Runtime.Step(MenuSession.FrameSeconds); // the level controller shows the chosen level

        Layout = CombatScene.LayoutFor(level);
        Mesh = Runtime.Navigation.Mesh ?? throw new InvalidOperationException($"Level {level} has no navigation mesh once loaded.");
        Soldiers = Runtime.FindComponents<ShooterAIStateManager>().Count;
        int placed = Layout.Placed(TemplateCatalogue.Soldier, TemplateCatalogue.Companion).Count();
        if (Soldiers != placed)
            throw new InvalidOperationException($"Level {level} has {Soldiers} soldiers in the scene; its layout puts {placed}.");
    }

    public SceneRuntime Runtime { get; }
    public LevelLayout Layout { get; }
    public NavMesh Mesh { get; }
    public int Soldiers { get; }
    public int Exceptions { get; private set; }

    public void Frame() => WindowlessFrame.Run(Runtime, _drawItems);

    /// <summary>How many soldiers are in each state now.</summary>
    public string States() => string.Join(", ", Runtime.FindComponents<ShooterAIStateManager>()
        .GroupBy(s => s.currentShooterState).OrderBy(g => g.Key).Select(g => $"{g.Key} {g.Count()}"));

    public void Dispose() => BenchContext.DeleteQuietly(_dataDir);
}
