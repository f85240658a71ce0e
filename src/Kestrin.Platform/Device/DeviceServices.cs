using System.Diagnostics;

namespace Kestrin.Platform;

/// <summary>Opens web pages for the game; the desktop host supplies one that starts the system browser.</summary>
public interface IUrlOpener
{
    void Open(Uri address);
}

/// <summary>Quitting, web pages and screenshots.</summary>
public sealed class DeviceServices
{
    public IUrlOpener? UrlOpener { get; set; }

    /// <summary>The player's data folder (where the store and the log live), when the host has one.</summary>
    public string? DataFolder { get; set; }

    /// <summary>Set once the game asks to quit; the host closes after this frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Screenshot files asked for this frame; the host writes them after drawing and clears the list.</summary>
    public List<string> PendingScreenshots { get; } = new();

    public void Quit()
    {
        QuitRequested = true;
        Diagnostics.Log.Write("Quit requested.");
    }

    /// <summary>
    /// Opens an absolute http or https address in the system browser. Anything else is refused with a log line,
    /// so a setting can never make the game run a program or open a local file.
    /// </summary>
    public bool OpenUrl(string address)
    {
        if (!IsWebAddress(address, out var uri))
        {
            Diagnostics.Log.Write($"Refusing to open '{address}': only http and https addresses are opened.");
            return false;
        }
        if (UrlOpener == null)
        {
            Diagnostics.Log.Write($"No browser available to open {uri}.");
            return false;
        }
        try
        {
            UrlOpener.Open(uri);
            return true;
        }
        catch (Exception ex)
        {
            Diagnostics.Log.Write($"Could not open {uri}: {ex.Message}");
            return false;
        }
    }

    public static bool IsWebAddress(string? address, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(address)) return false;
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }

    /// <summary>Asks for a screenshot of this frame, written as PNG to <paramref name="path"/>.</summary>
    public void CaptureScreenshot(string path) => PendingScreenshots.Add(path);
}

/// <summary>Starts the desktop's opener with the address as its single argument; no shell is involved.</summary>
public sealed class SystemBrowser : IUrlOpener
{
    public void Open(Uri address)
    {
        string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
        psi.ArgumentList.Add(address.AbsoluteUri);
        using var p = Process.Start(psi);
    }
}
