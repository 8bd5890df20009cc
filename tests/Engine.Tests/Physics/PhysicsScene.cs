/*
 * Supplies the scene builders and the callback recorder that the physics tests share. Box, Sphere,
 * Floor and Walker each create a named object with its collider; Walk then moves a walker frame by
 * frame, and Feet reads back its height. Callers create their HeadlessHost first, and
 * EventRecorder is added to the object whose callbacks a test wants to compare.
 */
using System.Numerics;
using Funfair.Engine;

namespace Funfair.Engine.Tests.Physics;

/// <summary>Writes every physics callback its object receives, in order, as "enter:Other", "exit:Other", "hit:Other".</summary>
internal sealed class EventRecorder : Component
{
    public readonly List<string> Events = [];
    public readonly List<Collision> Collisions = [];

    protected internal override void OnTriggerEnter(Collider other) => Events.Add("enter:" + other.Name);
    protected internal override void OnTriggerExit(Collider other) => Events.Add("exit:" + other.Name);

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Events.Add("hit:" + collision.GameObject.Name);
        Collisions.Add(collision);
    }
}

internal static class PhysicsScene
{
    /// <summary>
    /// The position is the box's centre and size holds full edge lengths, so a box of height 1 at y
    /// = -0.5 has its top at y = 0.
    /// </summary>
    public static GameObject Box(string name, Vector3 position, Vector3 size, bool trigger = false)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return go;
    }

    public static GameObject Sphere(string name, Vector3 position, float radius = 0.5f)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<SphereCollider>().Radius = radius;
        return go;
    }

    /// <summary>A floor whose top face is at y = 0.</summary>
    public static GameObject Floor(float size = 40f) => Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(size, 1, size));

    /// <summary>
    /// The controller is added before the object is placed because its Height is needed to turn a
    /// feet position into a centre.
    /// </summary>
    public static CharacterController Walker(Vector3 feet)
    {
        var go = new GameObject("Walker");
        var cc = go.AddComponent<CharacterController>();
        // Transform at the capsule's centre: feet at y - Height / 2.
        go.Transform.Position = feet + new Vector3(0, cc.Height / 2, 0);
        return cc;
    }

    /// <summary>Walks at a steady speed with gravity, the way a first-person controller calls Move.</summary>
    public static void Walk(HeadlessHost host, CharacterController cc, Vector3 velocity, float seconds)
    {
        float fall = 0;
        // Rounding keeps a quotient just under a whole number from losing a frame.
        int frames = (int)MathF.Round(seconds / host.FrameSeconds);
        for (int i = 0; i < frames; i++)
        {
            // On the ground a steady -1 m/s keeps pressing the walker down so that contact is
            // found again; in the air the speed builds up from its last value.
            fall = cc.IsGrounded ? -1f : fall - 9.81f * host.FrameSeconds;
            cc.Move((velocity + new Vector3(0, fall, 0)) * host.FrameSeconds);
            host.Step();
        }
    }

    public static float Feet(CharacterController cc) => cc.Transform.Position.Y - cc.Height / 2;
}
