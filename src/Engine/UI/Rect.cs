using System.Numerics;

namespace Funfair.Engine;

/// <summary>An axis-aligned rectangle in window pixels: (X, Y) is the top-left corner, y grows downwards.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public static readonly Rect Zero = default;
    public static readonly Rect Unit = new(0, 0, 1, 1);

    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public Vector2 Min => new(MathF.Min(X, XMax), MathF.Min(Y, YMax));
    public Vector2 Max => new(MathF.Max(X, XMax), MathF.Max(Y, YMax));

    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>Edges count as inside on the top/left and outside on the bottom/right, so neighbours never both claim a point.</summary>
    public bool Contains(Vector2 point)
    {
        var min = Min;
        var max = Max;
        return point.X >= min.X && point.X < max.X && point.Y >= min.Y && point.Y < max.Y;
    }

    public bool Overlaps(Rect other)
    {
        var a0 = Min; var a1 = Max; var b0 = other.Min; var b1 = other.Max;
        return a0.X < b1.X && b0.X < a1.X && a0.Y < b1.Y && b0.Y < a1.Y;
    }

    /// <summary>The rectangle grown by <paramref name="amount"/> on every side (shrunk when negative).</summary>
    public Rect Inflate(float amount) => new(X - amount, Y - amount, Width + 2 * amount, Height + 2 * amount);

    /// <summary>A point given in 0..1 of the rectangle ((0,0) top-left).</summary>
    public Vector2 PointAt(Vector2 normalized) => new(X + Width * normalized.X, Y + Height * normalized.Y);

    public override string ToString() => $"({X:0.##}, {Y:0.##}, {Width:0.##}×{Height:0.##})";
}
