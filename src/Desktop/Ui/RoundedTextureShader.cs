using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Funfair.Desktop.Ui;

/// <summary>
/// Draws a texture cut to a rounded rectangle: the corners are masked in the fragment shader with a
/// signed distance, so a textured panel keeps the same soft corners as a plain one.
/// </summary>
static class RoundedTextureShader
{
    const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec2 size;
        uniform float radius;
        out vec4 finalColor;
        void main()
        {
            vec2 p = fragTexCoord * size;
            vec2 q = abs(p - size * 0.5) - (size * 0.5 - vec2(radius));
            float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - radius;
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(c.rgb, c.a * clamp(0.5 - d, 0.0, 1.0));
        }
        """;

    static Shader shader;
    static int sizeLocation, radiusLocation;
    static bool loaded;

    public static void Load()
    {
        if (loaded) return;
        shader = LoadShaderFromMemory(null, Fragment);
        sizeLocation = GetShaderLocation(shader, "size");
        radiusLocation = GetShaderLocation(shader, "radius");
        loaded = IsShaderValid(shader);
    }

    /// <summary>Draws the whole texture into <paramref name="dest"/> with rounded corners; plain when the shader is missing.</summary>
    public static void Draw(Texture2D texture, Rectangle dest, float radius, Color tint)
    {
        var source = new Rectangle(0, 0, texture.Width, texture.Height);
        if (!loaded)
        {
            DrawTexturePro(texture, source, dest, Vector2.Zero, 0f, tint);
            return;
        }
        radius = MathF.Min(radius, MathF.Min(dest.Width, dest.Height) * 0.5f);
        BeginShaderMode(shader);
        SetShaderValue(shader, sizeLocation, new Vector2(dest.Width, dest.Height), ShaderUniformDataType.Vec2);
        SetShaderValue(shader, radiusLocation, radius, ShaderUniformDataType.Float);
        DrawTexturePro(texture, source, dest, Vector2.Zero, 0f, tint);
        EndShaderMode();
    }

    public static void Unload()
    {
        if (loaded) UnloadShader(shader);
        loaded = false;
    }
}
