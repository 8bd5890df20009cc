using System.Numerics;
using Funfair.Engine;
using Raylib_cs;
using Image = Raylib_cs.Image;
using Texture2D = Raylib_cs.Texture2D;

namespace Funfair.Desktop.Rendering;

/// <summary>
/// A texture over the park's ground, sampled by world X/Z in the lit shader: red is how much sun reaches
/// the ground (the parts that stand still, projected along the sun and softened, baked whenever the still
/// parts are re-merged or the sun turns), green a slow brightness drift that hides the grass tile's repeat.
/// Baking runs on the CPU once per change, never per frame.
/// </summary>
public sealed class GroundShadowMap : IDisposable
{
    public const int Resolution = 512;
    // Two box blurs of this radius soften the edges by about 0.2 m each.
    const int BlurRadius = Resolution / 512;
    /// <summary>Half the side of the covered square, centred on the world origin.</summary>
    public const float HalfExtent = 48f;
    /// <summary>Flat parts lower than this receive the shade and never cast it (lawn, paths, floors).</summary>
    public const float ReceiverHeight = 0.45f;

    readonly float[] cover = new float[Resolution * Resolution];
    readonly float[] scratch = new float[Resolution * Resolution];
    readonly byte[] pixels = new byte[Resolution * Resolution * 4];
    readonly byte[] drift = new byte[Resolution * Resolution];
    Texture2D texture;
    Vector3 bakedSun = new(float.NaN);
    int bakedRebuilds = -1;

    public GroundShadowMap()
    {
        PaintDrift();
        for (int i = 0; i < cover.Length; i++) Write(i, 1f);
        unsafe
        {
            fixed (byte* p = pixels)
            {
                var image = new Image { Data = p, Width = Resolution, Height = Resolution, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                texture = Raylib.LoadTextureFromImage(image);
            }
        }
        // No mipmaps: the shade is soft at this size anyway, and software GL pays for the level
        // choice in every ground pixel (measured: a mipmapped shade cost about 1 ms a park frame).
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
    }

    public Texture2D Texture => texture;

    /// <summary>World X/Z of the texture's corner and the inverse of its side, as the shader wants them.</summary>
    public static Vector4 Area => new(-HalfExtent, -HalfExtent, 1f / (2f * HalfExtent), 1f / (2f * HalfExtent));

    /// <summary>Bakes again when the merged still parts or the sun changed since the last bake.</summary>
    public void Update(StaticBatches batches, Vector3 sunDirection)
    {
        if (batches.Rebuilds == bakedRebuilds && Vector3.DistanceSquared(sunDirection, bakedSun) < 1e-6f) return;
        bakedRebuilds = batches.Rebuilds;
        bakedSun = sunDirection;
        Bake(batches.Batches, sunDirection);
    }

    void Bake(List<StaticBatches.Batch> batches, Vector3 sun)
    {
        Array.Clear(cover);
        // A sun at or below the horizon casts nothing we could draw on the ground.
        if (sun.Y < -0.05f)
        {
            foreach (var b in batches) Cast(b.Source, sun);
            Blur(cover, scratch, BlurRadius);
            Blur(cover, scratch, BlurRadius);
        }
        for (int i = 0; i < cover.Length; i++) Write(i, 1f - MathF.Min(cover[i], 1f) * 0.85f);
        unsafe
        {
            fixed (byte* p = pixels) Raylib.UpdateTexture(texture, p);
        }
    }

    void Write(int i, float sunlight)
    {
        pixels[i * 4] = (byte)Math.Clamp((int)(sunlight * 255f + 0.5f), 0, 255);
        pixels[i * 4 + 1] = drift[i];
        pixels[i * 4 + 2] = 0;
        pixels[i * 4 + 3] = 255;
    }

    /// <summary>Fills the ground footprint of every casting triangle of a world-space mesh.</summary>
    void Cast(Funfair.Engine.Mesh mesh, Vector3 sun)
    {
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        var n = mesh.Normals.Length == v.Length ? mesh.Normals : null;
        const float scale = Resolution / (2f * HalfExtent);
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            Vector3 a = v[idx[i]], b = v[idx[i + 1]], c = v[idx[i + 2]];
            if (a.Y < ReceiverHeight && b.Y < ReceiverHeight && c.Y < ReceiverHeight)
            {
                // Low parts facing up are the ground and floors themselves; low walls (kerbs, plinth sides) still cast.
                var up = n != null ? (n[idx[i]].Y + n[idx[i + 1]].Y + n[idx[i + 2]].Y) / 3f : 1f;
                if (up > 0.5f || (a.Y < 0.06f && b.Y < 0.06f && c.Y < 0.06f)) continue;
            }
            if (!Inside(a) || !Inside(b) || !Inside(c)) continue;
            var pa = Project(a, sun, scale);
            var pb = Project(b, sun, scale);
            var pc = Project(c, sun, scale);
            Fill(pa, pb, pc);
        }
    }

    static bool Inside(Vector3 p) => MathF.Abs(p.X) < HalfExtent && MathF.Abs(p.Z) < HalfExtent;

    /// <summary>Where the sun ray through <paramref name="p"/> meets the ground, in texels.</summary>
    static Vector2 Project(Vector3 p, Vector3 sun, float scale)
    {
        var t = MathF.Max(p.Y, 0f) / -sun.Y;
        var x = p.X + sun.X * t;
        var z = p.Z + sun.Z * t;
        return new Vector2((x + HalfExtent) * scale, (z + HalfExtent) * scale);
    }

    /// <summary>Marks the texels whose centres lie inside the triangle.</summary>
    void Fill(Vector2 a, Vector2 b, Vector2 c)
    {
        var area = Cross(b - a, c - a);
        if (MathF.Abs(area) < 1e-6f) return;
        if (area < 0) (b, c) = (c, b);
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = Math.Min(Resolution - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = Math.Min(Resolution - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        for (int y = y0; y <= y1; y++)
        {
            var row = y * Resolution;
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                if (Cross(b - a, p - a) < 0 || Cross(c - b, p - b) < 0 || Cross(a - c, p - c) < 0) continue;
                cover[row + x] = 1f;
            }
        }
    }

    static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    /// <summary>A separable box blur of the given radius, in place.</summary>
    static void Blur(float[] data, float[] tmp, int radius)
    {
        const int n = Resolution;
        float norm = 1f / (2 * radius + 1);
        for (int y = 0; y < n; y++)
        {
            int row = y * n;
            float sum = 0;
            for (int x = -radius; x <= radius; x++) sum += data[row + Math.Clamp(x, 0, n - 1)];
            for (int x = 0; x < n; x++)
            {
                tmp[row + x] = sum * norm;
                sum += data[row + Math.Min(x + radius + 1, n - 1)] - data[row + Math.Max(x - radius, 0)];
            }
        }
        for (int x = 0; x < n; x++)
        {
            float sum = 0;
            for (int y = -radius; y <= radius; y++) sum += tmp[Math.Clamp(y, 0, n - 1) * n + x];
            for (int y = 0; y < n; y++)
            {
                data[y * n + x] = sum * norm;
                sum += tmp[Math.Min(y + radius + 1, n - 1) * n + x] - tmp[Math.Max(y - radius, 0) * n + x];
            }
        }
    }

    /// <summary>Smooth value noise at two scales (about 12 m and 4 m), centred on mid-grey.</summary>
    void PaintDrift()
    {
        const float metresPerTexel = 2f * HalfExtent / Resolution;
        // A quarter of a million texels on the first 3-D frame: rows in parallel (each row writes only its own).
        Parallel.For(0, Resolution, y =>
        {
            for (int x = 0; x < Resolution; x++)
            {
                float wx = x * metresPerTexel, wz = y * metresPerTexel;
                var v = 0.65f * Noise(wx / 12f, wz / 12f, 17) + 0.35f * Noise(wx / 4f, wz / 4f, 91);
                drift[y * Resolution + x] = (byte)Math.Clamp((int)(v * 255f), 0, 255);
            }
        });
    }

    static float Noise(float x, float y, int seed)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float a = Hash(xi, yi, seed), b = Hash(xi + 1, yi, seed), c = Hash(xi, yi + 1, seed), d = Hash(xi + 1, yi + 1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    internal static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
            h = (h ^ (h >> 13)) * 1274126177u;
            return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
        }
    }

    public void Dispose() => Raylib.UnloadTexture(texture);
}
