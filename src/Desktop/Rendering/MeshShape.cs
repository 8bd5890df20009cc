using System.Numerics;

namespace Funfair.Desktop.Rendering;

/// <summary>What a mesh's shape allows the renderer to leave out.</summary>
public static class MeshShape
{
    /// <summary>Meshes larger than this are not examined (merged batches; their parts decide).</summary>
    public const int MaxTriangles = 8192;

    /// <summary>
    /// True when the triangles form closed surfaces wound outwards: every edge (by position, so split
    /// seams count as joined) is run once the other way by a neighbour, and the volume they enclose is
    /// positive. From outside such a mesh every back face lies behind a front face, so culling them
    /// changes no pixel. Open sheets, stray edges, inside-out or flat meshes give false.
    /// </summary>
    public static bool IsClosedOutward(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<ushort> indices)
    {
        var triangles = indices.Length / 3;
        if (triangles < 4 || triangles > MaxTriangles || vertices.Length == 0) return false;
        // Positions within a tenth of a millimetre are one point.
        var ids = new Dictionary<(int, int, int), int>();
        var point = new int[vertices.Length];
        Vector3 min = vertices[0], max = vertices[0];
        for (int i = 0; i < vertices.Length; i++)
        {
            var v = vertices[i];
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) return false;
            var key = ((int)MathF.Round(v.X * 1e4f), (int)MathF.Round(v.Y * 1e4f), (int)MathF.Round(v.Z * 1e4f));
            if (!ids.TryGetValue(key, out var id)) ids[key] = id = ids.Count;
            point[i] = id;
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        var edges = new Dictionary<(int, int), int>();
        var centre = (min + max) * 0.5f;
        double volume = 0;
        for (int t = 0; t < triangles; t++)
        {
            int i0 = indices[t * 3], i1 = indices[t * 3 + 1], i2 = indices[t * 3 + 2];
            if (i0 >= vertices.Length || i1 >= vertices.Length || i2 >= vertices.Length) return false;
            int a = point[i0], b = point[i1], c = point[i2];
            if (a == b || b == c || c == a) continue;
            Count(edges, a, b);
            Count(edges, b, c);
            Count(edges, c, a);
            Vector3 p = vertices[i0] - centre, q = vertices[i1] - centre, r = vertices[i2] - centre;
            volume += Vector3.Dot(p, Vector3.Cross(q, r));
        }
        if (edges.Count == 0) return false;
        foreach (var ((a, b), n) in edges)
            if (!edges.TryGetValue((b, a), out var back) || back != n) return false;
        var size = max - min;
        var box = (double)MathF.Max(size.X, 1e-3f) * MathF.Max(size.Y, 1e-3f) * MathF.Max(size.Z, 1e-3f);
        return volume / 6.0 > box * 1e-4;
    }

    static void Count(Dictionary<(int, int), int> edges, int a, int b)
    {
        edges.TryGetValue((a, b), out var n);
        edges[(a, b)] = n + 1;
    }
}
