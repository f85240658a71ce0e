/*
 * Picks a random clip at start and plays it as spatial sound, then keeps the pitch in step with
 * the time scale on each frame.
 */
using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Sniper;

/// <summary>A short-lived sound object that plays one of its clips.</summary>
public sealed class AS_SoundOnHit : Component
{
    public AudioSource? audiosource;
    public AudioClip[] Sounds = Array.Empty<AudioClip>();

    protected override void OnStart()
    {
        audiosource = GetComponent<AudioSource>();
        if (audiosource == null || Sounds.Length == 0) return;
        // Slow motion lowers the pitch, but not below half: a time scale of 0.2 gives 0.5, and 1
        // gives 1.
        audiosource.Pitch = MathF.Max(0.5f, Time.TimeScale);
        audiosource.Spatial = true;
        var clip = Sounds[Runtime.Random.Next(Sounds.Length)];
        if (clip != null) audiosource.PlayOneShot(clip, 1f);
    }

    protected override void OnFrame()
    {
        if (audiosource != null && Sounds.Length > 0) audiosource.Pitch = MathF.Max(0.5f, Time.TimeScale);
    }
}
