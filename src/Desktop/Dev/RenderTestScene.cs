/*
 * Builds a fixed scene in code, without loading any asset, so that runs can be compared with each
 * other. Register ties Build to the scene name; Build sets the light and camera, then places the
 * objects through Booth and Part. Two small components supply the motion: Spinner turns the ring's
 * parent and Fountain fires the particle emitter at intervals. Both follow the engine's game time.
 */
using System.Numerics;
using Funfair.Engine;

namespace Funfair.Desktop.Dev;

/// <summary>
/// The renderer's own scene: grass, sky, four booths built from every built-in shape, a sun, a
/// camera and a particle fountain. Start it with <c>--scene RenderTest</c>; the window benchmark uses it too.
/// </summary>
public static class RenderTestScene
{
    public const string Name = "RenderTest";

    public static readonly Color Sky = new(0.47f, 0.74f, 0.98f);
    public static readonly Color Grass = new(0.30f, 0.62f, 0.24f);
    public static readonly Color Red = new(0.90f, 0.16f, 0.20f);
    public static readonly Color Cream = new(0.99f, 0.95f, 0.84f);
    public static readonly Color Yellow = new(1f, 0.80f, 0.12f);
    public static readonly Color Purple = new(0.55f, 0.30f, 0.80f);
    public static readonly Color Orange = new(1f, 0.52f, 0.12f);

    public static void Register() => SceneManager.Register(Name, Build);

    public static void Build()
    {
        // Ambient light is static state of RenderWorld, not part of an object in this scene.
        RenderWorld.AmbientColor = new Color(0.50f, 0.52f, 0.60f);

        var sun = new GameObject("Sun");
        sun.Transform.EulerAngles = new Vector3(-50f, 30f, 0f);
        sun.AddComponent<DirectionalLight>().Intensity = 0.9f;

        var eye = new GameObject("Camera");
        eye.Transform.Position = new Vector3(0f, 2.2f, 11f);
        eye.Transform.EulerAngles = new Vector3(-6f, 0f, 0f);
        var camera = eye.AddComponent<Camera>();
        camera.BackgroundColor = Sky;
        camera.FieldOfView = 60f;

        var ground = Part("Grass", MeshKind.Plane, Grass, new Vector3(0, 0, 0), new Vector3(120f, 1f, 120f));
        ground.Transform.Position = Vector3.Zero;
        // The slab is 0.02 high and centred at 0.01, so its top lies just above the grass at
        // height 0 and the two surfaces do not fight for the same depth.
        Part("Path", MeshKind.Cube, new Color(0.85f, 0.76f, 0.58f), new Vector3(0, 0.01f, 2f), new Vector3(3f, 0.02f, 30f));

        // The four booths mirror each other about x = 0: the outer pair stands at 7 with a yaw of
        // 20, the inner pair at 2.4 with 5, with opposite signs on the two sides.
        Booth("Balloons", new Vector3(-7f, 0f, -2f), Red, Cream, 20f);
        Booth("Beavers", new Vector3(-2.4f, 0f, -5f), Yellow, Red, 5f);
        Booth("Archery", new Vector3(2.4f, 0f, -5f), Purple, Yellow, -5f);
        Booth("Gallery", new Vector3(7f, 0f, -2f), Orange, Cream, -20f);

        // A tilted, moved ring: shows that world matrices reach the GPU the right way round.
        var turn = new GameObject("RingTurn");
        turn.Transform.Position = new Vector3(0f, 2.5f, 2f);
        turn.AddComponent<Spinner>();
        // The tilt sits on the ring and the spin on its parent, so neither rotation overwrites the
        // other.
        Part("Ring", MeshKind.Torus, Red, Vector3.Zero, new Vector3(1.6f, 1.6f, 1.6f), turn.Transform).Transform.LocalEulerAngles = new Vector3(60f, 0f, 0f);

        var fountain = new GameObject("Confetti");
        fountain.Transform.Position = new Vector3(0f, 0.3f, 4f);
        var emitter = fountain.AddComponent<ParticleEmitter>();
        emitter.Color = Yellow;
        emitter.ColorB = Red;
        emitter.Speed = 5f;
        emitter.Lifetime = 1.2f;
        emitter.Size = 0.1f;
        // Fountain's 24 particles every 0.25 with a lifetime of 1.2 keep about five bursts, some
        // 120 particles, alive together, which fits in 256.
        emitter.Capacity = 256;
        fountain.AddComponent<Fountain>();
    }

    /// <summary>
    /// Part positions are local to the root, so moving or turning the root carries the whole booth.
    /// The counter is on the +z side, the back panel on the -z side.
    /// </summary>
    static void Booth(string name, Vector3 at, Color main, Color trim, float yaw)
    {
        var root = new GameObject(name);
        root.Transform.Position = at;
        root.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        var t = root.Transform;
        Part("Counter", MeshKind.Cube, main, new Vector3(0f, 0.55f, 0.6f), new Vector3(3.2f, 1.1f, 0.8f), t);
        Part("Back", MeshKind.Cube, trim, new Vector3(0f, 1.5f, -0.9f), new Vector3(3.2f, 3f, 0.2f), t);
        for (int i = 0; i < 4; i++)
        {
            // Parity picks the side and the half of the range picks the depth: 0 and 1 are the
            // front posts at z 0.9, 2 and 3 the back ones at -0.9, left then right.
            var x = i % 2 == 0 ? -1.5f : 1.5f;
            var z = i < 2 ? 0.9f : -0.9f;
            Part("Post", MeshKind.Cylinder, trim, new Vector3(x, 1.5f, z), new Vector3(0.15f, 3f, 0.15f), t);
        }
        // The posts, 3 high and centred at 1.5, end at 3; the roof, 1.2 high and centred at 3.6,
        // starts there. Changing one height means moving the other.
        Part("Roof", MeshKind.Cone, main, new Vector3(0f, 3.6f, 0f), new Vector3(4.4f, 1.2f, 3f), t);
        Part("Flag", MeshKind.Sphere, trim, new Vector3(0f, 4.3f, 0f), new Vector3(0.3f, 0.3f, 0.3f), t);
        Part("Prize", MeshKind.Capsule, trim, new Vector3(-0.8f, 1.5f, 0.6f), new Vector3(0.35f, 0.2f, 0.35f), t);
        Part("Prize", MeshKind.Sphere, Cream, new Vector3(0.8f, 1.35f, 0.6f), new Vector3(0.45f, 0.45f, 0.45f), t);
        // The back panel's front face is at z -0.8, so the hoop at -0.75 hangs just before it.
        Part("Hoop", MeshKind.Torus, Yellow, new Vector3(0f, 2.4f, -0.75f), new Vector3(1f, 1f, 1f), t).Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        var bulb = Part("Bulb", MeshKind.Sphere, new Color(1f, 0.93f, 0.62f), new Vector3(0f, 3.05f, 0.95f), new Vector3(0.18f, 0.18f, 0.18f), t);
        // Part adds a MeshRenderer to what it returns, so the lookup cannot give null here.
        bulb.GetComponent<MeshRenderer>()!.Unlit = true;
    }

    /// <summary>
    /// Position and scale are relative to the parent, or to the world without one. The object is
    /// returned so that callers can add a rotation or change the renderer.
    /// </summary>
    static GameObject Part(string name, MeshKind kind, Color color, Vector3 position, Vector3 scale, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Kind = kind;
        r.Color = color;
        return go;
    }

    sealed class Spinner : Component
    {
        /// <summary>
        /// Scaled by the frame's duration, so the speed does not depend on the frame rate: 40
        /// degrees a second, a full turn in 9 seconds.
        /// </summary>
        protected override void Update() => Transform.Rotate(new Vector3(0f, 40f * Time.DeltaTime, 0f));
    }

    sealed class Fountain : Component
    {
        ParticleEmitter? emitter;
        float next;

        protected override void Start() => emitter = GetComponent<ParticleEmitter>();

        protected override void Update()
        {
            if (emitter == null || Time.GameTime < next) return;
            // Counted from now rather than from the planned time, so a slow frame gives one burst
            // and no catching up: due at 1.00 but reached at 1.60, the next is due at 1.85.
            next = Time.GameTime + 0.25f;
            emitter.Burst(24, Vector3.UnitY);
        }
    }
}
