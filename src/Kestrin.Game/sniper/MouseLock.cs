using System.Numerics;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin.Sniper;

/// <summary>Whether the sniper mode holds the cursor captured.</summary>
public static class MouseLock
{
    public static bool mouseLocked;

    /// <summary>The display whose cursor the flag drives; bound by the keyboard controller.</summary>
    public static Display? display;

    public static bool MouseLocked
    {
        get => mouseLocked;
        set
        {
            mouseLocked = value;
            if (display == null) return;
            display.CursorVisible = !value;
            display.CursorLocked = !display.CursorVisible;
        }
    }
}
