namespace Funfair.Engine;

/// <summary>
/// What the renderer draws this frame in the current world: enabled cameras, lights, mesh renderers
/// and particle emitters, kept as lists so the draw loop walks arrays and allocates nothing.
/// </summary>
public static class RenderWorld
{
    static RenderList List => World.Current.Render;

    public static IReadOnlyList<MeshRenderer> Renderers => List.Renderers.Items;
    public static IReadOnlyList<ParticleEmitter> Emitters => List.Emitters.Items;
    public static IReadOnlyList<Camera> Cameras => List.Cameras.Items;

    /// <summary>Colour of light that reaches every surface.</summary>
    public static Color AmbientColor { get => List.AmbientColor; set => List.AmbientColor = value; }

    /// <summary>The first enabled directional light, if any.</summary>
    public static DirectionalLight? Sun => List.Lights.Count > 0 ? List.Lights.Items[0] : null;

    /// <summary>The enabled camera of highest depth draws the view.</summary>
    public static Camera? ViewCamera
    {
        get
        {
            Camera? best = null;
            var cameras = List.Cameras.Items;
            for (int i = 0; i < cameras.Count; i++)
            {
                var c = cameras[i];
                if (best == null || c.Depth > best.Depth) best = c;
            }
            return best;
        }
    }
}

/// <summary>One world's drawables; see <see cref="RenderWorld"/>.</summary>
internal sealed class RenderList
{
    internal readonly ComponentList<Camera> Cameras = new();
    internal readonly ComponentList<MeshRenderer> Renderers = new();
    internal readonly ComponentList<ParticleEmitter> Emitters = new();
    internal readonly ComponentList<DirectionalLight> Lights = new();
    internal Color AmbientColor = new(0.42f, 0.45f, 0.52f);
}
