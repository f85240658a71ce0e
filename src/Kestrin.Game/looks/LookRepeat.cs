using System.Numerics;
using Kestrin.Content;
using Kestrin.Content.Levels;
using Kestrin.Platform;

namespace Kestrin.Looks;

/// <summary>Makes an effect again and again where it stands, so an effect of a moment can be looked at.</summary>
public sealed class LookRepeat : Component
{
    public Template? effect;
    public int everyFrames = 30;
    public float keepSeconds = 1.5f;
    /// <summary>What each copy rides on, as an impact rides on the thing it struck; none when null.</summary>
    public Transform? parent;
    private int _frames;

    protected override void OnFrame()
    {
        if (effect == null || _frames++ % Math.Max(1, everyFrames) != 0) return;
        var copy = parent is { } on && !on.Owner.IsDestroyed ? Runtime.Instantiate(effect, Transform.Position, Transform.Rotation, on) : Runtime.Instantiate(effect, Transform.Position, Transform.Rotation);
        // Effects that wait to be fired (a muzzle flash) are fired as their weapon would.
        foreach (var e in copy.GetComponentsInChildren<ParticleEmitter>())
            if (!e.PlayOnCreate) e.Play();
        Destroy(copy, keepSeconds);
    }
}
