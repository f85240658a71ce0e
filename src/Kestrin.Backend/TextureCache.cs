using System.Runtime.CompilerServices;
using Raylib_cs;
using Kestrin.Platform;
using RColor = Raylib_cs.Color;
using Color = Kestrin.Platform.Color;

namespace Kestrin.Backend;

internal static class Colors
{
    public static RColor ToDevice(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public static RColor ToDevice(Color c, float alpha) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A * alpha));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>
/// Pictures made in code, on the graphics card. A picture is uploaded the first time it is drawn and again when
/// its <see cref="TextureData.Version"/> changes; the card copies of pictures that are gone are freed by <see cref="Sweep"/>.
/// Tiled (repeating) pictures get mipmaps so that floors and walls do not shimmer in the distance.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private sealed class Entry
    {
        public required WeakReference<TextureData> Source;
        public Texture2D Texture;
        public int Version;
        public bool Smooth;
        public bool Repeat;
        /// <summary>Detail levels left out of the card's copy (see <see cref="Limit"/>).</summary>
        public int Skipped;
    }

    private readonly ConditionalWeakTable<TextureData, Entry> _byData = new();
    private readonly List<Entry> _entries = new();

    public int Count => _entries.Count;

    /// <summary>How many top detail levels the world's surface pictures leave out (the render settings' texture limit).</summary>
    public int Limit { get; set; }

    /// <summary>The smallest side a picture is brought down to by the limit.</summary>
    public const int SmallestSide = 8;

    /// <summary>
    /// The detail levels left out of a picture of <paramref name="width"/> by <paramref name="height"/>: only tiled
    /// surface pictures (those with mipmaps) give up detail, and never below <see cref="SmallestSide"/> pixels a side.
    /// </summary>
    public static int SkippedLevels(int width, int height, bool mipmapped, int limit)
    {
        if (!mipmapped) return 0;
        int skip = Math.Clamp(limit, 0, 16);
        while (skip > 0 && ((width >> skip) < SmallestSide || (height >> skip) < SmallestSide)) skip--;
        return skip;
    }

    private int SkipFor(TextureData data) => SkippedLevels(data.Width, data.Height, data.Repeat && data.Smooth, Limit);

    public Texture2D Get(TextureData data)
    {
        if (_byData.TryGetValue(data, out var e))
        {
            if (e.Version != data.Version || e.Smooth != data.Smooth || e.Repeat != data.Repeat || e.Skipped != SkipFor(data)) Refresh(e, data);
            return e.Texture;
        }
        e = new Entry { Source = new WeakReference<TextureData>(data) };
        Upload(e, data);
        _byData.Add(data, e);
        _entries.Add(e);
        return e.Texture;
    }

    private void Upload(Entry e, TextureData data)
    {
        int skip = SkipFor(data);
        fixed (byte* pixels = data.Pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = pixels,
                Width = data.Width,
                Height = data.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            if (skip == 0) e.Texture = Raylib.LoadTextureFromImage(image);
            else
            {
                // A smaller copy, filtered down, for the card; the picture itself stays as it is.
                var small = Raylib.ImageCopy(image);
                Raylib.ImageResize(ref small, data.Width >> skip, data.Height >> skip);
                e.Texture = Raylib.LoadTextureFromImage(small);
                Raylib.UnloadImage(small);
            }
        }
        e.Skipped = skip;
        FinishUpload(e, data);
    }

    private void Refresh(Entry e, TextureData data)
    {
        if (e.Skipped == 0 && SkipFor(data) == 0 && e.Texture.Width == data.Width && e.Texture.Height == data.Height && e.Texture.Id != 0)
        {
            fixed (byte* pixels = data.Pixels) Raylib.UpdateTexture(e.Texture, pixels);
            FinishUpload(e, data);
        }
        else
        {
            Raylib.UnloadTexture(e.Texture);
            Upload(e, data);
        }
    }

    private static void FinishUpload(Entry e, TextureData data)
    {
        bool mipmaps = data.Repeat && data.Smooth;
        if (mipmaps) Raylib.GenTextureMipmaps(ref e.Texture);
        Raylib.SetTextureFilter(e.Texture, !data.Smooth ? TextureFilter.Point : TextureFilter.Bilinear);
        // Mipmapped pictures are read smoothly from the nearest of their sizes rather than blending two: on a
        // software rasteriser that halves the cost of every textured pixel, and the seams between sizes do not
        // show on the world's pictures.
        if (mipmaps) Rlgl.TextureParameters(e.Texture.Id, 0x2801 /* min filter */, 0x2701 /* linear, nearest mipmap */);
        Raylib.SetTextureWrap(e.Texture, data.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        e.Version = data.Version;
        e.Smooth = data.Smooth;
        e.Repeat = data.Repeat;
    }

    /// <summary>Frees the card copies of pictures nothing refers to any more.</summary>
    public void Sweep()
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (e.Source.TryGetTarget(out _)) continue;
            Raylib.UnloadTexture(e.Texture);
            _entries.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries) Raylib.UnloadTexture(e.Texture);
        _entries.Clear();
        _byData.Clear();
    }
}
