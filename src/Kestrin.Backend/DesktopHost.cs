using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin.Backend;

/// <summary>How the desktop window starts and when it stops.</summary>
public sealed record DesktopHostOptions
{
    public string Title { get; init; } = "Kestrin";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>Stop after this many frames (tests and captures); null runs until the window closes or the game quits.</summary>
    public int? MaxFrames { get; init; }
    /// <summary>Write the last frame drawn to this PNG file.</summary>
    public string? FinalScreenshot { get; init; }
    /// <summary>Where F12 screenshots go; the system's temporary folder when null.</summary>
    public string? ScreenshotFolder { get; init; }
    /// <summary>The folder holding fonts/ and shaders/.</summary>
    public string AssetFolder { get; init; } = Path.Combine(AppContext.BaseDirectory, "assets");
}

/// <summary>
/// The desktop window. Each frame it reads the input, runs the frame, draws the world through the cameras,
/// then the widgets, runs and draws the immediate GUI, writes the screenshots asked for and ends the frame
/// (the order <see cref="SceneRuntime"/> documents). An exception in any step is logged and the next frame
/// runs; the player is never thrown out. F11 switches full screen, F12 saves a screenshot.
/// </summary>
public sealed unsafe class DesktopHost
{
    public const int MinWidth = 640;
    public const int MinHeight = 360;
    private const int SweepEveryFrames = 600;
    /// <summary>
    /// Set to 1, the host writes "frame N T B" to standard output after each frame: frame N was drawn T ms after the
    /// process started, and the main thread had allocated B bytes by then. The benchmarks read these.
    /// </summary>
    public const string FrameMarksVariable = "KESTRIN_FRAME_MARKS";

    private readonly DesktopHostOptions _options;
    private readonly FrameErrors _errors = new();
    private readonly DesktopInput _input = new();
    private readonly List<string> _capture = new();
    private TextureCache? _textures;
    private MeshCache? _meshes;
    private Fonts? _fonts;
    private OverlayRenderer? _overlay;
    private WorldRenderer? _world;
    private readonly CameraTargets _targets = new();
    private RaylibAudioOutput? _audio;
    private bool _fullScreen, _cursorLocked, _cursorHidden, _vsync = true;
    private (int Width, int Height)? _wantedSize;
    private int _targetFps = -1;
    private int _monitor = -1;
    private int _monitorCheck;
    private const int MonitorCheckFrames = 60;
    private string? _deviceCaptureFolder;
    private bool _finalWritten;
    private readonly bool _frameMarks = Environment.GetEnvironmentVariable(FrameMarksVariable) == "1";
    private readonly char[] _markBuffer = new char[96];
    private double _startedMsAgo = double.NaN;
    private bool _finalFailed;
    private long _clockAtRun;

    public DesktopHost(DesktopHostOptions? options = null) => _options = options ?? new DesktopHostOptions();

    /// <summary>Frames drawn so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Opens the window and runs the game until it closes. Returns 0, or 1 when no window could be opened.</summary>
    public int Run(SceneRuntime runtime)
    {
        ReadProcessStart();
        if (AssetCheck.FirstMissing(_options.AssetFolder) is { } missing)
        {
            Log.Write($"The game cannot start: {missing} is missing or empty. Reinstall the game's assets folder.");
            return 1;
        }
        // The check's connection to the display stays open until the window has closed: were it the display's
        // only client, closing it would make a virtual display reset just as the window library connects.
        using var display = DisplayCheck.Open(out var problem);
        if (display == null)
        {
            Log.Write($"The game window cannot be opened: {problem}.");
            return 1;
        }
        Raylib.SetTraceLogCallback(&OnLibraryLog);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(Math.Max(1, _options.Width), Math.Max(1, _options.Height), _options.Title);
        if (!Raylib.IsWindowReady())
        {
            Log.Write("The game window could not be opened (is a display available?).");
            return 1;
        }
        try
        {
            Setup(runtime);
            if (_world is { Ready: false } world)
            {
                Log.Write($"The game cannot start: {world.Problem}.");
                return 1;
            }
            Loop(runtime);
        }
        finally
        {
            Shutdown(runtime);
        }
        if (_finalFailed)
        {
            Log.Write($"The screenshot {_options.FinalScreenshot} could not be written.");
            return 1;
        }
        return 0;
    }

    private void Setup(SceneRuntime runtime)
    {
        Raylib.SetWindowMinSize(Math.Min(MinWidth, _options.Width), Math.Min(MinHeight, _options.Height));
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (pause, back)
        RedirectLibraryScreenshots();

        _textures = new TextureCache();
        _meshes = new MeshCache();
        _fonts = new Fonts(Path.Combine(_options.AssetFolder, "fonts"));
        _overlay = new OverlayRenderer(_fonts, _textures);
        _world = new WorldRenderer(Path.Combine(_options.AssetFolder, "shaders"), _meshes, _textures) { Targets = _targets };
        _overlay.Targets = _targets;
        _audio = RaylibAudioOutput.Open();
        if (_audio != null) runtime.Audio.Output = _audio;
        runtime.Device.UrlOpener ??= new SystemBrowser();
        UpdateDisplaySize(runtime.Display);
        ApplyDisplay(runtime);
    }

    private void Shutdown(SceneRuntime runtime)
    {
        try
        {
            runtime.Audio.StopAll();
            if (ReferenceEquals(runtime.Audio.Output, _audio)) runtime.Audio.Output = null;
            _audio?.Dispose();
            _world?.Dispose();
            _targets.Dispose();
            _fonts?.Dispose();
            _meshes?.Dispose();
            _textures?.Dispose();
        }
        catch (Exception ex)
        {
            Log.Write($"Error while closing the window: {ex.Message}");
        }
        Raylib.CloseWindow();
        if (_deviceCaptureFolder != null)
        {
            try { Directory.Delete(_deviceCaptureFolder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private void Loop(SceneRuntime runtime)
    {
        while (true)
        {
            bool closing = Raylib.WindowShouldClose();
            // A window closed with a final screenshot wanted draws one more frame for it.
            if (closing && (_options.FinalScreenshot == null || _finalWritten)) break;
            FrameCount++;
            bool last = closing || (_options.MaxFrames is { } max && FrameCount >= max);
            Frame(runtime, last);
            if (FrameCount == 1) Log.Write(double.IsNaN(_startedMsAgo) ? "First frame drawn." : $"First frame drawn {MsSinceStart():0} ms after start.");
            if (_frameMarks) WriteFrameMark();
            if (last || runtime.Device.QuitRequested) break;
            if (FrameCount % SweepEveryFrames == 0) Guard("freeing unused card memory", Sweep);
        }
    }

    /// <summary>Notes how long ago the process started, so the first frame can be timed from the start.</summary>
    private void ReadProcessStart()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            _startedMsAgo = (DateTime.Now - self.StartTime).TotalMilliseconds;
        }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            _startedMsAgo = double.NaN; // the first-frame line then says no time
        }
        _clockAtRun = Stopwatch.GetTimestamp();
    }

    private double MsSinceStart() => _startedMsAgo + Stopwatch.GetElapsedTime(_clockAtRun).TotalMilliseconds;

    /// <summary>One frame mark, formatted into a kept buffer so that writing it allocates nothing itself.</summary>
    private void WriteFrameMark()
    {
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        var span = _markBuffer.AsSpan();
        if (span.TryWrite(CultureInfo.InvariantCulture, $"frame {FrameCount} {MsSinceStart():0.0} {allocated}", out int written))
            Console.Out.WriteLine(span[..written]);
    }

    private void Sweep()
    {
        _textures?.Sweep();
        _targets.Sweep();
        _meshes?.Sweep();
        _audio?.Sweep();
    }

    private void Frame(SceneRuntime runtime, bool last)
    {
        float dt = Raylib.GetFrameTime();
        if (!float.IsFinite(dt) || dt < 0f) dt = 0f;
        Raylib.BeginDrawing();
        try
        {
            // Each step gets what it needs as an argument to a static lambda: no closure or delegate is made per frame.
            Guard("reading input", (Host: this, runtime), static a => a.Host.ReadInput(a.runtime));
            Guard("running the frame", (runtime, dt), static a => a.runtime.RunFrame(a.dt));
            int w = runtime.Display.Width, h = runtime.Display.Height;
            // The world clears the window itself (black where no camera clears it).
            Guard("drawing the world", (World: _world!, runtime, w, h), static a => a.World.Draw(a.runtime, a.w, a.h));
            Rlgl.DisableBackfaceCulling();
            Guard("drawing the widgets", (Overlay: _overlay!, runtime, h), static a => a.Overlay.DrawWidgets(a.runtime, a.h));
            Guard("running the GUI", runtime, static r => r.RunGui());
            Guard("drawing the GUI", (Overlay: _overlay!, runtime), static a => a.Overlay.DrawGui(a.runtime.Gui.Commands, GuiPointer(a.runtime)));
            bool final = _options.FinalScreenshot != null && (last || runtime.Device.QuitRequested);
            Guard("writing screenshots", (Host: this, runtime, final), static a => a.Host.WriteScreenshots(a.runtime, a.final));
            Guard("ending the frame", runtime, static r => r.EndFrame());
        }
        finally
        {
            Raylib.EndDrawing();
        }
        Guard("updating the window", (Host: this, runtime), static a => a.Host.ApplyDisplay(a.runtime));
    }

    private void Guard(string step, Action action)
    {
        try { action(); }
        catch (Exception ex) { _errors.Report(step, ex); }
    }

    private void Guard<T>(string step, T argument, Action<T> action)
    {
        try { action(argument); }
        catch (Exception ex) { _errors.Report(step, ex); }
    }

    // ---- input and window state --------------------------------------------------------------

    private void ReadInput(SceneRuntime runtime)
    {
        UpdateDisplaySize(runtime.Display);
        _input.Read(runtime.Input, runtime.Display.Height, _cursorLocked);
        var input = runtime.Input;
        if (input.GetKeyDown(Key.F11)) runtime.Display.FullScreen = !runtime.Display.FullScreen;
        if (input.GetKeyDown(Key.F12)) DiscardLibraryScreenshots();
    }

    private static void UpdateDisplaySize(Display display)
    {
        display.Width = Math.Max(1, Raylib.GetScreenWidth());
        display.Height = Math.Max(1, Raylib.GetScreenHeight());
    }

    private static Vector2 GuiPointer(SceneRuntime runtime)
    {
        var p = runtime.Input.MousePosition;
        return new Vector2(p.X, runtime.Display.Height - p.Y);
    }

    /// <summary>Carries the game's requests over to the window: full screen, cursor capture and visibility, pacing.</summary>
    private void ApplyDisplay(SceneRuntime runtime)
    {
        var d = runtime.Display;
        // Which monitor the window is on asks the display server about every monitor, so it is looked at once a
        // second (the window seldom moves to another), not every frame.
        if (_monitorCheck-- <= 0 && (_monitorCheck = MonitorCheckFrames) > 0 && Raylib.GetCurrentMonitor() != _monitor)
        {
            var modes = MonitorModes.OfCurrentMonitor(out _monitor);
            d.ReportModes(modes);
            if (modes.Count > 0)
            {
                int hz = modes[^1].RefreshRate;
                Log.Write($"The monitor offers {string.Join(", ", modes.Select(m => $"{m.Width}×{m.Height}"))}{(hz > 0 ? $" at {hz} Hz" : "")}.");
            }
        }
        if (d.TakeSizeRequest() is { } size) _wantedSize = size;
        if (d.FullScreen != _fullScreen)
        {
            Raylib.ToggleBorderlessWindowed();
            _fullScreen = d.FullScreen;
            _input.SkipMotionOnce();
        }
        // Full screen covers the monitor; a size asked for then is the window's once it is windowed again.
        if (_wantedSize is { } want && !_fullScreen)
        {
            _wantedSize = null;
            if (want.Width != Raylib.GetScreenWidth() || want.Height != Raylib.GetScreenHeight())
            {
                Raylib.SetWindowSize(want.Width, want.Height);
                Log.Write($"The window was asked to be {want.Width}×{want.Height}.");
                _input.SkipMotionOnce();
            }
        }
        if (d.CursorLocked != _cursorLocked)
        {
            if (d.CursorLocked) Raylib.DisableCursor();
            else Raylib.EnableCursor();
            _cursorLocked = d.CursorLocked;
            _cursorHidden = _cursorLocked;
            _input.SkipMotionOnce();
        }
        if (!_cursorLocked && _cursorHidden == d.CursorVisible)
        {
            if (d.CursorVisible) Raylib.ShowCursor();
            else Raylib.HideCursor();
            _cursorHidden = !d.CursorVisible;
        }
        if (d.VSync != _vsync)
        {
            if (d.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            _vsync = d.VSync;
        }
        int fps = runtime.Time.TargetFrameRate;
        if (fps != _targetFps)
        {
            Raylib.SetTargetFPS(Math.Max(0, fps));
            _targetFps = fps;
        }
    }

    // ---- screenshots ---------------------------------------------------------------------------

    private void WriteScreenshots(SceneRuntime runtime, bool final)
    {
        var pending = runtime.Device.PendingScreenshots;
        // F12 saves a screenshot anywhere, unless the game took the key this frame and asked for one itself.
        if (runtime.Input.GetKeyDown(Key.F12) && pending.Count == 0) pending.Add(NextScreenshotPath());
        _capture.Clear();
        _capture.AddRange(pending);
        pending.Clear();
        if (final && !_finalWritten)
        {
            _capture.Add(_options.FinalScreenshot!);
            _finalWritten = true;
        }
        if (_capture.Count == 0) return;

        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            foreach (var path in _capture)
            {
                try
                {
                    var full = Path.GetFullPath(path);
                    var dir = Path.GetDirectoryName(full);
                    if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                    if (Raylib.ExportImage(image, full) && File.Exists(full)) Log.Write($"Screenshot saved to {full}.");
                    else Failed(path, "the image could not be written");
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    Failed(path, ex.Message);
                }
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private void Failed(string path, string why)
    {
        Log.Write($"Screenshot could not be saved to {path}: {why}.");
        if (path == _options.FinalScreenshot) _finalFailed = true;
    }

    private string NextScreenshotPath()
    {
        var folder = _options.ScreenshotFolder ?? Path.GetTempPath();
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        return Path.Combine(folder, $"kestrin-{stamp}.png");
    }

    /// <summary>
    /// The window library saves a screenshot of its own on F12 into the folder that was current when the window
    /// opened, numbered from 000 each run. The game saves its own (named by time, in the screenshot folder), so
    /// the library's copies are pointed at a private scratch folder and thrown away.
    /// </summary>
    private void RedirectLibraryScreenshots()
    {
        try
        {
            // Made fresh and private each run, never a fixed name someone else could have put a link at.
            var scratch = Directory.CreateTempSubdirectory("kestrin-capture-").FullName;
            var current = Directory.GetCurrentDirectory();
            // The library keeps the working directory in a buffer that is refilled whenever it is asked for the
            // working directory: change into the scratch folder, have it read that, and go straight back.
            using var scratchPath = scratch.ToUtf8Buffer();
            if (Raylib.ChangeDirectory(scratchPath.AsPointer()))
            {
                Raylib.GetWorkingDirectory();
                Directory.SetCurrentDirectory(current);
                _deviceCaptureFolder = scratch;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Write($"Could not set up the screenshot folder: {ex.Message}");
        }
    }

    private void DiscardLibraryScreenshots()
    {
        if (_deviceCaptureFolder == null) return;
        try
        {
            foreach (var f in Directory.EnumerateFiles(_deviceCaptureFolder, "screenshot*.png")) File.Delete(f);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    // ---- the library's own messages --------------------------------------------------------------

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnLibraryLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            if (level < (int)TraceLogLevel.Warning) return;
            var message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            Log.Write($"Window library: {message}");
        }
        catch
        {
            // Nothing may escape into native code.
        }
    }
}
