using System.Numerics;
using Funfair.Engine;

namespace NorvaneInteractive.Content;

/// <summary>
/// What a mini-game's stall hides from the player at its counter. The stall is a closed box (floor, back,
/// side walls, roof) open only at its front, so a sight line that crosses any other face of the box is
/// blocked. Park parts that every eye position of the stage sees only through a wall are switched off for
/// the game: behind the walls they cost draws and steps and show nothing.
/// </summary>
public static class StageSightlines
{
    /// <summary>
    /// Where an eye is, the level direction it looks along, and how far (degrees, either side) its views
    /// can reach in bearing: a vertical wedge holding all it can see.
    /// </summary>
    public readonly record struct Eye(Vector3 At, Vector3 Axis, float Bearing);

    /// <summary>
    /// The widest bearing (degrees either side of the axis) a camera sees when it turns up to
    /// <paramref name="yaw"/> either side and tilts up to <paramref name="pitch"/>, in a window up to
    /// <paramref name="widestAspect"/> wide: a tilted view's top (or bottom) corners reach furthest round.
    /// </summary>
    public static float ViewBearing(float yaw, float pitch, float fieldOfView, float widestAspect)
    {
        var tanY = MathF.Tan(fieldOfView * MathF.PI / 360f);
        var tanX = tanY * widestAspect;
        var p = pitch * MathF.PI / 180f;
        var ahead = MathF.Cos(p) - tanY * MathF.Sin(p);
        if (ahead <= 0f) return 180f;
        return yaw + MathF.Atan(tanX / ahead) * 180f / MathF.PI;
    }

    /// <summary>The stall's solid box in its root's frame; the front (-Z) face is the open one.</summary>
    public readonly record struct Box(Vector3 Min, Vector3 Max);

    /// <summary>A stall <paramref name="width"/> wide and <paramref name="depth"/> deep, shrunk into its wall thickness.</summary>
    public static Box Stall(float width, float depth, float height)
    {
        const float inset = 0.05f;
        return new Box(new(-width / 2 + inset, inset, -depth / 2), new(width / 2 - inset, height - inset, depth / 2 - inset));
    }

    /// <summary>True when the segment from <paramref name="eye"/> to <paramref name="point"/> (both in the box's frame) crosses a solid face.</summary>
    public static bool Blocked(in Box box, Vector3 eye, Vector3 point)
    {
        var d = point - eye;
        // Side, floor, roof and back faces; the front (-Z) is open.
        return Crosses(box, eye, d, 0, box.Min.X) || Crosses(box, eye, d, 0, box.Max.X)
            || Crosses(box, eye, d, 1, box.Min.Y) || Crosses(box, eye, d, 1, box.Max.Y)
            || Crosses(box, eye, d, 2, box.Max.Z);
    }

    static bool Crosses(in Box box, Vector3 eye, Vector3 d, int axis, float plane)
    {
        var o = Axis(eye, axis);
        var v = Axis(d, axis);
        if (MathF.Abs(v) < 1e-9f) return false;
        var t = (plane - o) / v;
        if (t <= 1e-5f || t > 1f) return false;
        var p = eye + d * t;
        for (int a = 0; a < 3; a++)
        {
            if (a == axis) continue;
            var c = Axis(p, a);
            if (c < Axis(box.Min, a) || c > Axis(box.Max, a)) return false;
        }
        return true;
    }

    static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>
    /// True when no eye sees any of <paramref name="part"/>'s reach: the part's bounds are cut down to each
    /// eye's wedge, and every corner of what is left must be blocked by the walls from that eye. Both the
    /// cut-down bounds and the region a convex box hides from a point are convex, so blocked corners hide
    /// all that lies between them, as long as the part stays clear of the box. <paramref name="turns"/>:
    /// the part turns or swings about its root's vertical axis, so the whole circle it can sweep counts.
    /// </summary>
    public static bool Hidden(Transform stall, in Box box, ReadOnlySpan<Eye> eyes, GameObject part, bool turns)
    {
        if (!WorldBounds(part, out var min, out var max)) return true;
        if (turns)
        {
            var axis = part.Transform.Position;
            float radius = 0f;
            foreach (var x in (ReadOnlySpan<float>)[min.X, max.X])
                foreach (var z in (ReadOnlySpan<float>)[min.Z, max.Z])
                    radius = MathF.Max(radius, new Vector2(x - axis.X, z - axis.Z).Length());
            // A swinging boat moves out by its arm times the sine of its swing, less than half the ride's
            // height for its 42-degree swing; the top gets a metre of room.
            float low = MathF.Min(min.Y, 0f), high = max.Y + 1f;
            if (part.GetComponentInChildren<Swing>(true) != null) radius += 0.5f * (max.Y - low);
            min = new(axis.X - radius, low, axis.Z - radius);
            max = new(axis.X + radius, high, axis.Z + radius);
        }

        Matrix4x4.Invert(stall.LocalToWorld, out var toStall);
        // Anything reaching into the stall's box is the stall's business: keep it.
        if (OverlapsBox(box, toStall, min, max)) return false;
        Span<Vector3> corners = stackalloc Vector3[64];
        foreach (var eye in eyes)
        {
            if (eye.Bearing >= 90f) return false;
            var n = InWedge(eye, min, max, corners);
            if (n < 0) return false;
            var local = Vector3.Transform(eye.At, toStall);
            for (int i = 0; i < n; i++)
                if (!Blocked(box, local, Vector3.Transform(corners[i], toStall))) return false;
        }
        return true;
    }

    /// <summary>
    /// The corners of the bounds cut down to the eye's wedge (box corners inside it, and where the box's
    /// edges cross its two sides); -1 when the wedge's edge line runs through the bounds.
    /// </summary>
    static int InWedge(in Eye eye, Vector3 min, Vector3 max, Span<Vector3> into)
    {
        if (eye.At.X >= min.X && eye.At.X <= max.X && eye.At.Z >= min.Z && eye.At.Z <= max.Z) return -1;
        var a = Vector3.Normalize(eye.Axis with { Y = 0 });
        var r = new Vector3(-a.Z, 0, a.X);
        var b = eye.Bearing * MathF.PI / 180f;
        var n1 = a * MathF.Sin(b) + r * MathF.Cos(b);
        var n2 = a * MathF.Sin(b) - r * MathF.Cos(b);
        Span<Vector3> box = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            box[i] = new((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
        const float slack = 1e-4f;
        int count = 0;
        for (int i = 0; i < 8; i++)
        {
            var d = box[i] - eye.At;
            if (Vector3.Dot(d, n1) >= -slack && Vector3.Dot(d, n2) >= -slack) into[count++] = box[i];
            // The three edges that run from this corner up an axis.
            for (int bit = 1; bit <= 4; bit <<= 1)
            {
                if ((i & bit) != 0) continue;
                var e = box[i | bit];
                foreach (var (plane, other) in (ReadOnlySpan<(Vector3, Vector3)>)[(n1, n2), (n2, n1)])
                {
                    float s0 = Vector3.Dot(box[i] - eye.At, plane), s1 = Vector3.Dot(e - eye.At, plane);
                    if ((s0 < 0) == (s1 < 0) || s0 == s1) continue;
                    var p = box[i] + (e - box[i]) * (s0 / (s0 - s1));
                    if (Vector3.Dot(p - eye.At, other) >= -slack) into[count++] = p;
                }
            }
        }
        return count;
    }

    static bool OverlapsBox(in Box box, Matrix4x4 toStall, Vector3 min, Vector3 max)
    {
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var c = Vector3.Transform(new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z), toStall);
            lo = Vector3.Min(lo, c);
            hi = Vector3.Max(hi, c);
        }
        return lo.X <= box.Max.X && hi.X >= box.Min.X && lo.Y <= box.Max.Y && hi.Y >= box.Min.Y && lo.Z <= box.Max.Z && hi.Z >= box.Min.Z;
    }

    /// <summary>World bounds of every renderer under <paramref name="root"/> .</summary>
    public static bool WorldBounds(GameObject root, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        var any = false;
        Grow(root.Transform, ref min, ref max, ref any);
        return any;
    }

    static void Grow(Transform t, ref Vector3 min, ref Vector3 max, ref bool any)
    {
        var r = t.GameObject.GetComponent<MeshRenderer>();
        if (r != null)
        {
            any = true;
            var world = t.LocalToWorld;
            // The built-in shapes fit in a unit cube, but for the capsule (2 tall) and the ring's tube.
            Vector3 lo = new(-0.5f), hi = new(0.5f);
            if (r.Kind == MeshKind.Capsule) (lo, hi) = (new(-0.5f, -1f, -0.5f), new(0.5f, 1f, 0.5f));
            else if (r.Kind != MeshKind.Cube && r.Kind != MeshKind.Sphere && r.Kind != MeshKind.Cylinder && r.Kind != MeshKind.Cone && r.Kind != MeshKind.Plane)
                (lo, hi) = (new(-1f), new(1f));
            if (r.Mesh is { Vertices.Length: > 0 } mesh)
            {
                lo = new Vector3(float.MaxValue);
                hi = new Vector3(float.MinValue);
                foreach (var v in mesh.Vertices)
                {
                    lo = Vector3.Min(lo, v);
                    hi = Vector3.Max(hi, v);
                }
            }
            for (int i = 0; i < 8; i++)
            {
                var c = Vector3.Transform(new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z), world);
                min = Vector3.Min(min, c);
                max = Vector3.Max(max, c);
            }
        }
        foreach (var child in t.Children) Grow(child, ref min, ref max, ref any);
    }
}
