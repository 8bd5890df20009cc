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
    /// <summary>False when no vertex can be ground (low and facing up), so the ground shade is left out.</summary>
    public bool Ground;
    /// <summary>True when the whole draw lies nearer than the fog's start, so the fog is left out.</summary>
    public bool NearerThanFog;
    /// <summary>What asked for the draw (a mesh renderer or a merged batch), for the benchmark's census.</summary>
    public object? Source;
}

/// <summary>What one frame drew, in order, for the window benchmark to draw again by hand.</summary>
public sealed class FrameCapture
{
    public readonly List<DrawItem> Items = new(2048);
    const int SoftCapacity = 6;
    // Sized at once: a list growing while the frame is measured would count as the engine's garbage.
    public readonly List<SoftDraw> Soft = new(SoftCapacity);
    readonly SoftDraw[] spare = [new(), new(), new(), new(), new(), new()];
    public RlColor Clear;
    /// <summary>Items drawn before the sky; -1 when there was no sky.</summary>
    public int SkyAt = -1;
    /// <summary>The first items, up to this one, are the opaque parts, drawn without blending.</summary>
    public int OpaqueEnd;
    public Vector3 Eye, SkyColor, SunDirection, SunColor;
    public float FarClip;

    public void Reset()
    {
        Items.Clear();
        Soft.Clear();
        SkyAt = -1;
        OpaqueEnd = 0;
    }

    internal void AddSoft(QuadBatch quads, Raylib_cs.Texture2D texture, BlendMode mode)
    {
        if (Soft.Count >= spare.Length) return;
        var s = spare[Soft.Count];
        s.At = Items.Count;
        s.Texture = texture;
        s.Mode = mode;
        s.Count = quads.CopyTo(s.Corners, s.Colors);
        Soft.Add(s);
    }
}

/// <summary>Blended quads drawn after the first <see cref="At"/> captured items.</summary>
public sealed class SoftDraw
{
    public int At;
    public Raylib_cs.Texture2D Texture;
    public BlendMode Mode;
    public int Count;
    public readonly Vector3[] Corners = new Vector3[QuadBatch.MaxCapacity * 4];
    public readonly RlColor[] Colors = new RlColor[QuadBatch.MaxCapacity * 4];
}

/// <summary>
/// Draws the engine's render world: clears to the view camera's sky colour, then every enabled mesh
/// renderer (opaque first, nearest first, then see-through ones) and the particles, in the camera's
/// perspective. Allocates nothing per frame.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    readonly GpuMesh[,] builtins = new GpuMesh[(int)MeshKind.Custom, PrimitiveMeshes.Levels];
    readonly float[] builtinRadius = new float[(int)MeshKind.Custom];
    readonly Funfair.Engine.Mesh[,] shapes;
    readonly StaticBatches batches;
    View view;
    Matrix4x4 viewProjection;
    uint boundTexture;
    FrameCapture? capture;
    readonly GpuResources resources;
    readonly LitShader shader;
    Material material;
    readonly Raylib_cs.Texture2D white;
    bool cullingOn = true;
    int framesSinceSweep;
    // Made on the first 3-D frame (a scene change under a fade): the UI-only scenes before it never need it.
    GroundShadowMap? shade;
    readonly SkyPass sky;
    readonly QuadBatch blobs = new(96);
    readonly QuadBatch halos = new(192);
    readonly QuadBatch sun = new(1);
    readonly QuadBatch clouds = new(16);
    readonly Raylib_cs.Texture2D blobTexture, haloTexture, sunTexture;
    Vector3 sunDirection = -Vector3.UnitY;
    Vector3 sunColor;
    Vector3 skyColor;
    float farClip;
    float fogStart;

    /// <param name="resources">Where meshes and textures are uploaded; the caller owns it (the UI shares it).</param>
    public SceneRenderer(GpuResources resources)
    {
        this.resources = resources;
        shader = new LitShader();
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader.Shader;
        unsafe { white = material.Maps[(int)MaterialMapIndex.Albedo].Texture; }
        shapes = PrimitiveMeshes.All();
        for (int k = 0; k < builtins.GetLength(0); k++)
        {
            builtinRadius[k] = PrimitiveMeshes.BoundingRadius((MeshKind)k);
            for (int level = 0; level < PrimitiveMeshes.Levels; level++)
                builtins[k, level] = resources.Get(shapes[k, level]);
        }
        batches = new StaticBatches(resources, shapes, white);
        sky = new SkyPass(shapes[(int)MeshKind.Sphere, 0]);
        blobTexture = RadialTexture(64, 1.6f);
        haloTexture = RadialTexture(64, 2.4f);
        sunTexture = RadialTexture(128, 3f, disc: 0.16f);
    }

    GroundShadowMap Shade()
    {
        if (shade != null) return shade;
        resources.EnableMipmaps();
        var made = new GroundShadowMap();
        // The ground shade stays on slot 1 for every draw; the UI only uses slot 0.
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(made.Texture.Id);
        Rlgl.ActiveTextureSlot(0);
        return shade = made;
    }

    /// <summary>When false, no ground shade, blob shadows or halos (a cheaper look for slow machines).</summary>
    public bool Shadows { get; set; } = true;

    /// <summary>
    /// When false, the opaque parts go out in the order they come (moving parts, then the merged still
    /// ones), blended over what is already there; the window benchmark times both orders.
    /// </summary>
    public bool NearFirst { get; set; } = true;

    /// <summary>True when the draw has no texture of its own (Raylib's white texel stands in).</summary>
    public bool IsPlain(in DrawItem item) => item.Texture.Id == white.Id;

    /// <summary>When false, the sky is the camera's flat background colour.</summary>
    public bool SkyDome { get; set; } = true;

    /// <summary>White, with alpha falling from the middle to the rim; <paramref name="falloff"/> shapes the fall.</summary>
    /// <param name="disc">A solid middle of this share of the radius (the sun's disc).</param>
    static unsafe Raylib_cs.Texture2D RadialTexture(int size, float falloff, float disc = 0f)
    {
        var pixels = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(size / 2f)) / (size / 2f);
                var a = MathF.Pow(Math.Clamp(1f - d, 0f, 1f), falloff) * 0.6f;
                if (disc <= 0f) a /= 0.6f;
                else a = MathF.Max(a, Math.Clamp((disc - d) / 0.02f, 0f, 1f));
                int i = (y * size + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(a * 255f);
            }
        Raylib_cs.Texture2D texture;
        fixed (byte* p = pixels)
        {
            var image = new Raylib_cs.Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    /// <summary>Parts that stand still, merged into few draws.</summary>
    public StaticBatches Batches => batches;

    /// <summary>What the camera sees this frame, for culling and choosing a detail level.</summary>
    struct View
    {
        public Vector3 Position, Forward, Right, Up;
        public float Near, Far, TanX, TanY, SecX, SecY;
        /// <summary>Pixels per unit of size at distance 1.</summary>
        public float PixelsPerUnit;
    }

    /// <summary>Collects the draws of the next frame into <paramref name="into"/> (the window benchmark replays them).</summary>
    public void CaptureNextFrame(FrameCapture into)
    {
        into.Reset();
        capture = into;
    }

    public SkyPass Sky => sky;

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
        var background = camera.BackgroundColor;
        var horizon = SkyPass.Horizon(new Vector3(background.R, background.G, background.B));
        var clear = SkyDome ? new RlColor((byte)(horizon.X * 255), (byte)(horizon.Y * 255), (byte)(horizon.Z * 255), (byte)255) : ToRaylib(background.WithAlpha(1f));
        Raylib.ClearBackground(clear);
        if (capture != null) capture.Clear = clear;
        Begin(camera);
        BeginMeshes();

        int draws = 0;
        var list = RenderWorld.Renderers;
        batches.BeginFrame();
        blobs.Clear();
        halos.Clear();
        for (int pass = 0; pass < 2; pass++)
        {
            // Opaque first so see-through surfaces blend over what is behind them.
            for (int i = 0; i < list.Count; i++)
            {
                var r = list[i];
                if ((r.Color.A < 0.999f) != (pass == 1)) continue;
                if (pass == 0)
                {
                    var batched = batches.Track(r, out var moving);
                    if (Shadows) AddShadowOrHalo(r, moving);
                    if (batched) continue;
                }
                if (!TryMake(r, out var item, out var depth, out var reach)) continue;
                draws++;
                if (pass == 0)
                {
                    Queue(in item, NearFirst ? depth + reach : queued);
                    continue;
                }
                Issue(in item);
                capture?.Items.Add(item);
            }
            if (pass == 0)
            {
                draws += DrawBatches();
                FlushQueue();
                draws += DrawSoft(blobs, blobTexture, BlendMode.Alpha);
                if (SkyDome)
                {
                    sky.Draw(viewProjection, view.Position, farClip, skyColor, sunDirection, sunColor);
                    if (capture != null)
                    {
                        capture.SkyAt = capture.Items.Count;
                        (capture.Eye, capture.FarClip, capture.SkyColor, capture.SunDirection, capture.SunColor) = (view.Position, farClip, skyColor, sunDirection, sunColor);
                    }
                    RestoreMeshState();
                    draws++;
                    clouds.Clear();
                    // Frame time: a scripted run's frame N has its clouds in one place, however long it took.
                    SkyPass.Clouds(clouds, view.Position, farClip * 0.5f, Time.UnscaledTime);
                    draws += DrawSoft(clouds, sky.CloudPuff, BlendMode.Alpha);
                }
            }
        }
        draws += DrawSoft(halos, haloTexture, BlendMode.Additive);
        if (SkyDome && sunDirection.Y < 0.05f)
        {
            // Near enough to stay out of the fog; the parts in front of it still hide it.
            var distance = MathF.Min(60f, farClip * 0.5f);
            sun.Clear();
            var size = distance * 0.1f;
            sun.Add(view.Position - sunDirection * distance, view.Right * size, view.Up * size, new RlColor((byte)255, (byte)246, (byte)224, (byte)255));
            draws += DrawSoft(sun, sunTexture, BlendMode.Additive);
        }
        EndMeshes();
        DrawParticles();
        End();
        LastDrawCount = draws;
        capture = null;

        if (++framesSinceSweep >= 600)
        {
            framesSinceSweep = 0;
            resources.Sweep();
        }
    }

    /// <summary>Sets up the camera, clip planes and per-frame shader values.</summary>
    public void Begin(Camera camera)
    {
        Shade();
        var t = camera.Transform;
        var pos = t.Position;
        var view = new Camera3D(pos, pos + t.Forward, t.Up, camera.FieldOfView, CameraProjection.Perspective);
        Rlgl.SetClipPlanes(camera.NearClip, camera.FarClip);
        Raylib.BeginMode3D(view);

        var tanY = MathF.Tan(camera.FieldOfView * (MathF.PI / 360f));
        var tanX = tanY * Screen.Width / Screen.Height;
        this.view = new View
        {
            Position = pos, Forward = t.Forward, Right = t.Right, Up = t.Up,
            Near = camera.NearClip, Far = camera.FarClip,
            TanX = tanX, TanY = tanY,
            SecX = MathF.Sqrt(1 + tanX * tanX), SecY = MathF.Sqrt(1 + tanY * tanY),
            PixelsPerUnit = Screen.Height / (2f * tanY),
        };

        var sun = RenderWorld.Sun;
        var lightDir = sun != null ? sun.Transform.Forward : -Vector3.UnitY;
        var lightColor = sun != null ? new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * sun.Intensity : Vector3.Zero;
        var a = RenderWorld.AmbientColor;
        var background = camera.BackgroundColor;
        skyColor = new Vector3(background.R, background.G, background.B);
        sunDirection = lightDir;
        sunColor = lightColor;
        farClip = camera.FarClip;
        var fogBegins = camera.FarClip * 0.2f;
        // A little nearer than the shader's start, so a part just short of it keeps its fog.
        fogStart = fogBegins * 0.99f;
        var fog = SkyDome ? SkyPass.Horizon(skyColor) : skyColor;
        shader.SetFrame(lightDir, lightColor, new Vector3(a.R, a.G, a.B), fog,
            new Vector2(fogBegins, camera.FarClip * 0.85f));
        shader.SetShadeArea(Shadows ? GroundShadowMap.Area : new Vector4(1e6f, 1e6f, 1f, 1f));
    }

    public void End()
    {
        SetCulling(true);
        Raylib.EndMode3D();
    }

    /// <summary>
    /// What <paramref name="r"/> draws this frame: false when it draws nothing or lies outside the
    /// view. Built-in shapes far away or small on screen use a coarser detail level.
    /// </summary>
    /// <param name="depth">The view depth of the part's centre.</param>
    /// <param name="reach">The radius of its bounds.</param>
    bool TryMake(MeshRenderer r, out DrawItem item, out float depth, out float reach)
    {
        item = default;
        depth = reach = 0;
        var world = r.Transform.LocalToWorld;
        // Row-vector matrix: rows 1-3 are the scaled axes, row 4 the translation.
        var scale = MathF.Sqrt(MathF.Max(
            new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));

        GpuMesh gpu;
        Vector3 centre;
        float radius;
        int kind = (int)r.Kind;
        if (r.Kind == MeshKind.Custom)
        {
            if (r.Mesh == null) return false;
            gpu = resources.Get(r.Mesh);
            if (!gpu.Valid) return false;
            centre = Vector3.Transform(gpu.BoundsCentre, world);
            radius = gpu.BoundsRadius * scale;
            if (!Visible(centre, radius, out depth)) return false;
        }
        else if ((uint)kind < (uint)builtinRadius.Length)
        {
            centre = world.Translation;
            radius = builtinRadius[kind] * scale;
            if (!Visible(centre, radius, out depth)) return false;
            var pixels = radius / MathF.Max(depth, view.Near) * view.PixelsPerUnit;
            int level = pixels > 80f ? 0 : pixels > 20f ? 1 : 2;
            gpu = builtins[kind, level];
        }
        else return false;

        item.Mesh = gpu.Mesh;
        item.Texture = r.Texture != null ? resources.Get(r.Texture).Texture : white;
        item.Color = ToRaylib(r.Color);
        item.Transform = Matrix4x4.Transpose(world);
        item.Unlit = r.Unlit;
        // A closed shape hides its own back faces, unless a mirroring placement turns it inside out.
        item.TwoSided = r.Kind == MeshKind.Plane || (r.Kind == MeshKind.Custom && !(gpu.Closed && world.GetDeterminant() > 0f));
        item.Tiling = r.TextureTiling;
        item.Source = r;
        item.NearerThanFog = depth + radius < fogStart;
        reach = radius;
        item.Ground = !r.Unlit && centre.Y - radius < GroundTop;
        return true;
    }

    /// <summary>
    /// The lit shader treats a vertex as ground below 0.45 m (facing up); a part whose bounds lie wholly
    /// above this height cannot touch the ground shade. The margin keeps the test on the safe side.
    /// </summary>
    public const float GroundTop = 0.46f;

    int DrawBatches()
    {
        batches.EndFrame();
        if (Shadows) Shade().Update(batches, sunDirection);
        int draws = 0;
        var all = batches.Batches;
        for (int i = 0; i < all.Count; i++)
        {
            var b = all[i];
            if (!Visible(b.Gpu.BoundsCentre, b.Gpu.BoundsRadius, out _)) continue;
            var far = b.FarGpu is { Valid: true } && Vector3.Distance(view.Position, b.Gpu.BoundsCentre) - b.Gpu.BoundsRadius >= StaticBatches.FarDistance;
            var item = new DrawItem
            {
                Mesh = far ? b.FarGpu!.Mesh : b.Gpu.Mesh,
                Texture = b.Texture,
                Color = RlColor.White,
                Transform = Matrix4x4.Identity,
                Unlit = b.Unlit,
                TwoSided = b.TwoSided,
                Tiling = Vector2.One,
                Ground = b.Ground,
                Source = b,
            };
            var farEnd = Vector3.Dot(b.Gpu.BoundsCentre - view.Position, view.Forward) + b.Gpu.BoundsRadius;
            item.NearerThanFog = farEnd < fogStart;
            Queue(in item, NearFirst ? farEnd : queued);
            draws++;
        }
        return draws;
    }

    // This frame's opaque draws, issued nearest first by the depth of their bounds' far ends: software GL
    // tests depth before it shades, so what a nearer part already covers costs little. The far end, not
    // the centre, puts a wide part that much else stands on or in front of (the lawn, a stall's floor)
    // after those things: by its centre the lawn went first in a booth and was shaded under the stall.
    // Grown, never shrunk.
    DrawItem[] queue = new DrawItem[256];
    float[] queueKeys = new float[256];
    int[] queueOrder = new int[256];
    int queued;

    void Queue(in DrawItem item, float key)
    {
        if (queued == queue.Length)
        {
            Array.Resize(ref queue, queued * 2);
            Array.Resize(ref queueKeys, queued * 2);
            Array.Resize(ref queueOrder, queued * 2);
        }
        queue[queued] = item;
        queueKeys[queued] = key;
        queued++;
    }

    /// <summary>
    /// Issues the queued opaque draws in order of depth, nearest first (a stable insertion sort: the list
    /// is short), with blending off: an opaque part whose texture carries a little alpha would otherwise
    /// take on a tint of whatever happened to be drawn behind it first, and blending reads every pixel back.
    /// </summary>
    void FlushQueue()
    {
        for (int i = 0; i < queued; i++)
        {
            var k = queueKeys[i];
            int j = i;
            for (; j > 0 && queueKeys[queueOrder[j - 1]] > k; j--) queueOrder[j] = queueOrder[j - 1];
            queueOrder[j] = i;
        }
        if (NearFirst) Rlgl.DisableColorBlend();
        for (int i = 0; i < queued; i++)
        {
            ref readonly var item = ref queue[queueOrder[i]];
            Issue(in item);
            capture?.Items.Add(item);
        }
        Rlgl.EnableColorBlend();
        if (capture != null) capture.OpaqueEnd = NearFirst ? capture.Items.Count : 0;
        queued = 0;
    }

    /// <summary>
    /// A soft shadow on the ground under a part that moves, stretched away from the sun; a halo round
    /// a glowing bulb.
    /// </summary>
    void AddShadowOrHalo(MeshRenderer r, bool moving)
    {
        if (r.Unlit)
        {
            if (r.Kind != MeshKind.Sphere || halos.Full) return;
            var world = r.Transform.LocalToWorld;
            var centre = world.Translation;
            var size = new Vector3(world.M11, world.M12, world.M13).Length();
            if (size > 1.2f) return;
            var toEye = view.Position - centre;
            var distance = toEye.Length();
            if (distance < 0.3f || !Visible(centre, size * 2f, out _)) return;
            var s = size * 2.4f;
            var c = r.Color;
            // A glow is for bulbs seen across the park; right under them (at a counter) it would wash the view.
            var glow = Math.Clamp((distance - 2f) / 6f, 0f, 1f);
            if (glow <= 0f) return;
            halos.Add(centre + toEye / distance * size * 0.6f, view.Right * s, view.Up * s, new RlColor(c.R8, c.G8, c.B8, (byte)(150f * glow)));
            return;
        }
        if (!moving || blobs.Full || sunDirection.Y > -0.2f) return;
        {
            var world = r.Transform.LocalToWorld;
            float sx = new Vector3(world.M11, world.M12, world.M13).Length(), sy = new Vector3(world.M21, world.M22, world.M23).Length(), sz = new Vector3(world.M31, world.M32, world.M33).Length();
            float radius;
            Vector3 centre;
            if (r.Kind == MeshKind.Custom)
            {
                if (r.Mesh?.NativeHandle is not GpuMesh { Valid: true } gpu) return;
                centre = Vector3.Transform(gpu.BoundsCentre, world);
                radius = gpu.BoundsRadius * MathF.Max(sx, sz) * 0.7f;
            }
            else
            {
                // Chains and thin rods cast nothing worth a blob.
                if (MathF.Min(sx, MathF.Min(sy, sz)) < 0.08f) return;
                centre = world.Translation;
                radius = 0.5f * MathF.Max(sx, sz);
            }
            if (centre.Y < 0.05f || centre.Y > 14f || radius < 0.1f) return;
            var ground = centre + sunDirection * (centre.Y / -sunDirection.Y);
            ground.Y = 0.045f;
            if (!Visible(ground, radius * 2f, out _)) return;
            var along = new Vector3(sunDirection.X, 0, sunDirection.Z);
            along = along.LengthSquared() > 1e-6f ? Vector3.Normalize(along) : Vector3.UnitX;
            var across = new Vector3(-along.Z, 0, along.X);
            var stretch = 1f / MathF.Max(-sunDirection.Y, 0.3f);
            var alpha = (byte)(200f * Math.Clamp(1f - centre.Y / 16f, 0.35f, 1f));
            blobs.Add(ground, along * radius * stretch * 1.1f, across * radius * 1.1f, new RlColor((byte)0, (byte)0, (byte)0, alpha));
        }
    }

    /// <summary>Blended quads over the opaque parts, without writing depth.</summary>
    unsafe int DrawSoft(QuadBatch quads, Raylib_cs.Texture2D texture, BlendMode mode)
    {
        if (quads.Count == 0) return 0;
        SetBlend(mode);
        SetCulling(false);
        shader.SetDraw(true, Vector2.One);
        Rlgl.EnableTexture(texture.Id);
        boundTexture = texture.Id;
        var one = Vector4.One;
        Rlgl.SetUniform(shader.ColorLoc, &one, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniformMatrix(shader.MvpLoc, Matrix4x4.Transpose(viewProjection));
        Rlgl.DisableDepthMask();
        quads.Draw();
        capture?.AddSoft(quads, texture, mode);
        SetBlend(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        return 1;
    }

    // A new blend mode makes Raylib flush its own batch first, which leaves no program bound: the
    // additive halos and the sun drew nothing, and neither did anything after them. Ours goes back on.
    void SetBlend(BlendMode mode)
    {
        Rlgl.SetBlendMode(mode);
        shader.Bind();
        Rlgl.ActiveTextureSlot(0);
        boundTexture = 0;
    }

    /// <summary>After another program drew: the lit shader and its per-draw caches again.</summary>
    void RestoreMeshState()
    {
        shader.Bind();
        shader.Invalidate();
        Rlgl.ActiveTextureSlot(0);
        boundTexture = 0;
        cullingOn = true;
    }

    /// <summary>True when a sphere may show inside the view; <paramref name="depth"/> is its centre's distance along the view.</summary>
    bool Visible(Vector3 centre, float radius, out float depth)
    {
        var d = centre - view.Position;
        depth = Vector3.Dot(d, view.Forward);
        if (depth < view.Near - radius || depth > view.Far + radius) return false;
        if (MathF.Abs(Vector3.Dot(d, view.Right)) > depth * view.TanX + radius * view.SecX) return false;
        return MathF.Abs(Vector3.Dot(d, view.Up)) <= depth * view.TanY + radius * view.SecY;
    }

    /// <summary>
    /// Binds the lit shader for a run of <see cref="Issue"/> calls. Meshes are drawn straight through
    /// rlgl with the program, texture and vertex array left bound between draws: Raylib's DrawMesh
    /// switches program and textures on every call, which software GL pays for dearly.
    /// </summary>
    public unsafe void BeginMeshes()
    {
        // Both in Raylib's layout, the transpose of System.Numerics' row-vector form.
        var viewRl = Rlgl.GetMatrixModelview();
        var projectionRl = Rlgl.GetMatrixProjection();
        viewProjection = Matrix4x4.Transpose(viewRl) * Matrix4x4.Transpose(projectionRl);
        shader.Bind();
        // Meshes without vertex colours read this constant instead.
        var white4 = Vector4.One;
        if (shader.VertexColorAttrib >= 0) Rlgl.SetVertexAttributeDefault(shader.VertexColorAttrib, &white4, (int)ShaderAttributeDataType.Vec4, 4);
        Rlgl.ActiveTextureSlot(0);
        boundTexture = 0;
    }

    public void EndMeshes()
    {
        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        boundTexture = 0;
    }

    /// <summary>One mesh, between <see cref="BeginMeshes"/> and <see cref="EndMeshes"/>.</summary>
    public unsafe void Issue(in DrawItem item)
    {
        SetCulling(!item.TwoSided);
        shader.SetDraw(item.Unlit, item.Tiling, !IsPlain(in item), item.Ground, !item.NearerThanFog);
        if (item.Texture.Id != boundTexture)
        {
            Rlgl.EnableTexture(item.Texture.Id);
            boundTexture = item.Texture.Id;
        }
        var c = item.Color;
        var colour = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
        Rlgl.SetUniform(shader.ColorLoc, &colour, (int)ShaderUniformDataType.Vec4, 1);
        // item.Transform is the model matrix in Raylib's layout; the engine's own form is its transpose.
        var world = Matrix4x4.Transpose(item.Transform);
        Rlgl.SetUniformMatrix(shader.MvpLoc, Matrix4x4.Transpose(world * viewProjection));
        if (shader.ModelLoc >= 0) Rlgl.SetUniformMatrix(shader.ModelLoc, item.Transform);
        if (shader.NormalLoc >= 0)
        {
            // The normal matrix is the inverse transpose; in Raylib's layout that is the engine form's inverse.
            Matrix4x4.Invert(world, out var inverse);
            Rlgl.SetUniformMatrix(shader.NormalLoc, inverse);
        }
        Rlgl.EnableVertexArray(item.Mesh.VaoId);
        Rlgl.DrawVertexArrayElements(0, item.Mesh.TriangleCount * 3, null);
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
        shader.Dispose();
        shade?.Dispose();
        sky.Dispose();
        blobs.Dispose();
        halos.Dispose();
        sun.Dispose();
        clouds.Dispose();
        Raylib.UnloadTexture(sunTexture);
        Raylib.UnloadTexture(blobTexture);
        Raylib.UnloadTexture(haloTexture);
    }
}
