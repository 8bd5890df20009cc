using System.Numerics;
using Raylib_cs;

namespace Funfair.Desktop.Rendering;

/// <summary>
/// The one shader every mesh is drawn with: a directional light plus ambient, colour × texture ×
/// vertex colour, an unlit switch, texture tiling, fog towards the horizon, and on the ground
/// the baked shade of <see cref="GroundShadowMap"/> (texture slot 1).
/// </summary>
public sealed class LitShader : IDisposable
{
    // Software GL pays for every pixel instruction, so the light is worked out per vertex and the pixel
    // stage only blends: a vertex's diffuse light for either face, the ground shade's texture position
    // and how much of a surface is ground. Fog follows the view depth, which the pixel already knows.
    const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec2 tiling;
        uniform vec3 lightDir;
        uniform vec4 shadeArea;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec2 fragDiffuse;
        out vec3 fragShade;
        void main()
        {
            vec3 position = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            float d = dot(n, -lightDir);
            // x lights the front face, y the back one (two-sided planes and custom meshes).
            fragDiffuse = vec2(max(d, 0.0), max(-d, 0.0));
            // Low, upward-facing surfaces are the ground: baked shadows and a slow tone drift over the tiles.
            float ground = (1.0 - smoothstep(0.12, 0.45, position.y)) * step(0.7, n.y);
            fragShade = vec3((position.xz - shadeArea.xy) * shadeArea.zw, ground);
            fragTexCoord = vertexTexCoord * tiling;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec2 fragDiffuse;
        in vec3 fragShade;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform float unlit;
        uniform float textured;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform sampler2D groundShade;
        out vec4 finalColor;
        void main()
        {
            // An untextured part samples nothing: its texture is Raylib's white texel.
            vec4 base = colDiffuse * fragColor;
            if (textured > 0.5) base = texture(texture0, fragTexCoord) * base;
            vec3 rgb = base.rgb;
            if (unlit < 0.5)
            {
                float diffuse = gl_FrontFacing ? fragDiffuse.x : fragDiffuse.y;
                float tone = 1.0;
                if (fragShade.z > 0.0)
                {
                    vec4 shade = texture(groundShade, fragShade.xy);
                    diffuse *= mix(1.0, shade.r, fragShade.z);
                    tone = mix(1.0, 0.84 + 0.32 * shade.g, fragShade.z);
                }
                rgb = base.rgb * tone * (lightColor * diffuse + ambient);
            }
            float fog = clamp((1.0 / gl_FragCoord.w - fogRange.x) * fogRange.y, 0.0, 1.0);
            finalColor = vec4(mix(rgb, fogColor, fog * fog), base.a);
        }
        """;

    public Shader Shader { get; }
    public readonly int MvpLoc, ModelLoc, NormalLoc, ColorLoc, VertexColorAttrib;
    readonly int texturedLoc;
    float lastTextured = -1;
    readonly int lightDirLoc, lightColorLoc, ambientLoc, unlitLoc, tilingLoc, fogColorLoc, fogRangeLoc, shadeAreaLoc;
    float lastUnlit = -1;
    Vector2 lastTiling = new(float.NaN);

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("the lit shader did not compile");
        MvpLoc = Raylib.GetShaderLocation(Shader, "mvp");
        ModelLoc = Raylib.GetShaderLocation(Shader, "matModel");
        NormalLoc = Raylib.GetShaderLocation(Shader, "matNormal");
        ColorLoc = Raylib.GetShaderLocation(Shader, "colDiffuse");
        VertexColorAttrib = Raylib.GetShaderLocationAttrib(Shader, "vertexColor");
        Raylib.SetShaderValue(Shader, Raylib.GetShaderLocation(Shader, "texture0"), 0, ShaderUniformDataType.Sampler2D);
        lightDirLoc = Raylib.GetShaderLocation(Shader, "lightDir");
        lightColorLoc = Raylib.GetShaderLocation(Shader, "lightColor");
        ambientLoc = Raylib.GetShaderLocation(Shader, "ambient");
        unlitLoc = Raylib.GetShaderLocation(Shader, "unlit");
        texturedLoc = Raylib.GetShaderLocation(Shader, "textured");
        Raylib.SetShaderValue(Shader, texturedLoc, 1f, ShaderUniformDataType.Float);
        tilingLoc = Raylib.GetShaderLocation(Shader, "tiling");
        fogColorLoc = Raylib.GetShaderLocation(Shader, "fogColor");
        fogRangeLoc = Raylib.GetShaderLocation(Shader, "fogRange");
        shadeAreaLoc = Raylib.GetShaderLocation(Shader, "shadeArea");
        Raylib.SetShaderValue(Shader, Raylib.GetShaderLocation(Shader, "groundShade"), 1, ShaderUniformDataType.Sampler2D);
        // No shade until a bake: an area far away samples the clamped edge.
        Raylib.SetShaderValue(Shader, shadeAreaLoc, new Vector4(1e6f, 1e6f, 1f, 1f), ShaderUniformDataType.Vec4);
    }

    /// <summary>Where the ground shade texture lies: world X/Z of its corner and one over its side.</summary>
    public void SetShadeArea(Vector4 area) => Raylib.SetShaderValue(Shader, shadeAreaLoc, area, ShaderUniformDataType.Vec4);

    /// <summary>Per-frame values; uniforms stay set on the program between draws. Leaves the program bound.</summary>
    /// <param name="fogRange">View depths where fog starts and where it is whole.</param>
    public void SetFrame(Vector3 lightDirection, Vector3 lightColor, Vector3 ambient, Vector3 fogColor, Vector2 fogRange)
    {
        Raylib.SetShaderValue(Shader, lightDirLoc, lightDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, lightColorLoc, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, ambientLoc, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, fogColorLoc, fogColor, ShaderUniformDataType.Vec3);
        var fog = new Vector2(fogRange.X, 1f / MathF.Max(fogRange.Y - fogRange.X, 0.001f));
        Raylib.SetShaderValue(Shader, fogRangeLoc, fog, ShaderUniformDataType.Vec2);
        lastUnlit = -1;
        lastTextured = -1;
        lastTiling = new Vector2(float.NaN);
    }

    /// <summary>Forgets the per-draw values sent, so the next <see cref="SetDraw"/> sends them again.</summary>
    public void Invalidate()
    {
        lastUnlit = -1;
        lastTextured = -1;
        lastTiling = new Vector2(float.NaN);
    }

    /// <summary>Per-draw values, sent only when they change.</summary>
    /// <param name="textured">False for a part with no texture of its own (drawn with the white texel): no sampling.</param>
    public void SetDraw(bool unlit, Vector2 tiling, bool textured = true)
    {
        float t = textured ? 1f : 0f;
        if (t != lastTextured)
        {
            Raylib.SetShaderValue(Shader, texturedLoc, t, ShaderUniformDataType.Float);
            lastTextured = t;
        }
        float u = unlit ? 1f : 0f;
        if (u != lastUnlit)
        {
            Raylib.SetShaderValue(Shader, unlitLoc, u, ShaderUniformDataType.Float);
            lastUnlit = u;
        }
        if (tiling != lastTiling)
        {
            Raylib.SetShaderValue(Shader, tilingLoc, tiling, ShaderUniformDataType.Vec2);
            lastTiling = tiling;
        }
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
