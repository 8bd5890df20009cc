using System.Numerics;

namespace Funfair.Engine;

[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>
/// An upright capsule moved by <see cref="Move"/> rather than by forces: it slides along solid
/// colliders, climbs steps up to <see cref="StepOffset"/> and walkable slopes up to
/// <see cref="SlopeLimit"/>, and reports whether it stands on ground. The capsule stays vertical
/// whatever the object's rotation and ignores scale; <see cref="Collider.Center"/> is a world-axis
/// offset from the object's position. It raises trigger events like a kinematic body, blocks rigid
/// bodies, and is hit by raycasts.
/// </summary>
public sealed class CharacterController : Collider
{
    public float Height = 1.8f;
    public float Radius = 0.35f;
    public float StepOffset = 0.3f;
    /// <summary>Steepest walkable ground, in degrees.</summary>
    public float SlopeLimit = 45f;
    /// <summary>How close ground must be below the capsule to count as standing on it.</summary>
    public float SkinWidth = 0.02f;

    /// <summary>Whether the last <see cref="Move"/> touched walkable ground below.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>The last move's displacement divided by that frame's delta time.</summary>
    public Vector3 Velocity { get; private set; }

    public CollisionFlags CollisionFlags { get; private set; }

    const int MaxIncrements = 64;
    const int ResolveIterations = 4;

    readonly List<Collider> solids = [];
    float lastHeight = float.NaN, lastRadius;
    Vector3 lastCenter;

    enum Pass { Side, Up, Down }

    internal override bool ParametersChanged()
    {
        if (lastHeight == Height && lastRadius == Radius && lastCenter == Center) return false;
        lastHeight = Height;
        lastRadius = Radius;
        lastCenter = Center;
        return true;
    }

    internal override Shape BuildShape() => CapsuleAt(Transform.Position);

    float SafeRadius => MathF.Max(0.01f, MathF.Abs(Radius));

    Shape CapsuleAt(Vector3 position)
    {
        float radius = SafeRadius;
        float half = MathF.Max(0f, MathF.Abs(Height) * 0.5f - radius);
        var center = position + Center;
        return Shape.Capsule(center - new Vector3(0f, half, 0f), center + new Vector3(0f, half, 0f), radius);
    }

    float WalkableCos => MathF.Cos(Math.Clamp(SlopeLimit, 0f, 89.9f) * MathX.Deg2Rad);

    /// <summary>
    /// Moves by <paramref name="motion"/> (world units, this frame), sliding along what blocks it.
    /// Does nothing while the controller is disabled.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!IsActiveAndEnabled || !float.IsFinite(motion.X + motion.Y + motion.Z)) return CollisionFlags.None;
        var start = Transform.Position;
        float stepOffset = MathF.Max(0f, StepOffset);
        GatherSolids(start, motion, stepOffset);

        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        var flags = CollisionFlags.None;
        var position = start;
        float wanted = horizontal.Length();
        if (wanted > 1e-7f)
        {
            Slide(ref position, horizontal, Pass.Side, ref flags);
            float reached = Horizontal(position - start);
            if (reached < wanted - 1e-4f && stepOffset > 0f)
            {
                // Blocked: try again lifted by the step height, then settle back down.
                var stepped = start;
                var stepFlags = CollisionFlags.None;
                Slide(ref stepped, new Vector3(0f, stepOffset, 0f), Pass.Up, ref stepFlags);
                float rise = stepped.Y - start.Y;
                Slide(ref stepped, horizontal, Pass.Side, ref stepFlags);
                var landing = CollisionFlags.None;
                Slide(ref stepped, new Vector3(0f, -rise, 0f), Pass.Down, ref landing);
                bool landed = (landing & CollisionFlags.Below) != 0 || stepped.Y <= start.Y + 1e-3f;
                if (landed && Horizontal(stepped - start) > reached + 1e-4f && stepped.Y - start.Y <= stepOffset + 1e-3f)
                {
                    position = stepped;
                    flags = stepFlags | landing;
                }
            }
        }

        Slide(ref position, new Vector3(0f, motion.Y, 0f), motion.Y > 0f ? Pass.Up : Pass.Down, ref flags);
        if ((flags & CollisionFlags.Below) == 0 && motion.Y <= 0f && GroundWithin(position, MathF.Max(SkinWidth, 0.001f) * 2f))
            flags |= CollisionFlags.Below;

        Transform.Position = position;
        float dt = Time.DeltaTime;
        Velocity = dt > 0f ? (position - start) / dt : Vector3.Zero;
        IsGrounded = (flags & CollisionFlags.Below) != 0;
        CollisionFlags = flags;
        solids.Clear();
        return flags;
    }

    static float Horizontal(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    /// <summary>The solid colliders this move could touch, found once per move.</summary>
    void GatherSolids(Vector3 start, Vector3 motion, float stepOffset)
    {
        var from = CapsuleAt(start).Bounds;
        var to = CapsuleAt(start + motion).Bounds;
        var reach = from.Union(to);
        reach = Bounds.FromMinMax(reach.Min, reach.Max + new Vector3(0f, stepOffset, 0f)).Expanded(SafeRadius + MathF.Abs(SkinWidth) * 2f + 0.01f);
        World.Physics.Query(reach, solids, includeDynamic: true);
        for (int i = solids.Count - 1; i >= 0; i--)
        {
            var c = solids[i];
            if (c == this || c.IsTrigger || c.Transform.IsChildOf(Transform)) solids.RemoveAt(i);
        }
    }

    /// <summary>Moves in increments no longer than half the radius, pushing out of solids after each.</summary>
    void Slide(ref Vector3 position, Vector3 delta, Pass pass, ref CollisionFlags flags)
    {
        float length = delta.Length();
        int increments = Math.Clamp((int)MathF.Ceiling(length / (SafeRadius * 0.5f)), 1, MaxIncrements);
        var step = delta / increments;
        for (int i = 0; i < increments; i++)
        {
            var before = position;
            position += step;
            Depenetrate(ref position, pass, ref flags);
            // Fully stopped going up or down (ceiling, floor): the rest of the pass would go nowhere.
            if (pass != Pass.Side && Vector3.Dot(position - before, step) <= 1e-7f) break;
        }
    }

    void Depenetrate(ref Vector3 position, Pass pass, ref CollisionFlags flags)
    {
        float walkable = WalkableCos;
        for (int iteration = 0; iteration < ResolveIterations; iteration++)
        {
            bool moved = false;
            for (int i = 0; i < solids.Count; i++)
            {
                var capsule = CapsuleAt(position);
                ref readonly var other = ref solids[i].GetShape();
                if (!capsule.Bounds.Intersects(other.Bounds)) continue;
                float gap = Geometry.Separation(capsule, other, out var normal, out var point);
                if (gap >= -1e-6f) continue;
                float depth = -gap;
                bool ground = IsGround(other, point, normal, walkable);
                // While walking, only edges within the step height may lift the capsule.
                if (ground && pass == Pass.Side && point.Y > FeetAt(position) + MathF.Max(0f, StepOffset) + 1e-3f) ground = false;
                flags |= ground ? CollisionFlags.Below : normal.Y <= -0.3f ? CollisionFlags.Above : CollisionFlags.Sides;

                var push = normal * depth;
                if (ground && pass == Pass.Down)
                {
                    // Standing on something walkable: rise straight up, so slopes and edges do not slide the capsule away.
                    push = new Vector3(0f, depth / MathF.Max(normal.Y, 0.2f), 0f);
                }
                else if (!ground && pass == Pass.Side && normal.Y > -0.3f)
                {
                    // A wall or a slope too steep to climb: push straight out sideways.
                    float across = MathF.Sqrt(normal.X * normal.X + normal.Z * normal.Z);
                    if (across > 0.3f)
                        push = new Vector3(normal.X, 0f, normal.Z) / across * MathF.Min(depth / across, depth * 3f);
                }
                position += push;
                moved = true;
            }
            if (!moved) break;
        }
    }

    float FeetAt(Vector3 position) => position.Y + Center.Y - MathF.Max(MathF.Abs(Height) * 0.5f, SafeRadius);

    /// <summary>
    /// Whether a contact is walkable ground: judged by the surface just under the contact point
    /// (for a box edge that is its top face), not by the capsule's rounded contact normal.
    /// </summary>
    static bool IsGround(in Shape other, Vector3 point, Vector3 normal, float walkable)
    {
        if (normal.Y <= 0.05f) return false;
        var inward = new Vector3(-normal.X, 0f, -normal.Z);
        var origin = point + inward * 0.01f + new Vector3(0f, 0.05f, 0f);
        if (Geometry.Ray(other, origin, -Vector3.UnitY, 0f, out float t, out var surface) && t <= 0.1f)
            return surface.Y >= walkable;
        return normal.Y >= walkable;
    }

    bool GroundWithin(Vector3 position, float distance)
    {
        var probe = CapsuleAt(position - new Vector3(0f, distance, 0f));
        float walkable = WalkableCos;
        for (int i = 0; i < solids.Count; i++)
        {
            ref readonly var other = ref solids[i].GetShape();
            if (!probe.Bounds.Intersects(other.Bounds)) continue;
            if (Geometry.Separation(probe, other, out var normal, out var point) < 0f && IsGround(other, point, normal, walkable)) return true;
        }
        return false;
    }
}
