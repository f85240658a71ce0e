namespace Kestrin.Platform;

/// <summary>
/// A sound emitter on an object. <see cref="Spatial"/> sources are heard from their object's position;
/// others play flat. Stopping the object (deactivate, destroy) stops its sound.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public float Volume = 1f;
    public float Pitch = 1f;
    public bool Loop;
    public bool PlayOnCreate;
    public bool Spatial;

    private Voice? _voice;

    public bool IsPlaying => _voice is { Stopped: false, Paused: false };

    /// <summary>Seconds into the playing clip.</summary>
    public float PlaybackTime => _voice?.Position ?? 0f;

    public void Play()
    {
        Stop();
        if (!IsActiveAndEnabled) return;
        _voice = Runtime.Audio.Play(Clip, Volume, Pitch, Loop, Spatial ? Transform.Position : null);
    }

    public void Stop()
    {
        if (_voice != null) Object.Runtime?.Audio.Stop(_voice);
        _voice = null;
    }

    public void Pause() { if (_voice != null) Runtime.Audio.SetPaused(_voice, true); }
    public void Resume() { if (_voice != null) Runtime.Audio.SetPaused(_voice, false); }

    /// <summary>Plays a clip once over whatever this source is playing.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (!IsActiveAndEnabled) return;
        Runtime.Audio.Play(clip, Volume * volumeScale, Pitch, loop: false, Spatial ? Transform.Position : null);
    }

    protected internal override void OnEnable()
    {
        if (PlayOnCreate && _voice == null) Play();
    }

    protected internal override void OnAfterFrame()
    {
        if (_voice == null) return;
        if (_voice.Stopped) { _voice = null; return; }
        Runtime.Audio.Place(_voice, Volume, Spatial ? Transform.Position : null);
        Runtime.Audio.SetPitch(_voice, Pitch);
    }

    protected internal override void OnDisable() => Stop();
}
