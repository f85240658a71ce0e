using Kestrin.Platform;

namespace Kestrin;

/// <summary>The rectangle banner's caller; it shows nothing on the desktop.</summary>
public sealed class Rectanglead_aa : Component
{
    public void HideBanner() { }
}
