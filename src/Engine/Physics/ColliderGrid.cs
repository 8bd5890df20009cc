using System.Runtime.InteropServices;

namespace Funfair.Engine;

/// <summary>
/// A uniform grid over X/Z that files colliders by the cells their box covers, so a neighbour
/// query looks at a few cells instead of every collider. Colliders covering more than
/// <see cref="largeCellLimit"/> cells (floors, big walls) sit in a short list that every query
/// tests. The world keeps two: one for static colliders, re-filed only when they move, and one for
/// moving colliders, filed with a margin and re-filed when they leave it. Empty cells go back to a
/// pool, so a steady world allocates nothing.
/// </summary>
internal sealed class ColliderGrid(ColliderSlot gridSlot, ColliderSlot largeSlot, float margin)
{
    internal const float CellSize = 4f;
    const int largeCellLimit = 64;
    const long QueryCellLimit = 4096;
    // A new cell's list starts with room for a crowded cell (knocked gallery targets heaped together): the
    // pool hands lists to any cell, and a small one landing in a busy cell would grow in the middle of
    // play. A scene has a few hundred cells at most.
    const int CellCapacity = 16;

    readonly Dictionary<long, List<Entry>> cells = new(PackedKeyComparer.Instance);
    readonly Stack<List<Entry>> spareCells = new();

    /// <summary>A filed collider with its place among the moving ones when it was filed.</summary>
    readonly record struct Entry(Collider Collider, int Index);
    readonly List<Collider> large = [];

    /// <summary>Colliders filed in cells (each once, though it may sit in several).</summary>
    internal int CellFiledCount { get; private set; }
    internal int LargeCount => large.Count;

    /// <summary>Files <paramref name="c"/> by <paramref name="bounds"/> grown by the grid's margin.</summary>
    internal void Insert(Collider c, in Bounds bounds)
    {
        c.GridShapeStamp = c.ShapeStamp;
        var filed = margin > 0f ? bounds.Expanded(margin) : bounds;
        if (!CellRange(filed, out int x0, out int z0, out int x1, out int z1) || (long)(x1 - x0 + 1) * (z1 - z0 + 1) > largeCellLimit)
        {
            c.Slot = largeSlot;
            large.Add(c);
            return;
        }
        c.Slot = gridSlot;
        c.FiledIndex = c.DynamicIndex;
        var entry = new Entry(c, c.DynamicIndex);
        c.CellX0 = x0; c.CellZ0 = z0; c.CellX1 = x1; c.CellZ1 = z1;
        CellFiledCount++;
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                var key = CellKey(x, z);
                if (!cells.TryGetValue(key, out var list))
                {
                    list = spareCells.Count > 0 ? spareCells.Pop() : new List<Entry>(CellCapacity);
                    cells[key] = list;
                }
                list.Add(entry);
            }
    }

    /// <summary>Takes <paramref name="c"/> out if this grid holds it; true when it did.</summary>
    internal bool Remove(Collider c)
    {
        if (c.Slot == largeSlot)
        {
            large.Remove(c);
        }
        else if (c.Slot == gridSlot)
        {
            CellFiledCount--;
            for (int x = c.CellX0; x <= c.CellX1; x++)
                for (int z = c.CellZ0; z <= c.CellZ1; z++)
                {
                    var key = CellKey(x, z);
                    if (!cells.TryGetValue(key, out var list)) continue;
                    RemoveFrom(list, c);
                    if (list.Count == 0)
                    {
                        cells.Remove(key);
                        spareCells.Push(list);
                    }
                }
        }
        else return false;
        c.Slot = ColliderSlot.None;
        return true;
    }

    /// <summary>Takes <paramref name="c"/> out of one cell, keeping the others in filing order.</summary>
    static void RemoveFrom(List<Entry> list, Collider c)
    {
        var span = CollectionsMarshal.AsSpan(list);
        for (int i = 0; i < span.Length; i++)
            if (span[i].Collider == c)
            {
                list.RemoveAt(i);
                return;
            }
    }

    /// <summary>Whether <paramref name="c"/>, filed here, is still in every cell that <paramref name="bounds"/> covers.</summary>
    internal bool Covers(Collider c, in Bounds bounds)
    {
        if (c.Slot == largeSlot) return true;
        return c.Slot == gridSlot && CellRange(bounds, out int x0, out int z0, out int x1, out int z1)
            && x0 >= c.CellX0 && z0 >= c.CellZ0 && x1 <= c.CellX1 && z1 <= c.CellZ1;
    }

    /// <summary>Whether <paramref name="c"/> would be filed in exactly the cells it is in now.</summary>
    internal bool FiledAt(Collider c, in Bounds bounds)
    {
        var filed = margin > 0f ? bounds.Expanded(margin) : bounds;
        return c.Slot == gridSlot && CellRange(filed, out int x0, out int z0, out int x1, out int z1)
            && x0 == c.CellX0 && z0 == c.CellZ0 && x1 == c.CellX1 && z1 == c.CellZ1;
    }

    /// <summary>
    /// Adds the colliders whose box meets <paramref name="bounds"/>, once each (by
    /// <paramref name="stamp"/>, new for every query); large ones come last.
    /// </summary>
    internal void Query(in Bounds bounds, List<Collider> results, int stamp)
    {
        if (CellFiledCount > 0)
        {
            if (CellRange(bounds, out int x0, out int z0, out int x1, out int z1) && (long)(x1 - x0 + 1) * (z1 - z0 + 1) <= QueryCellLimit)
            {
                for (int x = x0; x <= x1; x++)
                    for (int z = z0; z <= z1; z++)
                        if (cells.TryGetValue(CellKey(x, z), out var list)) AddNew(list, bounds, results, stamp);
            }
            else
            {
                foreach (var list in cells.Values) AddNew(list, bounds, results, stamp);
            }
        }
        for (int i = 0; i < large.Count; i++)
        {
            var c = large[i];
            if (c.GetShape().Bounds.Intersects(bounds)) results.Add(c);
        }
    }

    /// <summary>
    /// <see cref="Query"/> for the moving grid inside the step: each filed collider's box is read from
    /// <paramref name="boxes"/> at its <see cref="Collider.DynamicIndex"/>, a dense array that stays in the
    /// cache, so the neighbours' objects are not read.
    /// <paramref name="owners"/> tells which collider each box belongs to; a cell entry keeps the index, so a
    /// neighbour that does not meet the query is never read itself; one filed under a stale index is asked
    /// for its shape instead.
    /// </summary>
    internal void QueryDense(in Bounds bounds, List<Collider> results, int[] stamps, int stamp, Bounds[] boxes, ReadOnlySpan<Collider?> owners)
    {
        if (CellFiledCount > 0)
        {
            if (CellRange(bounds, out int x0, out int z0, out int x1, out int z1) && (long)(x1 - x0 + 1) * (z1 - z0 + 1) <= QueryCellLimit)
            {
                for (int x = x0; x <= x1; x++)
                    for (int z = z0; z <= z1; z++)
                        if (cells.TryGetValue(CellKey(x, z), out var list)) AddNewDense(list, bounds, results, stamps, stamp, boxes, owners);
            }
            else
            {
                foreach (var list in cells.Values) AddNewDense(list, bounds, results, stamps, stamp, boxes, owners);
            }
        }
        for (int i = 0; i < large.Count; i++)
        {
            var c = large[i];
            if (c.GetShape().Bounds.Intersects(bounds)) results.Add(c);
        }
    }

    static void AddNewDense(List<Entry> list, in Bounds bounds, List<Collider> results, int[] stamps, int stamp, Bounds[] boxes, ReadOnlySpan<Collider?> owners)
    {
        var span = CollectionsMarshal.AsSpan(list);
        for (int i = 0; i < span.Length; i++)
        {
            var (c, k) = span[i];
            if ((uint)k < (uint)owners.Length && owners[k] == c)
            {
                if (stamps[k] == stamp) continue;
                stamps[k] = stamp;
                if (boxes[k].Intersects(bounds)) results.Add(c);
                continue;
            }
            if (c.QueryStamp == stamp) continue;
            c.QueryStamp = stamp;
            if (c.GetShape().Bounds.Intersects(bounds)) results.Add(c);
        }
    }

    static void AddNew(List<Entry> list, in Bounds bounds, List<Collider> results, int stamp)
    {
        var span = CollectionsMarshal.AsSpan(list);
        for (int i = 0; i < span.Length; i++)
        {
            var c = span[i].Collider;
            if (c.QueryStamp == stamp) continue;
            c.QueryStamp = stamp;
            if (c.GetShape().Bounds.Intersects(bounds)) results.Add(c);
        }
    }

    static bool CellRange(in Bounds b, out int x0, out int z0, out int x1, out int z1)
    {
        var min = b.Min;
        var max = b.Max;
        x0 = z0 = x1 = z1 = 0;
        const float limit = 1e8f;
        if (!(MathF.Abs(min.X) < limit && MathF.Abs(min.Z) < limit && MathF.Abs(max.X) < limit && MathF.Abs(max.Z) < limit)) return false;
        x0 = (int)MathF.Floor(min.X / CellSize);
        z0 = (int)MathF.Floor(min.Z / CellSize);
        x1 = (int)MathF.Floor(max.X / CellSize);
        z1 = (int)MathF.Floor(max.Z / CellSize);
        return true;
    }

    static long CellKey(int x, int z) => ((long)x << 32) | (uint)z;
}

/// <summary>
/// Hashing for keys made of two 32-bit halves (cells, collider pairs). The default hash of a long
/// folds the halves together with xor, which sends neighbouring cells and pairs of consecutive ids
/// to a handful of buckets; this one spreads them.
/// </summary>
internal sealed class PackedKeyComparer : IEqualityComparer<long>
{
    internal static readonly PackedKeyComparer Instance = new();

    public bool Equals(long x, long y) => x == y;

    public int GetHashCode(long key) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> 32);
}
