using Kestrin.Content;
using Kestrin.Platform;

namespace Kestrin.Bench.Harness;

/// <summary>
/// The real main menu in a headless runtime, set up as the game's program sets it up (its scenes, a preference
/// file, a 1280×720 display). <see cref="Frame"/> is one frame as the window runs it, without the drawing calls:
/// the frame, the widget draw list (collected into a reused list, as the window's overlay does), the GUI pass and
/// the end of the frame.
/// </summary>
public sealed class MenuSession : IDisposable
{
    public const float FrameSeconds = 1f / 60f;

    private readonly string _dataDir;
    private readonly List<WidgetDrawItem> _drawItems = new();
    private int _exceptions;

    public MenuSession()
    {
        _dataDir = BenchContext.ScratchFolder("menu");
        Runtime = new SceneRuntime(PreferenceStore.Open(Path.Combine(_dataDir, "preferences.json")));
        Runtime.ExceptionReported += _ => _exceptions++;
        GameSetup.Configure(Runtime, new GameOptions());
        Runtime.Display.Width = 1280;
        Runtime.Display.Height = 720;
        Runtime.Scenes.LoadNow(GameScenes.Menu);
    }

    public SceneRuntime Runtime { get; }

    /// <summary>Widgets drawn in the last frame.</summary>
    public int DrawItemCount => _drawItems.Count;

    public void Frame() => WindowlessFrame.Run(Runtime, _drawItems);

    public void CollectDrawItems()
    {
        _drawItems.Clear();
        Runtime.Widgets.CollectDrawItems(_drawItems);
    }

    /// <summary>Fails if a component threw: a menu that errors every frame is not the menu being measured.</summary>
    public void CheckHealthy()
    {
        if (_exceptions > 0) throw new InvalidOperationException($"The menu reported {_exceptions} exceptions while it ran.");
        if (_drawItems.Count == 0) throw new InvalidOperationException("The menu drew no widgets.");
    }

    public void Dispose() => BenchContext.DeleteQuietly(_dataDir);
}
