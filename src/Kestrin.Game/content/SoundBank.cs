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

    private static float Bell(float t, float f) =>
        MathF.Exp(-t * 9f) * (MathF.Sin(2 * MathF.PI * f * t) + 0.3f * MathF.Sin(2 * MathF.PI * f * 2.01f * t));
}
