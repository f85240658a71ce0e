using System.Runtime.InteropServices;

namespace Kestrin.Backend;

/// <summary>
/// Whether a window can be opened at all. The window library does not survive being started without a display
/// (it crashes the process), so on Linux the X display is opened beforehand. That connection is held until the
/// window has closed: closed at once, it could be the display's last client, and a virtual display resets when
/// its last client leaves — just as the window library connects, which then crashes.
/// </summary>
internal sealed unsafe class DisplayCheck : IDisposable
{
    private IntPtr _x11;
    private IntPtr _display;
    private readonly delegate* unmanaged<IntPtr, int> _close;

    private DisplayCheck(IntPtr x11, IntPtr display, delegate* unmanaged<IntPtr, int> close)
    {
        _x11 = x11;
        _display = display;
        _close = close;
    }

    /// <summary>The held connection (empty off Linux, or when the library cannot tell); null, with the reason, when no window can open.</summary>
    public static DisplayCheck? Open(out string problem)
    {
        problem = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return new DisplayCheck(IntPtr.Zero, IntPtr.Zero, null);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            problem = "no display is set (DISPLAY is empty)";
            return null;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            problem = "the X11 client library (libX11.so.6) is not installed";
            return null;
        }
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
        {
            NativeLibrary.Free(x11);
            return new DisplayCheck(IntPtr.Zero, IntPtr.Zero, null); // cannot tell; let the window library try
        }
        var display = ((delegate* unmanaged<byte*, IntPtr>)open)(null);
        if (display == IntPtr.Zero)
        {
            NativeLibrary.Free(x11);
            problem = $"the display {Environment.GetEnvironmentVariable("DISPLAY")} cannot be opened";
            return null;
        }
        return new DisplayCheck(x11, display, (delegate* unmanaged<IntPtr, int>)close);
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero) _close(_display);
        _display = IntPtr.Zero;
        if (_x11 != IntPtr.Zero) NativeLibrary.Free(_x11);
        _x11 = IntPtr.Zero;
    }
}
