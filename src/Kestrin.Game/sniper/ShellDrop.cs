/*
 * Answers each new contact with a random clip and a short-lived effect, while a per-frame update
 * ties the sound's pitch to the time scale.
 */
using System.Numerics;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin.Sniper;

/// <summary>A spent casing: clinks when it lands.</summary>
public sealed class ShellDrop : Component, IContactEvents
{
    public AudioSource? audiosource;
    public Template? ParticleHit;
    public AudioClip[] Sounds = Array.Empty<AudioClip>();

    protected override void OnStart()
    {
        var source = GetComponent<AudioSource>();
        // Without clips the source is not picked up.
        if (source != null && Sounds.Length > 0) audiosource = source;
    }

    protected override void OnFrame()
    {
        // Slow motion deepens the sound, but not below half pitch: a time scale of 0.2 still gives
        // 0.5.
        if (audiosource != null && Sounds.Length > 0) audiosource.Pitch = MathF.Max(0.5f, Time.TimeScale);
    }

    public void OnContactEnter(Contact contact)
    {
        if (audiosource != null && Sounds.Length > 0) audiosource.PlayOneShot(Sounds[Runtime.Random.Next(Sounds.Length)]);
        if (ParticleHit != null) Destroy(Instantiate(ParticleHit, Transform.Position, Transform.Rotation), 3f);
    }
}
