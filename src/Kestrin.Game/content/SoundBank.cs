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

    // ---- soldiers -----------------------------------------------------------------------------

    private static readonly Lazy<AudioClip> _rifleShot = new(() => AudioClip.Synthesize("rifle_shot", 0.35f, t =>
    {
        // A sharp crack of noise over a low thump, with a short tail.
        float crack = MathF.Exp(-t * 60f) * Noise(t, 401);
        float thump = MathF.Exp(-t * 25f) * MathF.Sin(2 * MathF.PI * (110f - 60f * t) * t);
        float tail = MathF.Exp(-t * 9f) * 0.25f * Noise(t, 409);
        return 0.7f * crack + 0.5f * thump + tail * 0.4f;
    }));

    private static readonly Lazy<AudioClip> _rifleReload = new(() => AudioClip.Synthesize("rifle_reload", 1.1f, t =>
    {
        // Magazine out, magazine in, the bolt: three metallic clicks.
        float Click(float at, float f) => t < at ? 0f : MathF.Exp(-(t - at) * 70f) * (MathF.Sin(2 * MathF.PI * f * (t - at)) + 0.5f * Noise(t, 419));
        return 0.45f * (Click(0.05f, 2300f) + Click(0.55f, 1900f) + 1.2f * Click(0.9f, 1500f));
    }));

    private static readonly Lazy<AudioClip[]> _soldierHurt = new(() => Enumerable.Range(0, 3).Select(i => Grunt("soldier_hurt_" + i, 0.28f, 150f + i * 22f, 431 + i)).ToArray());
    private static readonly Lazy<AudioClip> _soldierDeath = new(() => Grunt("soldier_death", 0.8f, 125f, 449, falling: true));

    public static AudioClip RifleShot => _rifleShot.Value;
    public static AudioClip RifleReload => _rifleReload.Value;
    public static IReadOnlyList<AudioClip> SoldierHurt => _soldierHurt.Value;
    public static AudioClip SoldierDeath => _soldierDeath.Value;

    /// <summary>A voiced grunt: a buzzy low tone through a breathy envelope, falling in pitch for a death cry.</summary>
    private static AudioClip Grunt(string name, float length, float pitch, int seed, bool falling = false) =>
        AudioClip.Synthesize(name, length, t =>
        {
            float env = MathF.Sin(MathF.PI * MathF.Min(1f, t / length)) * MathF.Exp(-t * (falling ? 2.5f : 6f));
            float f = falling ? pitch * (1f - 0.45f * t / length) : pitch * (1f + 0.15f * MathF.Sin(t * 30f));
            float phase = 2 * MathF.PI * f * t;
            float voice = MathF.Sin(phase) + 0.5f * MathF.Sin(2f * phase) + 0.3f * MathF.Sin(3f * phase);
            return env * (0.3f * voice + 0.12f * Noise(t, seed));
        });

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
