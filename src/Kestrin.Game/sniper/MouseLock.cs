using Kestrin.Platform;

namespace Kestrin.Sniper;

/// <summary>
/// Whether the sniper mode holds the cursor captured. The flag and the display it drives belong to the current
/// runtime (one per scene); the static names read and write through it.
/// </summary>
public sealed class MouseLock
{
    private bool _locked;
    private Display? _display;

    private static MouseLock? Current => SceneRuntime.Current?.Instances.GetOrAdd(static () => new MouseLock());

    /// <summary>The flag alone, without touching the cursor.</summary>
    public static bool mouseLocked
    {
        get => Current?._locked ?? false;
        set { if (Current is { } m) m._locked = value; }
    }

    /// <summary>The display whose cursor the flag drives; bound by the keyboard controller.</summary>
    public static Display? display
    {
        get => Current?._display;
        set { if (Current is { } m) m._display = value; }
    }

    public static bool MouseLocked
    {
        get => mouseLocked;
        set
        {
            if (Current is not { } m) return;
            m._locked = value;
            if (m._display == null) return;
            m._display.CursorVisible = !value;
            m._display.CursorLocked = !m._display.CursorVisible;
        }
    }
}
