namespace Kestrin.Platform;

/// <summary>The window as the game sees it. The host keeps the size current and applies the requests.</summary>
public sealed class Display
{
    /// <summary>Width of the drawing area in pixels.</summary>
    public int Width { get; set; } = 1280;
    /// <summary>Height of the drawing area in pixels.</summary>
    public int Height { get; set; } = 720;
    public bool FullScreen { get; set; }
    public bool VSync { get; set; } = true;
    /// <summary>The cursor is hidden and held in the window; mouse motion still arrives.</summary>
    public bool CursorLocked { get; set; }
    public bool CursorVisible { get; set; } = true;
    /// <summary>Seconds of inactivity before the screen may dim; a negative value means never.</summary>
    public float SleepTimeout { get; set; } = -1f;
}
