/*
 * Synthesizes the world objects' sound effects from formulas that turn a time in seconds into one
 * sample, mixing decaying sines with hashed noise. Each clip sits behind a Lazy, so the first read
 * of its property pays for the synthesis and later reads return the same AudioClip. The formulas
 * draw on small helpers that depend only on their arguments, so clips can be requested in any
 * order. WorldTemplates reads the properties while it assembles props, doors and pickups.
 */
using Kestrin.Platform;

namespace Kestrin.Content;

/// <summary>The sounds of the level's world objects, made in code once on first use: props breaking, doors, keys and pickups.</summary>
public static class WorldSounds
{
    private static readonly Lazy<AudioClip> _woodBreak = new(() => AudioClip.Synthesize("prop_wood_break", 0.7f, t =>
    {
        // A sharp crack, then splintering crackle and the pieces knocking as they fall.
        float crack = MathF.Exp(-t * 40f) * Noise(t, 11) * 0.9f;
        // The falling frequency is multiplied by t again, so the heard pitch drops twice as fast
        // as the 40 suggests: 95 - 80t, or 87 Hz at 0.1 s.
        float thump = MathF.Exp(-t * 18f) * MathF.Sin(2 * MathF.PI * (95f - 40f * t) * t) * 0.6f;
        // Scaling the time by 0.37 holds each noise value for nearly three samples at 44.1 kHz,
        // which gives a coarser grain than the crack.
        float crackle = t > 0.05f ? MathF.Exp(-(t - 0.05f) * 6f) * Noise(t * 0.37f, 12) * Gate(t, 23f, 0.55f) * 0.5f : 0f;
        float knocks = Knock(t, 0.22f, 420f) + Knock(t, 0.34f, 510f) + Knock(t, 0.47f, 380f);
        return crack + thump + crackle + knocks * 0.35f;
    }));

    private static readonly Lazy<AudioClip> _metalBreak = new(() => AudioClip.Synthesize("prop_metal_break", 0.9f, t =>
    {
        float hit = MathF.Exp(-t * 30f) * Noise(t, 21) * 0.7f;
        // The partials are not whole multiples of 410 Hz, which makes the ring clang like metal,
        // and their slow decay lets it outlast the hit.
        float ring = MathF.Exp(-t * 4.5f) * (MathF.Sin(2 * MathF.PI * 410f * t) * 0.35f + MathF.Sin(2 * MathF.PI * 1130f * t) * 0.18f + MathF.Sin(2 * MathF.PI * 1870f * t) * 0.08f);
        float boom = MathF.Exp(-t * 10f) * MathF.Sin(2 * MathF.PI * 70f * t) * 0.5f;
        return hit + ring + boom;
    }));

    private static readonly Lazy<AudioClip> _doorCreak = new(() => AudioClip.Synthesize("door_open", 1.1f, t =>
    {
        // A hinge's creak: a rough, wavering tone that rises and falls, under a latch click.
        float env = MathF.Sin(MathF.PI * MathUtil.Clamp01(t / 1.05f));
        float f = 260f + 90f * MathF.Sin(2 * MathF.PI * 1.3f * t);
        // Sign squares the sine into a harsh buzz; env brings it to silence at 1.05 s, just before
        // the clip ends.
        float creak = MathF.Sign(MathF.Sin(2 * MathF.PI * f * t)) * Gate(t, 55f, 0.45f) * env * 0.14f;
        float click = MathF.Exp(-t * 120f) * Noise(t, 31) * 0.6f;
        return creak + click;
    }));

    private static readonly Lazy<AudioClip> _doorShut = new(() => AudioClip.Synthesize("door_close", 0.5f, t =>
    {
        // The leaf meets the frame at 0.05 s; until then only a faint brush of noise plays. The
        // latch below runs on t, so it lands 0.07 s after the thud.
        float s = t - 0.05f;
        if (s < 0f) return Noise(t, 41) * 0.05f;
        float thud = MathF.Exp(-s * 16f) * MathF.Sin(2 * MathF.PI * 85f * s) * 0.8f;
        float knock = MathF.Exp(-s * 45f) * Noise(s, 42) * 0.5f;
        float latch = Knock(t, 0.12f, 1800f) * 0.4f;
        return thud + knock + latch;
    }));

    private static readonly Lazy<AudioClip> _doorSlide = new(() => AudioClip.Synthesize("door_slide", 1.0f, t =>
    {
        // Fades in over 1/8 s and out over the last 1/6 s. The fade-out assumes the 1.0 s length
        // above, so change both together.
        float env = MathF.Min(1f, t * 8f) * MathF.Min(1f, (1f - t) * 6f);
        float rumble = Noise(t * 0.2f, 51) * 0.3f + MathF.Sin(2 * MathF.PI * 60f * t) * 0.2f;
        // The end stop is added outside the envelope, which would otherwise halve it at 0.92 s.
        return env * rumble + Knock(t, 0.92f, 300f) * 0.5f;
    }));

    private static readonly Lazy<AudioClip> _locked = new(() => AudioClip.Synthesize("door_locked", 0.45f, t =>
    {
        // The handle tried twice against the lock.
        return Knock(t, 0.0f, 900f) * 0.6f + Knock(t, 0.04f, 650f) * 0.4f + Knock(t, 0.2f, 900f) * 0.6f + Knock(t, 0.24f, 650f) * 0.4f;
    }));

    private static readonly Lazy<AudioClip> _keyPickup = new(() => AudioClip.Synthesize("key_pickup", 0.6f, t =>
    {
        // Subtracting from t delays a strike, since Bell is silent for negative time.
        float a = Bell(t, 2350f) * 0.35f + Bell(t - 0.07f, 3140f) * 0.3f + Bell(t - 0.15f, 2790f) * 0.25f;
        return a;
    }));

    private static readonly Lazy<AudioClip> _itemPickup = new(() => AudioClip.Synthesize("item_pickup", 0.35f, t =>
    {
        float f = 520f + 900f * MathUtil.Clamp01(t / 0.12f);
        return MathF.Exp(-t * 9f) * MathF.Sin(2 * MathF.PI * f * t) * 0.35f + Knock(t, 0.0f, 180f) * 0.4f;
    }));

    public static AudioClip WoodBreak => _woodBreak.Value;
    public static AudioClip MetalBreak => _metalBreak.Value;
    public static AudioClip DoorCreak => _doorCreak.Value;
    public static AudioClip DoorShut => _doorShut.Value;
    public static AudioClip DoorSlide => _doorSlide.Value;
    public static AudioClip Locked => _locked.Value;
    public static AudioClip KeyPickup => _keyPickup.Value;
    public static AudioClip ItemPickup => _itemPickup.Value;

    private static float Knock(float t, float at, float freq)
    {
        float s = t - at;
        // Before the strike the exponential would grow instead of decay: 0.2 s early it would be
        // about e^12.
        if (s < 0f) return 0f;
        return MathF.Exp(-s * 60f) * MathF.Sin(2 * MathF.PI * freq * s);
    }

    private static float Bell(float t, float freq) => t < 0f ? 0f : MathF.Exp(-t * 9f) * MathF.Sin(2 * MathF.PI * freq * t);

    /// <summary>On for a share of each cycle at <paramref name="rate"/> per second: a rough, broken texture.</summary>
    private static float Gate(float t, float rate, float share) => (t * rate) % 1f < share ? 1f : 0.15f;

    /// <summary>Repeatable white noise in [-1, 1] from the time and a seed.</summary>
    private static float Noise(float t, int seed)
    {
        // Time becomes a sample index at 44.1 kHz, so equal inputs repeat exactly. Callers keep t
        // at zero or above, as the unsigned cast needs.
        uint h = (uint)(t * 44100f) * 2654435761u ^ (uint)seed * 40503u;
        h ^= h >> 13;
        h *= 1274126177u;
        h ^= h >> 16;
        // The low 16 bits span 0 to 65535, which divides to 0 to 2 and shifts to -1 to 1.
        return (h & 0xFFFF) / 32767.5f - 1f;
    }
}
