/*
 * Describes spheres, capsules and boxes with one value type, built by a factory per kind. Each
 * factory also computes world-aligned bounds from the geometry, so moving a shape means building
 * it again. The conversions between world and local space rely on the box axes, which stay zero
 * for the other kinds.
 */
using System.Numerics;

namespace Funfair.Engine;

internal enum ShapeKind : byte { Sphere, Capsule, Box }

/// <summary>
/// A collider's shape in world space. Spheres and capsules are both a segment with a radius
/// (a sphere's segment has no length); boxes are oriented by three unit axes.
/// </summary>
internal struct Shape
{
    public ShapeKind Kind;
    public Vector3 Center;
    public Vector3 P0, P1;
    public float Radius;
    public Vector3 AxisX, AxisY, AxisZ;
    public Vector3 Half;
    public Bounds Bounds;

    public readonly bool IsBox => Kind == ShapeKind.Box;

    public static Shape Sphere(Vector3 center, float radius)
    {
        var s = new Shape { Kind = ShapeKind.Sphere, Center = center, P0 = center, P1 = center, Radius = radius };
        s.Bounds = new Bounds { Center = center, Extents = new Vector3(radius) };
        return s;
    }

    public static Shape Capsule(Vector3 p0, Vector3 p1, float radius)
    {
        var s = new Shape { Kind = ShapeKind.Capsule, Center = (p0 + p1) * 0.5f, P0 = p0, P1 = p1, Radius = radius };
        // Padding both corners by the radius covers the round ends: ends (0,0,0) and (0,2,0) with
        // radius 0.5 span Y from -0.5 to 2.5.
        s.Bounds = Bounds.FromMinMax(Vector3.Min(p0, p1) - new Vector3(radius), Vector3.Max(p0, p1) + new Vector3(radius));
        return s;
    }

    /// <summary>
    /// The rotation must be a unit quaternion, or the axes lose unit length and ToLocal no longer
    /// undoes ToWorld.
    /// </summary>
    public static Shape Box(Vector3 center, Quaternion rotation, Vector3 half)
    {
        var s = new Shape
        {
            Kind = ShapeKind.Box,
            Center = center,
            AxisX = Vector3.Transform(Vector3.UnitX, rotation),
            AxisY = Vector3.Transform(Vector3.UnitY, rotation),
            AxisZ = Vector3.Transform(Vector3.UnitZ, rotation),
            Half = half,
        };
        s.P0 = s.P1 = center;
        // Sums each axis's reach along world X, Y and Z: half (2,1,1) turned 45° about Z gives
        // about (2.12, 2.12, 1).
        var extents = Vector3.Abs(s.AxisX) * half.X + Vector3.Abs(s.AxisY) * half.Y + Vector3.Abs(s.AxisZ) * half.Z;
        s.Bounds = new Bounds { Center = center, Extents = extents };
        return s;
    }

    public readonly Vector3 ToLocal(Vector3 world)
    {
        var d = world - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    /// <summary>
    /// Leaves out the centre, since a direction has no position.
    /// </summary>
    public readonly Vector3 DirToLocal(Vector3 world) =>
        new(Vector3.Dot(world, AxisX), Vector3.Dot(world, AxisY), Vector3.Dot(world, AxisZ));

    public readonly Vector3 ToWorld(Vector3 local) => Center + AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;
    public readonly Vector3 DirToWorld(Vector3 local) => AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;

    /// <summary>The radius of the largest sphere around the centre that stays inside the shape.</summary>
    public readonly float InnerRadius => IsBox ? MathF.Min(Half.X, MathF.Min(Half.Y, Half.Z)) : Radius;
}
