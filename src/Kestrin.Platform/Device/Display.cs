namespace Kestrin.Platform;

/// <summary>One size the monitor can show, in pixels, at a refresh rate in hertz (0 when the monitor does not say).</summary>
public readonly record struct DisplayMode(int Width, int Height, int RefreshRate);

/// <summary>The window as the game sees it. The host keeps the size current and applies the requests.</summary>
public sealed class Display
{
    /// <summary>Width of the drawing area in pixels.</summary>
    public int Width { get; set; } = 1280;
    /// <summary>Height of the drawing area in pixels.</summary>
    public int Height { get; set; } = 720;
    public bool FullScreen { get; set; }
    /// <summary>Frames wait for the monitor's refresh (vertical sync).</summary>
    public bool VSync { get; set; } = true;
    /// <summary>The cursor is hidden and held in the window; mouse motion still arrives.</summary>
    public bool CursorLocked { get; set; }
    public bool CursorVisible { get; set; } = true;
    /// <summary>Seconds of inactivity before the screen may dim; a negative value means never.</summary>
    public float SleepTimeout { get; set; } = -1f;

    /// <summary>The largest side a size request may ask for, in pixels.</summary>
    public const int MaxSide = 16384;

    /// <summary>The window size asked for by <see cref="RequestSize"/> and not yet carried out by the host; null when none is waiting.</summary>
    public (int Width, int Height)? RequestedSize { get; private set; }

    /// <summary>
    /// Asks for a drawing area of <paramref name="width"/> by <paramref name="height"/> pixels (each clamped to 1 to
    /// <see cref="MaxSide"/>), and full screen or windowed when <paramref name="fullScreen"/> says. The host carries it
    /// out at the end of the frame; <see cref="Width"/> and <see cref="Height"/> follow once the window has changed.
    /// Full screen covers the monitor, and the size asked for is the window's when it leaves full screen.
    /// </summary>
    public void RequestSize(int width, int height, bool? fullScreen = null)
    {
        RequestedSize = (Math.Clamp(width, 1, MaxSide), Math.Clamp(height, 1, MaxSide));
        if (fullScreen is { } full) FullScreen = full;
    }

    /// <summary>Asks for full screen (or windowed again), keeping the size.</summary>
    public void RequestFullScreen(bool on = true) => FullScreen = on;

    private DisplayMode[] _modes = [];

    /// <summary>
    /// The sizes the monitor offers, in the host's order (smallest first on the desktop); the same size may come
    /// once for each refresh rate. Empty until the host reports them (and always without a monitor).
    /// </summary>
    public IReadOnlyList<DisplayMode> Modes => _modes;

    /// <summary>The host's report of the monitor's sizes (see <see cref="Modes"/>); sizes outside 1 to <see cref="MaxSide"/> are left out.</summary>
    internal void ReportModes(IEnumerable<DisplayMode> modes) =>
        _modes = modes.Where(m => m.Width is >= 1 and <= MaxSide && m.Height is >= 1 and <= MaxSide).ToArray();

    /// <summary>The size request waiting to be carried out, cleared as it is taken; the host's call.</summary>
    internal (int Width, int Height)? TakeSizeRequest()
    {
        var size = RequestedSize;
        RequestedSize = null;
        return size;
    }
}
