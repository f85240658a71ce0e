using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Content;

/// <summary>
/// The pictures of the items: one badge per powerup (a red cross, a shield, a lightning bolt, a burst, the sign
/// for infinity) and one for a throwable with no picture of its own. Drawn once, with soft edges.
/// </summary>
public static class ItemIcons
{
    public const int Size = 96;

    private static readonly Lazy<TextureData>[] _powerups =
    {
        new(() => Badge("icon_healthkit", Color.Hex("#f4f1ea"), Color.Hex("#d7262b"), Cross)),
        new(() => Badge("icon_invincibility", Color.Hex("#1f4f8f"), Color.Hex("#8fd0ff"), Shield)),
        new(() => Badge("icon_speedboost", Color.Hex("#2d2a1a"), Color.Hex("#ffd23f"), Bolt)),
        new(() => Badge("icon_damage", Color.Hex("#4a1212"), Color.Hex("#ff7b39"), Burst)),
        new(() => Badge("icon_infiniteammo", Color.Hex("#173a2a"), Color.Hex("#7cf0a4"), Infinity)),
    };

    private static readonly Lazy<TextureData> _throwable = new(() => Badge("icon_throwable", Color.Hex("#33393f"), Color.Hex("#b9c2cc"), Grenade));

    /// <summary>The badge of a powerup.</summary>
    public static TextureData Powerup(PowerupType type) => _powerups[Math.Clamp((int)type, 0, _powerups.Length - 1)].Value;

    /// <summary>A throwable's badge when it brings none.</summary>
    public static TextureData Throwable => _throwable.Value;

    /// <summary>The colour a powerup is known by (its pickup, its bar).</summary>
    public static Color Tint(PowerupType type) => type switch
    {
        PowerupType.Healthkit => Color.Hex("#e04040"),
        PowerupType.Invincibility => Color.Hex("#4aa3ff"),
        PowerupType.Speedboost => Color.Hex("#ffd23f"),
        PowerupType.DamageMultiplier => Color.Hex("#ff7b39"),
        _ => Color.Hex("#52d98a"),
    };

    /// <summary>
    /// A round badge: a disc of <paramref name="back"/> with a light rim, and the sign drawn in
    /// <paramref name="sign"/>. The sign is a signed distance in badge units (-1 to 1, y up): inside below 0.
    /// </summary>
    private static TextureData Badge(string name, Color back, Color sign, Func<Vector2, float> shape) =>
        TextureData.Generate(name, Size, Size, (x, y) =>
        {
            const int ss = 3;
            float r = 0, g = 0, b = 0, a = 0;
            for (int j = 0; j < ss; j++)
                for (int i = 0; i < ss; i++)
                {
                    var p = new Vector2((x + (i + 0.5f) / ss) / Size * 2f - 1f, 1f - (y + (j + 0.5f) / ss) / Size * 2f);
                    float d = p.Length();
                    if (d > 0.96f) continue;
                    var c = d > 0.88f ? Color.Lerp(back, Color.White, 0.35f) : back;
                    // A little light from the top.
                    c = Color.Lerp(c, Color.White, MathF.Max(0f, p.Y) * 0.12f);
                    if (shape(p) < 0f) c = sign;
                    r += c.R; g += c.G; b += c.B; a += 1f;
                }
            float n = ss * ss;
            if (a == 0f) return Color.Clear;
            return new Color(r / a, g / a, b / a, a / n);
        });

    private static float Box(Vector2 p, Vector2 half) { var q = Vector2.Abs(p) - half; return MathF.Max(q.X, q.Y); }

    private static float Cross(Vector2 p) => MathF.Min(Box(p, new(0.17f, 0.55f)), Box(p, new(0.55f, 0.17f)));

    private static float Shield(Vector2 p) => Polygon(p, new Vector2[] { new(-0.5f, 0.55f), new(0.5f, 0.55f), new(0.5f, 0.05f), new(0f, -0.62f), new(-0.5f, 0.05f) });

    private static float Bolt(Vector2 p) => Polygon(p, new Vector2[] { new(0.12f, 0.7f), new(-0.38f, -0.05f), new(-0.02f, -0.05f), new(-0.14f, -0.7f), new(0.38f, 0.1f), new(0.02f, 0.1f) });

    private static float Burst(Vector2 p)
    {
        float angle = MathF.Atan2(p.Y, p.X);
        float radius = 0.42f + 0.2f * MathF.Cos(angle * 8f);
        return p.Length() - radius;
    }

    private static float Infinity(Vector2 p)
    {
        // Two rings side by side, drawn as thick lines.
        float left = MathF.Abs(Vector2.Distance(p, new(-0.3f, 0f)) - 0.25f) - 0.08f;
        float right = MathF.Abs(Vector2.Distance(p, new(0.3f, 0f)) - 0.25f) - 0.08f;
        return MathF.Min(left, right);
    }

    private static float Grenade(Vector2 p) =>
        MathF.Min(Vector2.Distance(p, new(0f, -0.1f)) - 0.42f, Box(p - new Vector2(0.05f, 0.4f), new(0.16f, 0.1f)));

    /// <summary>Negative inside a convex or simple polygon (even-odd), by the distance to its nearest edge.</summary>
    private static float Polygon(Vector2 p, Vector2[] v)
    {
        float d = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
        {
            var e = v[i] - v[j];
            var w = p - v[j];
            float t = Math.Clamp(Vector2.Dot(w, e) / e.LengthSquared(), 0f, 1f);
            d = MathF.Min(d, (w - e * t).Length());
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X) inside = !inside;
        }
        return inside ? -d : d;
    }
}
