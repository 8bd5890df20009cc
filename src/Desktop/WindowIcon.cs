using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Funfair.Desktop;

/// <summary>
/// The game's icon, painted in code: a big wheel on a dusk-purple disc. The window shows it, and
/// packaging/funfair-park.png is the same picture for the desktop menu entry.
/// </summary>
public static class WindowIcon
{
    public const int PackagedSize = 256;
    const int WindowSize = 64;

    // Painted on a worker from the first call of Prepare, while the window opens.
    static Task<byte[]>? painting;

    /// <summary>Starts painting the window's icon on a worker thread.</summary>
    public static void Prepare() => painting ??= Task.Run(() => Paint(WindowSize));

    /// <summary>Gives the open window its icon.</summary>
    public static unsafe void Apply()
    {
        Prepare();
        var rgba = painting!.GetAwaiter().GetResult();
        var data = (byte*)Raylib.MemAlloc((uint)rgba.Length);
        Marshal.Copy(rgba, 0, (nint)data, rgba.Length);
        var image = new Image { Data = data, Width = WindowSize, Height = WindowSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    /// <summary>The icon as straight-alpha RGBA rows, top first, <paramref name="size"/> pixels square.</summary>
    public static byte[] Paint(int size)
    {
        var pixels = new byte[size * size * 4];
        const int samples = 4; // per axis, so edges are smooth
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                Vector4 sum = Vector4.Zero;
                for (int sy = 0; sy < samples; sy++)
                    for (int sx = 0; sx < samples; sx++)
                    {
                        var p = new Vector2((x + (sx + 0.5f) / samples) / size, (y + (sy + 0.5f) / samples) / size) * 2f - Vector2.One;
                        var c = Shade(p);
                        sum += new Vector4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);
                    }
                sum /= samples * samples;
                var i = (y * size + x) * 4;
                var a = sum.W;
                pixels[i] = ToByte(a > 0 ? sum.X / a : 0);
                pixels[i + 1] = ToByte(a > 0 ? sum.Y / a : 0);
                pixels[i + 2] = ToByte(a > 0 ? sum.Z / a : 0);
                pixels[i + 3] = ToByte(a);
            }
        return pixels;
    }

    static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    /// <summary>Colour with alpha at a point of the square from −1 to 1 (y grows downwards).</summary>
    static Vector4 Shade(Vector2 p)
    {
        var r = p.Length();
        if (r > 0.98f) return Vector4.Zero;
        // Dusk sky: violet above, pink at the horizon.
        var t = Math.Clamp((p.Y + 1f) / 2f, 0f, 1f);
        var color = Vector3.Lerp(new Vector3(0.28f, 0.12f, 0.52f), new Vector3(0.96f, 0.42f, 0.55f), t);
        if (r > 0.90f) color = new Vector3(1f, 0.84f, 0.25f); // gold rim

        var hub = new Vector2(0f, -0.12f);
        var d = p - hub;
        var dr = d.Length();
        // The wheel's legs down to the ground.
        if (p.Y > hub.Y && p.Y < 0.72f && (DistanceToSegment(p, hub, new(-0.42f, 0.72f)) < 0.04f || DistanceToSegment(p, hub, new(0.42f, 0.72f)) < 0.04f))
            color = new Vector3(0.95f, 0.95f, 1f);
        // Ground.
        if (p.Y > 0.70f && r <= 0.90f) color = new Vector3(0.2f, 0.62f, 0.3f);
        // Rim and eight spokes.
        if (MathF.Abs(dr - 0.56f) < 0.045f) color = new Vector3(1f, 0.84f, 0.25f);
        var angle = MathF.Atan2(d.Y, d.X);
        var spoke = MathF.Abs(MathF.IEEERemainder(angle, MathF.PI / 4f)) * dr;
        if (dr < 0.56f && spoke < 0.025f) color = new Vector3(1f, 0.92f, 0.6f);
        if (dr < 0.08f) color = new Vector3(0.9f, 0.2f, 0.25f);
        // Cars at the spoke ends, red and teal in turn.
        for (int k = 0; k < 8; k++)
        {
            var a = k * MathF.PI / 4f;
            var car = hub + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.56f + new Vector2(0f, 0.07f);
            if (Vector2.Distance(p, car) < 0.1f) color = k % 2 == 0 ? new Vector3(0.92f, 0.2f, 0.25f) : new Vector3(0.15f, 0.75f, 0.75f);
        }
        return new Vector4(color, 1f);
    }

    static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}
