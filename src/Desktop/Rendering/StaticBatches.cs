using System.Numerics;
using Funfair.Engine;
using EngineColor = Funfair.Engine.Color;
using EngineMesh = Funfair.Engine.Mesh;
using EngineTexture = Funfair.Engine.Texture2D;

namespace Funfair.Desktop.Rendering;

/// <summary>
/// Merges renderers that have stood still into a few big meshes, one per texture, lighting mode and
/// patch of ground, so a park of hundreds of parts costs a few dozen draws (each draw is expensive in
/// software GL). A renderer joins once nothing about it (placement, colour, texture, shape) has changed
/// for <see cref="StableFrames"/> frames; the first change takes it out again, and one that changes a
/// second time is drawn on its own from then on. Batches are rebuilt only when membership changes.
/// A batch with round parts also keeps a coarser far form: in software GL every small triangle costs
/// about as much as a block of pixels, and the distant ones are most of a park view's triangles.
/// </summary>
public sealed class StaticBatches
{
    public const int StableFrames = 60;
    /// <summary>From this distance between the eye and a batch's nearest point on, the batch draws its far form.</summary>
    public const float FarDistance = 24f;
    const float CellSize = 16f;
    const int MaxBatchVertices = 60000;
    const int MaxMemberVertices = 4096;

    sealed class Entry
    {
        public int TransformVersion;
        public EngineColor Color;
        public EngineTexture? Texture;
        public int TextureVersion;
        public MeshKind Kind;
        public EngineMesh? Mesh;
        public int MeshVersion;
        public bool Unlit;
        public Vector2 Tiling;
        public int Stable;
        public int Changes;
        public int Seen;
        public Batch? Batch;
    }

    public sealed class Batch
    {
        /// <summary>The merged members; once uploaded it keeps only what the ground shade reads (places, normals, triangles).</summary>
        public EngineMesh Source = null!;
        public GpuMesh Gpu = null!;
        /// <summary>The same members with their round shapes coarser, for a batch seen from <see cref="FarDistance"/> or more; null when nothing would be coarser. Only its upload is kept: its arrays are emptied once it is on the GPU.</summary>
        public EngineMesh? FarSource;
        public GpuMesh? FarGpu;
        public Raylib_cs.Texture2D Texture;
        public bool Unlit, TwoSided;
        /// <summary>Some vertex, near or far form, is low and faces up: the lit shader's ground shade may fall on it.</summary>
        public bool Ground;
        public int Members;
        public int SeenThisFrame;
        public bool Dirty;
    }

    readonly Dictionary<MeshRenderer, Entry> entries = [];
    readonly List<Batch> batches = [];
    readonly GpuResources resources;
    readonly EngineMesh[,] shapes;
    readonly Raylib_cs.Texture2D white;
    int frame;
    int sinceRebuild;
    int waiting;

    public StaticBatches(GpuResources resources, EngineMesh[,] shapes, Raylib_cs.Texture2D white)
    {
        this.resources = resources;
        this.shapes = shapes;
        this.white = white;
    }

    public bool Enabled { get; set; } = true;
    public List<Batch> Batches => batches;
    public int Rebuilds { get; private set; }

    public void BeginFrame()
    {
        frame++;
        waiting = 0;
        for (int i = 0; i < batches.Count; i++) batches[i].SeenThisFrame = 0;
    }

    /// <summary>Notes an opaque renderer of this frame; true when a batch draws it.</summary>
    public bool Track(MeshRenderer r) => Track(r, out _);

    /// <summary>As <see cref="Track(MeshRenderer)"/>; <paramref name="moving"/> tells a part that has changed since it was first seen and is drawn on its own.</summary>
    public bool Track(MeshRenderer r, out bool moving)
    {
        moving = false;
        if (!Enabled) return false;
        if (!entries.TryGetValue(r, out var e))
        {
            e = new Entry();
            Capture(e, r);
            e.Seen = frame;
            entries[r] = e;
            return false;
        }
        e.Seen = frame;
        if (Changed(e, r))
        {
            Capture(e, r);
            e.Stable = 0;
            e.Changes++;
            if (e.Batch != null)
            {
                e.Batch.Dirty = true;
                e.Batch = null;
            }
            moving = true;
            return false;
        }
        e.Stable++;
        if (e.Batch != null)
        {
            e.Batch.SeenThisFrame++;
            return true;
        }
        if (Eligible(e, r)) waiting++;
        moving = e.Changes > 0 && e.Stable < StableFrames;
        return false;
    }

    /// <summary>After every opaque renderer was tracked: rebuilds when a member changed or left, or new ones are ready.</summary>
    public void EndFrame()
    {
        sinceRebuild++;
        var rebuild = waiting > 0 && sinceRebuild >= 30;
        for (int i = 0; i < batches.Count && !rebuild; i++)
            rebuild = batches[i].Dirty || batches[i].SeenThisFrame != batches[i].Members;
        if (rebuild) Rebuild();
    }

    static bool Changed(Entry e, MeshRenderer r) =>
        e.TransformVersion != r.Transform.Version || e.Color != r.Color || !ReferenceEquals(e.Texture, r.Texture)
        || (r.Texture != null && e.TextureVersion != r.Texture.Version) || e.Kind != r.Kind || !ReferenceEquals(e.Mesh, r.Mesh)
        || (r.Mesh != null && e.MeshVersion != r.Mesh.Version) || e.Unlit != r.Unlit || e.Tiling != r.TextureTiling;

    static void Capture(Entry e, MeshRenderer r)
    {
        e.TransformVersion = r.Transform.Version;
        e.Color = r.Color;
        e.Texture = r.Texture;
        e.TextureVersion = r.Texture?.Version ?? 0;
        e.Kind = r.Kind;
        e.Mesh = r.Mesh;
        e.MeshVersion = r.Mesh?.Version ?? 0;
        e.Unlit = r.Unlit;
        e.Tiling = r.TextureTiling;
    }

    static bool Eligible(Entry e, MeshRenderer r)
    {
        if (r.Moves || e.Stable < StableFrames || e.Changes > 1 || r.Color.A < 0.999f) return false;
        if (r.Texture != null && (r.Texture.NativeHandle is not GpuTexture t || t.Dynamic)) return false;
        if (r.Kind == MeshKind.Custom)
            return r.Mesh is { } m && m.Vertices.Length <= MaxMemberVertices && m.NativeHandle is GpuMesh { Valid: true };
        return (uint)r.Kind < (uint)MeshKind.Custom;
    }

    void Rebuild()
    {
        Rebuilds++;
        sinceRebuild = 0;
        foreach (var b in batches)
        {
            resources.Release(b.Source);
            if (b.FarSource != null) resources.Release(b.FarSource);
        }
        batches.Clear();

        var buckets = new Dictionary<(uint Texture, bool Unlit, bool TwoSided, int X, int Z), List<MeshRenderer>>();
        var gone = new List<MeshRenderer>();
        foreach (var (r, e) in entries)
        {
            e.Batch = null;
            if (e.Seen != frame) { gone.Add(r); continue; }
            if (!Eligible(e, r)) continue;
            var p = r.Transform.Position;
            var texture = r.Texture?.NativeHandle is GpuTexture t ? t.Texture.Id : 0u;
            // Merged triangles are wound outwards whatever the placement, so a closed part needs one side only.
            var twoSided = r.Kind == MeshKind.Plane || (r.Kind == MeshKind.Custom && r.Mesh?.NativeHandle is not GpuMesh { Closed: true });
            var key = (texture, r.Unlit, twoSided, (int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Z / CellSize));
            if (!buckets.TryGetValue(key, out var list)) buckets[key] = list = [];
            list.Add(r);
        }
        foreach (var r in gone) entries.Remove(r);

        var builder = new MeshBuilder();
        foreach (var (key, members) in buckets)
        {
            var texture = members[0].Texture?.NativeHandle is GpuTexture t ? t.Texture : white;
            int start = 0;
            while (start < members.Count)
            {
                builder.Clear();
                int end = start;
                bool coarser = false;
                while (end < members.Count)
                {
                    var source = SourceOf(members[end], far: false);
                    if (builder.VertexCount + source.Vertices.Length > MaxBatchVertices && end > start) break;
                    builder.Append(source, members[end]);
                    coarser |= !ReferenceEquals(source, SourceOf(members[end], far: true));
                    end++;
                }
                var mesh = builder.ToMesh($"Batch {key.X},{key.Z}");
                var gpu = resources.Get(mesh);
                var batch = new Batch { Source = mesh, Gpu = gpu, Texture = texture, Unlit = key.Unlit, TwoSided = key.TwoSided, Ground = !key.Unlit && MayBeGround(mesh) };
                // A batch never changes once uploaded: the ground shade reads its places, normals and
                // triangles; its texture places and colours live on in the GPU buffers only.
                mesh.UVs = [];
                mesh.Colors = null;
                if (coarser)
                {
                    builder.Clear();
                    for (int i = start; i < end; i++) builder.Append(SourceOf(members[i], far: true), members[i]);
                    batch.FarSource = builder.ToMesh($"Batch {key.X},{key.Z} far");
                    batch.FarGpu = resources.Get(batch.FarSource);
                    batch.Ground |= !key.Unlit && MayBeGround(batch.FarSource);
                    // Nothing reads the far form's arrays after this.
                    batch.FarSource.Vertices = [];
                    batch.FarSource.Normals = [];
                    batch.FarSource.UVs = [];
                    batch.FarSource.Colors = null;
                    batch.FarSource.Indices = [];
                }
                for (int i = start; i < end; i++)
                {
                    entries[members[i]].Batch = batch;
                    batch.Members++;
                }
                batch.SeenThisFrame = batch.Members;
                if (gpu.Valid) batches.Add(batch);
                else if (batch.FarSource != null) resources.Release(batch.FarSource);
                start = end;
            }
        }
    }

    /// <summary>True when a vertex lies below <see cref="SceneRenderer.GroundTop"/> with its normal nearly up, as the lit shader's ground test asks.</summary>
    public static bool MayBeGround(EngineMesh mesh)
    {
        var v = mesh.Vertices;
        var n = mesh.Normals;
        for (int i = 0; i < v.Length; i++)
            if (v[i].Y < SceneRenderer.GroundTop && (i >= n.Length || n[i].Y >= 0.69f)) return true;
        return false;
    }

    EngineMesh SourceOf(MeshRenderer r, bool far)
    {
        if (r.Kind == MeshKind.Custom) return r.Mesh!;
        var s = r.Transform.LossyScale;
        var size = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        // Near, big round parts (plaza, platforms, hills) keep every segment and hand-sized ones (balloons,
        // scallops) half. Far, the levels a part of that size would get on its own at FarDistance.
        int level = far ? (size >= 6f ? 0 : size >= 1.5f ? 1 : 2) : (size >= 3f ? 0 : size >= 0.3f ? 1 : 2);
        return shapes[(int)r.Kind, level];
    }

    sealed class MeshBuilder
    {
        readonly List<Vector3> positions = [];
        readonly List<Vector3> normals = [];
        readonly List<Vector2> uvs = [];
        readonly List<EngineColor> colors = [];
        readonly List<ushort> indices = [];

        public int VertexCount => positions.Count;

        public void Clear()
        {
            positions.Clear(); normals.Clear(); uvs.Clear(); colors.Clear(); indices.Clear();
        }

        public void Append(EngineMesh source, MeshRenderer r)
        {
            var world = r.Transform.LocalToWorld;
            Matrix4x4.Invert(world, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            int offset = positions.Count;
            var v = source.Vertices;
            var n = source.Normals.Length == v.Length ? source.Normals : null;
            var uv = source.UVs.Length == v.Length ? source.UVs : null;
            var vc = source.Colors is { } c && c.Length == v.Length ? c : null;
            for (int i = 0; i < v.Length; i++)
            {
                positions.Add(Vector3.Transform(v[i], world));
                var normal = n != null ? Vector3.TransformNormal(n[i], normalMatrix) : Vector3.UnitY;
                normals.Add(normal.LengthSquared() > 1e-20f ? Vector3.Normalize(normal) : Vector3.UnitY);
                uvs.Add(uv != null ? uv[i] * r.TextureTiling : Vector2.Zero);
                colors.Add(vc != null ? r.Color * vc[i] : r.Color);
            }
            var idx = source.Indices;
            // A mirroring placement turns triangles inside out: wind them the other way.
            bool mirrored = world.GetDeterminant() < 0;
            for (int i = 0; i + 2 < idx.Length; i += 3)
            {
                indices.Add((ushort)(idx[i] + offset));
                indices.Add((ushort)(idx[mirrored ? i + 2 : i + 1] + offset));
                indices.Add((ushort)(idx[mirrored ? i + 1 : i + 2] + offset));
            }
        }

        public EngineMesh ToMesh(string name) => new()
        {
            Name = name,
            Vertices = [.. positions],
            Normals = [.. normals],
            UVs = [.. uvs],
            Colors = [.. colors],
            Indices = [.. indices],
        };
    }
}
