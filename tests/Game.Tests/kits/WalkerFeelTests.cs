/*
 * Walks and jumps a FirstPersonController with simulated keys on a flat floor, and measures its
 * ground speed and eye height frame by frame. The constructor builds floor and walker and lets
 * them settle, so each test starts from rest. Limits are taken from the walker's own WalkSpeed and
 * BobHeight where possible, so tuning those moves the limits too.
 */
using System.Numerics;
using Funfair.Engine;
using Funfair.Kits.FirstPerson;

namespace Funfair.Game.Tests.Kits;

/// <summary>How the walk feels: a short run-up and stop, an eye that bobs while walking and dips on landing.</summary>
public sealed class WalkerFeelTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly FirstPersonController walker;

    public WalkerFeelTests()
    {
        // One unit thick and centred at -0.5, so its top lies at height 0, where the walker is
        // placed.
        new GameObject("Floor").AddComponent(new BoxCollider { Size = new(200, 1, 200), Center = new(0, -0.5f, 0) });
        walker = FirstPersonRig.Create("Player", Vector3.Zero, 0f, Color.White);
        host.Step(10);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Measured relative to the eye's parent, so moving that parent does not change it.
    /// </summary>
    float EyeHeight => walker.View!.LocalPosition.Y;

    [Fact]
    public void TheWalkSetsOffAndStopsOverAFewFramesNotAtOnce()
    {
        host.KeyDown(Key.W);
        host.Step();
        var first = walker.GroundSpeed;
        host.StepSeconds(0.5f);
        var cruising = walker.GroundSpeed;
        host.KeyUp(Key.W);
        host.Step();
        var afterLetGo = walker.GroundSpeed;
        host.StepSeconds(0.3f);

        // The lower limit shows that the walker moves in the very first frame, the upper one that
        // it is still far from full speed.
        Assert.InRange(first, 0.01f, walker.WalkSpeed * 0.5f);
        Assert.Equal(walker.WalkSpeed, cruising, 0.05f);
        Assert.InRange(afterLetGo, 0.01f, walker.WalkSpeed * 0.9f);
        Assert.Equal(0f, walker.GroundSpeed, 0.001f);
    }

    [Fact]
    public void TheEyeBobsWhileWalkingAndRestsAtItsHeightWhenStill()
    {
        var rest = EyeHeight;
        host.KeyDown(Key.W);
        float low = float.MaxValue, high = float.MinValue;
        for (int i = 0; i < 90; i++)
        {
            host.Step();
            // The first 30 frames are the run-up; only the 60 after them are measured.
            if (i < 30) continue;
            low = MathF.Min(low, EyeHeight);
            high = MathF.Max(high, EyeHeight);
        }
        host.KeyUp(Key.W);
        host.StepSeconds(1.5f);

        // This is the whole swing from lowest to highest, so it may be larger than BobHeight, up
        // to three times.
        Assert.InRange(high - low, walker.BobHeight, walker.BobHeight * 3f);
        Assert.Equal(rest, EyeHeight, 0.002f);
    }

    [Fact]
    public void TheEyeDipsOnLandingAndComesBack()
    {
        var rest = EyeHeight;
        host.KeyDown(Key.Space);
        host.Step();
        host.KeyUp(Key.Space);
        float lowest = float.MaxValue;
        // The 120 frames have to cover the jump, the landing and the recovery, because the eye
        // must be back at rest right after the loop.
        for (int i = 0; i < 120; i++)
        {
            host.Step();
            lowest = MathF.Min(lowest, EyeHeight);
        }
        Assert.True(rest - lowest > 0.015f, $"no dip: rest {rest}, lowest {lowest}");
        Assert.Equal(rest, EyeHeight, 0.002f);
    }
}
