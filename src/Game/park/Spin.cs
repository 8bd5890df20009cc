using System.Numerics;
using Funfair.Engine;

namespace NorvaneInteractive.Content;

/// <summary>Turns its object at a constant rate about a local axis, in game time (a paused game stops the rides).</summary>
public sealed class Spin : Component
{
    /// <summary>Degrees per second; positive turns anticlockwise seen from above for the Y axis.</summary>
    public float DegreesPerSecond = 30f;
    public Vector3 Axis = Vector3.UnitY;

    protected override void Update()
    {
        var step = Quaternion.CreateFromAxisAngle(Vector3.Normalize(Axis), MathX.Rad(DegreesPerSecond * Time.DeltaTime));
        Transform.LocalRotation = Quaternion.Concatenate(Transform.LocalRotation, step);
    }
}
