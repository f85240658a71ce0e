namespace Kestrin.Platform;

/// <summary>
/// Reads sounds kept as files: RIFF WAVE, uncompressed 8- or 16-bit PCM, any rate, one or two channels (two are
/// mixed down to one). A file it cannot read gives null and says why, so a damaged file leaves one sound silent.
/// </summary>
public static class WavFile
{
    /// <summary>The sound in the file at <paramref name="path"/>, named <paramref name="name"/>; null when absent or unreadable.</summary>
    public static AudioClip? Load(string path, string name)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return null;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Diagnostics.Log.Write($"The sound '{path}' could not be read: {ex.Message}");
            return null;
        }
        var clip = Parse(bytes, name, out var problem);
        if (clip == null) Diagnostics.Log.Write($"The sound '{path}' was left out: {problem}.");
        return clip;
    }

    /// <summary>The sound in <paramref name="data"/>; null with the reason when it is not a WAVE this reads.</summary>
    public static AudioClip? Parse(ReadOnlySpan<byte> data, string name, out string? problem)
    {
        problem = null;
        if (data.Length < 12 || !Tag(data, 0, "RIFF") || !Tag(data, 8, "WAVE")) { problem = "not a RIFF WAVE file"; return null; }
        int channels = 0, rate = 0, bits = 0, format = 0;
        int at = 12;
        while (at + 8 <= data.Length)
        {
            int size = (int)Math.Min(U32(data, at + 4), int.MaxValue);
            int body = at + 8;
            if (Tag(data, at, "fmt ") && body + 16 <= data.Length)
            {
                format = U16(data, body);
                channels = U16(data, body + 2);
                rate = (int)U32(data, body + 4);
                bits = U16(data, body + 14);
            }
            else if (Tag(data, at, "data"))
            {
                if (format != 1) { problem = format == 0 ? "its format comes after its samples" : $"format {format} is not plain PCM"; return null; }
                if (channels is < 1 or > 2 || rate <= 0 || bits is not (8 or 16)) { problem = $"{channels} channels of {bits} bits at {rate} Hz"; return null; }
                int available = Math.Min(size, data.Length - body);
                int frameBytes = channels * bits / 8;
                int frames = available / frameBytes;
                var samples = new float[frames];
                for (int i = 0; i < frames; i++)
                {
                    float sum = 0f;
                    for (int c = 0; c < channels; c++)
                    {
                        int p = body + i * frameBytes + c * bits / 8;
                        sum += bits == 16 ? (short)U16(data, p) / 32768f : (data[p] - 128) / 128f;
                    }
                    samples[i] = sum / channels;
                }
                return new AudioClip(name, samples, rate);
            }
            at = body + size + (size & 1);
        }
        problem = "it has no samples";
        return null;
    }

    private static bool Tag(ReadOnlySpan<byte> d, int at, string tag) =>
        d[at] == tag[0] && d[at + 1] == tag[1] && d[at + 2] == tag[2] && d[at + 3] == tag[3];

    private static int U16(ReadOnlySpan<byte> d, int at) => d[at] | (d[at + 1] << 8);

    private static uint U32(ReadOnlySpan<byte> d, int at) => (uint)(d[at] | (d[at + 1] << 8) | (d[at + 2] << 16) | (d[at + 3] << 24));
}
