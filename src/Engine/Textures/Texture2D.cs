using StbImageSharp;

namespace Funfair.Engine;

/// <summary>
/// An RGBA8 image held in managed memory, row 0 at the top. Decoding happens here so headless runs
/// hold real pixels; the desktop renderer uploads <see cref="Pixels"/> whenever <see cref="Version"/>
/// differs from the version it last uploaded.
/// </summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height, string name = "")
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        Name = name;
        Pixels = new byte[width * height * 4];
    }

    public string Name { get; set; }
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>RGBA8, <see cref="Width"/> × <see cref="Height"/> × 4 bytes. Call <see cref="Apply"/> after writing it directly.</summary>
    public byte[] Pixels { get; private set; }

    /// <summary>Bumped by every change made through this class.</summary>
    public int Version { get; private set; }

    /// <summary>The renderer's own object for this texture (a GPU handle); the engine never reads it.</summary>
    public object? NativeHandle { get; set; }

    /// <summary>A texture from PNG or JPEG bytes, or null (with a warning) when they do not decode.</summary>
    public static Texture2D? Decode(byte[] data, string name = "")
    {
        if (!TryDecode(data, name, out var image)) return null;
        var texture = new Texture2D(image.Width, image.Height, name);
        texture.Pixels = image.Data;
        return texture;
    }

    /// <summary>Replaces size and pixels with the decoded image; false (with a warning) leaves the texture as it was.</summary>
    public bool LoadImage(byte[] data)
    {
        if (!TryDecode(data, Name, out var image)) return false;
        Width = image.Width;
        Height = image.Height;
        Pixels = image.Data;
        Version++;
        return true;
    }

    /// <summary>
    /// This texture when it fits within <paramref name="maxSide"/> on both sides; otherwise a new one
    /// shrunk by the smallest whole factor that fits, each pixel the mean of the block it covers.
    /// </summary>
    public Texture2D ShrunkToFit(int maxSide)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxSide);
        var factor = (Math.Max(Width, Height) + maxSide - 1) / maxSide;
        if (factor <= 1) return this;
        int width = Math.Max(1, Width / factor), height = Math.Max(1, Height / factor);
        var shrunk = new Texture2D(width, height, Name);
        var to = shrunk.Pixels;
        var count = factor * factor;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int r = 0, g = 0, b = 0, a = 0;
                for (int dy = 0; dy < factor; dy++)
                {
                    // A side shorter than the factor repeats its last row or column.
                    var sy = Math.Min(y * factor + dy, Height - 1);
                    for (int dx = 0; dx < factor; dx++)
                    {
                        var from = (sy * Width + Math.Min(x * factor + dx, Width - 1)) * 4;
                        r += Pixels[from];
                        g += Pixels[from + 1];
                        b += Pixels[from + 2];
                        a += Pixels[from + 3];
                    }
                }
                var at = (y * width + x) * 4;
                to[at] = (byte)(r / count);
                to[at + 1] = (byte)(g / count);
                to[at + 2] = (byte)(b / count);
                to[at + 3] = (byte)(a / count);
            }
        }
        return shrunk;
    }

    public static Texture2D Solid(int width, int height, Color color)
    {
        var texture = new Texture2D(width, height);
        texture.Fill(color);
        return texture;
    }

    /// <summary>Sets one pixel; y counts rows from the top, like <see cref="Pixels"/>.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        int i = Index(x, y);
        Pixels[i] = color.R8;
        Pixels[i + 1] = color.G8;
        Pixels[i + 2] = color.B8;
        Pixels[i + 3] = color.A8;
        Version++;
    }

    public Color GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void Fill(Color color)
    {
        ReadOnlySpan<byte> rgba = [color.R8, color.G8, color.B8, color.A8];
        var pixels = Pixels.AsSpan();
        for (int i = 0; i < pixels.Length; i += 4) rgba.CopyTo(pixels[i..]);
        Version++;
    }

    /// <summary>Marks <see cref="Pixels"/> as changed after writing the array directly.</summary>
    public void Apply() => Version++;

    public byte[] EncodeToPng() => PngWriter.Encode(Width, Height, Pixels);

    int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside the {Width}×{Height} texture.");
        return (y * Width + x) * 4;
    }

    static bool TryDecode(byte[]? data, string name, out ImageResult image)
    {
        image = null!;
        var label = name.Length > 0 ? $"'{name}'" : "image";
        if (data == null || data.Length == 0)
        {
            Log.Warning($"Texture {label}: no image data to decode.");
            return false;
        }
        try
        {
            image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder reports bad data with assorted exception types.
            Log.Warning($"Texture {label}: cannot decode {data.Length} bytes as an image ({e.Message}).");
            return false;
        }
        if (image == null || image.Width <= 0 || image.Height <= 0 || image.Data.Length < image.Width * image.Height * 4)
        {
            Log.Warning($"Texture {label}: cannot decode {data.Length} bytes as an image.");
            return false;
        }
        return true;
    }
}
