using System.Numerics;
using Funfair.Engine;

namespace NorvaneInteractive.Content;

/// <summary>
/// A park-goer strolling round a closed route of ground points at an easy pace, in game time, turned
/// the way it walks with a small step in its gait. It has no collider: it gives the player room instead,
/// keeping <see cref="Clearance"/> from the player, and keeps out of the view in front of the player's camera
/// (<see cref="ViewRoom"/> metres ahead), walking round that room on one side and then back onto its route.
/// A player who turns or steps onto a visitor sweeps the room over it: it walks briskly out, and is never
/// let nearer than 0.6 of <see cref="Clearance"/>.
/// </summary>
public sealed class Visitor : Component
{
    public const string PlayerTag = "Player";
    const string EyeName = "Camera";
    public Vector3[] Route = [];
    public float Speed = 1.3f;
    /// <summary>Metres along the route at the start, so visitors on one route are spread out.</summary>
    public float StartAt;
    /// <summary>How near the player (and the camera) a visitor walks, centre to centre, in metres.</summary>
    public float Clearance = 0.85f;
    /// <summary>How far in front of the player the view is kept clear, in metres, <see cref="Clearance"/> to either side.</summary>
    public float ViewRoom = 2.2f;

    float[] lengths = [];
    float total;
    float travelled;
    float heading;
    Vector2 at;
    bool placed;
    int side;
    Transform? player, eye;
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
            eye = null;
            lookAgain -= Time.DeltaTime;
            if (lookAgain <= 0f)
            {
                lookAgain = 1f;
                player = GameObject.FindWithTag(PlayerTag)?.Transform;
                eye = player?.Find(EyeName);
            }
        }
        Place(Time.DeltaTime);
    }

    /// <summary>The room kept clear, on the ground in the visitors' own space: from the camera to <see cref="ViewRoom"/> past the player.</summary>
    bool Room(out Vector2 from, out Vector2 to)
    {
        from = to = default;
        if (player == null) return false;
        var parent = Transform.Parent;
        Vector2 Ground(Vector3 world)
        {
            var p = parent != null ? parent.InverseTransformPoint(world) : world;
            return new Vector2(p.X, p.Z);
        }
        var feet = Ground(player.Position);
        var look = Ground(player.Position + player.Forward) - feet;
        look = look.LengthSquared() > 1e-8f ? Vector2.Normalize(look) : Vector2.Zero;
        // The camera may sit behind the player (third person): the room starts there.
        from = eye != null ? Ground(eye.Position) : feet;
        to = feet + look * ViewRoom;
        return true;
    }

    static Vector2 Nearest(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var l2 = ab.LengthSquared();
        return l2 > 1e-8f ? a + ab * Math.Clamp(Vector2.Dot(p - a, ab) / l2, 0f, 1f) : a;
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Whether the straight walk from <paramref name="p"/> to <paramref name="q"/> passes through the room round a..b.</summary>
    static bool Crosses(Vector2 p, Vector2 q, Vector2 a, Vector2 b, float radius)
    {
        float d1 = Cross(q - p, a - p), d2 = Cross(q - p, b - p), d3 = Cross(b - a, p - a), d4 = Cross(b - a, q - a);
        if (d1 * d2 < 0f && d3 * d4 < 0f) return true;
        // Apart, two segments come nearest at an end of one of them; a walk along the room's edge is not through it.
        var r2 = radius * radius * 0.98f;
        return (p - Nearest(p, a, b)).LengthSquared() < r2 || (q - Nearest(q, a, b)).LengthSquared() < r2
            || (a - Nearest(a, p, q)).LengthSquared() < r2 || (b - Nearest(b, p, q)).LengthSquared() < r2;
    }

    /// <summary>The point of the room's edge beside <paramref name="p"/>, pushed out along <paramref name="normal"/> from the room's middle line.</summary>
    static Vector2 Edge(Vector2 p, Vector2 a, Vector2 b, float radius, Vector2 normal) => Nearest(p, a, b) + normal * radius;

    Vector2 Normal(Vector2 p, Vector2 a, Vector2 b)
    {
        var away = p - Nearest(p, a, b);
        if (away.LengthSquared() > 1e-8f) return Vector2.Normalize(away);
        // Right on the middle line: out to the side already chosen.
        var axis = b - a;
        return axis.LengthSquared() > 1e-8f ? Vector2.Normalize(new Vector2(-axis.Y, axis.X)) * (side == 0 ? 1 : side) : Vector2.UnitX;
    }

    /// <summary>
    /// One frame's walk towards <paramref name="goal"/>, never through the room: where the way is blocked
    /// the visitor follows the room's edge on one side, chosen once per meeting, and a visitor the room
    /// has swept over (the player turned or stepped towards it) walks briskly out of it.
    /// </summary>
    Vector2 Walk(Vector2 goal, float dt)
    {
        var stride = Speed * 1.6f * dt;
        if (!Room(out var a, out var b))
        {
            side = 0;
            return Toward(at, goal, stride);
        }
        var radius = Clearance;
        var n = Normal(at, a, b);
        var depth = radius - (at - Nearest(at, a, b)).Length();
        if (depth > 1e-3f)
        {
            // Never at the camera or the player's feet, however fast they came; otherwise out at a brisk step.
            var hard = radius * 0.6f;
            var edge = Edge(at, a, b, radius, n);
            var step = Toward(at, edge, MathF.Max(stride, 4f * dt));
            return (step - Nearest(step, a, b)).Length() < hard ? Edge(step, a, b, hard, n) : step;
        }
        // A route point in the room is walked beside, on the visitor's own side of it.
        if ((goal - Nearest(goal, a, b)).LengthSquared() < radius * radius) goal = Edge(goal, a, b, radius, n);
        if (!Crosses(at, goal, a, b, radius))
        {
            side = 0;
            return Toward(at, goal, stride);
        }
        var tangent = new Vector2(-n.Y, n.X);
        if (side == 0)
        {
            var toward = Vector2.Dot(tangent, goal - at);
            // Straight across the room: round its camera end, behind the player, rather than through the view.
            side = MathF.Abs(toward) > 0.1f * Vector2.Distance(goal, at) ? MathF.Sign(toward) : (Vector2.Dot(tangent, a - b) >= 0f ? 1 : -1);
        }
        var next = at + tangent * side * stride;
        return Edge(next, a, b, radius * 1.001f, Normal(next, a, b));
    }

    static Vector2 Toward(Vector2 from, Vector2 to, float most)
    {
        var d = to - from;
        var l = d.Length();
        return l <= most || l < 1e-6f ? to : from + d * (most / l);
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
        var onRoute = new Vector2(p.X, p.Z);
        var was = at;
        at = placed ? Walk(onRoute, dt) : onRoute;
        placed = true;
        // Two steps per 1.4 m: the body lifts a little at each.
        Stride = MathF.Sin(travelled * MathF.PI / 1.4f);
        Transform.LocalPosition = new Vector3(at.X, p.Y + MathF.Abs(MathF.Sin(travelled * MathF.PI / 0.7f)) * 0.04f, at.Y);
        // Face the way it really goes (round the player too), turning smoothly rather than snapping at corners.
        var moved = at - was;
        var target = moved.LengthSquared() > 1e-6f * dt ? MathF.Atan2(-moved.X, -moved.Y) * (180f / MathF.PI) : Facing.Towards(a, b);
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
