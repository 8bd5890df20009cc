using System.Numerics;
using Raylib_cs;

namespace Funfair.Desktop.Rendering;

/// <summary>
/// Up to a fixed number of textured, coloured quads refilled every frame and drawn in one call:
/// the soft shadows under moving parts and the halos round lamps. Buffers are made once; a frame
/// only rewrites the used part of them.
/// </summary>
public sealed unsafe class QuadBatch : IDisposable
{
    readonly int capacity;
    Raylib_cs.Mesh mesh;
    int count;

    public QuadBatch(int capacity)
    {
        if (capacity > MaxCapacity) throw new ArgumentOutOfRangeException(nameof(capacity));
        this.capacity = capacity;
        mesh = new Raylib_cs.Mesh(capacity * 4, capacity * 2);
        mesh.AllocVertices();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        mesh.AllocIndices();
        var uv = new Span<Vector2>(mesh.TexCoords, capacity * 4);
        var idx = new Span<ushort>(mesh.Indices, capacity * 6);
        for (int q = 0; q < capacity; q++)
        {
            uv[q * 4] = new(0, 0); uv[q * 4 + 1] = new(1, 0); uv[q * 4 + 2] = new(1, 1); uv[q * 4 + 3] = new(0, 1);
            int v = q * 4, i = q * 6;
            idx[i] = (ushort)v; idx[i + 1] = (ushort)(v + 1); idx[i + 2] = (ushort)(v + 2);
            idx[i + 3] = (ushort)v; idx[i + 4] = (ushort)(v + 2); idx[i + 5] = (ushort)(v + 3);
        }
        new Span<Vector3>(mesh.Vertices, capacity * 4).Clear();
        new Span<byte>(mesh.Colors, capacity * 16).Clear();
        Raylib.UploadMesh(ref mesh, true);
    }

    /// <summary>The most quads a batch is made for.</summary>
    public const int MaxCapacity = 256;

    public int Count => count;

    /// <summary>Copies the quads' corners and colours (four a quad); gives the number of quads.</summary>
    public int CopyTo(Span<Vector3> corners, Span<Color> colors)
    {
        var n = Math.Min(count, Math.Min(corners.Length, colors.Length) / 4);
        new Span<Vector3>(mesh.Vertices, n * 4).CopyTo(corners);
        new Span<Color>(mesh.Colors, n * 4).CopyTo(colors);
        return n;
    }
    public bool Full => count >= capacity;

    public void Clear() => count = 0;

    /// <summary>A quad centred on <paramref name="centre"/> spanning ±<paramref name="u"/> and ±<paramref name="v"/>.</summary>
    public void Add(Vector3 centre, Vector3 u, Vector3 v, Color colour)
    {
        if (count >= capacity) return;
        var p = new Span<Vector3>(mesh.Vertices, capacity * 4).Slice(count * 4, 4);
        p[0] = centre - u - v; p[1] = centre + u - v; p[2] = centre + u + v; p[3] = centre - u + v;
        var c = new Span<Color>(mesh.Colors, capacity * 4).Slice(count * 4, 4);
        c[0] = c[1] = c[2] = c[3] = colour;
        count++;
    }

    /// <summary>Sends the quads added since <see cref="Clear"/> and draws them with whatever shader and texture are bound.</summary>
    public void Draw()
    {
        if (count == 0) return;
        Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices, count * 4 * sizeof(Vector3), 0);
        Raylib.UpdateMeshBuffer(mesh, 3, mesh.Colors, count * 4 * 4, 0);
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.DrawVertexArrayElements(0, count * 6, null);
    }

    public void Dispose() => Raylib.UnloadMesh(mesh);
}
