using System.Numerics;
using Funfair.Engine;
using NorvaneInteractive.Content;

namespace NorvaneInteractive.SceneBuilders;

/// <summary>
/// Where the park's things stand (metres, +Z south towards the gate): the paths, the rides, the lamps,
/// the trees, the benches and the bunting. The stalls stand where their mini-games' records say.
/// </summary>
public static class ParkLayout
{
    public const float HalfSize = 30f;
    public static readonly Vector3 PlayerSpawn = new(0, 0, 27f);
    public static readonly Vector3 Plaza = new(0, 0, 1f);

    public enum RideKind { SwingCarousel, TeaCups, SwingBoat }

    /// <summary>A ride: what it is, where, its colours (swing boats), its swing phase and how loud it hums.</summary>
    public sealed record RidePlan(string Name, RideKind Kind, Vector3 At, float Volume, Color A = default, Color B = default, float Phase = 0f);

    // On the lawns either side of the avenue, clear of the cross walk and of the ground behind the gate stalls.
    public static readonly RidePlan[] Rides =
    [
        new("SwingCarousel", RideKind.SwingCarousel, Plaza, 0.55f),
        new("TeaCups", RideKind.TeaCups, new(-17f, 0, 12f), 0.4f),
        new("SwingBoatRed", RideKind.SwingBoat, new(14.5f, 0, 5f), 0.3f, Palette.CarnivalRed, Palette.Sunflower),
        new("SwingBoatBlue", RideKind.SwingBoat, new(23f, 0, 5f), 0.3f, Palette.Sky, Palette.Cream, 1.3f),
    ];

    /// <summary>Half the avenue's width at the lamps; lamps stand in pairs across it at these distances.</summary>
    public const float Kerb = 2.5f;
    public static readonly float[] LampRows = [17f, 8f, -11f, -19f];

    public static readonly (float X, float Z, float Size)[] Trees =
    [
        (-25f, 25f, 1.1f), (-18f, 26f, 0.9f), (18f, 26f, 1.0f), (25f, 24f, 1.2f),
        (-26f, 14f, 1.2f), (-17f, 18f, 0.8f), (17f, 17f, 0.9f), (26f, 12f, 1.1f),
        (-25f, -2f, 1.0f), (25f, -4f, 1.0f), (-21f, -22f, 1.3f), (21f, -23f, 1.2f),
        (-26f, -26f, 1.0f), (-8f, -26f, 1.1f), (8f, -25f, 0.9f), (26f, -26f, 1.1f),
    ];

    /// <summary>Benches facing the plaza.</summary>
    public static readonly Vector3[] Benches = [new(-9f, 0, Plaza.Z + 5f), new(9f, 0, Plaza.Z + 5f)];

    /// <summary>Bunting from the gate's towers to the first lamps, and across the far end of the avenue: from, to, sag.</summary>
    public static readonly (Vector3 From, Vector3 To, float Sag)[] Bunting =
    [
        (new(-3f, 4.6f, HalfSize), new(-2.5f, ParkProps.LampHeight - 0.1f, 17f), 0.6f),
        (new(3f, 4.6f, HalfSize), new(2.5f, ParkProps.LampHeight - 0.1f, 17f), 0.6f),
        (new(-2.5f, ParkProps.LampHeight - 0.1f, -11f), new(2.5f, ParkProps.LampHeight - 0.1f, -19f), 0.5f),
    ];
}
