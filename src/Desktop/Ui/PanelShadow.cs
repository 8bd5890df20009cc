using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Funfair.Desktop.Ui;

/// <summary>
/// A panel's soft shadow in one draw: six faint rounded boxes, each a step larger than the last and
/// a little below the panel, are painted once into a small nine-patch texture for the panel's corner
/// radius and scale, and drawn stretched to the panel. Stacking the boxes by blending each frame cost
/// six blended passes over the panel's whole area; the texture gives the same picture in one.
/// </summary>
static class PanelShadow
{
    const int Layers = 6;
    /// <summary>Each box's opacity; the boxes overlap, so a point under k of them is 1 - (1 - a)^k dark.</summary>
    const float LayerAlpha = 20f / 255f;
    static readonly (byte R, byte G, byte B) Tone = (8, 10, 24);

    static readonly Dictionary<(int Radius, int Step), Texture2D> cache = [];

    /// <param name="radius">The panel's corner radius in pixels, already at its scale.</param>
    public static void Draw(Rectangle rect, float radius, float scale, float alpha)
    {
        if (alpha <= 0f || rect.Width <= 0f || rect.Height <= 0f) return;
        // A radius past half the shorter side draws as that half (a pill), as the boxes did.
        radius = MathF.Min(MathF.Max(0f, radius), MathF.Min(rect.Width, rect.Height) * 0.5f);
        // Quarter pixels of radius and hundredths of scale: a handful of textures for the whole UI.
        var key = ((int)MathF.Round(radius * 4f), (int)MathF.Round(scale * 100f));
        if (!cache.TryGetValue(key, out var texture))
        {
            texture = Paint(key.Item1 / 4f, key.Item2 / 100f * 1.7f);
            cache[key] = texture;
        }
        // The texture's corner tile reaches from the panel's core to past its largest box.
        var corner = texture.Width / 2;
        var drop = 4f * scale;
        var dest = new Rectangle(rect.X - corner + radius, rect.Y - corner + radius + drop,
            rect.Width - 2f * radius + 2f * corner, rect.Height - 2f * radius + 2f * corner);
        var patch = new NPatchInfo
        {
            Source = new Rectangle(0, 0, texture.Width, texture.Height),
            Left = corner, Top = corner, Right = corner, Bottom = corner,
            Layout = NPatchLayout.NinePatch,
        };
        DrawTextureNPatch(texture, patch, dest, Vector2.Zero, 0f, new Color((byte)255, (byte)255, (byte)255, (byte)Math.Clamp((int)(alpha * 255f), 0, 255)));
    }

    /// <summary>
    /// A square of odd side: the middle texel is the panel's straight run, the rest its corners, each
    /// texel as dark as the number of boxes its centre lies in. Box i is the panel grown by i steps,
    /// with its radius grown alike, so it holds the points within radius + i·step of the panel's core.
    /// </summary>
    static unsafe Texture2D Paint(float radius, float step)
    {
        var reach = radius + Layers * step;
        var corner = (int)MathF.Ceiling(reach) + 1;
        var side = 2 * corner + 1;
        var pixels = new byte[side * side * 4];
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
            {
                // Distance from the core: the one middle texel, whose centre is at (corner + 0.5).
                var dx = MathF.Max(0f, MathF.Abs(x + 0.5f - (corner + 0.5f)) - 0.5f);
                var dy = MathF.Max(0f, MathF.Abs(y + 0.5f - (corner + 0.5f)) - 0.5f);
                var outside = MathF.Sqrt(dx * dx + dy * dy) - radius;
                int inside = 0;
                for (int i = 1; i <= Layers; i++)
                    if (outside <= step * i) inside++;
                var opacity = 1f - MathF.Pow(1f - LayerAlpha, inside);
                var at = (y * side + x) * 4;
                pixels[at] = Tone.R;
                pixels[at + 1] = Tone.G;
                pixels[at + 2] = Tone.B;
                pixels[at + 3] = (byte)MathF.Round(opacity * 255f);
            }
        fixed (byte* data = pixels)
        {
            var image = new Image { Data = data, Width = side, Height = side, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = LoadTextureFromImage(image);
            SetTextureFilter(texture, TextureFilter.Point);
            SetTextureWrap(texture, TextureWrap.Clamp);
            return texture;
        }
    }

    public static void Unload()
    {
        foreach (var texture in cache.Values) UnloadTexture(texture);
        cache.Clear();
    }
}
