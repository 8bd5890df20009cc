/*
 * Gives colliders a common component base and lets a collision carry one collider.
 */
namespace Funfair.Engine;

internal static class PhysicsWorld
{
    internal static void Step(float dt) { }
    internal static void Reset() { }
}

public abstract class Collider : Component { }

public sealed class Collision
{
    public Collider Collider { get; init; } = null!;
}
