using System.Numerics;

namespace Funfair.Engine;

/// <summary>
/// What OnCollisionEnter receives: the other collider, where they touched, the normal pointing
/// from the other collider towards this object, and this object's velocity relative to the other
/// at impact (a ball landing on the floor sees a downward relative velocity).
/// </summary>
public sealed class Collision
{
    public Collider Collider { get; init; } = null!;
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody { get; init; }
    public Vector3 Point { get; init; }
    public Vector3 Normal { get; init; }
    public Vector3 RelativeVelocity { get; init; }
}

/// <summary>The result of a ray or sphere cast.</summary>
public struct RaycastHit
{
    public Collider Collider;
    /// <summary>Where the ray met the surface (for sphere casts: the touching point on the surface).</summary>
    public Vector3 Point;
    /// <summary>Surface normal at <see cref="Point"/>, facing the ray.</summary>
    public Vector3 Normal;
    /// <summary>Distance from the origin along the ray (for sphere casts: how far the sphere's centre travelled).</summary>
    public float Distance;

    public readonly Transform Transform => Collider.Transform;
    public readonly Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}
