using System.Numerics;
using Funfair.Engine;

namespace NorvaneInteractive.Content;

/// <summary>
/// The pieces props are built from: a named root turned to a heading, lit primitives placed in its
/// local space, built meshes and bars between two points.
/// </summary>
public static class PropParts
{
    /// <summary>A built mesh drawn on the given object itself (it turns with it).</summary>
    public static MeshRenderer Shape(Transform on, Mesh mesh)
    {
        var r = on.GameObject.AddComponent<MeshRenderer>();
        r.Kind = MeshKind.Custom;
        r.Mesh = mesh;
        return r;
    }

    /// <summary>A square bar of thickness <paramref name="thickness"/> between two points.</summary>
    public static void Bar(Transform parent, Vector3 a, Vector3 b, float thickness, Color color)
    {
        var d = b - a;
        var length = d.Length();
        if (length < 1e-4f) return;
        var bar = Part(parent, "Bar", MeshKind.Cube, (a + b) / 2, new(thickness, thickness, length), color);
        bar.Transform.LocalRotation = MathX.LookRotation(d / length, Vector3.UnitY);
    }

    // A plane (facing +Y) stood up to face the front (-Z) or the back (+Z), its texture upright and unmirrored.
    public static readonly Vector3 TowardsFront = new(90f, 180f, 0);
    public static readonly Vector3 TowardsBack = new(90f, 0, 0);

    /// <summary>An empty named object at a foot point, turned to a yaw heading in degrees.</summary>
    public static GameObject Root(string name, Vector3 position, float facing, Transform? parent)
    {
        var root = new GameObject(name, parent);
        root.Transform.LocalPosition = position;
        root.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathX.Rad(facing));
        return root;
    }

    /// <summary>One visible piece: a primitive of the given size at a local position, with an optional local turn in degrees.</summary>
    public static MeshRenderer Part(Transform parent, string name, MeshKind kind, Vector3 at, Vector3 size, Color color,
        Texture2D? texture = null, Vector3 euler = default)
    {
        var part = new GameObject(name, parent);
        part.Transform.LocalPosition = at;
        if (euler != Vector3.Zero) part.Transform.LocalRotation = MathX.FromEuler(euler);
        part.Transform.LocalScale = size;
        var r = part.AddComponent<MeshRenderer>();
        r.Kind = kind;
        r.Color = color;
        r.Texture = texture;
        return r;
    }
}
