using System.Collections.Concurrent;
using System.Numerics;
using Kestrin.Content.Levels;
using Kestrin.Platform;

namespace Kestrin.Content;

/// <summary>
/// The level tiles' pictures: a reconnaissance map of each level drawn from its layout, seen from above. Walls and
/// buildings are shaded by height on a gridded ground, the enemy soldiers are red dots and the player's start an
/// orange ring. Each is drawn once.
/// </summary>
public static class LevelMaps
{
    public const int Width = 320, Height = 180;

    private static readonly ConcurrentDictionary<int, TextureData> Cache = new();

    /// <summary>The map of combat level <paramref name="level"/> (1 to 10), or of the sniper range for 0.</summary>
    public static TextureData For(int level) => Cache.GetOrAdd(level, n => Draw(n == 0 ? SniperMap.Layout() : CombatScene.LayoutFor(n)));

    private static readonly Color Paper = Color.Hex("#142029");
    private static readonly Color GridLine = Color.Hex("#1b2c38");
    private static readonly Color Ground = Color.Hex("#23343f");
    private static readonly Color Enemy = Color.Hex("#e0533b");
    private static readonly Color Start = Color.Hex("#e0892b");

    private static TextureData Draw(LevelLayout layout)
    {
        var pixels = new Color[Width * Height];
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                pixels[y * Width + x] = x % 20 == 0 || y % 20 == 0 ? GridLine : Paper;

        // The play area fitted inside a margin, the same scale both ways; the sniper range's map is the town and
        // the slope below the vantage point, not the whole valley.
        var area = layout.KillTarget == null ? Around(layout) : layout.Area;
        const float margin = 12f;
        float scale = MathF.Min((Width - 2 * margin) / area.Width, (Height - 2 * margin) / area.Depth);
        var centre = new Vector2((area.MinX + area.MaxX) / 2f, (area.MinZ + area.MaxZ) / 2f);
        Vector2 ToPixel(Vector3 p) => new(Width / 2f + (p.X - centre.X) * scale, Height / 2f - (p.Z - centre.Y) * scale);

        var boxes = layout.Blocks.Where(b => !b.Scenery).Select(b => (b.Position, b.Size, Yaw: b.Rotation.Y, b.Surface)).ToList();
        foreach (var p in layout.Placed(TemplateCatalogue.House, TemplateCatalogue.GroundBox))
        {
            var size = TemplateCatalogue.SizeOf(p.Values);
            boxes.Add((p.Position + new Vector3(0, size.Y / 2f, 0), size, p.Yaw, TemplateCatalogue.SurfaceOf(p.Values)));
        }
        float tallest = MathF.Max(1f, boxes.Count == 0 ? 1f : boxes.Max(b => b.Position.Y + b.Size.Y / 2f));
        // Low things first, so walls and roofs lie over the floors they stand on.
        foreach (var (position, size, yaw, surface) in boxes.OrderBy(b => b.Position.Y + b.Size.Y / 2f))
        {
            float top = position.Y + size.Y / 2f;
            float height = MathUtil.Clamp01(top / tallest);
            var colour = Shade(surface, height, flat: size.Y < 0.8f && size.X * size.Z > 60f);
            FillBox(pixels, ToPixel(position), new Vector2(size.X, size.Z) * scale, yaw, colour);
        }

        foreach (var p in layout.Placed(TemplateCatalogue.Soldier, TemplateCatalogue.SniperSoldier))
            Disc(pixels, ToPixel(p.Position), 2.6f, Enemy);
        var start = ToPixel(layout.PlayerStart);
        Disc(pixels, start, 5f, Start);
        Disc(pixels, start, 3f, Paper);
        Disc(pixels, start, 1.6f, Start);

        var texture = new TextureData("map_" + layout.Title.Replace(' ', '_'), Width, Height);
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                // A soft darkening towards the corners frames the map.
                float dx = (x - Width / 2f) / (Width / 2f), dy = (y - Height / 2f) / (Height / 2f);
                float vignette = 1f - 0.35f * MathUtil.Clamp01((dx * dx + dy * dy - 0.35f) / 0.9f);
                var c = pixels[y * Width + x];
                texture.SetPixel(x, y, new Color(c.R * vignette, c.G * vignette, c.B * vignette, 1f));
            }
        return texture;
    }

    /// <summary>What a map without walls shows: its buildings, its walkers' spawners and the player's start, with room round them.</summary>
    private static PlayArea Around(LevelLayout layout)
    {
        var points = layout.Placements.Where(p => p.Template is TemplateCatalogue.House or TemplateCatalogue.WalkerSpawner or TemplateCatalogue.PracticeTarget)
            .Select(p => p.Position).Append(layout.PlayerStart).ToList();
        float minX = points.Min(p => p.X), maxX = points.Max(p => p.X), minZ = points.Min(p => p.Z), maxZ = points.Max(p => p.Z);
        float pad = 0.08f * MathF.Max(maxX - minX, maxZ - minZ) + 10f;
        return new PlayArea(minX - pad, minZ - pad, maxX + pad, maxZ + pad);
    }

    /// <summary>A box's colour on the map: the ground dark, higher things lighter, each surface with its own tint.</summary>
    private static Color Shade(Surface surface, float height, bool flat)
    {
        if (flat) return Ground;
        var tint = surface switch
        {
            Surface.Grass => new Color(0.55f, 0.72f, 0.5f),
            Surface.Wood => new Color(0.78f, 0.64f, 0.48f),
            Surface.Brick => new Color(0.8f, 0.58f, 0.52f),
            Surface.Metal => new Color(0.6f, 0.7f, 0.82f),
            Surface.Hazard => new Color(0.86f, 0.74f, 0.4f),
            _ => new Color(0.66f, 0.72f, 0.78f),
        };
        float v = 0.42f + 0.58f * MathF.Sqrt(height);
        return new Color(tint.R * v, tint.G * v, tint.B * v, 1f);
    }

    private static void FillBox(Color[] pixels, Vector2 centre, Vector2 size, float yawDegrees, Color colour)
    {
        // The map's Y runs down while the level's Z runs up, so a yaw turns the other way on the picture.
        float a = -yawDegrees * MathUtil.Deg2Rad, cos = MathF.Cos(a), sin = MathF.Sin(a);
        var half = Vector2.Max(size / 2f, new Vector2(0.6f));
        float reach = half.Length() + 1f;
        int x0 = Math.Max(0, (int)(centre.X - reach)), x1 = Math.Min(Width - 1, (int)(centre.X + reach));
        int y0 = Math.Max(0, (int)(centre.Y - reach)), y1 = Math.Min(Height - 1, (int)(centre.Y + reach));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float px = x + 0.5f - centre.X, py = y + 0.5f - centre.Y;
                float lx = px * cos + py * sin, ly = -px * sin + py * cos;
                if (MathF.Abs(lx) > half.X || MathF.Abs(ly) > half.Y) continue;
                // A darker rim gives each building its outline.
                bool edge = MathF.Abs(lx) > half.X - 1f || MathF.Abs(ly) > half.Y - 1f;
                pixels[y * Width + x] = edge ? new Color(colour.R * 0.6f, colour.G * 0.6f, colour.B * 0.6f, 1f) : colour;
            }
    }

    private static void Disc(Color[] pixels, Vector2 centre, float radius, Color colour)
    {
        for (int y = Math.Max(0, (int)(centre.Y - radius - 1)); y <= Math.Min(Height - 1, (int)(centre.Y + radius + 1)); y++)
            for (int x = Math.Max(0, (int)(centre.X - radius - 1)); x <= Math.Min(Width - 1, (int)(centre.X + radius + 1)); x++)
                if (Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), centre) <= radius) pixels[y * Width + x] = colour;
    }
}
