/*
 * Decodes a PNG into packed pixels so that tests can check colours in a frame. Read walks the
 * chunks, takes size and channel count from IHDR, and joins the IDAT bodies, since together they
 * form a single zlib stream. After inflating, it undoes each row's filter with the help of the row
 * above, then packs the bytes into one uint per pixel.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Kestrin.Tests;

/// <summary>Reads 8-bit RGB and RGBA PNG files, enough to look at the game's screenshots.</summary>
internal sealed class Png
{
    public required int Width { get; init; }
    public required int Height { get; init; }
    /// <summary>Pixels as 0xRRGGBBAA, rows from the top.</summary>
    public required uint[] Pixels { get; init; }

    public static Png Read(string path)
    {
        var data = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, channels = 0;
        using var compressed = new MemoryStream();
        int at = 8;
        while (at + 8 <= data.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(data, at + 4, 4);
            var body = data.AsSpan(at + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    // Body bytes 8, 9 and 12 hold bit depth, colour type and interlace method; the
                    // row loop below relies on one byte per channel and rows in plain order.
                    if (body[8] != 8 || body[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced PNGs are read");
                    channels = body[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"colour type {body[9]} is not read") };
                    break;
                case "IDAT":
                    compressed.Write(body);
                    break;
            }
            // Twelve bytes surround each body: length, type and checksum, four each.
            at += 12 + length;
            if (type == "IEND") break;
        }
        compressed.Position = 0;
        using var inflated = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionMode.Decompress)) z.CopyTo(inflated);
        var raw = inflated.ToArray();

        int stride = width * channels;
        var rows = new byte[height * stride];
        for (int y = 0; y < height; y++)
        {
            // Each inflated row starts with its filter byte, hence stride + 1.
            byte filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var dst = rows.AsSpan(y * stride, stride);
            // The first row has nothing above it, so its filters see zeros.
            var up = y > 0 ? rows.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (int x = 0; x < stride; x++)
            {
                // The left neighbour comes from decoded output, so x must run upwards.
                int a = x >= channels ? dst[x - channels] : 0, b = up[x], c = x >= channels ? up[x - channels] : 0;
                int predictor = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"filter {filter} is unknown"),
                };
                // The cast wraps modulo 256 as the format requires: 200 + 100 gives 44.
                dst[x] = (byte)(src[x] + predictor);
            }
        }
        var pixels = new uint[width * height];
        for (int i = 0; i < pixels.Length; i++)
        {
            int o = i * channels;
            uint alpha = channels == 4 ? rows[o + 3] : 255u;
            pixels[i] = (uint)rows[o] << 24 | (uint)rows[o + 1] << 16 | (uint)rows[o + 2] << 8 | alpha;
        }
        return new Png { Width = width, Height = height, Pixels = pixels };
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, ties going to a, then b. With 10, 20 and 15
        // the estimate is 15, so c wins.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
