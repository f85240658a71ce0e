using Kestrin.Platform;
using Raylib_cs;

namespace Kestrin.Backend;

/// <summary>
/// The sizes the game may ask of the monitor the window is on. Full screen covers the monitor at its own size, so
/// that size is offered at its refresh rate, with the usual window sizes that fit inside it, smallest first.
/// </summary>
internal static class MonitorModes
{
    private static readonly (int Width, int Height)[] WindowSizes =
    [
        (800, 600), (1024, 768), (1280, 720), (1280, 800), (1366, 768), (1440, 900), (1600, 900), (1680, 1050),
        (1920, 1080), (1920, 1200), (2560, 1440), (2560, 1600), (3840, 2160),
    ];

    /// <summary>The monitor's own size and the window sizes smaller than it in both directions, smallest first.</summary>
    public static List<DisplayMode> For(int monitorWidth, int monitorHeight, int refreshRate)
    {
        var modes = new List<DisplayMode>();
        foreach (var (w, h) in WindowSizes)
            if (w < monitorWidth && h < monitorHeight) modes.Add(new DisplayMode(w, h, refreshRate));
        if (monitorWidth > 0 && monitorHeight > 0) modes.Add(new DisplayMode(monitorWidth, monitorHeight, refreshRate));
        return modes;
    }

    /// <summary>The modes of the monitor the window is on now.</summary>
    public static List<DisplayMode> OfCurrentMonitor(out int monitor)
    {
        monitor = Raylib.GetCurrentMonitor();
        return For(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor), Raylib.GetMonitorRefreshRate(monitor));
    }
}
