/*
 * Each EnableTarget call steps the index round the target list, sounds the target there and leaves
 * at most its own indicator lit.
 */
using Kestrin.Platform;

namespace Vorrak;

/// <summary>Cycles through a set of noise targets, lighting the indicator of the one that sounds.</summary>
public sealed class AudioTargetEnabler : Component
{
    public List<AudioTarget> _targets = new();
    public List<SimpleRotation> Indicators = new();
    public int i;

    protected override void OnCreate() => DisableAllIndicators();

    public void EnableTarget()
    {
        if (_targets.Count == 0) return;
        // With three targets, calls starting from 0 pick 1, 2, then 0.
        i = i < _targets.Count - 1 ? i + 1 : 0;
        var target = _targets[i];
        if (!target.Exists()) return;
        target.EnableAudioTarget();
        DisableAllIndicators();
        // Indicators pair with targets by index; a target beyond their count sounds with none lit.
        if (i < Indicators.Count && Indicators[i].Exists()) Indicators[i].Object.SetActive(true);
    }

    public void DisableAllIndicators()
    {
        foreach (var indicator in Indicators)
            if (indicator.Exists()) indicator.Object.SetActive(false);
    }
}
