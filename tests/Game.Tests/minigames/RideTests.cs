/*
 * Builds a bare LevelManager with one ride at a time, steps half a second and compares the ride's
 * rotation with the one worked out from its axis and rate. It then sets the time scale to zero and
 * checks that the same wait changes nothing.
 */
using System.Numerics;
using Funfair.Engine;
using NorvaneInteractive.Wendra;

namespace Funfair.Game.Tests.MiniGames;

/// <summary>The target field turns each ride about its own axis at its own rate, in game time.</summary>
public sealed class RideTests : IDisposable
{
    readonly KitWorld world = new();
    public void Dispose() => world.Dispose();

    /// <summary>
    /// The names are those of public LevelManager fields, which the test fills by reflection;
    /// nameof keeps them right through a rename.
    /// </summary>
    public static TheoryData<string, Vector3, float> Rides => new()
    {
        { nameof(LevelManager.shootingWheel), Vector3.UnitY, 80f },
        { nameof(LevelManager.rotatingBullseye), Vector3.UnitY, 80f },
        { nameof(LevelManager.swingRide), Vector3.UnitY, 60f },
        { nameof(LevelManager.teaCupRide), Vector3.UnitZ, 50f },
        { nameof(LevelManager.Swing), Vector3.UnitZ, 50f },
        { nameof(LevelManager.Swing2), Vector3.UnitZ, 50f },
    };

    [Theory]
    [MemberData(nameof(Rides))]
    public void A_ride_turns_about_its_axis_at_its_rate_and_stands_still_with_time(string ride, Vector3 axis, float degreesPerSecond)
    {
        var field = new GameObject("Field").AddComponent<LevelManager>();
        field.numOfBalloons = 0;
        var turning = new GameObject(ride, field.Transform).Transform;
        // Tilted to start with: the turn is about the ride's own axis, after what it already has.
        var start = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f);
        turning.LocalRotation = start;
        typeof(LevelManager).GetField(ride)!.SetValue(field, turning);

        world.Host.StepSeconds(0.5f);
        // At 80 degrees a second, half a second gives 40 degrees. With the turn on the right of
        // the product, it happens about the ride's own tilted axis.
        var expected = start * Quaternion.CreateFromAxisAngle(axis, degreesPerSecond * 0.5f * MathF.PI / 180f);
        // A quaternion and its negative are the same rotation, hence the absolute value. The limit
        // allows about half a degree of error.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, turning.LocalRotation)) > 0.99999f,
            $"{ride}: {turning.LocalRotation}, expected {expected}");

        Time.TimeScale = 0f;
        var stopped = turning.LocalRotation;
        world.Host.StepSeconds(0.5f);
        Assert.Equal(stopped, turning.LocalRotation);
    }
}
