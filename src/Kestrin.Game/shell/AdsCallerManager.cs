using Kestrin.Platform;

namespace Kestrin;

/// <summary>
/// Where the level controller asks for banners and between-level breaks. The desktop game shows none, so these
/// do nothing; they keep the calls in one place should a platform ever want them.
/// </summary>
public sealed class AdsCallerManager : Component
{
    public void RequestBanner() { }
    public void LevelCompleteAdCall() { }
}
