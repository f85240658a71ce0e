using Kestrin.Platform;

namespace Kestrin;

/// <summary>The menu's interface sounds. Any clip left unset is simply not played.</summary>
public sealed class MenuSounds : Component
{
    public AudioClip? click;
    public AudioClip? purchase;
    public AudioClip? denied;
    public float volume = 0.8f;

    public void Click() => Runtime.Audio.PlayOneShot(click, volume);
    public void Purchase() => Runtime.Audio.PlayOneShot(purchase, volume);
    public void Denied() => Runtime.Audio.PlayOneShot(denied, volume);
}
