using Kestrin.Platform;

namespace Kestrin;

/// <summary>Hides a passing message three seconds after it is shown.</summary>
public sealed class Turnoff : Component
{
    protected override void OnStart() => CallAfter(nameof(off), 3f);

    public void off() => Object.SetActive(false);
}
