using System.Numerics;
using Funfair.Engine;

namespace NorvaneInteractive.Wendra;

/// <summary>
/// Slides an archery target from side to side along its lane: it holds still where it stands for the
/// round's first seconds, then eases into a slide that grows wider and quicker as the round goes
/// (<see cref="RoundPace"/>), so no single aim point scores every arrow. Arrows stuck in it move with
/// it. On game time.
/// </summary>
public sealed class TargetSlide : Component
{
    /// <summary>The lane's ends along the stage's X, in the parent's frame.</summary>
    public float MinX;
    public float MaxX;
    /// <summary>Game seconds it stands still at the start, and then to reach its gentle slide.</summary>
    public float HoldSeconds = 2f;
    public float EaseSeconds = 3f;
    /// <summary>Radians of the slide's phase per second at the start and at the end of the round.</summary>
    public float SlowRate = 0.5f;
    public float FastRate = 1.5f;
    public float Phase;

    float rest = float.NaN;
    float age;

    protected override void Start() => rest = Transform.LocalPosition.X;

    protected override void Update()
    {
        if (float.IsNaN(rest)) return;
        age += Time.DeltaTime;
        var ease = Math.Clamp((age - HoldSeconds) / EaseSeconds, 0f, 1f);
        if (ease <= 0f) return;
        var pace = RoundPace.Progress;
        Phase += Time.DeltaTime * (SlowRate + (FastRate - SlowRate) * pace);
        var centre = (MinX + MaxX) / 2f;
        var reach = (MaxX - MinX) / 2f * (0.35f + 0.65f * pace);
        var p = Transform.LocalPosition;
        var x = rest + (centre + MathF.Sin(Phase) * reach - rest) * ease;
        if (x != p.X) Transform.LocalPosition = new Vector3(x, p.Y, p.Z);
    }
}
