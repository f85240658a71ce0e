using System.Runtime.CompilerServices;
using Raylib_cs;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;

namespace Kestrin.Backend;

/// <summary>
/// Plays the mixer's voices on the sound card. Each clip is converted once into a loaded sound; a voice plays
/// that sound, or an alias of it (sharing its samples) when another voice is already using it, so the same
/// clip can overlap itself. Looping voices start again when they run out.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private sealed class ClipSound
    {
        public required WeakReference<AudioClip> Source;
        public Sound Sound;
        public Voice? Owner;
    }

    private sealed class Handle
    {
        public required ClipSound Clip;
        public Sound Sound;
        public bool Alias;
        public float Volume = -1f, Pitch = -1f, Pan = float.NaN;
        public bool Paused;
    }

    private readonly ConditionalWeakTable<AudioClip, ClipSound> _byClip = new();
    private readonly List<ClipSound> _clips = new();

    private RaylibAudioOutput() { }

    /// <summary>Opens the sound card; null (with one log line) when there is none to open.</summary>
    public static RaylibAudioOutput? Open()
    {
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudioOutput();
            Log.Write("No audio device could be opened; the game runs without sound.");
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Write($"Audio is not available ({ex.Message}); the game runs without sound.");
        }
        return null;
    }

    public void Start(Voice voice)
    {
        var clip = SoundFor(voice.Clip);
        if (clip.Sound.FrameCount == 0) return;
        var handle = new Handle { Clip = clip };
        if (clip.Owner == null || clip.Owner.Stopped)
        {
            clip.Owner = voice;
            handle.Sound = clip.Sound;
        }
        else
        {
            handle.Sound = Raylib.LoadSoundAlias(clip.Sound);
            handle.Alias = true;
        }
        voice.OutputHandle = handle;
        Apply(handle, voice, 1f);
        Raylib.PlaySound(handle.Sound);
    }

    public void Update(Voice voice, float masterVolume)
    {
        if (voice.OutputHandle is not Handle h) return;
        Apply(h, voice, masterVolume);
        if (voice.Paused != h.Paused)
        {
            if (voice.Paused) Raylib.PauseSound(h.Sound);
            else Raylib.ResumeSound(h.Sound);
            h.Paused = voice.Paused;
        }
        if (voice.Loop && !voice.Paused && !Raylib.IsSoundPlaying(h.Sound)) Raylib.PlaySound(h.Sound);
    }

    public void Stop(Voice voice)
    {
        if (voice.OutputHandle is not Handle h) return;
        voice.OutputHandle = null;
        Raylib.StopSound(h.Sound);
        if (h.Alias) Raylib.UnloadSoundAlias(h.Sound);
        else if (h.Clip.Owner == voice) h.Clip.Owner = null;
    }

    private static void Apply(Handle h, Voice voice, float master)
    {
        float volume = Math.Clamp(voice.Volume * master, 0f, 1f);
        if (volume != h.Volume) { Raylib.SetSoundVolume(h.Sound, volume); h.Volume = volume; }
        float pitch = Math.Clamp(voice.Pitch, 0.05f, 8f);
        if (pitch != h.Pitch) { Raylib.SetSoundPitch(h.Sound, pitch); h.Pitch = pitch; }
        // The sound card's pan runs from 1 (left) to 0 (right), 0.5 in the middle.
        float pan = 0.5f - Math.Clamp(voice.Pan, -1f, 1f) * 0.5f;
        if (pan != h.Pan) { Raylib.SetSoundPan(h.Sound, pan); h.Pan = pan; }
    }

    private ClipSound SoundFor(AudioClip clip)
    {
        if (_byClip.TryGetValue(clip, out var found)) return found;
        var entry = new ClipSound { Source = new WeakReference<AudioClip>(clip) };
        if (clip.Samples.Length > 0 && clip.SampleRate > 0)
        {
            fixed (float* samples = clip.Samples)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)clip.Samples.Length, // frames; one channel
                    SampleRate = (uint)clip.SampleRate,
                    SampleSize = 32,
                    Channels = 1,
                    Data = samples,
                };
                entry.Sound = Raylib.LoadSoundFromWave(wave); // copies the samples
            }
        }
        _byClip.Add(clip, entry);
        _clips.Add(entry);
        return entry;
    }

    /// <summary>Frees the sounds of clips that are gone.</summary>
    public void Sweep()
    {
        for (int i = _clips.Count - 1; i >= 0; i--)
        {
            var c = _clips[i];
            if (c.Source.TryGetTarget(out _)) continue;
            if (c.Sound.FrameCount > 0) Raylib.UnloadSound(c.Sound);
            _clips.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var c in _clips)
            if (c.Sound.FrameCount > 0) Raylib.UnloadSound(c.Sound);
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
