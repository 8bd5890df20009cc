/*
 * Holds a drawing surface and turns it into PNG bytes. Text is drawn as one filled square for each
 * set font bit, and those squares reach the pixels through Set, which clips them to the picture.
 * Encode then reads the same pixel array directly: rows from the top, four bytes a pixel, no
 * padding. Pixels nobody drew stay fully transparent, since the array starts as zeros.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Funfair.Backend.Demo;

/// <summary>Writes 8-bit RGBA PNG files; enough for the demo creatives, no image package needed.</summary>
internal static class Png
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly uint[] CrcTable = BuildCrcTable();

    public static byte[] Encode(Raster image)
    {
        using var output = new MemoryStream();
        output.Write(Signature);

        // Bytes 10 to 12 stay zero: deflate compression, the standard filter set, no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, image.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), image.Height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // colour type: RGBA
        WriteChunk(output, "IHDR", header);

        using (var packed = new MemoryStream())
        {
            // This must be disposed before packed is read, because closing it writes the last
            // compressed data and the checksum.
            using (var zlib = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
            {
                var stride = image.Width * 4;
                for (var y = 0; y < image.Height; y++)
                {
                    // Each row needs its own filter byte, so a 2 by 2 picture packs 2 * (1 + 8) =
                    // 18 bytes.
                    zlib.WriteByte(0); // no filter
                    zlib.Write(image.Pixels, y * stride, stride);
                }
            }
            WriteChunk(output, "IDAT", packed.ToArray());
        }

        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data.
    /// </summary>
    private static void WriteChunk(Stream output, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        // Feeding the first result into the second call checksums both arrays as one run; the
        // starting ones and final inversion are applied here, not in Crc.
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu);
        output.Write(word);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            // Lowest bit first: 128 shifts down to 1 in seven steps, and the eighth gives
            // 0xEDB88320.
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}

/// <summary>An RGBA picture being drawn.</summary>
internal sealed class Raster(int width, int height)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Pixels { get; } = new byte[width * height * 4];

    public void Set(int x, int y, Rgb c)
    {
        // A negative value becomes a huge unsigned one (-1 is 4294967295), so one comparison
        // checks both ends.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        var i = (y * Width + x) * 4;
        Pixels[i] = c.R;
        Pixels[i + 1] = c.G;
        Pixels[i + 2] = c.B;
        Pixels[i + 3] = 255;
    }

    public void Fill(int x0, int y0, int w, int h, Rgb c)
    {
        // Clipping the bounds first avoids looping outside the picture: x0 = -4 with w = 10 draws
        // columns 0 to 5.
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y0 + h); y++)
            for (var x = Math.Max(0, x0); x < Math.Min(Width, x0 + w); x++)
                Set(x, y, c);
    }

    /// <summary>Draws text in the built-in font, each font pixel <paramref name="scale"/> wide, centred on <paramref name="centreX"/>.</summary>
    public void Text(string text, int centreX, int top, int scale, Rgb colour, Rgb? shadow = null)
    {
        var x0 = centreX - BitmapFont.Width(text, scale) / 2;
        // The shadow goes first so the text covers it, offset by half a font pixel but at least 1.
        if (shadow is { } s) DrawText(text, x0 + Math.Max(1, scale / 2), top + Math.Max(1, scale / 2), scale, s);
        DrawText(text, x0, top, scale, colour);
    }

    private void DrawText(string text, int x, int y, int scale, Rgb colour)
    {
        foreach (var ch in text)
        {
            var rows = BitmapFont.Glyph(ch);
            // The leftmost column is the highest of the GlyphWidth bits in a row.
            for (var r = 0; r < rows.Length; r++)
                for (var c = 0; c < BitmapFont.GlyphWidth; c++)
                    if ((rows[r] & (1 << (BitmapFont.GlyphWidth - 1 - c))) != 0)
                        Fill(x + c * scale, y + r * scale, scale, scale, colour);
            x += BitmapFont.Advance * scale;
        }
    }
}

internal readonly record struct Rgb(byte R, byte G, byte B)
{
    /// <summary>
    /// Keep t within 0 to 1, as it is not clamped: 0 gives a, 1 gives b.
    /// </summary>
    public static Rgb Mix(Rgb a, Rgb b, double t) => new(
        (byte)Math.Round(a.R + (b.R - a.R) * t), (byte)Math.Round(a.G + (b.G - a.G) * t), (byte)Math.Round(a.B + (b.B - a.B) * t));

    public static readonly Rgb White = new(255, 255, 255);
    public static readonly Rgb Ink = new(24, 20, 36);
}
