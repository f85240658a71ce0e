using Kestrin.Content;
using Kestrin.Platform;

namespace Kestrin.Bench.Harness;

/// <summary>
/// The sniper scene as the game opens it (a 1280×720 display) in a headless runtime, with the sniper bot playing:
/// scoping, shooting, riding the bullet camera, and its targets wandering, soldiers closing in and shooting back.
/// <see cref="Frame"/> is one frame as the window runs it, without the drawing calls.
/// </summary>
public sealed class SniperSession : IDisposable
{
    private readonly string _dataDir;
    private readonly List<WidgetDrawItem> _drawItems = new();

    public SniperSession(int seed = 1)
    {
        _dataDir = BenchContext.ScratchFolder("sniper");
        Runtime = new SceneRuntime(PreferenceStore.Open(Path.Combine(_dataDir, "preferences.json"))) { Random = new Random(seed) };
        Runtime.ExceptionReported += _ => Exceptions++;
        GameSetup.Configure(Runtime, new GameOptions());
        Runtime.Display.Width = 1280;
        Runtime.Display.Height = 720;
        Runtime.Scenes.LoadNow(GameScenes.Sniper);
        Runtime.InputDriver = Autoplay.Autoplay.Create("sniper", seed)
            ?? throw new InvalidOperationException("The sniper bot is not registered.");
        Runtime.Step(MenuSession.FrameSeconds);
    }

    public SceneRuntime Runtime { get; }
    public int Exceptions { get; private set; }

    /// <summary>Targets in the scene now (wanderers, soldiers and the dummies).</summary>
    public int Targets => Runtime.FindComponents<Sniper.DamageManager>().Count(d => !d.IsPlayer);

    public void Frame() => WindowlessFrame.Run(Runtime, _drawItems);

    public void Dispose() => BenchContext.DeleteQuietly(_dataDir);
}
