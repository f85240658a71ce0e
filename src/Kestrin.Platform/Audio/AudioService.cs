using System.Numerics;

namespace Kestrin.Platform;

/// <summary>One sound playing. The host's audio output mirrors these; headless, they simply run out.</summary>
public sealed class Voice
{
    internal Voice(AudioClip clip) => Clip = clip;
    public AudioClip Clip { get; }
    public float Volume { get; internal set; } = 1f;
    public float Pitch { get; internal set; } = 1f;
    /// <summary>-1 left to 1 right, from the listener's point of view.</summary>
    public float Pan { get; internal set; }
    public bool Loop { get; internal set; }
    public bool Paused { get; internal set; }
    /// <summary>Seconds into the clip.</summary>
    public float Position { get; internal set; }
    public bool Stopped { get; internal set; }
    /// <summary>Free for the output to hang its own handle on.</summary>
    public object? OutputHandle { get; set; }
}

/// <summary>Where sounds actually go; the desktop host plugs one in.</summary>
public interface IAudioOutput
{
    void Start(Voice voice);
    void Update(Voice voice, float masterVolume);
    void Stop(Voice voice);
}

/// <summary>
/// The mixer. Sounds start from <see cref="AudioSource"/> components or as one-shots; a positional one-shot is
/// attenuated by distance from the listener and panned. Audio runs in real time, whatever the time scale.
/// </summary>
public sealed class AudioService
{
    private readonly SceneRuntime _runtime;
    private readonly List<Voice> _voices = new();
    private float _master = 1f;

    internal AudioService(SceneRuntime runtime) => _runtime = runtime;

    internal IAudioOutput? Output { get; set; }

    /// <summary>Master volume, 0 to 1.</summary>
    public float MasterVolume
    {
        get => _master;
        set => _master = MathUtil.Clamp01(float.IsFinite(value) ? value : 1f);
    }

    /// <summary>The listener's place; the active camera's usually. Null means sounds are not positioned.</summary>
    public Transform? Listener { get; set; }

    public IReadOnlyList<Voice> Voices => _voices;

    /// <summary>Distance within which a positioned sound plays at full volume, and beyond which it fades out.</summary>
    public float FullVolumeDistance { get; set; } = 2f;
    public float SilentDistance { get; set; } = 60f;

    public Voice? PlayOneShot(AudioClip? clip, float volume = 1f, float pitch = 1f) => Play(clip, volume, pitch, loop: false, position: null);

    /// <summary>Plays a clip from a place in the world.</summary>
    public Voice? PlayAt(AudioClip? clip, Vector3 position, float volume = 1f, float pitch = 1f) => Play(clip, volume, pitch, loop: false, position);

    internal Voice? Play(AudioClip? clip, float volume, float pitch, bool loop, Vector3? position)
    {
        if (clip == null || clip.Samples.Length == 0) return null;
        var v = new Voice(clip) { Pitch = MathF.Max(0.01f, pitch), Loop = loop };
        Place(v, volume, position);
        _voices.Add(v);
        try { Output?.Start(v); } catch (Exception ex) { Diagnostics.Log.Write($"Audio output failed: {ex.Message}"); Output = null; }
        return v;
    }

    internal void Place(Voice v, float volume, Vector3? position)
    {
        float gain = MathUtil.Clamp01(volume);
        float pan = 0f;
        if (position is { } p && Listener is { } l && !l.Owner.IsDestroyed)
        {
            var rel = p - l.Position;
            float d = rel.Length();
            float t = MathUtil.InverseLerp(FullVolumeDistance, SilentDistance, d);
            gain *= (1f - t) * (1f - t);
            if (d > 0.01f) pan = MathUtil.Clamp(Vector3.Dot(rel / d, l.Right), -1f, 1f) * 0.8f;
        }
        v.Volume = gain;
        v.Pan = pan;
    }

    internal void SetPitch(Voice v, float pitch) => v.Pitch = MathF.Max(0.01f, pitch);
    internal void SetPaused(Voice v, bool paused) => v.Paused = paused;

    public void Stop(Voice? v)
    {
        if (v == null || v.Stopped) return;
        v.Stopped = true;
        try { Output?.Stop(v); } catch { Output = null; }
    }

    public void StopAll()
    {
        foreach (var v in _voices.ToArray()) Stop(v);
        _voices.Clear();
    }

    internal void Update(float realDelta)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (!v.Stopped && !v.Paused)
            {
                v.Position += realDelta * v.Pitch;
                if (v.Position >= v.Clip.Length)
                {
                    if (v.Loop) v.Position %= MathF.Max(v.Clip.Length, 1e-4f);
                    else Stop(v);
                }
            }
            if (v.Stopped) { _voices.RemoveAt(i); continue; }
            try { Output?.Update(v, _master); } catch { Output = null; }
        }
    }
}

