using System.Numerics;

namespace Funfair.Engine;

/// <summary>An axis-aligned box in world space: centre and half edge lengths.</summary>
public struct Bounds
{
    public Vector3 Center;
    public Vector3 Extents;

    /// <summary><paramref name="size"/> is the full edge lengths.</summary>
    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Extents = size * 0.5f;
    }

    public static Bounds FromMinMax(Vector3 min, Vector3 max) =>
        new() { Center = (min + max) * 0.5f, Extents = (max - min) * 0.5f };

    public readonly Vector3 Size => Extents * 2f;
    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    public readonly bool Contains(Vector3 point)
    {
        var d = Vector3.Abs(point - Center);
        return d.X <= Extents.X && d.Y <= Extents.Y && d.Z <= Extents.Z;
    }

    public readonly bool Intersects(Bounds other)
    {
        var d = Vector3.Abs(other.Center - Center);
        var e = Extents + other.Extents;
        return d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z;
    }

    /// <summary>Grows the box by <paramref name="amount"/> on every side.</summary>
    public readonly Bounds Expanded(float amount) =>
        new() { Center = Center, Extents = Extents + new Vector3(amount) };

    /// <summary>The smallest box holding this one and <paramref name="other"/>.</summary>
    public readonly Bounds Union(Bounds other) =>
        FromMinMax(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));

    /// <summary>Distance along a unit ray to where it enters the box (0 when it starts inside).</summary>
    public readonly bool IntersectRay(Vector3 origin, Vector3 direction, float maxDistance, out float distance)
    {
        distance = 0f;
        float tMin = 0f, tMax = maxDistance;
        var min = Min;
        var max = Max;
        for (int i = 0; i < 3; i++)
        {
            float o = origin[i], d = direction[i];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < min[i] || o > max[i]) return false;
                continue;
            }
            float inv = 1f / d;
            float t1 = (min[i] - o) * inv, t2 = (max[i] - o) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tMin) tMin = t1;
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        distance = tMin;
        return true;
    }

    public override readonly string ToString() => $"Bounds(center {Center}, extents {Extents})";
}
