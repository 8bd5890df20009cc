namespace Funfair.Engine;

/// <summary>Sun-like light shining along its transform's forward.</summary>
public sealed class DirectionalLight : Component
{
    public Color Color = new(1f, 0.97f, 0.9f);
    public float Intensity = 1f;

    protected internal override void OnEnable() => RenderWorld.lights.Add(this);
    protected internal override void OnDisable() => RenderWorld.lights.Remove(this);
}
