/*
 * Copies the source's default clip to its own player at start and again each frame, so a clip
 * change on the source is followed.
 */
using System.Numerics;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin.Sniper;

/// <summary>Plays whatever another clip player plays: same clip, and playing whenever the source is.</summary>
public sealed class AnimationClone : Component
{
    public ClipPlayer? Source;

    protected override void OnStart() => CopyClip();

    protected override void OnFrame()
    {
        var own = CopyClip();
        if (own == null || Source == null || !Source.IsPlaying()) return;
        // Play is called only when the clip isn't already running, so it isn't started anew on
        // each frame.
        if (own.DefaultClip.Length > 0 && !own.IsPlaying(own.DefaultClip)) own.Play(own.DefaultClip);
    }

    private ClipPlayer? CopyClip()
    {
        var own = GetComponent<ClipPlayer>();
        if (own != null && Source != null) own.DefaultClip = Source.DefaultClip;
        return own;
    }
}
