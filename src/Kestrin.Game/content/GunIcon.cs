/*
 * Rasterises a mesh in software: SideView fits its Z and Y extents into a grid three times finer
 * than the picture, and Fill marks each triangle's covered samples and their light in two shared
 * arrays. Every triangle must be in before the samples are averaged down to pixels.
 */
using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Content;

/// <summary>Draws a model's side view (looking along -X, muzzle to the right) into a small picture for the HUD.</summary>
public static class GunIcon
{
    public const int Width = 192;
    public const int Height = 72;

    public static TextureData SideView(Mesh mesh, string name)
    {
        const int ss = 3; // samples per pixel along each axis, for soft edges
        int w = Width * ss, h = Height * ss;
        var coverage = new bool[w * h];
        var shade = new float[w * h];
        var min = mesh.BoundsMin;
        var max = mesh.BoundsMax;
        // The floor keeps a flat or empty extent from dividing by zero below.
        float spanZ = MathF.Max(1e-4f, max.Z - min.Z), spanY = MathF.Max(1e-4f, max.Y - min.Y);
        float margin = 0.06f;
        // The tighter axis decides, keeping proportions: spans of 1 by 0.2 give min(506.88,
        // 950.4), so length limits.
        float scale = MathF.Min(w * (1 - 2 * margin) / spanZ, h * (1 - 2 * margin) / spanY);
        float ox = (w - spanZ * scale) / 2f, oy = (h - spanY * scale) / 2f;
        // X is dropped, and Y is flipped so that higher points get smaller rows.
        Vector2 Project(Vector3 v) => new(ox + (v.Z - min.Z) * scale, h - (oy + (v.Y - min.Y) * scale));

        var idx = mesh.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            var a = mesh.Vertices[idx[t]];
            var b = mesh.Vertices[idx[t + 1]];
            var c = mesh.Vertices[idx[t + 2]];
            // Faces seen from the side, lit from above: the top brighter than the flanks.
            var n = mesh.Normals[idx[t]];
            float light = 0.78f + 0.22f * MathF.Max(0f, n.Y);
            Fill(Project(a), Project(b), Project(c), w, h, coverage, shade, light);
        }

        return TextureData.Generate(name, Width, Height, (x, y) =>
        {
            int hits = 0;
            float sum = 0f;
            for (int j = 0; j < ss; j++)
                for (int i = 0; i < ss; i++)
                {
                    int k = (y * ss + j) * w + x * ss + i;
                    if (!coverage[k]) continue;
                    hits++;
                    sum += shade[k];
                }
            if (hits == 0) return Color.Clear;
            float g = sum / hits;
            // Colour averages only the covered samples, so edges fade through alpha without
            // darkening: 3 hits of 9 give about 0.32.
            return new Color(g, g, g * 0.97f, 0.95f * hits / (ss * ss));
        });
    }

    private static void Fill(Vector2 a, Vector2 b, Vector2 c, int w, int h, bool[] coverage, float[] shade, float light)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        float area = Cross(b - a, c - a);
        // Triangles seen edge-on have no area to divide by.
        if (MathF.Abs(area) < 1e-6f) return;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Dividing by the signed area makes inside weights positive for either winding.
                float w0 = Cross(b - a, p - a) / area, w1 = Cross(c - b, p - b) / area, w2 = Cross(a - c, p - c) / area;
                if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                int k = y * w + x;
                // There is no depth test: the brightest triangle over a sample wins, whatever the
                // drawing order.
                if (!coverage[k] || light > shade[k]) shade[k] = light;
                coverage[k] = true;
            }
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
}
