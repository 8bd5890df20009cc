using System.Numerics;

namespace Funfair.Engine;

/// <summary>Draws a built-in shape or a mesh at its transform, coloured or textured, lit by the sun and ambient.</summary>
public sealed class MeshRenderer : Component
{
    public MeshKind Kind = MeshKind.Cube;
    public Mesh? Mesh;
    public Color Color = Color.White;
    public Texture2D? Texture;
    /// <summary>Texture repeats across the surface.</summary>
    public Vector2 TextureTiling = Vector2.One;
    /// <summary>Ignores lighting: glowing pads, bulbs, signs.</summary>
    public bool Unlit;
    /// <summary>
    /// Moves now and then (a part that pops up, swings or is knocked away): the renderer never merges it
    /// with the still parts, so its first move does not re-merge them.
    /// </summary>
    public bool Moves;

    protected internal override void OnEnable() => World.Render.Renderers.Add(this);
    protected internal override void OnDisable() => World.Render.Renderers.Remove(this);
}
