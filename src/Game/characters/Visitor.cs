using System.Numerics;
using Funfair.Engine;

namespace NorvaneInteractive.Content;

/// <summary>
/// A park-goer strolling round a closed route of ground points at an easy pace, in game time, turned
/// the way it walks with a small step in its gait. Purely for life: it has no collider.
/// </summary>
public sealed class Visitor : Component
{
    public Vector3[] Route = [];
    public float Speed = 1.3f;
    /// <summary>Metres along the route at the start, so visitors on one route are spread out.</summary>
    public float StartAt;

    float[] lengths = [];
    float total;
    float travelled;
    float heading;

    protected override void Awake()
    {
        lengths = new float[Route.Length];
        total = 0f;
        for (int i = 0; i < Route.Length; i++)
        {
            lengths[i] = Vector3.Distance(Route[i], Route[(i + 1) % Route.Length]);
            total += lengths[i];
        }
        travelled = total > 0 ? StartAt % total : 0f;
        Place(0f);
    }

    protected override void Update() => Place(Time.DeltaTime);

    void Place(float dt)
    {
        if (Route.Length < 2 || total <= 0f) return;
        travelled = (travelled + Speed * dt) % total;
        var left = travelled;
        int i = 0;
        while (i < lengths.Length - 1 && left > lengths[i]) left -= lengths[i++];
        Vector3 a = Route[i], b = Route[(i + 1) % Route.Length];
        var p = Vector3.Lerp(a, b, lengths[i] > 0 ? Math.Clamp(left / lengths[i], 0f, 1f) : 0f);
        // Two steps per 1.4 m: the body lifts a little at each.
        p.Y += MathF.Abs(MathF.Sin(travelled * MathF.PI / 0.7f)) * 0.04f;
        Transform.LocalPosition = p;
        // Turn towards the way ahead smoothly rather than snapping at each corner.
        var target = Facing.Towards(a, b);
        var delta = ((target - heading) % 360f + 540f) % 360f - 180f;
        heading += dt > 0 ? delta * MathF.Min(1f, dt * 6f) : delta;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathX.Rad(heading));
    }
}
