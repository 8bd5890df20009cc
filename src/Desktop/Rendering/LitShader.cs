using System.Numerics;
using Raylib_cs;

namespace Funfair.Desktop.Rendering;

/// <summary>
/// The shader every mesh is drawn with: a directional light plus ambient, colour × texture ×
/// vertex colour, texture tiling, fog towards the horizon, and on the ground the baked shade of
/// <see cref="GroundShadowMap"/> (texture slot 1). It is built in variants, one program for each
/// mix of textured or plain, lit or unlit, may touch the ground or not, and reaches the fog or not
/// (a part nearer than the fog's start would mix in none of it): software GL runs both
/// sides of a branch, so a plain part in one shared program still paid for the texture reads and
/// every part for the ground shade. Each variant computes the same colour the shared one did.
/// </summary>
public sealed class LitShader : IDisposable
{
    // Software GL pays for every pixel instruction, so the light is worked out per vertex and the pixel
    // stage only blends: a vertex's diffuse light for either face, the ground shade's texture position
    // and how much of a surface is ground. Fog follows the view depth, which the pixel already knows.
    const string VertexSource = """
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
            if (LIT)
            {
                vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
                float d = dot(n, -lightDir);
                // x lights the front face, y the back one (two-sided planes and custom meshes).
                fragDiffuse = vec2(max(d, 0.0), max(-d, 0.0));
                if (GROUND)
                {
                    vec3 position = vec3(matModel * vec4(vertexPosition, 1.0));
                    // Low, upward-facing surfaces are the ground: baked shadows and a slow tone drift over the tiles.
                    float ground = (1.0 - smoothstep(0.12, 0.45, position.y)) * step(0.7, n.y);
                    fragShade = vec3((position.xz - shadeArea.xy) * shadeArea.zw, ground);
                }
            }
            if (TEXTURED) fragTexCoord = vertexTexCoord * tiling;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string FragmentSource = """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec2 fragDiffuse;
        in vec3 fragShade;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform sampler2D groundShade;
        out vec4 finalColor;
        void main()
        {
            vec4 base = colDiffuse * fragColor;
            if (TEXTURED) base = texture(texture0, fragTexCoord) * base;
            vec3 rgb = base.rgb;
            if (LIT)
            {
                float diffuse = gl_FrontFacing ? fragDiffuse.x : fragDiffuse.y;
                float tone = 1.0;
                if (GROUND && fragShade.z > 0.0)
                {
                    vec4 shade = texture(groundShade, fragShade.xy);
                    diffuse *= mix(1.0, shade.r, fragShade.z);
                    tone = mix(1.0, 0.84 + 0.32 * shade.g, fragShade.z);
                }
                rgb = base.rgb * tone * (lightColor * diffuse + ambient);
            }
            if (FOGGED)
            {
                float fog = clamp((1.0 / gl_FragCoord.w - fogRange.x) * fogRange.y, 0.0, 1.0);
                rgb = mix(rgb, fogColor, fog * fog);
            }
            finalColor = vec4(rgb, base.a);
        }
        """;

    /// <summary>One compiled variant and where its uniforms live (-1 for those it does without).</summary>
    sealed class Variant
    {
        public Shader Shader;
        public int Mvp, Model, Normal, Color, Tiling, LightDir, LightColor, Ambient, FogColor, FogRange, ShadeArea, Textured, Unlit;
        public Vector2 LastTiling = new(float.NaN);
        public float LastTextured = -1, LastUnlit = -1;
    }

    // Index: textured 1, lit 2, ground 4 (ground only with lit), fogged 8; 16 is the one program of them all.
    readonly Variant?[] variants = new Variant?[17];
    Variant current;
    const int Shared = 16;

    /// <summary>
    /// When true, every draw goes through one program whose uniforms switch texture and light per draw,
    /// as before the variants (the same picture; the window benchmark times both).
    /// </summary>
    public bool OneProgram { get; set; }

    /// <summary>The variant the last <see cref="SetDraw"/> chose (at first the textured, lit, ground one).</summary>
    public Shader Shader => current.Shader;
    public int MvpLoc => current.Mvp;
    public int ModelLoc => current.Model;
    public int NormalLoc => current.Normal;
    public int ColorLoc => current.Color;
    /// <summary>Raylib binds every program's attributes to the same places, so one location serves all variants.</summary>
    public readonly int VertexColorAttrib;

    public LitShader()
    {
        foreach (var key in (ReadOnlySpan<int>)[0, 1, 2, 3, 6, 7, 8, 9, 10, 11, 14, 15, Shared])
            variants[key] = Compile(key);
        current = variants[15]!;
        VertexColorAttrib = Raylib.GetShaderLocationAttrib(current.Shader, "vertexColor");
    }

    static Variant Compile(int key)
    {
        // Constant switches: the compiler drops what a variant does not use, varyings and uniforms too.
        bool textured = (key & 1) != 0, lit = (key & 2) != 0, ground = (key & 4) != 0, fogged = (key & 8) != 0;
        static string Flag(bool on) => on ? "true" : "false";
        var defines = key == Shared
            ? "#version 330\nuniform float textured;\nuniform float unlit;\n#define TEXTURED (textured > 0.5)\n#define LIT (unlit < 0.5)\n#define GROUND true\n#define FOGGED true\n"
            : $"#version 330\n#define TEXTURED {Flag(textured)}\n#define LIT {Flag(lit)}\n#define GROUND {Flag(ground)}\n#define FOGGED {Flag(fogged)}\n";
        if (key == Shared) textured = lit = ground = true;
        var shader = Raylib.LoadShaderFromMemory(defines + VertexSource, defines + FragmentSource);
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("the lit shader did not compile");
        int At(string uniform) => Raylib.GetShaderLocation(shader, uniform);
        var v = new Variant
        {
            Shader = shader,
            Mvp = At("mvp"), Model = At("matModel"), Normal = At("matNormal"), Color = At("colDiffuse"), Tiling = At("tiling"),
            LightDir = At("lightDir"), LightColor = At("lightColor"), Ambient = At("ambient"),
            FogColor = At("fogColor"), FogRange = At("fogRange"), ShadeArea = At("shadeArea"),
            Textured = At("textured"), Unlit = At("unlit"),
        };
        if (textured) Raylib.SetShaderValue(shader, At("texture0"), 0, ShaderUniformDataType.Sampler2D);
        if (ground)
        {
            Raylib.SetShaderValue(shader, At("groundShade"), 1, ShaderUniformDataType.Sampler2D);
            // No shade until a bake: an area far away samples the clamped edge.
            Raylib.SetShaderValue(shader, v.ShadeArea, new Vector4(1e6f, 1e6f, 1f, 1f), ShaderUniformDataType.Vec4);
        }
        return v;
    }

    static void Set<T>(Variant v, int location, T value, ShaderUniformDataType type) where T : unmanaged
    {
        if (location >= 0) Raylib.SetShaderValue(v.Shader, location, value, type);
    }

    /// <summary>Where the ground shade texture lies: world X/Z of its corner and one over its side.</summary>
    public void SetShadeArea(Vector4 area)
    {
        foreach (var v in variants)
            if (v != null) Set(v, v.ShadeArea, area, ShaderUniformDataType.Vec4);
        Bind();
    }

    /// <summary>Per-frame values; uniforms stay set on the programs between draws. Leaves the current variant bound.</summary>
    /// <param name="fogRange">View depths where fog starts and where it is whole.</param>
    public void SetFrame(Vector3 lightDirection, Vector3 lightColor, Vector3 ambient, Vector3 fogColor, Vector2 fogRange)
    {
        var fog = new Vector2(fogRange.X, 1f / MathF.Max(fogRange.Y - fogRange.X, 0.001f));
        foreach (var v in variants)
        {
            if (v == null) continue;
            Set(v, v.LightDir, lightDirection, ShaderUniformDataType.Vec3);
            Set(v, v.LightColor, lightColor, ShaderUniformDataType.Vec3);
            Set(v, v.Ambient, ambient, ShaderUniformDataType.Vec3);
            Set(v, v.FogColor, fogColor, ShaderUniformDataType.Vec3);
            Set(v, v.FogRange, fog, ShaderUniformDataType.Vec2);
        }
        Invalidate();
        Bind();
    }

    /// <summary>Forgets the per-draw values sent, so the next <see cref="SetDraw"/> sends them again.</summary>
    public void Invalidate()
    {
        foreach (var v in variants)
        {
            if (v == null) continue;
            v.LastTiling = new Vector2(float.NaN);
            v.LastTextured = v.LastUnlit = -1;
        }
    }

    /// <summary>Binds the current variant again (after another program drew).</summary>
    public void Bind() => Rlgl.EnableShader(current.Shader.Id);

    /// <summary>Chooses and binds the variant for a draw and sends its per-draw values when they change.</summary>
    /// <param name="textured">False for a part with no texture of its own (drawn with the white texel): no sampling.</param>
    /// <param name="ground">False when no vertex of the draw can be ground (low and facing up): no ground shade.</param>
    /// <param name="fogged">False when the whole draw lies nearer than the fog's start: no fog.</param>
    public void SetDraw(bool unlit, Vector2 tiling, bool textured = true, bool ground = true, bool fogged = true)
    {
        var v = variants[OneProgram ? Shared : (textured ? 1 : 0) | (unlit ? 0 : 2 | (ground ? 4 : 0)) | (fogged ? 8 : 0)]!;
        if (!ReferenceEquals(v, current))
        {
            current = v;
            Bind();
        }
        if (v.Textured >= 0)
        {
            float t = textured ? 1f : 0f, u = unlit ? 1f : 0f;
            if (t != v.LastTextured) Raylib.SetShaderValue(v.Shader, v.Textured, v.LastTextured = t, ShaderUniformDataType.Float);
            if (u != v.LastUnlit) Raylib.SetShaderValue(v.Shader, v.Unlit, v.LastUnlit = u, ShaderUniformDataType.Float);
        }
        if (v.Tiling >= 0 && tiling != v.LastTiling)
        {
            Raylib.SetShaderValue(v.Shader, v.Tiling, tiling, ShaderUniformDataType.Vec2);
            v.LastTiling = tiling;
        }
    }

    public void Dispose()
    {
        foreach (var v in variants)
            if (v != null) Raylib.UnloadShader(v.Shader);
    }
}
