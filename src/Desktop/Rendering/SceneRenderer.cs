using System.Numerics;
using Funfair.Engine;
using Raylib_cs;
using EngineColor = Funfair.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Funfair.Desktop.Rendering;

/// <summary>One mesh draw as the renderer issues it; the window benchmark replays a captured list.</summary>
public struct DrawItem
{
    public Raylib_cs.Mesh Mesh;
    public Raylib_cs.Texture2D Texture;
    public RlColor Color;
    /// <summary>Raylib's layout (the transpose of the engine's row-vector matrix).</summary>
    public Matrix4x4 Transform;
    public bool Unlit;
    public bool TwoSided;
    public Vector2 Tiling;
}

/// <summary>
/// Draws the engine's render world: clears to the view camera's sky colour, then every enabled mesh
/// renderer (opaque first, then see-through ones) and the particles, in the camera's perspective.
/// Allocates nothing per frame.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    readonly GpuMesh[] builtins = new GpuMesh[(int)MeshKind.Custom];
    readonly GpuResources resources = new();
    readonly LitShader shader;
    Material material;
    readonly Raylib_cs.Texture2D white;
    bool cullingOn = true;
    int framesSinceSweep;

    public SceneRenderer()
    {
        shader = new LitShader();
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader.Shader;
        unsafe { white = material.Maps[(int)MaterialMapIndex.Albedo].Texture; }
        for (int i = 0; i < builtins.Length; i++) builtins[i] = resources.Get(Shapes.Build((MeshKind)i));
    }

    public LitShader Shader => shader;
    public Material Material => material;
    public GpuResources Resources => resources;

    /// <summary>Draws counted in the last frame.</summary>
    public int LastDrawCount { get; private set; }

    public static RlColor ToRaylib(EngineColor c) => new(c.R8, c.G8, c.B8, c.A8);

    /// <summary>The 3-D pass; call between BeginDrawing and the UI.</summary>
    public void Draw()
    {
        var camera = RenderWorld.ViewCamera;
        if (camera == null)
        {
            Raylib.ClearBackground(RlColor.Black);
            LastDrawCount = 0;
            return;
        }
        Raylib.ClearBackground(ToRaylib(camera.BackgroundColor.WithAlpha(1f)));
        Begin(camera);

        int draws = 0;
        var list = RenderWorld.Renderers;
        for (int pass = 0; pass < 2; pass++)
        {
            // Opaque first so see-through surfaces blend over what is behind them.
            for (int i = 0; i < list.Count; i++)
            {
                var r = list[i];
                if ((r.Color.A < 0.999f) != (pass == 1)) continue;
                if (!TryMake(r, out var item)) continue;
                Issue(in item);
                draws++;
            }
        }
        DrawParticles();
        End();
        LastDrawCount = draws;

        if (++framesSinceSweep >= 600)
        {
            framesSinceSweep = 0;
            resources.Sweep();
        }
    }

    /// <summary>Sets up the camera, clip planes and per-frame shader values.</summary>
    public void Begin(Camera camera)
    {
        var t = camera.Transform;
        var pos = t.Position;
        var view = new Camera3D(pos, pos + t.Forward, t.Up, camera.FieldOfView, CameraProjection.Perspective);
        Rlgl.SetClipPlanes(camera.NearClip, camera.FarClip);
        Raylib.BeginMode3D(view);

        var sun = RenderWorld.Sun;
        var lightDir = sun != null ? sun.Transform.Forward : -Vector3.UnitY;
        var lightColor = sun != null ? new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * sun.Intensity : Vector3.Zero;
        var a = RenderWorld.AmbientColor;
        var sky = camera.BackgroundColor;
        shader.SetFrame(lightDir, lightColor, new Vector3(a.R, a.G, a.B), pos, new Vector3(sky.R, sky.G, sky.B),
            new Vector2(camera.FarClip * 0.25f, camera.FarClip));
    }

    public void End()
    {
        SetCulling(true);
        Raylib.EndMode3D();
    }

    /// <summary>What <paramref name="r"/> draws this frame; false when it draws nothing.</summary>
    public bool TryMake(MeshRenderer r, out DrawItem item)
    {
        item = default;
        GpuMesh gpu;
        if (r.Kind == MeshKind.Custom)
        {
            if (r.Mesh == null) return false;
            gpu = resources.Get(r.Mesh);
        }
        else if ((uint)r.Kind < (uint)builtins.Length) gpu = builtins[(int)r.Kind];
        else return false;
        if (!gpu.Valid) return false;

        item.Mesh = gpu.Mesh;
        item.Texture = r.Texture != null ? resources.Get(r.Texture).Texture : white;
        item.Color = ToRaylib(r.Color);
        item.Transform = Matrix4x4.Transpose(r.Transform.LocalToWorld);
        item.Unlit = r.Unlit;
        item.TwoSided = r.Kind is MeshKind.Plane or MeshKind.Custom;
        item.Tiling = r.TextureTiling;
        return true;
    }

    public unsafe void Issue(in DrawItem item)
    {
        SetCulling(!item.TwoSided);
        shader.SetDraw(item.Unlit, item.Tiling);
        var map = &material.Maps[(int)MaterialMapIndex.Albedo];
        map->Texture = item.Texture;
        map->Color = item.Color;
        Raylib.DrawMesh(item.Mesh, material, item.Transform);
    }

    void SetCulling(bool on)
    {
        if (on == cullingOn) return;
        cullingOn = on;
        if (on) Rlgl.EnableBackfaceCulling();
        else Rlgl.DisableBackfaceCulling();
    }

    void DrawParticles()
    {
        var emitters = RenderWorld.Emitters;
        for (int e = 0; e < emitters.Count; e++)
        {
            var alive = emitters[e].Alive;
            for (int i = 0; i < alive.Length; i++)
            {
                ref readonly var p = ref alive[i];
                var fade = 1f - p.Age / MathF.Max(p.Lifetime, 1e-4f);
                var c = p.Color;
                var colour = new RlColor(c.R8, c.G8, c.B8, (byte)Math.Clamp((int)(c.A * fade * 255f), 0, 255));
                Raylib.DrawCube(p.Position, p.Size, p.Size, p.Size, colour);
            }
        }
    }

    public unsafe void Dispose()
    {
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = white;
        Raylib.MemFree(material.Maps);
        resources.Dispose();
        shader.Dispose();
    }
}
