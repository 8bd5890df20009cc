using Funfair.Engine;

namespace NorvaneInteractive.Content;

/// <summary>
/// Builds each value once per key and hands out the same one after. The builder is given at
/// construction and sees only the key, so a request it answers can differ from an earlier one only
/// through the key: pass it as a static lambda, with every input of the request in the key.
/// </summary>
public sealed class Memo<TKey, TValue>(Func<TKey, TValue> build) where TKey : notnull
{
    readonly Dictionary<TKey, TValue> made = [];

    public TValue Get(TKey key)
    {
        if (!made.TryGetValue(key, out var value)) made[key] = value = build(key);
        return value;
    }

    public int Count => made.Count;
}

/// <summary>A list of colours compared by its contents, for keys of values made from colour lists.</summary>
public readonly struct ColorList : IEquatable<ColorList>
{
    readonly Color[] colors;

    public ColorList(ReadOnlySpan<Color> colors) => this.colors = colors.ToArray();

    public ReadOnlySpan<Color> Span => colors;

    public bool Equals(ColorList other) => Span.SequenceEqual(other.Span);

    public override bool Equals(object? obj) => obj is ColorList other && Equals(other);

    public override int GetHashCode()
    {
        var hash = new HashCode();
        foreach (var c in Span) hash.Add(c);
        return hash.ToHashCode();
    }
}
