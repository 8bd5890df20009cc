using System.Numerics;
using Funfair.Engine;
using Raylib_cs;
using Image = Raylib_cs.Image;
using Texture2D = Raylib_cs.Texture2D;

namespace Funfair.Desktop.Rendering;

/// <summary>
/// The sky, drawn after the opaque parts so only the pixels still empty pay for it: a gradient from a
/// deeper zenith to a pale horizon (the colour the fog fades to), the sun's disc and glow where the
/// light comes from, and a layer of clouds drifting with the wind. The camera's background colour
/// is the sky's middle tone.
/// </summary>
public sealed class SkyPass : IDisposable
{
    // Colour per vertex, so a sky pixel costs next to nothing: software GL pays for every instruction
    // of the many pixels the sky covers. The sun and the clouds are a few quads of their own.
    const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform vec3 zenith;
        uniform vec3 horizon;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        out vec3 skyColor;
        void main()
        {
            vec3 d = normalize(vertexPosition);
            float s = max(dot(d, sunDir), 0.0);
            // Pale in a band just over the horizon, deep blue from a third of the way up.
            float up = 1.0 - pow(1.0 - clamp(d.y, 0.0, 1.0), 4.0);
            skyColor = mix(horizon, zenith, up) + sunColor * (pow(s, 6.0) * 0.12);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string FragmentSource = """
        #version 330
        in vec3 skyColor;
        out vec4 finalColor;
        void main() { finalColor = vec4(skyColor, 1.0); }
        """;

    readonly Shader shader;
    readonly int mvpLoc, zenithLoc, horizonLoc, sunDirLoc, sunColorLoc;
    readonly Raylib_cs.Mesh dome;
    readonly Texture2D cloudTexture;

    public SkyPass(Funfair.Engine.Mesh sphere)
    {
        shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("the sky shader did not compile");
        mvpLoc = Raylib.GetShaderLocation(shader, "mvp");
        zenithLoc = Raylib.GetShaderLocation(shader, "zenith");
        horizonLoc = Raylib.GetShaderLocation(shader, "horizon");
        sunDirLoc = Raylib.GetShaderLocation(shader, "sunDir");
        sunColorLoc = Raylib.GetShaderLocation(shader, "sunColor");
        dome = Upload(sphere);
        cloudTexture = CloudTexture(128, 64);
    }

    /// <summary>One puff of cloud: white, its alpha a soft lumpy blob.</summary>
    public Texture2D CloudPuff => cloudTexture;

    // Where the puffs sit: azimuth (degrees), elevation (degrees), width, height (both as angles).
    // Few and modest: every cloud pixel is a blend, which software GL pays for.
    static readonly (float Azimuth, float Elevation, float Width, float Height)[] Puffs =
    [
        (10, 22, 22, 8), (70, 34, 18, 6), (140, 26, 22, 7), (200, 38, 16, 6),
        (250, 18, 26, 8), (305, 28, 20, 7), (120, 52, 12, 4), (20, 58, 12, 4),
    ];

    /// <summary>Fills <paramref name="quads"/> with the clouds round the camera, drifting slowly with <paramref name="time"/>.</summary>
    public static void Clouds(QuadBatch quads, Vector3 camera, float distance, float time)
    {
        for (int i = 0; i < Puffs.Length; i++)
        {
            var (az, el, w, h) = Puffs[i];
            var a = (az + time * 0.35f) * (MathF.PI / 180f);
            var e = el * (MathF.PI / 180f);
            var dir = new Vector3(MathF.Sin(a) * MathF.Cos(e), MathF.Sin(e), -MathF.Cos(a) * MathF.Cos(e));
            var right = Vector3.Normalize(new Vector3(MathF.Cos(a), 0, MathF.Sin(a)));
            var up = Vector3.Normalize(Vector3.Cross(right, dir));
            var half = distance * MathF.Tan(w * (MathF.PI / 360f));
            var halfH = distance * MathF.Tan(h * (MathF.PI / 360f));
            // Lower clouds are a touch greyer underneath the haze.
            var tone = (byte)(236 + (int)(19 * MathF.Min(el / 45f, 1f)));
            quads.Add(camera + dir * distance, right * half, up * halfH, new Raylib_cs.Color(tone, tone, (byte)255, (byte)235));
        }
    }

    /// <summary>The pale colour at the horizon for a sky of middle tone <paramref name="sky"/>; fog fades to it.</summary>
    public static Vector3 Horizon(Vector3 sky) => Vector3.Lerp(sky, new Vector3(0.93f, 0.96f, 1f), 0.5f);

    public static Vector3 Zenith(Vector3 sky) => sky * new Vector3(0.62f, 0.78f, 0.95f);

    /// <summary>Draws the dome round the camera, inside the far plane; call inside the 3-D mode, after the opaque parts.</summary>
    public unsafe void Draw(Matrix4x4 viewProjection, Vector3 cameraPosition, float farClip, Vector3 sky, Vector3 sunDirection, Vector3 sunColor)
    {
        var size = farClip * 0.9f;
        var model = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(cameraPosition);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformMatrix(mvpLoc, Matrix4x4.Transpose(model * viewProjection));
        var zenith = Zenith(sky);
        var horizon = Horizon(sky);
        var sunDir = -sunDirection;
        Rlgl.SetUniform(zenithLoc, &zenith, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(horizonLoc, &horizon, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(sunDirLoc, &sunDir, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(sunColorLoc, &sunColor, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.EnableVertexArray(dome.VaoId);
        Rlgl.DrawVertexArrayElements(0, dome.TriangleCount * 3, null);
        Rlgl.DisableVertexArray();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    static unsafe Raylib_cs.Mesh Upload(Funfair.Engine.Mesh source)
    {
        var m = new Raylib_cs.Mesh(source.Vertices.Length, source.Indices.Length / 3);
        m.AllocVertices();
        m.AllocIndices();
        // The unit sphere is 1 across; the dome wants radius 1.
        var dst = new Span<Vector3>(m.Vertices, source.Vertices.Length);
        for (int i = 0; i < dst.Length; i++) dst[i] = source.Vertices[i] * 2f;
        new ReadOnlySpan<ushort>(source.Indices).CopyTo(new Span<ushort>(m.Indices, source.Indices.Length));
        Raylib.UploadMesh(ref m, false);
        GpuResources.DropCpuCopy(ref m);
        return m;
    }

    /// <summary>A soft lumpy blob: a few overlapping round lobes, frayed by noise at the rim.</summary>
    static unsafe Texture2D CloudTexture(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        (float X, float Y, float R)[] lobes = [(0.30f, 0.62f, 0.26f), (0.50f, 0.48f, 0.32f), (0.70f, 0.60f, 0.25f), (0.42f, 0.66f, 0.22f), (0.60f, 0.68f, 0.22f)];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float u = (x + 0.5f) / width, v = (y + 0.5f) / height;
                float density = 0;
                foreach (var (lx, ly, lr) in lobes)
                {
                    float dx = (u - lx) / lr, dy = (v - ly) / (lr * 2f);
                    density = MathF.Max(density, 1f - MathF.Sqrt(dx * dx + dy * dy));
                }
                density += (Noise(u * 8, v * 4, 8, 3) - 0.5f) * 0.35f + (Noise(u * 16, v * 8, 16, 5) - 0.5f) * 0.15f;
                // Nothing may reach the quad's rim, or its square edge shows.
                var rim = Smooth(0f, 0.18f, u) * Smooth(1f, 0.82f, u) * Smooth(0f, 0.25f, v) * Smooth(1f, 0.75f, v);
                var a = Math.Clamp(density * 2.2f, 0f, 1f) * rim;
                // Flat-bottomed: the underside is a little darker.
                var shade = (byte)(255 - (int)(28 * Math.Clamp((v - 0.55f) * 3f, 0f, 1f)));
                int i = (y * width + x) * 4;
                pixels[i] = pixels[i + 1] = shade;
                pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(a * 255f);
            }
        Texture2D texture;
        fixed (byte* p = pixels)
        {
            var image = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    static float Smooth(float edge0, float edge1, float x)
    {
        var t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    static float Noise(float x, float y, int period, int seed)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        int x0 = xi % period, y0 = yi % period, x1 = (xi + 1) % period, y1 = (yi + 1) % period;
        float a = GroundShadowMap.Hash(x0, y0, seed), b = GroundShadowMap.Hash(x1, y0, seed), c = GroundShadowMap.Hash(x0, y1, seed), d = GroundShadowMap.Hash(x1, y1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    public void Dispose()
    {
        Raylib.UnloadTexture(cloudTexture);
        Raylib.UnloadMesh(dome);
        Raylib.UnloadShader(shader);
    }
}
