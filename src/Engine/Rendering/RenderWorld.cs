namespace Funfair.Engine;

/// <summary>
/// What the renderer draws this frame: enabled cameras, lights, mesh renderers and particle
/// emitters, kept as lists so the draw loop walks arrays and allocates nothing.
/// </summary>
public static class RenderWorld
{
    internal static readonly List<Camera> cameras = [];
    internal static readonly List<MeshRenderer> renderers = [];
    internal static readonly List<ParticleEmitter> emitters = [];
    internal static readonly List<DirectionalLight> lights = [];

    public static IReadOnlyList<MeshRenderer> Renderers => renderers;
    public static IReadOnlyList<ParticleEmitter> Emitters => emitters;
    public static IReadOnlyList<Camera> Cameras => cameras;

    /// <summary>Colour of light that reaches every surface.</summary>
    public static Color AmbientColor { get; set; } = new(0.42f, 0.45f, 0.52f);

    /// <summary>The first enabled directional light, if any.</summary>
    public static DirectionalLight? Sun => lights.Count > 0 ? lights[0] : null;

    /// <summary>The enabled camera of highest depth draws the view.</summary>
    public static Camera? ViewCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in cameras)
                if (best == null || c.Depth > best.Depth) best = c;
            return best;
        }
    }

    internal static void Reset()
    {
        cameras.Clear();
        renderers.Clear();
        emitters.Clear();
        lights.Clear();
        AmbientColor = new(0.42f, 0.45f, 0.52f);
    }
}
