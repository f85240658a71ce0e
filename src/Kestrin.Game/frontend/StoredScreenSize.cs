using Kestrin.Platform;

namespace Kestrin;

/// <summary>
/// Asks for the screen size stored in the options on the run's first frame, when the host has said which sizes the
/// monitor offers, then removes its object. It lives across the first scene load, so it works whichever scene opens.
/// </summary>
public sealed class StoredScreenSize : Component
{
    public const string ObjectName = "StoredScreenSize";

    protected override void OnStart()
    {
        GraphicsPreferences.ApplyStoredResolution(Runtime);
        Runtime.Destroy(Object);
    }
}
