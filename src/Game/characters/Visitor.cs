using System.Numerics;
using Funfair.Engine;

namespace NorvaneInteractive.Content;

/// <summary>
/// A park-goer strolling round a closed route of ground points at an easy pace, in game time, turned
/// the way it walks with a small step in its gait. It has no collider: it steps aside round the
/// player instead, keeping <see cref="Clearance"/> between them.
/// </summary>
public sealed class Visitor : Component
{
    public const string PlayerTag = "Player";
    public Vector3[] Route = [];
    public float Speed = 1.3f;
    /// <summary>Metres along the route at the start, so visitors on one route are spread out.</summary>
    public float StartAt;
    /// <summary>How near the player a visitor comes, centre to centre, in metres.</summary>
    public float Clearance = 0.85f;

    float[] lengths = [];
    float total;
    float travelled;
    float heading;
    Vector2 aside;
    int side;
    Transform? player;
    float lookAgain;

    /// <summary>The walk's swing, -1 to 1: a full stride is one period; limbs read it.</summary>
    public float Stride { get; private set; }

    /// <summary>How far the legs swing forward and back at full stride, in degrees; the arms swing against them.</summary>
    public float LegSwing = 28f;
    public float ArmSwing = 22f;

    Transform? legL, legR, armL, armR;

    // The limbs are dressed on after the walk is added: they are looked up when the scene starts.
    protected override void Start()
    {
        legL = Transform.Find("LegL");
        legR = Transform.Find("LegR");
        armL = Transform.Find("ArmL");
        armR = Transform.Find("ArmR");
    }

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

    protected override void Update()
    {
        if (player == null || player.GameObject.IsDestroyed || !player.GameObject.ActiveInHierarchy)
        {
            player = null;
            lookAgain -= Time.DeltaTime;
            if (lookAgain <= 0f)
            {
                lookAgain = 1f;
                player = GameObject.FindWithTag(PlayerTag)?.Transform;
            }
        }
        Place(Time.DeltaTime);
    }

    /// <summary>
    /// The visitor's step off its route: eases back onto it, and where the player stands in the way it
    /// walks round them in an arc, on one side chosen per meeting, never nearer than <see cref="Clearance"/>.
    /// </summary>
    Vector2 StepAside(Vector2 onRoute, Vector2 along, Vector2 playerAt, float dt)
    {
        var off = aside;
        var back = off.Length();
        // Back onto the route only once clear of the player: easing back while beside them would hold it there.
        if (side == 0 && back > 1e-5f) off *= MathF.Max(0f, back - 1.2f * dt) / back;
        var at = onRoute + off;
        var away = at - playerAt;
        var distance = away.Length();
        if (distance >= Clearance)
        {
            if (distance > Clearance + 0.6f) side = 0;
            return off;
        }
        var across = new Vector2(-along.Y, along.X);
        if (side == 0) side = Vector2.Dot(onRoute - playerAt, across) >= 0f ? 1 : -1;
        // Pushed out round the player with a lean to the chosen side, so a visitor never stalls behind them.
        var push = distance > 1e-4f ? away / distance : -along;
        push = Vector2.Normalize(push + across * side * 0.8f);
        return playerAt + push * Clearance - onRoute;
    }

    void Place(float dt)
    {
        if (Route.Length < 2 || total <= 0f) return;
        travelled = (travelled + Speed * dt) % total;
        var left = travelled;
        int i = 0;
        while (i < lengths.Length - 1 && left > lengths[i]) left -= lengths[i++];
        Vector3 a = Route[i], b = Route[(i + 1) % Route.Length];
        var p = Vector3.Lerp(a, b, lengths[i] > 0 ? Math.Clamp(left / lengths[i], 0f, 1f) : 0f);
        var dir = new Vector2(b.X - a.X, b.Z - a.Z);
        dir = dir.LengthSquared() > 1e-8f ? Vector2.Normalize(dir) : Vector2.UnitY;
        if (player != null)
        {
            var parent = Transform.Parent;
            var q = parent != null ? parent.InverseTransformPoint(player.Position) : player.Position;
            aside = StepAside(new Vector2(p.X, p.Z), dir, new Vector2(q.X, q.Z), dt);
        }
        else aside = Vector2.Zero;
        p += new Vector3(aside.X, 0f, aside.Y);
        // Two steps per 1.4 m: the body lifts a little at each.
        Stride = MathF.Sin(travelled * MathF.PI / 1.4f);
        p.Y += MathF.Abs(MathF.Sin(travelled * MathF.PI / 0.7f)) * 0.04f;
        Transform.LocalPosition = p;
        // Turn towards the way ahead smoothly rather than snapping at each corner.
        var target = Facing.Towards(a, b);
        var delta = ((target - heading) % 360f + 540f) % 360f - 180f;
        heading += dt > 0 ? delta * MathF.Min(1f, dt * 6f) : delta;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathX.Rad(heading));
        // The walk: legs swing opposite each other, each arm against its leg.
        Swing(legL, Stride * LegSwing);
        Swing(legR, -Stride * LegSwing);
        Swing(armL, -Stride * ArmSwing);
        Swing(armR, Stride * ArmSwing);
    }

    static void Swing(Transform? limb, float degrees)
    {
        if (limb != null) limb.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathX.Rad(degrees));
    }
}
