/*
 * Checks WavFile by building small WAVE files in memory with Wave, parsing them, and looking at
 * the samples or the reason for refusal. A parse either gives a clip and a null problem, or no
 * clip and a non-empty problem. Only the missing file test goes through Load and the disk.
 */
using Kestrin.Platform;

namespace Kestrin.Platform.Tests.Audio;

/// <summary>Sounds read from WAVE files: the sample formats the game keeps, mixed to one channel; what cannot be read gives no sound and a reason.</summary>
public sealed class WavFileTests
{
    /// <summary>
    /// Writes a canonical file: 12 bytes of RIFF header, 24 of fmt chunk, then 8 of data header
    /// before the samples. Tests bend one argument at a time to get a variant the parser should
    /// accept or refuse.
    /// </summary>
    private static byte[] Wave(int channels, int bits, int rate, byte[] samples, int format = 1, bool extraChunk = false)
    {
        using var m = new MemoryStream();
        using var w = new BinaryWriter(m);
        w.Write("RIFF"u8);
        // The overall size stays 0, so the parser has to find its way by the chunk sizes alone.
        w.Write(0);
        w.Write("WAVE"u8);
        if (extraChunk)
        {
            w.Write("LIST"u8);
            // The size says 3 but 4 bytes follow, as RIFF pads chunks to even length. A reader
            // that skips only 3 would miss the fmt chunk.
            w.Write(3);
            w.Write(new byte[] { 1, 2, 3, 0 }); // odd size, padded
        }
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)format);
        w.Write((short)channels);
        w.Write(rate);
        // Bytes per second, then bytes per frame: 16-bit stereo at 16000 gives 64000 and 4.
        w.Write(rate * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write((short)bits);
        w.Write("data"u8);
        w.Write(samples.Length);
        w.Write(samples);
        return m.ToArray();
    }

    private static byte[] Pcm16(params short[] v) => v.SelectMany(BitConverter.GetBytes).ToArray();

    [Theory]
    [InlineData(1, 16, false)]
    [InlineData(1, 16, true)]
    [InlineData(2, 16, false)]
    [InlineData(1, 8, false)]
    [InlineData(2, 8, true)]
    public void Plain_pcm_reads_as_mono_samples_at_its_rate(int channels, int bits, bool extraChunk)
    {
        // Three frames: silence, half up, half down (both channels alike, or the second one silent for stereo).
        byte[] data = bits == 16
            ? channels == 1 ? Pcm16(0, 16384, -16384) : Pcm16(0, 0, 16384, 16384, -16384, -16384)
            : channels == 1 ? new byte[] { 128, 192, 64 } : new byte[] { 128, 128, 192, 192, 64, 64 };
        // In 16 bits, 16384 / 32768 is 0.5; 8-bit samples are unsigned around 128, so (192 - 128)
        // / 128 is 0.5 too. Stereo frames carry equal channels, so a mix that added them without
        // halving would give 1.
        var clip = WavFile.Parse(Wave(channels, bits, 16000, data, extraChunk: extraChunk), "line", out var problem);
        Assert.Null(problem);
        Assert.NotNull(clip);
        Assert.Equal(16000, clip.SampleRate);
        Assert.Equal(3, clip.Samples.Length);
        Assert.Equal(0f, clip.Samples[0], 3);
        Assert.Equal(0.5f, clip.Samples[1], 2);
        Assert.Equal(-0.5f, clip.Samples[2], 2);
        Assert.Equal("line", clip.Name);
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("not wave")]
    [InlineData("compressed")]
    [InlineData("24 bit")]
    [InlineData("no samples")]
    public void What_cannot_be_read_gives_no_sound_and_a_reason(string kind)
    {
        // The format 3 and 24-bit cases are otherwise well formed, so only that field can cause
        // the refusal. The last case keeps 36 bytes, which cuts the file just before its data
        // chunk header.
        byte[] bytes = kind switch
        {
            "empty" => Array.Empty<byte>(),
            "not wave" => "OggS and then some bytes"u8.ToArray(),
            "compressed" => Wave(1, 16, 16000, Pcm16(1, 2), format: 3),
            "24 bit" => Wave(1, 24, 16000, new byte[6]),
            _ => Wave(1, 16, 16000, Array.Empty<byte>())[..36],
        };
        Assert.Null(WavFile.Parse(bytes, "bad", out var problem));
        Assert.False(string.IsNullOrEmpty(problem));
    }

    [Fact]
    public void A_missing_file_gives_no_sound()
    {
        // Load must return null for an absent file instead of letting the file error reach the
        // caller.
        Assert.Null(WavFile.Load(Path.Combine(Path.GetTempPath(), "no-such-voice-line.wav"), "missing"));
    }
}
