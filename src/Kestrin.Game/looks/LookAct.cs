using Kestrin.Platform;

namespace Kestrin.Looks;

/// <summary>Does one thing to the scene a moment after it starts (breaks a crate, opens a door), so a look shows it happening.</summary>
public sealed class LookAct : Component
{
    public float after = 0.2f;
    public Action? act;

    private float _t;
    private bool _done;

    protected override void OnFrame()
    {
        if (_done) return;
        _t += Time.DeltaTime;
        if (_t < after) return;
        _done = true;
        act?.Invoke();
    }
}
