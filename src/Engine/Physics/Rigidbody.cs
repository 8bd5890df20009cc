using System.Numerics;

namespace Funfair.Engine;

public enum ForceMode
{
    /// <summary>Newtons, spread over the next physics step (mass matters).</summary>
    Force,
    /// <summary>Newton-seconds, applied at once: velocity changes by impulse / mass.</summary>
    Impulse,
    /// <summary>Metres per second, applied at once, whatever the mass.</summary>
    VelocityChange,
    /// <summary>Metres per second squared over the next physics step, whatever the mass.</summary>
    Acceleration,
}

/// <summary>
/// Moves its object (and the colliders on it and its children) by velocity, gravity and contacts.
/// Bodies only translate from contacts; <see cref="AngularVelocity"/> spins them freely unless
/// <see cref="FreezeRotation"/> is set. A kinematic body is moved only by its owner (transform or
/// <see cref="MovePosition"/>) but still raises trigger and contact events and pushes other bodies.
/// </summary>
public sealed class Rigidbody : Component
{
    public Vector3 Velocity;

    /// <summary>Degrees per second about a world axis (its direction); not changed by contacts.</summary>
    public Vector3 AngularVelocity;

    /// <summary>Linear damping per second: velocity shrinks by 1 / (1 + Drag·dt) each step.</summary>
    public float Drag;

    public bool UseGravity = true;

    /// <summary>0 stops dead on impact, 1 keeps the full speed; the larger value of two bodies is used.</summary>
    public float Bounciness;

    public bool FreezeRotation;

    /// <summary>Sweeps the body along each step so fast small bodies do not pass through thin colliders.</summary>
    public bool ContinuousCollision;

    float mass = 1f;
    bool kinematic;

    internal int WorldIndex = -1;
    internal readonly List<Collider> Colliders = [];
    /// <summary>Another body above it in the hierarchy carries it (sorted each step).</summary>
    internal bool RidesOnBody;
    internal Vector3 PendingForce;
    internal Vector3 PendingAcceleration;
    internal bool HasMoveTarget;
    internal Vector3 MoveTarget;
    /// <summary>How fast a kinematic body moved last step, for contacts against it.</summary>
    internal Vector3 KinematicVelocity;

    public float Mass
    {
        get => mass;
        set => mass = float.IsFinite(value) && value > 1e-4f ? value : 1e-4f;
    }

    /// <summary>Switching to kinematic drops the current velocity.</summary>
    public bool IsKinematic
    {
        get => kinematic;
        set
        {
            if (kinematic == value) return;
            kinematic = value;
            if (value)
            {
                Velocity = Vector3.Zero;
                AngularVelocity = Vector3.Zero;
            }
            PendingForce = PendingAcceleration = Vector3.Zero;
        }
    }

    /// <summary>Ignored by kinematic bodies.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (kinematic || !float.IsFinite(force.X + force.Y + force.Z)) return;
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force; break;
            case ForceMode.Acceleration: PendingAcceleration += force; break;
            case ForceMode.Impulse: Velocity += force / mass; break;
            case ForceMode.VelocityChange: Velocity += force; break;
        }
    }

    /// <summary>
    /// Places the body at the next physics step. For a kinematic body the move counts as its
    /// velocity in contacts, so it shoves dynamic bodies; a dynamic body is teleported.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        HasMoveTarget = true;
        MoveTarget = position;
    }

    protected internal override void OnEnable() => World.Physics.Register(this);
    protected internal override void OnDisable() => World.Physics.Unregister(this);
}
