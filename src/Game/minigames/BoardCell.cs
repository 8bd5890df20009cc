using System.Numerics;
using Funfair.Engine;

namespace NorvaneInteractive.Wendra;

/// <summary>
/// On a balloon slot's spawn point: its own cell of the board, a rectangle in the board's plane
/// (local X and Y of the point's parent). Each balloon the slot receives appears somewhere new in
/// the cell, so over a round balloons turn up all over the board, never on top of each other.
/// </summary>
public sealed class BoardCell : Component
{
    public Vector2 Min;
    public Vector2 Max;

    /// <summary>Moves the spawn point to a spot of its cell drawn from <paramref name="random"/>.</summary>
    public void Scatter(Random random)
    {
        var p = Transform.LocalPosition;
        var x = Min.X + (float)random.NextDouble() * (Max.X - Min.X);
        var y = Min.Y + (float)random.NextDouble() * (Max.Y - Min.Y);
        Transform.LocalPosition = new Vector3(x, y, p.Z);
    }
}
