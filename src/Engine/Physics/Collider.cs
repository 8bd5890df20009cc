using System.Numerics;

namespace Funfair.Engine;

/// <summary>
/// A volume that takes part in physics. Enabled colliders are known to the physics world; disabling
/// one (or its object) ends its trigger overlaps with OnTriggerExit. A collider moves with its
/// <see cref="AttachedRigidbody"/> (on its own object or a parent); without one it is static, and
/// static colliders never raise events between themselves.
/// </summary>
public abstract class Collider : Component
{
    static int nextId;

    /// <summary>
    /// Triggers report overlaps (OnTriggerEnter/Exit) instead of blocking. Switched while the game runs,
    /// it wakes the sleeping bodies that rest on it or lie in it, which are not tested until woken.
    /// </summary>
    public bool IsTrigger
    {
        get;
        set
        {
            if (field == value) return;
            field = value;
            if (IsRegistered) World.Physics.TriggerSwitched(this);
        }
    }

    /// <summary>Offset of the shape from the object's origin, in local space.</summary>
    public Vector3 Center { get; set => Reshape(ref field, value); }

    internal readonly int Id = Interlocked.Increment(ref nextId);

    // World bookkeeping, owned by the world's physics.
    internal int WorldIndex = -1;
    internal ColliderSlot Slot;
    internal int CellX0, CellZ0, CellX1, CellZ1;
    internal int GridShapeStamp;
    internal int QueryStamp;
    /// <summary>Place among the moving colliders of the last step (their fixed neighbour order); -1 when static.</summary>
    internal int DynamicIndex = -1;
    /// <summary>The <see cref="DynamicIndex"/> it had when a grid filed it.</summary>
    internal int FiledIndex = -1;
    /// <summary>New each time the collider is enabled: solid contacts are keyed on it, so a collider that comes back touches anew.</summary>
    internal int EnableId;
    /// <summary>Keys of the trigger pairs it is in, so removing it ends them without a search.</summary>
    internal List<long>? TriggerKeys;
    /// <summary>The sleeping body it belongs to while that sleeps; it is then filed with the static colliders.</summary>
    internal Rigidbody? Sleeper;
    /// <summary>Its box when the step last looked at it, so what rested on it can be woken when it moves or goes.</summary>
    internal Bounds LastBounds;
    internal bool HasLastBounds;
    /// <summary>The <see cref="ShapeStamp"/> the step last saw.</summary>
    internal int SyncStamp = -1;

    Shape shape;
    bool shapeValid;
    int shapeTransformVersion;
    internal int ShapeStamp;

    Rigidbody? body;
    int bodyEpoch = -1;
    int bodyTransformVersion = -1;

    /// <summary>The rigid body on this object or the nearest parent that moves this collider.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            if (GameObject == null) return null;
            var version = Transform.HierarchyVersion;
            if (bodyEpoch != World.Physics.BodyEpoch || bodyTransformVersion != version)
            {
                body = GameObject.GetComponentInParent<Rigidbody>();
                if (body != null && !body.IsActiveAndEnabled) body = null;
                bodyEpoch = World.Physics.BodyEpoch;
                bodyTransformVersion = version;
            }
            return body;
        }
    }

    /// <summary>The world-space box around the collider.</summary>
    public Bounds Bounds => GetShape().Bounds;

    /// <summary>The point of the collider's surface nearest <paramref name="position"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        ref readonly var s = ref GetShape();
        var probe = Shape.Sphere(position, 0f);
        var gap = Geometry.Separation(probe, s, out var normal, out _);
        return gap <= 0f ? position : position - normal * gap;
    }

    internal ref readonly Shape GetShape()
    {
        var version = Transform.Version;
        if (!shapeValid || version != shapeTransformVersion || ParametersChanged())
        {
            shape = BuildShape();
            shapeValid = true;
            shapeTransformVersion = version;
            ShapeStamp++;
        }
        return ref shape;
    }

    /// <summary>True when a size field changed since the last call; remembers the new values.</summary>
    internal abstract bool ParametersChanged();
    internal abstract Shape BuildShape();

    internal bool IsRegistered => WorldIndex >= 0;

    /// <summary>
    /// Sets a size or the offset. The step does not look at a sleeping body's shape, so on a change
    /// the body wakes to meet its new one, and so does what rested on the old.
    /// </summary>
    private protected void Reshape<T>(ref T slot, T value) where T : IEquatable<T>
    {
        if (slot.Equals(value)) return;
        slot = value;
        if (Sleeper != null) World.Physics.SleeperReshaped(this);
    }

    protected internal override void OnEnable() => World.Physics.Register(this);
    protected internal override void OnDisable() => World.Physics.Unregister(this);

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}

/// <summary>Where the physics world keeps a collider: not yet sorted, in the moving grid (or its list of
/// large ones), riding on a body carried by another, in the static grid (or its list of large ones).</summary>
internal enum ColliderSlot : byte { None, Pending, Dynamic, DynamicLarge, Riding, Grid, Large }

/// <summary>A box of <see cref="Size"/>, turned with the object and scaled by its world scale.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set => Reshape(ref field, value); } = Vector3.One;
    Vector3 lastSize, lastCenter;

    internal override bool ParametersChanged()
    {
        if (lastSize == Size && lastCenter == Center) return false;
        lastSize = Size;
        lastCenter = Center;
        return true;
    }

    internal override Shape BuildShape()
    {
        var t = Transform;
        var half = Vector3.Abs(Size * t.LossyScale) * 0.5f;
        return Shape.Box(t.TransformPoint(Center), t.Rotation, half);
    }
}

/// <summary>A sphere of <see cref="Radius"/>, scaled by the largest axis of the object's world scale.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius { get; set => Reshape(ref field, value); } = 0.5f;
    float lastRadius = float.NaN;
    Vector3 lastCenter;

    internal override bool ParametersChanged()
    {
        if (lastRadius == Radius && lastCenter == Center) return false;
        lastRadius = Radius;
        lastCenter = Center;
        return true;
    }

    internal override Shape BuildShape()
    {
        var t = Transform;
        return Shape.Sphere(t.TransformPoint(Center), MathF.Abs(Radius) * MaxAbs(t.LossyScale));
    }
}

/// <summary>
/// A capsule along the object's local Y: <see cref="Height"/> includes both caps (the defaults
/// match the built-in capsule mesh). Y scale stretches the height, the larger of X and Z the radius.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius { get; set => Reshape(ref field, value); } = 0.5f;
    public float Height { get; set => Reshape(ref field, value); } = 2f;
    float lastRadius = float.NaN, lastHeight;
    Vector3 lastCenter;

    internal override bool ParametersChanged()
    {
        if (lastRadius == Radius && lastHeight == Height && lastCenter == Center) return false;
        lastRadius = Radius;
        lastHeight = Height;
        lastCenter = Center;
        return true;
    }

    internal override Shape BuildShape()
    {
        var t = Transform;
        var scale = Vector3.Abs(t.LossyScale);
        float radius = MathF.Abs(Radius) * MathF.Max(scale.X, scale.Z);
        float half = MathF.Max(0f, MathF.Abs(Height) * scale.Y * 0.5f - radius);
        var center = t.TransformPoint(Center);
        var up = t.Up * half;
        return Shape.Capsule(center - up, center + up, radius);
    }
}
