/*
 * Holds a light's colour and strength, and keeps itself in its world's light list from OnEnable
 * until OnDisable.
 */
namespace Funfair.Engine;

/// <summary>Sun-like light shining along its transform's forward.</summary>
public sealed class DirectionalLight : Component
{
    public Color Color = new(1f, 0.97f, 0.9f);
    public float Intensity = 1f;

    protected internal override void OnEnable() => World.Render.Lights.Add(this);
    protected internal override void OnDisable() => World.Render.Lights.Remove(this);
}
