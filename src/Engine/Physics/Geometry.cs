using System.Numerics;

namespace Funfair.Engine;

/// <summary>
/// Exact tests between shapes. <see cref="Separation"/> is the signed gap between two shapes
/// (negative: penetration depth) with the normal pointing from b towards a.
/// </summary>
internal static class Geometry
{
    const float Epsilon = 1e-9f;

    public static float Separation(in Shape a, in Shape b, out Vector3 normal, out Vector3 point)
    {
        if (!a.IsBox && !b.IsBox) return SweptSwept(a, b, out normal, out point);
        if (!a.IsBox) return SweptBox(a.P0, a.P1, a.Radius, b, out normal, out point);
        if (!b.IsBox)
        {
            var s = SweptBox(b.P0, b.P1, b.Radius, a, out normal, out point);
            normal = -normal;
            return s;
        }
        return BoxBox(a, b, out normal, out point);
    }

    public static bool Overlaps(in Shape a, in Shape b) =>
        a.Bounds.Intersects(b.Bounds) && Separation(a, b, out _, out _) < 0f;

    static float SweptSwept(in Shape a, in Shape b, out Vector3 normal, out Vector3 point)
    {
        ClosestOnSegments(a.P0, a.P1, b.P0, b.P1, out var ca, out var cb);
        var d = ca - cb;
        var len = d.Length();
        if (len > 1e-7f) normal = d / len;
        else
        {
            // Cores touch: push across the segment, or up when there is no segment direction.
            var axis = a.P1 - a.P0;
            if (axis.LengthSquared() < Epsilon) axis = b.P1 - b.P0;
            normal = axis.LengthSquared() < Epsilon ? Vector3.UnitY : AnyPerpendicular(Vector3.Normalize(axis));
        }
        point = cb + normal * ((b.Radius + len - a.Radius) * 0.5f);
        return len - a.Radius - b.Radius;
    }

    /// <summary>A segment with a radius against a box; the normal points from the box to the segment.</summary>
    static float SweptBox(Vector3 p0, Vector3 p1, float radius, in Shape box, out Vector3 normal, out Vector3 point)
    {
        var a = box.ToLocal(p0);
        var b = box.ToLocal(p1);
        var h = box.Half;
        float t = ClosestOnSegmentToBox(a, b, h);
        var onSegment = Vector3.Lerp(a, b, t);
        var onBox = Vector3.Clamp(onSegment, -h, h);
        var gap = onSegment - onBox;
        var dist = gap.Length();
        if (dist > 1e-6f)
        {
            normal = box.DirToWorld(gap / dist);
            point = box.ToWorld(onBox);
            return dist - radius;
        }

        // The segment reaches into the box: leave through the face that needs the least travel.
        float best = float.PositiveInfinity;
        int axis = 0;
        float sign = 1f;
        for (int i = 0; i < 3; i++)
        {
            float lo = MathF.Min(a[i], b[i]), hi = MathF.Max(a[i], b[i]);
            float up = h[i] - lo, down = hi + h[i];
            if (up < best) { best = up; axis = i; sign = 1f; }
            if (down < best) { best = down; axis = i; sign = -1f; }
        }
        var local = Vector3.Zero;
        local[axis] = sign;
        normal = box.DirToWorld(local);
        var deepest = sign > 0 ? (a[axis] < b[axis] ? a : b) : (a[axis] > b[axis] ? a : b);
        var surface = Vector3.Clamp(deepest, -h, h);
        surface[axis] = sign * h[axis];
        point = box.ToWorld(surface);
        return -(best + radius);
    }

    /// <summary>Parameter of the point of segment ab nearest the box [-h, h] (the distance is convex along the segment).</summary>
    static float ClosestOnSegmentToBox(Vector3 a, Vector3 b, Vector3 h)
    {
        if (Vector3.DistanceSquared(a, b) < Epsilon) return 0f;
        const float golden = 0.618034f;
        float lo = 0f, hi = 1f;
        float x1 = hi - golden * (hi - lo), x2 = lo + golden * (hi - lo);
        float f1 = BoxDistanceSquared(Vector3.Lerp(a, b, x1), h), f2 = BoxDistanceSquared(Vector3.Lerp(a, b, x2), h);
        for (int i = 0; i < 28; i++)
        {
            if (f1 <= f2)
            {
                hi = x2; x2 = x1; f2 = f1;
                x1 = hi - golden * (hi - lo);
                f1 = BoxDistanceSquared(Vector3.Lerp(a, b, x1), h);
            }
            else
            {
                lo = x1; x1 = x2; f1 = f2;
                x2 = lo + golden * (hi - lo);
                f2 = BoxDistanceSquared(Vector3.Lerp(a, b, x2), h);
            }
        }
        float t = (lo + hi) * 0.5f;
        // The ends are where the minimum sits most often; take them when they are at least as close.
        float ft = BoxDistanceSquared(Vector3.Lerp(a, b, t), h);
        float f0 = BoxDistanceSquared(a, h), fEnd = BoxDistanceSquared(b, h);
        if (f0 <= ft && f0 <= fEnd) return 0f;
        if (fEnd <= ft) return 1f;
        return t;
    }

    static float BoxDistanceSquared(Vector3 p, Vector3 h) => Vector3.DistanceSquared(p, Vector3.Clamp(p, -h, h));

    static float BoxBox(in Shape a, in Shape b, out Vector3 normal, out Vector3 point) =>
        BoxBox(a, b, SameAxes(a, b) ? 3 : 15, out normal, out point);

    // Boxes turned alike (crates on a floor, both unturned): b's face axes are a's again, and every
    // edge axis is one of them or none, which never beats a face by the edge margin; a's three decide.
    static bool SameAxes(in Shape a, in Shape b) => a.AxisX == b.AxisX && a.AxisY == b.AxisY && a.AxisZ == b.AxisZ;

    /// <summary>Separating axes: a's faces, b's faces, then the edge pairs, the first <paramref name="axes"/> of them.</summary>
    internal static float BoxBox(in Shape a, in Shape b, int axes, out Vector3 normal, out Vector3 point)
    {
        var t = a.Center - b.Center;
        float best = float.NegativeInfinity;
        normal = Vector3.UnitY;
        for (int i = 0; i < axes; i++)
        {
            Vector3 axis;
            if (i < 3) axis = Axis(a, i);
            else if (i < 6) axis = Axis(b, i - 3);
            else
            {
                axis = Vector3.Cross(Axis(a, (i - 6) / 3), Axis(b, (i - 6) % 3));
                var lenSq = axis.LengthSquared();
                if (lenSq < 1e-6f) continue;
                axis /= MathF.Sqrt(lenSq);
            }
            float ra = Project(a, axis), rb = Project(b, axis);
            float along = Vector3.Dot(t, axis);
            float s = MathF.Abs(along) - ra - rb;
            // Edge axes win only when clearly better, so resting faces do not flicker to edges.
            if (i >= 6 ? s > best + 1e-3f : s > best)
            {
                best = s;
                normal = along < 0 ? -axis : axis;
            }
        }
        // Deepest point of a towards b (face or edge centre when a face is flush), lifted onto b's
        // surface along the normal and kept within b.
        var support = a.Center;
        for (int i = 0; i < 3; i++)
        {
            var ax = Axis(a, i);
            float d = Vector3.Dot(ax, normal);
            if (MathF.Abs(d) > 0.05f) support -= ax * (MathF.Sign(d) * a.Half[i]);
        }
        var local = Vector3.Clamp(b.ToLocal(support - normal * best), -b.Half, b.Half);
        point = b.ToWorld(local);
        return best;
    }

    static Vector3 Axis(in Shape box, int i) => i == 0 ? box.AxisX : i == 1 ? box.AxisY : box.AxisZ;

    static float Project(in Shape box, Vector3 axis) =>
        box.Half.X * MathF.Abs(Vector3.Dot(box.AxisX, axis)) +
        box.Half.Y * MathF.Abs(Vector3.Dot(box.AxisY, axis)) +
        box.Half.Z * MathF.Abs(Vector3.Dot(box.AxisZ, axis));

    public static Vector3 AnyPerpendicular(Vector3 unit)
    {
        var other = MathF.Abs(unit.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        return Vector3.Normalize(Vector3.Cross(unit, other));
    }

    /// <summary>Nearest points of segments p1q1 and p2q2.</summary>
    public static void ClosestOnSegments(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Epsilon && e <= Epsilon) { s = 0; t = 0; }
        else if (a <= Epsilon) { s = 0; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Epsilon) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > Epsilon ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    // ---- Rays. Direction is unit length; a ray starting inside a shape does not hit it.

    public static bool Ray(in Shape shape, Vector3 origin, Vector3 dir, float inflate, out float distance, out Vector3 normal)
    {
        if (shape.IsBox) return RayBox(shape, origin, dir, shape.Half + new Vector3(inflate), out distance, out normal);
        return RaySwept(shape.P0, shape.P1, shape.Radius + inflate, origin, dir, out distance, out normal);
    }

    static bool RayBox(in Shape box, Vector3 origin, Vector3 dir, Vector3 h, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var o = box.ToLocal(origin);
        var d = box.DirToLocal(dir);
        float tNear = float.NegativeInfinity, tFar = float.PositiveInfinity;
        int axis = -1;
        float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            if (MathF.Abs(d[i]) < 1e-12f)
            {
                if (o[i] < -h[i] || o[i] > h[i]) return false;
                continue;
            }
            float inv = 1f / d[i];
            float t1 = (-h[i] - o[i]) * inv, t2 = (h[i] - o[i]) * inv;
            float enterSign = -MathF.Sign(d[i]);
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tNear) { tNear = t1; axis = i; sign = enterSign; }
            if (t2 < tFar) tFar = t2;
            if (tNear > tFar) return false;
        }
        if (axis < 0 || tNear < 0f || tFar < 0f) return false;
        var local = Vector3.Zero;
        local[axis] = sign;
        normal = box.DirToWorld(local);
        distance = tNear;
        return true;
    }

    static bool RaySwept(Vector3 p0, Vector3 p1, float r, Vector3 origin, Vector3 dir, out float distance, out Vector3 normal)
    {
        distance = float.PositiveInfinity;
        normal = default;
        bool hit = false;
        // The capsule is the union of its cylinder and two end spheres: the ray enters it where it
        // first enters one of them, unless it starts inside one.
        if (!RaySphere(p0, r, origin, dir, ref distance, ref normal, ref hit)) return false;
        if (Vector3.DistanceSquared(p0, p1) > Epsilon)
        {
            if (!RaySphere(p1, r, origin, dir, ref distance, ref normal, ref hit)) return false;
            var axisVec = p1 - p0;
            var length = axisVec.Length();
            var u = axisVec / length;
            var oa = origin - p0;
            var dPerp = dir - u * Vector3.Dot(dir, u);
            var oPerp = oa - u * Vector3.Dot(oa, u);
            float a = Vector3.Dot(dPerp, dPerp), b = Vector3.Dot(dPerp, oPerp), c = Vector3.Dot(oPerp, oPerp) - r * r;
            float along0 = Vector3.Dot(oa, u);
            if (c < 0f && along0 >= 0f && along0 <= length) return false;
            if (a > 1e-12f)
            {
                float disc = b * b - a * c;
                if (disc >= 0f)
                {
                    float t = (-b - MathF.Sqrt(disc)) / a;
                    float y = along0 + t * Vector3.Dot(dir, u);
                    if (t >= 0f && y >= 0f && y <= length && t < distance)
                    {
                        distance = t;
                        var p = origin + dir * t;
                        normal = Vector3.Normalize(p - (p0 + u * y));
                        hit = true;
                    }
                }
            }
        }
        return hit;
    }

    /// <summary>False when the origin is inside the sphere; otherwise keeps the nearer hit.</summary>
    static bool RaySphere(Vector3 center, float r, Vector3 origin, Vector3 dir, ref float distance, ref Vector3 normal, ref bool hit)
    {
        var oc = origin - center;
        float c = Vector3.Dot(oc, oc) - r * r;
        if (c < 0f) return false;
        float b = Vector3.Dot(oc, dir);
        float disc = b * b - c;
        if (disc < 0f || b > 0f) return true;
        float t = -b - MathF.Sqrt(disc);
        if (t >= 0f && t < distance)
        {
            distance = t;
            normal = (origin + dir * t - center) / r;
            hit = true;
        }
        return true;
    }
}
