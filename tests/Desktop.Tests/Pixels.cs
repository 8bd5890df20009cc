using Funfair.Engine;

namespace Funfair.Desktop.Tests;

/// <summary>What the window tests read off a screenshot: the share of a region whose pixels pass a test, and a pixel's hue.</summary>
static class Pixels
{
    /// <summary>Share of every second pixel in the rows between the two fractions of the height that pass <paramref name="test"/>.</summary>
    public static double Share(Texture2D image, float from, float to, Func<Color, bool> test) => Share(image, 0, from, 1, to, test);

    /// <summary>Share of every second pixel in the rectangle given as fractions of the width and height; at least one row and column.</summary>
    public static double Share(Texture2D image, float x0, float y0, float x1, float y1, Func<Color, bool> test)
    {
        int top = (int)(image.Height * y0), bottom = Math.Max(top + 1, (int)(image.Height * y1));
        int left = (int)(image.Width * x0), right = Math.Max(left + 1, (int)(image.Width * x1));
        int hits = 0, total = 0;
        for (int y = top; y < bottom; y += 2)
            for (int x = left; x < right; x += 2)
            {
                total++;
                if (test(image.GetPixel(x, y))) hits++;
            }
        return total == 0 ? 0 : hits / (double)total;
    }

    /// <summary>Hue in degrees (0 for a grey), saturation and value from 0 to 1.</summary>
    public static (float Hue, float Saturation, float Value) Hsv(Color c)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B)), min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        float d = max - min;
        float hue = d < 1e-5f ? 0 : max == c.R ? 60f * (((c.G - c.B) / d + 6f) % 6f) : max == c.G ? 60f * ((c.B - c.R) / d + 2f) : 60f * ((c.R - c.G) / d + 4f);
        return (hue, max <= 0 ? 0 : d / max, max);
    }
}
