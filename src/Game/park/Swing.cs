using System.Numerics;
using Funfair.Engine;

namespace NorvaneInteractive.Content;

/// <summary>
/// Swings its object back and forth about a local axis like a pendulum, in game time (a paused game
/// holds it): angle = amplitude · sin(2π (t + phase) / period), measured from the rest pose it starts in.
/// </summary>
public sealed class Swing : Component
{
    /// <summary>Largest angle either side of the rest pose, in degrees.</summary>
    public float Amplitude = 40f;
    /// <summary>Seconds for one full swing there and back.</summary>
    public float Period = 4f;
    /// <summary>Seconds into the swing at the start, so neighbouring rides are out of step.</summary>
    public float Phase;
    public Vector3 Axis = Vector3.UnitZ;

    Quaternion rest;
    float clock;

    /// <summary>The current angle from the rest pose, in degrees.</summary>
    public float Angle { get; private set; }

    protected override void Awake() => rest = Transform.LocalRotation;

    protected override void Update()
    {
        // Wrapped to one period so the angle stays precise however long the park is open.
        clock = (clock + Time.DeltaTime) % MathF.Max(Period, 1e-3f);
        Angle = Amplitude * MathF.Sin(2f * MathF.PI * (clock + Phase) / MathF.Max(Period, 1e-3f));
        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(Axis), MathX.Rad(Angle));
        Transform.LocalRotation = Quaternion.Concatenate(turn, rest);
    }
}
