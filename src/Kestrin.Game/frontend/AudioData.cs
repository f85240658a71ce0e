using Kestrin.Platform;

namespace Kestrin;

/// <summary>One named sound of the menu audio manager: its clip, volume, pitch range and, once made, its own source.</summary>
public sealed class AudioData
{
    /// <summary>The name it is played by ("Main Menu", "Button Click", "Button Hover").</summary>
    public string ClipName = "";
    public AudioClip? AudioClip;
    public float Volume = 1f;
    /// <summary>Each play picks a pitch between these.</summary>
    public float maxPitch = 1f;
    public float minPitch = 1f;
    /// <summary>Its source, added to the manager's object when the manager is created.</summary>
    public AudioSource? _mySource;

    /// <summary>Adds this sound's source to <paramref name="obj"/>.</summary>
    public void AddAudioSource(SceneObject obj)
    {
        var clip = AudioClip;
        float volume = Volume;
        _mySource = obj.AddComponent<AudioSource>(s => { s.Clip = clip; s.Volume = volume; });
    }

    /// <summary>Plays the sound from the start at a pitch picked in its range.</summary>
    public void PlayAudioClip()
    {
        if (_mySource == null || _mySource.IsDestroyed) return;
        float lo = MathF.Min(minPitch, maxPitch), hi = MathF.Max(minPitch, maxPitch);
        // A look-and-sound choice: it keeps off the game's dice.
        _mySource.Pitch = lo + (hi - lo) * Random.Shared.NextSingle();
        _mySource.Play();
    }
}
