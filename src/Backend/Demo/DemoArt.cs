/*
 * Paints each picture into a Raster from back to front and returns it as PNG bytes. Icon and
 * Interstitial both start with Background and Frame and then lay text and boxes over them, so the
 * order of the calls decides what stays visible. FitScale picks the whole-number scale for text
 * whose length varies.
 */
namespace Funfair.Backend.Demo;

/// <summary>Draws the demo creatives: the game's colours and its name, so each one is told apart at a glance.</summary>
internal static class DemoArt
{
    public const int IconSize = 128;
    public const int InterstitialWidth = 640;
    public const int InterstitialHeight = 360;

    public static byte[] Icon(string name, Rgb top, Rgb bottom, string? badge = null)
    {
        var image = new Raster(IconSize, IconSize);
        Background(image, top, bottom, stripe: 16);
        Frame(image, 6, Rgb.White);
        var words = name.ToUpperInvariant().Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // Leaves 12 pixels on each side, of which the frame takes 6. The name needs at least one
        // word, as FitScale throws on an empty list.
        var scale = FitScale(words, IconSize - 24, maxScale: 4);
        var lineHeight = (BitmapFont.GlyphHeight + 3) * scale;
        // The last line needs no gap below it, so 3 * scale is taken off the block's height before
        // centring.
        var y = (IconSize - words.Length * lineHeight + 3 * scale) / 2;
        foreach (var word in words)
        {
            image.Text(word, IconSize / 2, y, scale, Rgb.White, Rgb.Ink);
            y += lineHeight;
        }
        if (badge is not null)
        {
            // The box spans x 76 to 118, inside the frame, and the badge text is placed at its
            // middle, 97.
            image.Fill(IconSize - 52, 10, 42, 18, Rgb.White);
            image.Text(badge, IconSize - 31, 12, 2, bottom);
        }
        return Png.Encode(image);
    }

    public static byte[] Interstitial(string name, string line, Rgb top, Rgb bottom)
    {
        var image = new Raster(InterstitialWidth, InterstitialHeight);
        Background(image, top, bottom, stripe: 40);
        Frame(image, 10, Rgb.White);
        var title = name.ToUpperInvariant();
        var scale = FitScale([title], InterstitialWidth - 80, maxScale: 9);
        image.Text(title, InterstitialWidth / 2, 90, scale, Rgb.White, Rgb.Ink);
        var tagline = line.ToUpperInvariant();
        image.Text(tagline, InterstitialWidth / 2, 90 + (BitmapFont.GlyphHeight + 6) * scale,
            FitScale([tagline], InterstitialWidth - 40, maxScale: 3), Rgb.White, Rgb.Ink);
        // A play-now button so the picture reads as an ad.
        const int buttonWidth = 220, buttonHeight = 50;
        var bx = (InterstitialWidth - buttonWidth) / 2;
        var by = InterstitialHeight - 90;
        // The shadow goes first; the white button then covers all but 4 pixels at its right and
        // bottom.
        image.Fill(bx + 4, by + 4, buttonWidth, buttonHeight, Rgb.Ink);
        image.Fill(bx, by, buttonWidth, buttonHeight, Rgb.White);
        image.Text("PLAY NOW", InterstitialWidth / 2, by + 11, 4, bottom);
        return Png.Encode(image);
    }

    private static int FitScale(IEnumerable<string> lines, int width, int maxScale)
    {
        var widest = lines.Max(l => BitmapFont.Width(l, 1));
        // Rounds down so the text fits: a widest line of 30 in 104 pixels gives 3. Text too wide
        // even at scale 1 stays at 1 and overruns the width.
        return Math.Clamp(width / Math.Max(1, widest), 1, maxScale);
    }

    private static void Background(Raster image, Rgb top, Rgb bottom, int stripe)
    {
        for (var y = 0; y < image.Height; y++)
        {
            var row = Rgb.Mix(top, bottom, y / (double)(image.Height - 1));
            var light = Rgb.Mix(row, Rgb.White, 0.12);
            // Integer division makes diagonal bands: with a stripe of 16, x + y from 0 to 15 is
            // plain and 16 to 31 is light.
            for (var x = 0; x < image.Width; x++)
                image.Set(x, y, (x + y) / stripe % 2 == 0 ? row : light);
        }
    }

    private static void Frame(Raster image, int thickness, Rgb colour)
    {
        image.Fill(0, 0, image.Width, thickness, colour);
        image.Fill(0, image.Height - thickness, image.Width, thickness, colour);
        image.Fill(0, 0, thickness, image.Height, colour);
        image.Fill(image.Width - thickness, 0, thickness, image.Height, colour);
    }
}
