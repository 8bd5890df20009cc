/*
 * Checks that Geometry.Separation gives the same gap, normal and contact point as Geometry.BoxBox
 * for boxes that share one rotation. A fixed table covers unturned boxes and also compares gap and
 * normal with values worked out by hand; a seeded random run covers shared turns. Both go through
 * AssertSameAsFullTest.
 */
using System.Numerics;

namespace Funfair.Engine.Tests.Physics;

/// <summary>Boxes turned alike take the short separating-axis test: it must agree with the full one.</summary>
public class BoxSeparationTests
{
    static void AssertSameAsFullTest(in Shape a, in Shape b)
    {
        var gap = Geometry.Separation(a, b, out var normal, out var point);
        var fullGap = Geometry.BoxBox(a, b, 15, out var fullNormal, out var fullPoint);
        Assert.Equal(fullGap, gap, 5);
        Assert.True(Vector3.Distance(fullNormal, normal) < 1e-5f, $"normal {normal}, full test {fullNormal}");
        Assert.True(Vector3.Distance(fullPoint, point) < 1e-4f, $"point {point}, full test {fullPoint}");
    }

    /// <summary>
    /// On each axis the gap is the centre distance less both half sizes, and the largest one
    /// decides. Crates side by side give 0.9 - 1 = -0.1 on X against -0.8 on Z, so X wins and
    /// normal.Y is 0. The normal points from b towards a, hence -1 under the beam.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, float, float> Pairs => new()
    {
        // name, a's centre, a's half size, b's half size (b at the origin), expected gap, expected normal.Y
        { "crate resting on a floor", new(3f, 0.5f, -2f), new(0.5f), new(20f, 0.5f, 20f), -0.5f, 1f },
        { "crate sunk into the floor", new(0f, 0.9f, 0f), new(0.5f), new(20f, 0.5f, 20f), -0.1f, 1f },
        { "crate above the floor", new(0f, 2f, 0f), new(0.5f), new(20f, 0.5f, 20f), 1f, 1f },
        { "two crates side by side, overlapping", new(0.9f, 0f, 0.2f), new(0.5f), new(0.5f), -0.1f, 0f },
        { "crate under a beam", new(0f, -1.2f, 0f), new(0.5f), new(3f, 0.5f, 0.2f), 0.2f, -1f },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Unturned_boxes_give_the_gap_normal_and_point_of_the_full_test(string name, Vector3 at, Vector3 half, Vector3 otherHalf, float expectedGap, float normalY)
    {
        var a = Shape.Box(at, Quaternion.Identity, half);
        var b = Shape.Box(Vector3.Zero, Quaternion.Identity, otherHalf);
        AssertSameAsFullTest(a, b);
        // Agreement alone would miss an error common to both tests, so the result is also held
        // against the table.
        var gap = Geometry.Separation(a, b, out var normal, out _);
        Assert.True(MathF.Abs(gap - expectedGap) < 1e-4f, $"{name}: gap {gap}");
        Assert.Equal(normalY, normal.Y, 4);
    }

    [Fact]
    public void Boxes_turned_alike_anywhere_agree_with_the_full_test()
    {
        // The fixed seed repeats the same pairs on each run, so a failure can be reproduced.
        var random = new Random(23);
        float R(float range) => ((float)random.NextDouble() * 2f - 1f) * range;
        for (int i = 0; i < 2000; i++)
        {
            // A draw of exactly zero would normalise to NaN; the small Y offset turns it into the
            // Y axis.
            var axis = Vector3.Normalize(new Vector3(R(1f), R(1f), R(1f)) + new Vector3(0f, 1e-3f, 0f));
            var turn = i % 4 == 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(axis, R(MathF.PI));
            var a = Shape.Box(new Vector3(R(3f), R(3f), R(3f)), turn, new Vector3(0.1f + MathF.Abs(R(1f)), 0.1f + MathF.Abs(R(1f)), 0.1f + MathF.Abs(R(1f))));
            var b = Shape.Box(new Vector3(R(3f), R(3f), R(3f)), turn, new Vector3(0.1f + MathF.Abs(R(2f)), 0.1f + MathF.Abs(R(0.5f)), 0.1f + MathF.Abs(R(2f))));
            AssertSameAsFullTest(a, b);
        }
    }
}
