using System.Numerics;

namespace Funfair.Engine;

/// <summary>Built-in shapes, unit sized and centred on the origin; the transform's scale sizes them.</summary>
public enum MeshKind
{
    /// <summary>1×1×1.</summary>
    Cube,
    /// <summary>Diameter 1.</summary>
    Sphere,
    /// <summary>Diameter 1, height 1, along Y.</summary>
    Cylinder,
    /// <summary>Diameter 1, height 2 (caps included), along Y.</summary>
    Capsule,
    /// <summary>Base diameter 1 at y = -0.5, apex at y = 0.5.</summary>
    Cone,
    /// <summary>Ring radius 0.5 in the XZ plane, tube radius 0.15.</summary>
    Torus,
    /// <summary>1×1 in the XZ plane, facing +Y.</summary>
    Plane,
    /// <summary>The renderer's <see cref="MeshRenderer.Mesh"/>.</summary>
    Custom,
}

/// <summary>A triangle mesh built in code. Bump <see cref="Version"/> after editing so the renderer re-uploads.</summary>
public sealed class Mesh
{
    public string Name = "Mesh";
    public Vector3[] Vertices = [];
    public Vector3[] Normals = [];
    public Vector2[] UVs = [];
    /// <summary>Optional per-vertex colours, multiplied with the renderer's colour.</summary>
    public Color[]? Colors;
    public ushort[] Indices = [];
    public int Version;
    /// <summary>Renderer-owned upload of this mesh.</summary>
    public object? NativeHandle;

    public void MarkChanged() => Version++;
}
