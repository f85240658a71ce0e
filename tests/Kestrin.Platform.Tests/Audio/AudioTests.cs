/*
 * Checks the audio side of a SceneRuntime without a sound device: how long voices live, how
 * looping sources end, how position sets volume and pan, and what happens when the output throws.
 * Tests play one shared half second clip, advance the runtime by hand, and inspect the voices or a
 * fake IAudioOutput. An output has to be assigned before the sound is played for its Start call to
 * be seen.
 */
using System.Numerics;

namespace Kestrin.Platform.Tests.Audio;

public class AudioTests
{
    /// <summary>
    /// Shared by the tests, which depend on its length of 0.5 seconds and its name, not on the
    /// tone.
    /// </summary>
    private static readonly AudioClip HalfSecond = AudioClip.Synthesize("beep", 0.5f, t => MathF.Sin(t * 2000f), 8000);

    /// <summary>
    /// Logs starts and stops in call order. Update adds nothing, so the exact list compared in the
    /// test doesn't depend on the number of steps.
    /// </summary>
    private sealed class RecordingOutput : IAudioOutput
    {
        public readonly List<string> Calls = new();
        public void Start(Voice voice) => Calls.Add("start " + voice.Clip.Name);
        public void Update(Voice voice, float masterVolume) { }
        public void Stop(Voice voice) => Calls.Add("stop " + voice.Clip.Name);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    [InlineData(0.001f)]
    public void Sounds_run_out_in_real_time_whatever_the_time_scale(float scale)
    {
        var rt = new SceneRuntime();
        var output = new RecordingOutput();
        rt.Audio.Output = output;
        rt.Time.TimeScale = scale;
        var voice = rt.Audio.PlayOneShot(HalfSecond)!;

        // The voice is alive at 0.4 seconds and over at 0.6, either side of its 0.5 second length.
        // Counted in game time, scale 0 would never end it.
        rt.RunFor(0.4f, 0.1f);
        Assert.False(voice.Stopped);
        rt.RunFor(0.2f, 0.1f);
        Assert.True(voice.Stopped);
        Assert.Empty(rt.Audio.Voices);
        Assert.Equal(["start beep", "stop beep"], output.Calls);
    }

    [Fact]
    public void A_looping_source_keeps_playing_until_its_object_is_deactivated()
    {
        var rt = new SceneRuntime();
        var obj = rt.CreateObject("Radio");
        var source = obj.AddComponent<AudioSource>(s => { s.Clip = HalfSecond; s.Loop = true; s.PlayOnCreate = true; });
        Assert.True(source.IsPlaying);
        // Two seconds are four times the clip's length, so the playback time must have wrapped to
        // stay within it.
        rt.RunFor(2f, 0.1f);
        Assert.True(source.IsPlaying);
        Assert.InRange(source.PlaybackTime, 0f, HalfSecond.Length);

        obj.SetActive(false);
        Assert.False(source.IsPlaying);
        // Deactivating marks the voice stopped at once, but it may remain in the list until the
        // next step removes it.
        Assert.All(rt.Audio.Voices, v => Assert.True(v.Stopped));
        rt.Step(0.1f);
        Assert.Empty(rt.Audio.Voices);
    }

    [Fact]
    public void A_positioned_sound_fades_with_distance_and_pans_to_its_side()
    {
        var rt = new SceneRuntime();
        var listener = rt.CreateObject("Ears");
        // The listener is never moved, so the X values below serve as distances, with the sign
        // giving the side. No step runs either: volume and pan must be right as soon as PlayAt
        // returns.
        rt.Audio.Listener = listener.Transform;

        var near = rt.Audio.PlayAt(HalfSecond, new Vector3(1, 0, 0))!;
        var mid = rt.Audio.PlayAt(HalfSecond, new Vector3(30, 0, 0))!;
        // Out of earshot still yields a voice, with volume 0, rather than null.
        var far = rt.Audio.PlayAt(HalfSecond, new Vector3(-100, 0, 0))!;

        Assert.Equal(1f, near.Volume);
        Assert.InRange(mid.Volume, 0.01f, 0.99f);
        Assert.Equal(0f, far.Volume);
        Assert.True(mid.Pan > 0f);
        Assert.True(far.Pan < 0f);
    }

    [Fact]
    public void A_failing_output_is_dropped_with_a_log_line_and_the_game_goes_on()
    {
        // The nested initializer sets Output on the Audio object the runtime already has; it does
        // not replace that object.
        var rt = new SceneRuntime { Audio = { Output = new BrokenOutput() } };
        using var capture = Diagnostics.Log.BeginCapture();
        // The caller gets a voice even though the output cannot start it, so game code needn't
        // know about the device.
        Assert.NotNull(rt.Audio.PlayOneShot(HalfSecond));
        rt.Run(3);
        Assert.Null(rt.Audio.Output);
        // One line after a play and three steps shows that the failing output isn't called, and
        // logged, again and again.
        Assert.Single(capture.Lines);
        Assert.Null(rt.Audio.PlayOneShot(null));
    }

    private sealed class BrokenOutput : IAudioOutput
    {
        public void Start(Voice voice) => throw new InvalidOperationException("no device");
        public void Update(Voice voice, float masterVolume) => throw new InvalidOperationException("no device");
        public void Stop(Voice voice) => throw new InvalidOperationException("no device");
    }
}
