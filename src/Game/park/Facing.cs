using System.Numerics;

namespace NorvaneInteractive.Content;

/// <summary>Headings as yaw degrees about +Y (0 looks along -Z, the park's north).</summary>
public static class Facing
{
    public const float North = 0f;
    public const float West = 90f;
    public const float South = 180f;
    public const float East = -90f;

    /// <summary>The yaw that looks from <paramref name="from"/> towards <paramref name="to"/> on the ground.</summary>
    public static float Towards(Vector3 from, Vector3 to)
    {
        var d = to - from;
        return MathF.Atan2(-d.X, -d.Z) * (180f / MathF.PI);
    }
}
