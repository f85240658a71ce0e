using System.Numerics;
using System.Text;
using Raylib_cs;
using Kestrin.Platform;
using Kestrin.Platform.Diagnostics;
using RColor = Raylib_cs.Color;

namespace Kestrin.Backend;

/// <summary>
/// A typeface, rasterised on first use at a few pixel sizes up to a large one; each text is drawn from the
/// smallest rasterisation at least as large as it (smoothly filtered), so glyphs are close to their drawn size
/// and stay crisp at any size. Lines and wrapping are laid out here; the window library only draws glyph runs.
/// </summary>
internal sealed unsafe class GameFont : IDisposable
{
    /// <summary>The pixel heights the glyphs are rasterised at; texts above the largest are drawn from it, enlarged.</summary>
    public static readonly int[] AtlasSizes = { 16, 24, 32, 48, 64, 96 };
    /// <summary>Distance between lines as a multiple of the font size.</summary>
    public const float LineSpacing = 1.15f;

    private sealed class Atlas
    {
        public Font Font;
        public bool Owned;
        public readonly Dictionary<int, float> Advance = new();
        public float FallbackAdvance;
    }

    private readonly string _path;
    private readonly Atlas?[] _atlases = new Atlas?[AtlasSizes.Length];
    private bool _failed;

    /// <summary>A laid-out line of a block and its width in pixels.</summary>
    private readonly record struct Line(string Text, float Width);

    /// <summary>
    /// Blocks already broken into lines, by text, size and width: the same texts are drawn every frame, and laying
    /// them out again would allocate each time. Cleared when full, so texts that keep changing cannot pile up.
    /// </summary>
    private readonly Dictionary<(string Text, float Size, float MaxWidth), Line[]> _layouts = new();
    private const int MaxLayouts = 512;

    private GameFont(string path) => _path = path;

    /// <summary>The codepoints every game font carries: Latin-1, Latin Extended-A, and the punctuation and symbols the game's texts use.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 383; c++)
            if (c != 0x134) list.Add(c); // capital J with circumflex rises above the line box and is not used
        list.AddRange(new[]
        {
            0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193,
            0x2212, 0x2605, 0x2606, 0x2713, 0x2717, 0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x25CF, 0x2665, 0x221E, 0x2030,
        });
        return list.ToArray();
    }

    /// <summary>A TrueType file; rasterised lazily. When it cannot be read, the library's built-in font is used (with a log line).</summary>
    public static GameFont Load(string path)
    {
        var font = new GameFont(path);
        font.AtlasFor(AtlasSizes[^1]); // the large one is needed by nearly every screen; fail early and loudly
        return font;
    }

    /// <summary>Which rasterisation draws text of <paramref name="size"/> pixels.</summary>
    internal static int AtlasIndexFor(float size)
    {
        for (int i = 0; i < AtlasSizes.Length; i++)
            if (AtlasSizes[i] >= size * 0.95f) return i;
        return AtlasSizes.Length - 1;
    }

    private Atlas AtlasFor(float size)
    {
        int index = _failed ? AtlasSizes.Length - 1 : AtlasIndexFor(size);
        if (_atlases[index] is { } ready) return ready;
        var atlas = new Atlas();
        if (!_failed && File.Exists(_path))
        {
            var codepoints = Codepoints();
            var font = Raylib.LoadFontEx(_path, AtlasSizes[index], codepoints, codepoints.Length);
            if (font.GlyphCount > 0 && font.Texture.Id != 0 && font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                atlas.Font = font;
                atlas.Owned = true;
            }
        }
        if (!atlas.Owned)
        {
            if (!_failed) Log.Write($"Font {_path} could not be loaded; using the built-in font.");
            _failed = true;
            _layouts.Clear(); // laid out with glyphs that are no longer used
            index = AtlasSizes.Length - 1;
            if (_atlases[index] is { } fallback) return fallback;
            atlas.Font = Raylib.GetFontDefault();
        }
        var f = atlas.Font;
        for (int i = 0; i < f.GlyphCount; i++)
        {
            var g = f.Glyphs[i];
            atlas.Advance[g.Value] = (g.AdvanceX != 0 ? g.AdvanceX : f.Recs[i].Width + g.OffsetX) / (float)f.BaseSize;
        }
        atlas.FallbackAdvance = atlas.Advance.TryGetValue('?', out var q) ? q : 0.5f;
        _atlases[index] = atlas;
        return atlas;
    }

    /// <summary>Width in pixels of a line of text at <paramref name="size"/> pixels.</summary>
    public float Measure(ReadOnlySpan<char> text, float size)
    {
        var atlas = AtlasFor(size);
        float width = 0f;
        foreach (var rune in text.EnumerateRunes())
            width += atlas.Advance.TryGetValue(rune.Value, out var a) ? a : atlas.FallbackAdvance;
        return width * size;
    }

    /// <summary>Draws one line with its top-left corner at <paramref name="topLeft"/> (window pixels, Y down).</summary>
    public void DrawLine(string line, Vector2 topLeft, float size, RColor color)
    {
        if (line.Length == 0 || color.A == 0) return;
        Raylib.DrawTextEx(AtlasFor(size).Font, line, topLeft, size, 0f, color);
    }
    /// <summary>
    /// Draws a block of text inside a rectangle (window pixels, Y down): lines break at '\n' and, with
    /// <paramref name="wrap"/>, at the rectangle's width; the block is placed by <paramref name="alignment"/>.
    /// Text wider or taller than the rectangle overflows it rather than being cut.
    /// </summary>
    public void DrawBlock(string text, Rect rect, float size, TextAnchor alignment, bool wrap, RColor color, RColor? shadow = null)
    {
        if (string.IsNullOrEmpty(text) || size <= 0.5f) return;
        var lines = Layout(text, size, wrap ? rect.Width + 0.5f : float.PositiveInfinity);
        float lineHeight = size * LineSpacing;
        float blockHeight = size + (lines.Length - 1) * lineHeight;
        int column = (int)alignment % 3;   // 0 left, 1 centre, 2 right
        int row = (int)alignment / 3;      // 0 upper, 1 middle, 2 lower
        float top = row switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - blockHeight) * 0.5f,
            _ => rect.YMax - blockHeight,
        };
        float shadowOffset = MathF.Max(1f, size * 0.06f);
        for (int i = 0; i < lines.Length; i++)
        {
            var (line, w) = lines[i];
            float left = column switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - w) * 0.5f,
                _ => rect.XMax - w,
            };
            // Whole pixels keep the glyph edges sharp.
            var at = new Vector2(MathF.Round(left), MathF.Round(top + i * lineHeight));
            if (shadow is { } s) DrawLine(line, at + new Vector2(shadowOffset, shadowOffset), size, s);
            DrawLine(line, at, size, color);
        }
    }

    private Line[] Layout(string text, float size, float maxWidth)
    {
        var key = (text, size, maxWidth);
        if (_layouts.TryGetValue(key, out var lines)) return lines;
        lines = BreakLines(text, size, maxWidth);
        if (_layouts.Count >= MaxLayouts) _layouts.Clear();
        _layouts[key] = lines;
        return lines;
    }

    // Apart from Layout: the lambda's closure over the size would otherwise be made on every call, found or not.
    private Line[] BreakLines(string text, float size, float maxWidth)
    {
        var broken = TextLayout.Lines(text, maxWidth, s => Measure(s, size));
        var lines = new Line[broken.Count];
        for (int i = 0; i < lines.Length; i++) lines[i] = new Line(broken[i], Measure(broken[i], size));
        return lines;
    }

    public void Dispose()
    {
        for (int i = 0; i < _atlases.Length; i++)
        {
            if (_atlases[i] is { Owned: true } a) Raylib.UnloadFont(a.Font);
            _atlases[i] = null;
        }
    }
}
