/*
 * Stateless float helpers: rotation conversions between Euler degrees, directions and quaternions,
 * then scalar interpolation and stepping. FromEuler and ToEuler must keep the same axis order, or
 * angles no longer survive a round trip. The interpolation helpers clamp their fraction to 0..1.
 */
using System.Numerics;

namespace Funfair.Engine;

/// <summary>Small math helpers over System.Numerics; angles in degrees unless named Rad.</summary>
public static class MathX
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static float Rad(float degrees) => degrees * Deg2Rad;

    /// <summary>Pitch about X, yaw about Y, roll about Z, applied roll, pitch, then yaw.</summary>
    public static Quaternion FromEuler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * Deg2Rad, degrees.X * Deg2Rad, degrees.Z * Deg2Rad);

    public static Quaternion FromEuler(float pitch, float yaw, float roll) => FromEuler(new Vector3(pitch, yaw, roll));

    public static Vector3 ToEuler(Quaternion q)
    {
        // Inverse of CreateFromYawPitchRoll (YXZ order).
        float sinPitch = 2f * (q.W * q.X - q.Y * q.Z);
        // Rounding can push the sine past ±1, where Asin gives NaN, so pitch is pinned to ±90
        // degrees there.
        float pitch = MathF.Abs(sinPitch) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinPitch) : MathF.Asin(sinPitch);
        float yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(pitch * Rad2Deg, yaw * Rad2Deg, roll * Rad2Deg);
    }

    /// <summary>The rotation whose forward (-Z) points along <paramref name="forward"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(f, up);
        // An up parallel to forward leaves no usable cross product to normalize; X replaces Y when
        // forward itself is nearly vertical.
        if (r.LengthSquared() < 1e-8f) r = Vector3.Cross(f, Math.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(r, f);
        // System.Numerics uses row vectors, so each row is where an axis lands; the third is -f
        // because -Z is forward.
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            -f.X, -f.Y, -f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
    /// <summary>
    /// Coinciding ends return 0 instead of dividing by zero; reversed ends work: (10, 0, 2.5) gives
    /// 0.75.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => Math.Abs(b - a) < 1e-9f ? 0f : Math.Clamp((v - a) / (b - a), 0f, 1f);

    public static float MoveTowards(float current, float target, float maxDelta) =>
        Math.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    public static float PingPong(float t, float length)
    {
        if (length <= 0) return 0;
        t %= length * 2f;
        // The remainder keeps the sign of t: with length 3, t = -1 becomes 5, which folds back to
        // 1.
        if (t < 0) t += length * 2f;
        return length - Math.Abs(t - length);
    }

    public static float SmoothStep(float t)
    {
        // Outside 0..1 the cubic turns back: an unclamped 2 would give -4.
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
