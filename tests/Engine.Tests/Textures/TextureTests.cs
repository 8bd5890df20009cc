/*
 * Tests Texture2D and PngWriter together: pixels from Pattern are encoded, decoded and compared
 * byte for byte, and a small embedded JPEG covers the lossy path. Other tests feed in undecodable
 * bytes, edit pixels and shrink textures. Pixels are RGBA, four bytes each, with rows from the
 * top, so the byte offset of a pixel is (y * width + x) * 4. Version is compared before and after
 * changes, as it must rise with each edit and stay put when a load fails.
 */
namespace Funfair.Engine.Tests.Textures;

public class TextureTests : IDisposable
{
    readonly TempDataFolder data = new();

    public void Dispose() => data.Dispose();

    // 16×8 baseline JPEG: left half red, right half blue.
    const string RedBlueJpeg =
        "/9j/4AAQSkZJRgABAgAAAQABAAD//gAQTGF2YzU5LjM3LjEwMAD/2wBDAAgEBAQEBAUFBQUFBQYGBgYGBgYGBgYGBgYHBwcICAgHBwcGBgcHCAgICAkJCQgI" +
        "CAgJCQoKCgwMCwsODg4RERT/xABOAAEBAAAAAAAAAAAAAAAAAAAABgEBAQEBAAAAAAAAAAAAAAAAAAgHBhABAAAAAAAAAAAAAAAAAAAAABEBAAAAAAAAAAAA" +
        "AAAAAAAAAP/AABEIAAgAEAMBEgACEgADEgD/2gAMAwEAAhEDEQA/AIscoN/EgKqE1j//2Q==";

    /// <summary>
    /// Gives neighbouring bytes different values, so swapped channels, rows or columns show up. The
    /// values start 11, 48, 85, 122 and wrap past 255: byte 7 is 270, stored as 14. Alpha varies
    /// too, so the round trip also covers pixels that are not opaque.
    /// </summary>
    static byte[] Pattern(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 37 + 11);
        return rgba;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(64, 33)]
    public void Png_from_the_writer_decodes_to_the_same_pixels(int width, int height)
    {
        var rgba = Pattern(width, height);
        var png = PngWriter.Encode(width, height, rgba);

        var texture = Texture2D.Decode(png, "pattern");

        Assert.NotNull(texture);
        Assert.Equal((width, height, "pattern"), (texture.Width, texture.Height, texture.Name));
        Assert.Equal(rgba, texture.Pixels);
        // Every PNG ends with the same IEND chunk; its CRC proves the checksum code.
        Assert.Equal([0, 0, 0, 0, 0x49, 0x45, 0x4E, 0x44, 0xAE, 0x42, 0x60, 0x82], png[^12..]);
    }

    [Fact]
    public void Jpeg_decodes_with_row_zero_at_the_top_left()
    {
        var texture = Texture2D.Decode(Convert.FromBase64String(RedBlueJpeg));

        Assert.NotNull(texture);
        Assert.Equal((16, 8), (texture.Width, texture.Height));
        // Both points lie well away from the colour edge at x = 8, where JPEG compression blurs
        // the halves together.
        AssertNear(Color.Red, texture.GetPixel(2, 1));
        AssertNear(Color.Blue, texture.GetPixel(13, 6));
    }

    static void AssertNear(Color expected, Color actual)
    {
        // JPEG is lossy, so each channel may differ by up to 40. Red and blue are 255 apart in two
        // channels and cannot be confused.
        const int tolerance = 40;
        Assert.True(Math.Abs(expected.R8 - actual.R8) <= tolerance && Math.Abs(expected.G8 - actual.G8) <= tolerance &&
                    Math.Abs(expected.B8 - actual.B8) <= tolerance, $"expected about {expected}, got {actual}");
    }

    /// <summary>
    /// The truncated PNG has a valid start: the signature takes 8 bytes and the header chunk 25, so
    /// a cut at 40 falls inside the chunk after them. It fails later in decoding than the other
    /// cases.
    /// </summary>
    public static TheoryData<string, byte[]> Undecodable => new()
    {
        { "empty", [] },
        { "three bytes", [1, 2, 3] },
        { "text", "hello, this is not an image"u8.ToArray() },
        { "truncated png", PngWriter.Encode(8, 8, Pattern(8, 8))[..40] },
        { "png signature only", [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A] },
    };

    [Theory]
    [MemberData(nameof(Undecodable))]
    public void Undecodable_bytes_give_null_or_false_with_a_warning(string name, byte[] bytes)
    {
        // The name only labels the case in the test results. The discard marks the parameter as
        // used.
        _ = name;
        Assert.Null(Texture2D.Decode(bytes));

        var texture = Texture2D.Solid(2, 2, Color.Green);
        int version = texture.Version;
        Assert.False(texture.LoadImage(bytes));
        // A failed load must leave the size, the pixels and the version as they were, so the
        // texture stays usable.
        Assert.Equal((2, 2, version), (texture.Width, texture.Height, texture.Version));
        Assert.Equal(Color.Green, texture.GetPixel(1, 1));
        // One warning from Decode and one from LoadImage.
        Assert.Equal(2, data.Warnings.Count());
    }

    [Fact]
    public void LoadImage_replaces_size_and_pixels_and_bumps_the_version()
    {
        var texture = Texture2D.Solid(2, 2, Color.Green);
        int version = texture.Version;
        var rgba = Pattern(5, 3);

        Assert.True(texture.LoadImage(PngWriter.Encode(5, 3, rgba)));

        Assert.Equal((5, 3), (texture.Width, texture.Height));
        // The new image has another size than the old one, so the pixel buffer must be replaced: 5
        // by 3 needs 60 bytes where 2 by 2 had 16.
        Assert.Equal(rgba, texture.Pixels);
        Assert.True(texture.Version > version);
    }

    [Fact]
    public void Pixel_edits_address_rows_from_the_top_and_bump_the_version()
    {
        var texture = Texture2D.Solid(3, 2, Color.White);
        Assert.Equal(Enumerable.Repeat((byte)255, 24), texture.Pixels);

        int version = texture.Version;
        texture.SetPixel(2, 0, new Color(1, 0, 0, 0.5f));
        // Pixel (2, 0) starts at byte (0 * 3 + 2) * 4 = 8. Its alpha of 0.5 becomes 127.5 and is
        // stored as 128, which is why it reads back as 128 / 255 and not as 0.5.
        Assert.Equal([255, 0, 0, 128], texture.Pixels[8..12]);
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), texture.GetPixel(2, 0));
        Assert.True(texture.Version > version);

        version = texture.Version;
        texture.Pixels[0] = 0;
        // After a direct write to the array, Apply is the call that raises the version.
        texture.Apply();
        Assert.True(texture.Version > version);

        // Valid columns are 0 to 2 here. A column equal to the width and a negative row are both
        // refused, not clamped or wrapped.
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.GetPixel(3, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.SetPixel(0, -1, Color.Black));
    }

    [Fact]
    public void Png_writer_refuses_a_buffer_of_the_wrong_size()
    {
        // Two by two pixels need 16 bytes, so this buffer is one byte short.
        Assert.Throws<ArgumentException>(() => PngWriter.Encode(2, 2, new byte[15]));
    }

    [Theory]
    [InlineData(4, 2, 2, 2, 1)]     // halved: each pixel the mean of a 2×2 block
    [InlineData(5, 3, 2, 1, 1)]     // a factor of 3; the columns past the last whole block are dropped
    [InlineData(7, 1, 2, 1, 1)]     // a side shorter than the factor repeats its last row
    [InlineData(3, 3, 3, 3, 3)]     // fits: the same texture
    public void Shrinking_to_fit_averages_whole_blocks(int width, int height, int maxSide, int shrunkWidth, int shrunkHeight)
    {
        // Red grows with x, green with y and blue alternates like a chessboard, so a block taken
        // from the wrong place or averaged over the wrong pixels changes at least one channel.
        var texture = new Texture2D(width, height);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                texture.SetPixel(x, y, new Color(x * 0.1f, y * 0.1f, (x + y) % 2, 1f));
        var shrunk = texture.ShrunkToFit(maxSide);

        Assert.Equal((shrunkWidth, shrunkHeight), (shrunk.Width, shrunk.Height));
        if (shrunkWidth == width) { Assert.Same(texture, shrunk); return; }
        // The longer side divided by maxSide, rounded up: 5 with a limit of 2 gives (5 + 1) / 2 =
        // 3, and 7 gives 4. One factor serves both sides.
        var factor = (Math.Max(width, height) + maxSide - 1) / maxSide;
        for (int y = 0; y < shrunkHeight; y++)
            for (int x = 0; x < shrunkWidth; x++)
                for (int c = 0; c < 4; c++)
                {
                    var sum = 0;
                    // Coordinates are clamped to the last row and column. For 7 by 1 the factor is
                    // 4, so row 0 is counted four times and the sum still has 16 terms.
                    for (int dy = 0; dy < factor; dy++)
                        for (int dx = 0; dx < factor; dx++)
                            sum += texture.Pixels[((Math.Min(y * factor + dy, height - 1) * width) + Math.Min(x * factor + dx, width - 1)) * 4 + c];
                    // The mean is cut down, not rounded: a 2 by 2 block of the blue chessboard
                    // sums to 510, and 510 / 4 gives 127.
                    Assert.Equal(sum / (factor * factor), shrunk.Pixels[(y * shrunkWidth + x) * 4 + c]);
                }
    }
}
