using System.Numerics;
using Funfair.Engine;
using Raylib_cs;
using EngineMesh = Funfair.Engine.Mesh;
using EngineTexture = Funfair.Engine.Texture2D;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Funfair.Desktop.Rendering;

/// <summary>A mesh on the GPU and the engine version it was made from (kept in <see cref="EngineMesh.NativeHandle"/>).</summary>
public sealed class GpuMesh
{
    public RlMesh Mesh;
    public int Version;
    /// <summary>False when the source held nothing drawable; the renderer skips it.</summary>
    public bool Valid;
    /// <summary>A sphere around the vertices, in the mesh's own space.</summary>
    public Vector3 BoundsCentre;
    public float BoundsRadius;
    /// <summary>A closed, outward-wound shape as first uploaded (see <see cref="MeshShape.IsClosedOutward"/>): its back faces may be culled. False once it has changed.</summary>
    public bool Closed;
}

/// <summary>A texture on the GPU (kept in <see cref="EngineTexture.NativeHandle"/>).</summary>
public sealed class GpuTexture
{
    public RlTexture Texture;
    public int Version;
    public int Width, Height;
    /// <summary>Changed after its first upload (video frames, painted signs): no mipmaps, cheap updates.</summary>
    public bool Dynamic;
    /// <summary>Some caller draws it shrunk: it has mipmaps, or gets them when they are switched on.</summary>
    public bool WantsMipmaps;
    /// <summary>Every texel at full alpha (as first uploaded; a changing texture counts as not).</summary>
    public bool Opaque;
}

/// <summary>
/// Uploads engine meshes and textures and keeps them current: a handle is re-made when the engine
/// object's version moves on. Handles whose engine object has been collected are freed in <see cref="Sweep"/>.
/// </summary>
public sealed class GpuResources : IDisposable
{
    readonly List<(WeakReference<EngineMesh> Owner, GpuMesh Gpu)> meshes = [];
    readonly List<(WeakReference<EngineTexture> Owner, GpuTexture Gpu)> textures = [];
    readonly HashSet<EngineMesh> warned = [];
    // Software GL pays ~150 ms for its first mipmap build whatever the size; the UI-only scenes at launch
    // can wait for theirs until the first 3-D frame, which pays that price for the ground shade anyway.
    bool mipmapsOn;
    readonly List<GpuTexture> waitingForMipmaps = [];

    /// <param name="deferMipmaps">Textures made before <see cref="EnableMipmaps"/> are drawn without mipmaps until then.</param>
    public GpuResources(bool deferMipmaps = false) => mipmapsOn = !deferMipmaps;

    /// <summary>
    /// How mipmapped textures are sampled. Trilinear blends two mip levels; bilinear takes the nearer
    /// one, half the texel reads, which a software renderer feels in every pixel.
    /// </summary>
    public TextureFilter MipmapFilter { get; init; } = TextureFilter.Trilinear;

    /// <summary>Builds the mipmaps the textures made so far waited for; later textures get theirs at once.</summary>
    public void EnableMipmaps()
    {
        if (mipmapsOn) return;
        mipmapsOn = true;
        foreach (var gpu in waitingForMipmaps)
        {
            if (gpu.Dynamic || gpu.Texture.Id == 0) continue;
            Raylib.GenTextureMipmaps(ref gpu.Texture);
            Raylib.SetTextureFilter(gpu.Texture, MipmapFilter);
        }
        waitingForMipmaps.Clear();
    }

    public int MeshCount => meshes.Count;
    public int TextureCount => textures.Count;

    /// <summary>What the uploads hold, for the memory report: meshes with their vertices and indices, textures with their level-0 texels, and the engine's pixel arrays still alive behind them.</summary>
    internal (int Meshes, long Vertices, long Indices, int Textures, long Texels, long ManagedPixels) Totals()
    {
        long vertices = 0, indices = 0, texels = 0, managed = 0;
        int liveMeshes = 0, liveTextures = 0;
        foreach (var (_, gpu) in meshes)
        {
            if (!gpu.Valid) continue;
            liveMeshes++;
            vertices += gpu.Mesh.VertexCount;
            indices += gpu.Mesh.TriangleCount * 3L;
        }
        foreach (var (owner, gpu) in textures)
        {
            if (gpu.Texture.Id == 0) continue;
            liveTextures++;
            texels += (long)gpu.Width * gpu.Height;
            if (owner.TryGetTarget(out var t)) managed += t.Pixels.Length;
        }
        return (liveMeshes, vertices, indices, liveTextures, texels, managed);
    }

    /// <summary>The largest textures held, with their sizes, for the memory report.</summary>
    internal IEnumerable<(string Name, int Width, int Height, bool Dynamic)> LargestTextures(int count) =>
        textures.Where(t => t.Gpu.Texture.Id != 0)
            .Select(t => (Name: t.Owner.TryGetTarget(out var o) ? o.Name : "(gone)", t.Gpu.Width, t.Gpu.Height, t.Gpu.Dynamic))
            .OrderByDescending(t => t.Width * t.Height).Take(count);

    public GpuMesh Get(EngineMesh mesh)
    {
        if (mesh.NativeHandle is GpuMesh gpu)
        {
            if (gpu.Version == mesh.Version) return gpu;
            if (gpu.Valid) Raylib.UnloadMesh(gpu.Mesh);
            Fill(gpu, mesh);
            return gpu;
        }
        gpu = new GpuMesh();
        Fill(gpu, mesh);
        mesh.NativeHandle = gpu;
        meshes.Add((new WeakReference<EngineMesh>(mesh), gpu));
        return gpu;
    }

    /// <param name="mipmaps">
    /// False when the caller draws the texture at its size or larger (the UI, mostly): the level it would
    /// sample is the full one anyway, and software GL pays for choosing a level in every pixel. The first
    /// caller that wants them (a 3-D part, a shrunken picture) has them made.
    /// </param>
    public GpuTexture Get(EngineTexture texture, bool mipmaps = true)
    {
        if (texture.NativeHandle is GpuTexture gpu)
        {
            if (gpu.Version != texture.Version) Refresh(gpu, texture);
            if (mipmaps && !gpu.WantsMipmaps && !gpu.Dynamic)
            {
                gpu.WantsMipmaps = true;
                if (!mipmapsOn) waitingForMipmaps.Add(gpu);
                else
                {
                    Raylib.GenTextureMipmaps(ref gpu.Texture);
                    Raylib.SetTextureFilter(gpu.Texture, MipmapFilter);
                }
            }
            return gpu;
        }
        gpu = new GpuTexture();
        Upload(gpu, texture, mipmaps);
        texture.NativeHandle = gpu;
        textures.Add((new WeakReference<EngineTexture>(texture), gpu));
        return gpu;
    }

    /// <summary>Frees a mesh's upload now (meshes the renderer made for itself).</summary>
    public void Release(EngineMesh mesh)
    {
        if (mesh.NativeHandle is not GpuMesh gpu) return;
        if (gpu.Valid) Raylib.UnloadMesh(gpu.Mesh);
        gpu.Valid = false;
        mesh.NativeHandle = null;
        for (int i = meshes.Count - 1; i >= 0; i--)
            if (ReferenceEquals(meshes[i].Gpu, gpu)) meshes.RemoveAt(i);
    }

    /// <summary>Frees handles whose engine objects are gone.</summary>
    public void Sweep()
    {
        for (int i = meshes.Count - 1; i >= 0; i--)
        {
            if (meshes[i].Owner.TryGetTarget(out _)) continue;
            if (meshes[i].Gpu.Valid) Raylib.UnloadMesh(meshes[i].Gpu.Mesh);
            meshes.RemoveAt(i);
        }
        for (int i = textures.Count - 1; i >= 0; i--)
        {
            if (textures[i].Owner.TryGetTarget(out _)) continue;
            Raylib.UnloadTexture(textures[i].Gpu.Texture);
            textures[i].Gpu.Texture.Id = 0;
            textures.RemoveAt(i);
        }
    }

    unsafe void Fill(GpuMesh gpu, EngineMesh source)
    {
        // A mesh that changes after its upload is not looked at again: it may change every frame.
        var first = gpu.Version == 0 && !gpu.Valid;
        gpu.Version = source.Version;
        gpu.Valid = false;
        gpu.Closed = false;
        var v = source.Vertices;
        var idx = source.Indices;
        if (v.Length == 0 || idx.Length < 3) return;
        for (int i = 0; i < idx.Length; i++)
        {
            if (idx[i] < v.Length) continue;
            if (warned.Add(source)) Log.Warning($"Mesh '{source.Name}': index {idx[i]} is past its {v.Length} vertices; not drawn.");
            return;
        }
        Vector3 min = v[0], max = v[0];
        for (int i = 1; i < v.Length; i++) { min = Vector3.Min(min, v[i]); max = Vector3.Max(max, v[i]); }
        gpu.BoundsCentre = (min + max) * 0.5f;
        float r2 = 0;
        for (int i = 0; i < v.Length; i++) r2 = MathF.Max(r2, Vector3.DistanceSquared(v[i], gpu.BoundsCentre));
        gpu.BoundsRadius = MathF.Sqrt(r2);
        gpu.Closed = first && MeshShape.IsClosedOutward(v, idx);
        var normals = source.Normals.Length == v.Length ? source.Normals : SmoothNormals(v, idx);
        var m = new RlMesh(v.Length, idx.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocIndices();
        new ReadOnlySpan<Vector3>(v).CopyTo(new Span<Vector3>(m.Vertices, v.Length));
        new ReadOnlySpan<Vector3>(normals).CopyTo(new Span<Vector3>(m.Normals, v.Length));
        var uv = new Span<Vector2>(m.TexCoords, v.Length);
        if (source.UVs.Length == v.Length) source.UVs.CopyTo(uv);
        else uv.Clear();
        new ReadOnlySpan<ushort>(idx, 0, m.TriangleCount * 3).CopyTo(new Span<ushort>(m.Indices, m.TriangleCount * 3));
        if (source.Colors is { } colors && colors.Length == v.Length)
        {
            m.AllocColors();
            var dst = new Span<byte>(m.Colors, v.Length * 4);
            for (int i = 0; i < colors.Length; i++)
            {
                dst[i * 4] = colors[i].R8;
                dst[i * 4 + 1] = colors[i].G8;
                dst[i * 4 + 2] = colors[i].B8;
                dst[i * 4 + 3] = colors[i].A8;
            }
        }
        Raylib.UploadMesh(ref m, false);
        DropCpuCopy(ref m);
        gpu.Mesh = m;
        gpu.Valid = true;
    }

    /// <summary>
    /// Frees the copy of a static mesh's arrays that Raylib keeps beside the GPU buffers: drawing reads
    /// only the buffers, the engine mesh keeps the source, and a change uploads afresh.
    /// </summary>
    internal static unsafe void DropCpuCopy(ref RlMesh m)
    {
        static void Free<T>(ref T* p) where T : unmanaged
        {
            if (p == null) return;
            Raylib.MemFree(p);
            p = null;
        }
        Free(ref m.Vertices);
        Free(ref m.Normals);
        Free(ref m.TexCoords);
        Free(ref m.Colors);
        Free(ref m.Indices);
    }

    static Vector3[] SmoothNormals(Vector3[] v, ushort[] idx)
    {
        var n = new Vector3[v.Length];
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            var face = Vector3.Cross(v[idx[i + 1]] - v[idx[i]], v[idx[i + 2]] - v[idx[i]]);
            n[idx[i]] += face; n[idx[i + 1]] += face; n[idx[i + 2]] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    static bool AllOpaque(byte[] rgba)
    {
        for (int i = 3; i < rgba.Length; i += 4)
            if (rgba[i] != 255) return false;
        return true;
    }

    unsafe void Upload(GpuTexture gpu, EngineTexture source, bool mipmaps)
    {
        fixed (byte* pixels = source.Pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = pixels,
                Width = source.Width,
                Height = source.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu.Texture = Raylib.LoadTextureFromImage(image);
        }
        gpu.WantsMipmaps = mipmaps;
        gpu.Opaque = !gpu.Dynamic && AllOpaque(source.Pixels);
        if (mipmaps && !mipmapsOn)
        {
            mipmaps = false;
            waitingForMipmaps.Add(gpu);
        }
        if (mipmaps) Raylib.GenTextureMipmaps(ref gpu.Texture);
        Raylib.SetTextureFilter(gpu.Texture, mipmaps ? MipmapFilter : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu.Texture, TextureWrap.Repeat);
        gpu.Width = source.Width;
        gpu.Height = source.Height;
        gpu.Version = source.Version;
    }

    unsafe void Refresh(GpuTexture gpu, EngineTexture source)
    {
        if (!gpu.Dynamic || gpu.Width != source.Width || gpu.Height != source.Height)
        {
            // First change, or a new size: a fresh texture without mipmaps that later frames update in place.
            gpu.Dynamic = true;
            Raylib.UnloadTexture(gpu.Texture);
            Upload(gpu, source, mipmaps: false);
            return;
        }
        fixed (byte* pixels = source.Pixels) Raylib.UpdateTexture(gpu.Texture, pixels);
        gpu.Version = source.Version;
    }

    public void Dispose()
    {
        foreach (var (_, gpu) in meshes) if (gpu.Valid) Raylib.UnloadMesh(gpu.Mesh);
        foreach (var (_, gpu) in textures) Raylib.UnloadTexture(gpu.Texture);
        meshes.Clear();
        textures.Clear();
    }
}
