using System.Numerics;
using Funfair.Engine;
using Mesh = Funfair.Engine.Mesh;

namespace Funfair.Desktop.Rendering;

/// <summary>
/// The built-in shapes of <see cref="MeshKind"/>, unit sized and centred as its documentation says,
/// with smooth normals and UVs (v = 0 at the top of a texture). Triangles face outwards: each one is
/// wound counter-clockwise as seen from the side its normals point to.
/// </summary>
public static class PrimitiveMeshes
{
    /// <summary>Detail levels: 0 is the finest; each further level halves the segments.</summary>
    public const int Levels = 3;

    /// <summary>Radius of a sphere around the origin that holds the shape.</summary>
    public static float BoundingRadius(MeshKind kind) => kind switch
    {
        MeshKind.Cube => 0.867f,
        MeshKind.Sphere => 0.5f,
        MeshKind.Cylinder or MeshKind.Cone or MeshKind.Plane => 0.708f,
        MeshKind.Capsule => 1f,
        MeshKind.Torus => 0.66f,
        _ => 0f,
    };

    static Task<Mesh[,]>? preparing;

    /// <summary>Builds every shape at every level on a worker; <see cref="All"/> then only waits for it.</summary>
    public static void Prepare() => preparing ??= Task.Run(BuildAll);

    /// <summary>Every built-in shape at every detail level, indexed [kind, level].</summary>
    public static Mesh[,] All()
    {
        var prepared = Interlocked.Exchange(ref preparing, null);
        return prepared != null ? prepared.GetAwaiter().GetResult() : BuildAll();
    }

    static Mesh[,] BuildAll()
    {
        var all = new Mesh[(int)MeshKind.Custom, Levels];
        for (int k = 0; k < all.GetLength(0); k++)
            for (int level = 0; level < Levels; level++)
                all[k, level] = Build((MeshKind)k, level);
        return all;
    }

    public static Mesh Build(MeshKind kind, int level = 0)
    {
        var slices = 32 >> Math.Clamp(level, 0, Levels - 1);
        return kind switch
        {
            MeshKind.Cube => Cube(),
            MeshKind.Sphere => Sphere(slices),
            MeshKind.Cylinder => Cylinder(slices),
            MeshKind.Capsule => Capsule(slices),
            MeshKind.Cone => Cone(slices),
            MeshKind.Torus => Torus(slices),
            MeshKind.Plane => Plane(),
            _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "no built-in shape"),
        };
    }

    sealed class Builder(string name)
    {
        readonly List<Vector3> positions = [];
        readonly List<Vector3> normals = [];
        readonly List<Vector2> uvs = [];
        readonly List<ushort> indices = [];

        public int Add(Vector3 p, Vector3 n, Vector2 uv)
        {
            positions.Add(p);
            normals.Add(Vector3.Normalize(n));
            uvs.Add(uv);
            return positions.Count - 1;
        }

        /// <summary>Adds a triangle, flipping it when its face points against its vertex normals.</summary>
        public void Triangle(int a, int b, int c)
        {
            var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            var n = normals[a] + normals[b] + normals[c];
            if (Vector3.Dot(face, n) < 0) (b, c) = (c, b);
            if (face.LengthSquared() < 1e-12f) return; // collapsed at a pole
            indices.Add((ushort)a);
            indices.Add((ushort)b);
            indices.Add((ushort)c);
        }

        public void Quad(int a, int b, int c, int d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        /// <summary>A (rows+1)×(cols+1) vertex grid over u, v in 0..1.</summary>
        public void Grid(int rows, int cols, Func<float, float, (Vector3 P, Vector3 N)> at)
        {
            int start = positions.Count;
            for (int r = 0; r <= rows; r++)
                for (int c = 0; c <= cols; c++)
                {
                    float u = c / (float)cols, v = r / (float)rows;
                    var (p, n) = at(u, v);
                    Add(p, n, new Vector2(u, v));
                }
            for (int r = 0; r < rows; r++)
                for (int c = 0; c < cols; c++)
                {
                    int i0 = start + r * (cols + 1) + c;
                    int i1 = i0 + 1, i2 = i0 + cols + 2, i3 = i0 + cols + 1;
                    Quad(i0, i1, i2, i3);
                }
        }

        /// <summary>A flat disc at height y, facing up or down.</summary>
        public void Disc(float y, float radius, bool up, int slices)
        {
            var n = up ? Vector3.UnitY : -Vector3.UnitY;
            int centre = Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            int first = positions.Count;
            for (int i = 0; i <= slices; i++)
            {
                float a = i / (float)slices * MathF.Tau;
                float x = MathF.Cos(a), z = MathF.Sin(a);
                Add(new Vector3(x * radius, y, z * radius), n, new Vector2(0.5f + x * 0.5f, 0.5f - z * 0.5f));
            }
            for (int i = 0; i < slices; i++) Triangle(centre, first + i, first + i + 1);
        }

        public Mesh ToMesh() => new()
        {
            Name = name,
            Vertices = [.. positions],
            Normals = [.. normals],
            UVs = [.. uvs],
            Indices = [.. indices],
        };
    }

    static Vector3 Ring(float u) => new(MathF.Cos(u * MathF.Tau), 0, -MathF.Sin(u * MathF.Tau));

    public static Mesh Cube()
    {
        var b = new Builder("Cube");
        // Each face: normal, the face's "right" and "up" as seen from outside.
        ReadOnlySpan<(Vector3 N, Vector3 R, Vector3 U)> faces =
        [
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
            (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        ];
        foreach (var (n, r, u) in faces)
        {
            var c = n * 0.5f;
            int a = b.Add(c - r * 0.5f + u * 0.5f, n, new Vector2(0, 0));
            int d = b.Add(c + r * 0.5f + u * 0.5f, n, new Vector2(1, 0));
            int e = b.Add(c + r * 0.5f - u * 0.5f, n, new Vector2(1, 1));
            int f = b.Add(c - r * 0.5f - u * 0.5f, n, new Vector2(0, 1));
            b.Quad(a, d, e, f);
        }
        return b.ToMesh();
    }

    public static Mesh Sphere(int slices = 32)
    {
        var b = new Builder("Sphere");
        b.Grid(slices / 2, slices, (u, v) =>
        {
            float polar = v * MathF.PI; // v = 0 at the top
            var n = Ring(u) * MathF.Sin(polar) + Vector3.UnitY * MathF.Cos(polar);
            return (n * 0.5f, n);
        });
        return b.ToMesh();
    }

    public static Mesh Cylinder(int slices = 32)
    {
        var b = new Builder("Cylinder");
        b.Grid(1, slices, (u, v) => (Ring(u) * 0.5f + new Vector3(0, 0.5f - v, 0), Ring(u)));
        b.Disc(0.5f, 0.5f, up: true, slices);
        b.Disc(-0.5f, 0.5f, up: false, slices);
        return b.ToMesh();
    }

    public static Mesh Capsule(int slices = 32)
    {
        var b = new Builder("Capsule");
        int capRows = Math.Max(2, slices / 4);
        // One strip from the top pole to the bottom pole: upper hemisphere, straight side, lower hemisphere.
        b.Grid(capRows * 2 + 1, slices, (u, v) =>
        {
            float row = v * (capRows * 2 + 1);
            float polar; float yOffset;
            if (row <= capRows) { polar = row / capRows * (MathF.PI / 2); yOffset = 0.5f; }
            else if (row >= capRows + 1) { polar = MathF.PI / 2 + (row - capRows - 1) / capRows * (MathF.PI / 2); yOffset = -0.5f; }
            else { polar = MathF.PI / 2; yOffset = 0.5f - (row - capRows); }
            var n = Ring(u) * MathF.Sin(polar) + Vector3.UnitY * MathF.Cos(polar);
            return (n * 0.5f + new Vector3(0, yOffset, 0), n);
        });
        return b.ToMesh();
    }

    public static Mesh Cone(int slices = 32)
    {
        var b = new Builder("Cone");
        // Side normal of a cone with radius 0.5 over height 1: outwards 1, upwards 0.5.
        b.Grid(1, slices, (u, v) =>
        {
            var ring = Ring(u);
            var n = ring + Vector3.UnitY * 0.5f;
            var p = v == 0 ? new Vector3(0, 0.5f, 0) : ring * 0.5f + new Vector3(0, -0.5f, 0);
            return (p, n);
        });
        b.Disc(-0.5f, 0.5f, up: false, slices);
        return b.ToMesh();
    }

    public static Mesh Torus(int slices = 32)
    {
        var b = new Builder("Torus");
        const float ring = 0.5f, tube = 0.15f;
        b.Grid(slices / 2, slices * 2, (u, v) =>
        {
            var outward = Ring(u);
            float a = v * MathF.Tau;
            var n = outward * MathF.Cos(a) + Vector3.UnitY * MathF.Sin(a);
            return (outward * ring + n * tube, n);
        });
        return b.ToMesh();
    }

    public static Mesh Plane()
    {
        var b = new Builder("Plane");
        var n = Vector3.UnitY;
        int a = b.Add(new Vector3(-0.5f, 0, -0.5f), n, new Vector2(0, 0));
        int c = b.Add(new Vector3(0.5f, 0, -0.5f), n, new Vector2(1, 0));
        int d = b.Add(new Vector3(0.5f, 0, 0.5f), n, new Vector2(1, 1));
        int e = b.Add(new Vector3(-0.5f, 0, 0.5f), n, new Vector2(0, 1));
        b.Quad(a, c, d, e);
        return b.ToMesh();
    }
}
