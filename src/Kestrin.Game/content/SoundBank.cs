using Kestrin.Platform;

namespace Kestrin.Content;

/// <summary>Sounds made in code, built once on first use.</summary>
public static class SoundBank
{
    private static readonly Lazy<AudioClip> _click = new(() => AudioClip.Synthesize("ui_click", 0.06f, t =>
    {
        float env = MathF.Exp(-t * 90f);
        return env * 0.6f * MathF.Sin(2 * MathF.PI * 1800f * t) + env * 0.25f * MathF.Sin(2 * MathF.PI * 900f * t);
    }));

    private static readonly Lazy<AudioClip> _purchase = new(() => AudioClip.Synthesize("ui_purchase", 0.45f, t =>
    {
        // Two bright bell tones, the second a fifth above the first.
        float a = t < 0.12f ? Bell(t, 988f) : 0f;
        float b = t >= 0.1f ? Bell(t - 0.1f, 1480f) : 0f;
        return 0.5f * (a + b);
    }));

    private static readonly Lazy<AudioClip> _denied = new(() => AudioClip.Synthesize("ui_denied", 0.22f, t =>
    {
        float env = MathF.Exp(-t * 14f);
        float square = MathF.Sign(MathF.Sin(2 * MathF.PI * 140f * t));
        return env * 0.3f * square;
    }));

    public static AudioClip Click => _click.Value;
    public static AudioClip Purchase => _purchase.Value;
    public static AudioClip Denied => _denied.Value;

    private static readonly Lazy<AudioClip[]> _stepsSlow = new(() => Enumerable.Range(0, 4).Select(i => Step("step_slow_" + i, 0.09f, 900f + i * 120f, 0.35f, 100 + i)).ToArray());
    private static readonly Lazy<AudioClip[]> _stepsFast = new(() => Enumerable.Range(0, 4).Select(i => Step("step_fast_" + i, 0.07f, 1300f + i * 150f, 0.5f, 200 + i)).ToArray());
    private static readonly Lazy<AudioClip> _jump = new(() => AudioClip.Synthesize("jump", 0.18f, t =>
    {
        float env = MathF.Sin(MathF.PI * t / 0.18f);
        return env * 0.25f * Noise(t, 301) + env * 0.15f * MathF.Sin(2 * MathF.PI * (180f + 400f * t) * t);
    }));
    private static readonly Lazy<AudioClip> _land = new(() => AudioClip.Synthesize("land", 0.25f, t =>
    {
        float env = MathF.Exp(-t * 22f);
        return env * (0.55f * MathF.Sin(2 * MathF.PI * 70f * t) + 0.35f * Noise(t, 307));
    }));

    public static IReadOnlyList<AudioClip> FootstepsSlow => _stepsSlow.Value;
    public static IReadOnlyList<AudioClip> FootstepsFast => _stepsFast.Value;
    public static AudioClip Jump => _jump.Value;
    public static AudioClip Land => _land.Value;

    /// <summary>A footstep: a short burst of filtered noise with a low knock under it.</summary>
    private static AudioClip Step(string name, float length, float brightness, float volume, int seed)
    {
        float prev = 0f;
        float a = MathF.Exp(-2 * MathF.PI * brightness / 44100f);
        return AudioClip.Synthesize(name, length, t =>
        {
            float env = MathF.Exp(-t * 45f) * MathF.Min(1f, t * 400f);
            prev = a * prev + (1 - a) * Noise(t, seed);
            float knock = MathF.Sin(2 * MathF.PI * 95f * t) * MathF.Exp(-t * 60f);
            return volume * env * (prev * 2.2f + knock * 0.5f);
        });
    }

    /// <summary>Repeatable white noise in [-1, 1] from a time and a seed.</summary>
    private static float Noise(float t, int seed)
    {
        unchecked
        {
            uint h = (uint)(t * 44100f) * 2654435761u ^ (uint)seed * 40503u;
            h ^= h >> 15; h *= 2246822519u; h ^= h >> 13;
            return (h & 0xFFFF) / 32768f - 1f;
        }
    }

    private static float Bell(float t, float f) =>
        MathF.Exp(-t * 9f) * (MathF.Sin(2 * MathF.PI * f * t) + 0.3f * MathF.Sin(2 * MathF.PI * f * 2.01f * t));
}
