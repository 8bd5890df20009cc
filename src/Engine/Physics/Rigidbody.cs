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
/// A dynamic body that has stayed at rest for half a second falls asleep (<see cref="Physics.SleepingEnabled"/>):
/// it is no longer moved or tested, and stands still for others until something wakes it (a force,
/// a new velocity, a move of its object, a moving body hitting it, what it rests on moving or going away).
/// </summary>
public sealed class Rigidbody : Component
{
    Vector3 velocity;
    Vector3 angularVelocity;
    bool useGravity = true;

    public Vector3 Velocity
    {
        get => velocity;
        set
        {
            velocity = value;
            if (value != Vector3.Zero) WakeUp();
        }
    }

    /// <summary>Degrees per second about a world axis (its direction); not changed by contacts.</summary>
    public Vector3 AngularVelocity
    {
        get => angularVelocity;
        set
        {
            angularVelocity = value;
            if (value != Vector3.Zero) WakeUp();
        }
    }

    /// <summary>Linear damping per second: velocity shrinks by 1 / (1 + Drag·dt) each step.</summary>
    public float Drag;

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            if (useGravity == value) return;
            useGravity = value;
            WakeUp();
        }
    }

    /// <summary>0 stops dead on impact, 1 keeps the full speed; the larger value of two bodies is used.</summary>
    public float Bounciness;

    public bool FreezeRotation;

    /// <summary>Sweeps the body along each step so fast small bodies do not pass through thin colliders.</summary>
    public bool ContinuousCollision;

    float mass = 1f;
    bool kinematic;

    internal int WorldIndex = -1;
    internal readonly List<Collider> Colliders = [];
    /// <summary>Asleep: listed among the sleepers at <see cref="SleepIndex"/>, not among the moving bodies.</summary>
    internal bool Sleeping;
    internal int SleepIndex = -1;
    /// <summary>How long it has been at rest without a break, in seconds of physics time.</summary>
    internal float RestTime;
    /// <summary>Moving (or driven by a force) as this step began: it wakes the sleepers it meets.</summary>
    internal bool Pushing;
    /// <summary>Keys of the solid contacts found this step; kept while it sleeps, so waking is no new touch.</summary>
    internal readonly List<long> TouchKeys = [];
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
            WakeUp();
            kinematic = value;
            if (value)
            {
                velocity = Vector3.Zero;
                angularVelocity = Vector3.Zero;
            }
            PendingForce = PendingAcceleration = Vector3.Zero;
        }
    }

    /// <summary>Whether the body is asleep: at rest, neither moved nor tested until something wakes it.</summary>
    public bool IsSleeping => Sleeping;

    /// <summary>Puts a sleeping body back among the moving ones and starts its rest over.</summary>
    public void WakeUp()
    {
        RestTime = 0f;
        if (Sleeping) World.Physics.Wake(this);
    }

    /// <summary>Internal moves, without waking: the physics only ever moves bodies that are awake.</summary>
    internal ref Vector3 VelocityRef => ref velocity;

    /// <summary>Ignored by kinematic bodies.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (kinematic || !float.IsFinite(force.X + force.Y + force.Z)) return;
        if (force != Vector3.Zero) WakeUp();
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force; break;
            case ForceMode.Acceleration: PendingAcceleration += force; break;
            case ForceMode.Impulse: velocity += force / mass; break;
            case ForceMode.VelocityChange: velocity += force; break;
        }
    }

    /// <summary>
    /// Places the body at the next physics step. For a kinematic body the move counts as its
    /// velocity in contacts, so it shoves dynamic bodies; a dynamic body is teleported.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        WakeUp();
        HasMoveTarget = true;
        MoveTarget = position;
    }

    /// <summary>Its object (or one of its colliders' objects) was moved while it slept.</summary>
    internal void MovedWhileAsleep() => WakeUp();

    protected internal override void OnEnable() => World.Physics.Register(this);
    protected internal override void OnDisable() => World.Physics.Unregister(this);
}
