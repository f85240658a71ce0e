/*
 * Each public property reads a lazy field, so a texture is computed on its first read and the
 * stored result is returned afterwards. Make runs a pixel function over a square image, and that
 * function mixes smooth noise from Fbm, per-pixel speckle from Hash and integer arithmetic for
 * seams, planks and bricks. Fbm layers Noise, which blends Hash values at lattice corners. Seeds
 * are fixed constants, so every run yields the same patterns.
 */
using Kestrin.Platform;

namespace Kestrin.Content;

/// <summary>World textures made in code from value noise: concrete, metal, grass, wood, and a few more. Built once.</summary>
public static class Textures
{
    private static readonly Lazy<TextureData> _concrete = new(() => Make("concrete", 256, (x, y) =>
    {
        // The weights sum to 1, keeping n within 0 to 1 and v within 0.11 of 0.58 before pits.
        float n = Fbm(x, y, 0.03f, 4, 11) * 0.6f + Fbm(x, y, 0.25f, 2, 17) * 0.4f;
        // About 1.5% of pixels pass the threshold and become dark pits.
        float pit = Hash(x * 3 + 7, y * 5 + 3, 23) > 0.985f ? -0.18f : 0f;
        float v = 0.58f + (n - 0.5f) * 0.22f + pit;
        return new Color(v, v * 0.99f, v * 0.96f);
    }));

    private static readonly Lazy<TextureData> _metal = new(() => Make("metal", 256, (x, y) =>
    {
        // Multiplying y by 16 squeezes the noise into streaks along x, roughly 50 pixels long and
        // 3 high.
        float brushed = Fbm(x, y * 16, 0.02f, 3, 5);
        float grime = Fbm(x, y, 0.02f, 4, 9);
        bool seam = x % 128 < 2 || y % 128 < 2;
        // Gives 4 by 4 pixel rivets beside each vertical seam, at x 7 to 10 and y 15 to 18 of each
        // repeat.
        bool rivet = (x % 128 is > 6 and < 11) && (y % 32 is > 14 and < 19);
        float v = 0.5f + (brushed - 0.5f) * 0.12f - (grime - 0.5f) * 0.15f;
        if (seam) v *= 0.55f;
        if (rivet) v += 0.12f;
        return new Color(v * 0.92f, v * 0.96f, v);
    }));

    private static readonly Lazy<TextureData> _grass = new(() => Make("grass", 256, (x, y) =>
    {
        float n = Fbm(x, y, 0.04f, 4, 31);
        float blades = Hash(x, y, 37);
        float g = 0.42f + (n - 0.5f) * 0.25f + (blades - 0.5f) * 0.12f;
        return new Color(g * 0.55f, g, g * 0.35f);
    }));

    private static readonly Lazy<TextureData> _wood = new(() => Make("wood", 256, (x, y) =>
    {
        // Integer division numbers the 64-pixel planks 0 to 3; the offset shifts the grain's phase
        // so neighbouring planks don't line up.
        float plank = (y / 64) * 0.37f;
        float grain = MathF.Sin((x * 0.05f + Fbm(x, y, 0.02f, 3, 41) * 6f + plank) * 3f) * 0.5f + 0.5f;
        bool gap = y % 64 < 2;
        float v = 0.45f + grain * 0.15f + (Hash(y / 64, 0, 43) - 0.5f) * 0.1f;
        if (gap) v *= 0.4f;
        return new Color(v * 1.1f, v * 0.75f, v * 0.45f);
    }));

    private static readonly Lazy<TextureData> _brick = new(() => Make("brick", 256, (x, y) =>
    {
        int row = y / 32;
        // Odd rows shift by half a brick: in row 1, x = 40 becomes 72, which is 8 pixels into
        // brick 1.
        int bx = (x + (row % 2) * 32) % 64;
        bool mortar = y % 32 < 3 || bx < 3;
        if (mortar) return new Color(0.62f, 0.6f, 0.56f);
        float v = 0.45f + (Hash((x + (row % 2) * 32) / 64, row, 53) - 0.5f) * 0.12f + (Fbm(x, y, 0.1f, 2, 59) - 0.5f) * 0.1f;
        return new Color(v * 1.25f, v * 0.62f, v * 0.48f);
    }));

    // Worn tarmac across a road's width (u) and along it (v): dusty shoulders, tyre-polished lanes, a dashed
    // centre line.
    private static readonly Lazy<TextureData> _road = new(() => Make("road", 256, (x, y) =>
    {
        // 0 at the centre line and 1 at both edges; 127.5 is the midpoint of pixels 0 to 255.
        float across = MathF.Abs(x - 127.5f) / 127.5f;
        float grit = Fbm(x, y, 0.08f, 3, 61);
        float v = 0.22f + (grit - 0.5f) * 0.08f + (Hash(x, y, 67) - 0.5f) * 0.04f;
        float lanes = MathF.Abs(across - 0.5f) < 0.18f ? -0.02f : 0f;
        float dust = MathUtil.SmoothStep(0.78f, 1f, across);
        var tarmac = new Color(v + lanes, v + lanes, v * 1.03f + lanes);
        var color = Color.Lerp(tarmac, new Color(0.4f, 0.36f, 0.28f), dust * 0.8f);
        // Eight pixels wide (x 124 to 131), 64 painted then 64 bare.
        bool dash = across < 0.035f && y % 128 < 64;
        return dash ? new Color(0.62f, 0.6f, 0.52f) : color;
    }));

    /// <summary>
    /// Stripes repeat every 64 pixels, which divides 128, so they continue unbroken across a
    /// repeat.
    /// </summary>
    private static readonly Lazy<TextureData> _hazard = new(() => Make("hazard", 128, (x, y) =>
        ((x + y) / 32) % 2 == 0 ? new Color(0.85f, 0.68f, 0.12f) : new Color(0.12f, 0.12f, 0.12f)));

    public static TextureData Concrete => _concrete.Value;
    public static TextureData Metal => _metal.Value;
    public static TextureData Grass => _grass.Value;
    public static TextureData Wood => _wood.Value;
    public static TextureData Brick => _brick.Value;
    public static TextureData Hazard => _hazard.Value;
    public static TextureData Road => _road.Value;

    private static TextureData Make(string name, int size, Func<int, int, Color> pixel)
    {
        var t = TextureData.Generate(name, size, size, pixel);
        t.Repeat = true;
        return t;
    }

    /// <summary>
    /// Scrambles the coordinates and seed into a repeatable value from 0 up to but excluding 1;
    /// integer overflow is part of the mixing.
    /// </summary>
    private static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }

    // Value noise that tiles over 256 pixels.
    private static float Noise(float x, float y, int period, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        float sx = fx * fx * (3 - 2 * fx), sy = fy * fy * (3 - 2 * fy);
        // The second modulo brings negatives into range: with period 8, -1 gives 7 and 8 gives 0.
        int Wrap(int v) => ((v % period) + period) % period;
        float a = Hash(Wrap(x0), Wrap(y0), seed), b = Hash(Wrap(x0 + 1), Wrap(y0), seed);
        float c = Hash(Wrap(x0), Wrap(y0 + 1), seed), d = Hash(Wrap(x0 + 1), Wrap(y0 + 1), seed);
        return MathUtil.LerpUnclamped(MathUtil.LerpUnclamped(a, b, sx), MathUtil.LerpUnclamped(c, d, sx), sy);
    }

    private static float Fbm(int x, int y, float frequency, int octaves, int seed)
    {
        float sum = 0f, amp = 0.5f, norm = 0f, f = frequency;
        for (int o = 0; o < octaves; o++)
        {
            // At least 1, since Wrap divides by it.
            int period = Math.Max(1, (int)MathF.Round(256 * f));
            sum += Noise(x * f, y * f, period, seed + o * 101) * amp;
            norm += amp;
            amp *= 0.5f;
            f *= 2f;
        }
        // Dividing by the summed amplitudes keeps the result within 0 to 1 for any positive octave
        // count.
        return sum / norm;
    }
}
