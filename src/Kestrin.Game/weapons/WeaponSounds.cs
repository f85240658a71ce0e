using System.Numerics;
using Kestrin.Platform;

namespace Kestrin;

/// <summary>A weapon's equip, reload, fire and empty-click sounds, and the source that plays them.</summary>
public sealed class WeaponSounds
{
    public AudioClip? equipSound;
    public AudioClip? reloadSound;
    public AudioClip? fireSound;
    /// <summary>The dry click of pulling the trigger on an empty magazine.</summary>
    public AudioClip? emptySound;
    /// <summary>The firearm's own source; set when the firearm starts.</summary>
    public AudioSource? source;
    /// <summary>The two ends of the pitch range a varied sound leaves on the source (in either order).</summary>
    public float maxPitchVariation = 0.2f;
    public float minPitchVariation = 1.2f;

    /// <summary>The world the sounds play in; set with the source.</summary>
    public SceneRuntime? runtime;

    /// <summary>
    /// With <paramref name="causeVariation"/> and a source: a one-shot on the source, after which the source's pitch
    /// is drawn from the range for the next sound. Otherwise a one-shot heard from <paramref name="pos"/>.
    /// </summary>
    public void PlayAudio(AudioClip? clip, bool causeVariation, Vector3 pos)
    {
        if (clip == null) return;
        if (causeVariation && source is { IsDestroyed: false } s)
        {
            s.PlayOneShot(clip);
            s.Pitch = RandomPitch();
            return;
        }
        var world = runtime ?? source?.Object.Runtime;
        world?.Audio.PlayAt(clip, pos);
    }

    public float RandomPitch()
    {
        float lo = MathF.Min(maxPitchVariation, minPitchVariation);
        float hi = MathF.Max(maxPitchVariation, minPitchVariation);
        if (!float.IsFinite(lo) || !float.IsFinite(hi)) return 1f;
        return lo + (hi - lo) * Random.Shared.NextSingle();
    }
}
