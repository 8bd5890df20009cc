namespace Funfair.Engine;

/// <summary>
/// Enabled components of one kind in the order they were enabled (renderers, emitters), where a
/// removal costs the same however many there are: it leaves a hole, closed the next time the list
/// is read whole. A component is in at most one such list.
/// </summary>
internal sealed class ComponentList<T> where T : Component
{
    readonly List<T?> items = [];
    int holes;

    internal int Count => items.Count - holes;

    internal void Add(T item)
    {
        if (Contains(item)) return;
        item.ListSlot = items.Count;
        items.Add(item);
    }

    internal void Remove(T item)
    {
        if (!Contains(item)) return;
        var i = item.ListSlot;
        item.ListSlot = -1;
        if (i == items.Count - 1) items.RemoveAt(i);
        else
        {
            items[i] = null;
            holes++;
        }
    }

    bool Contains(T item) => item.ListSlot >= 0 && item.ListSlot < items.Count && items[item.ListSlot] == item;

    /// <summary>The list without holes, in order.</summary>
    internal List<T> Items
    {
        get
        {
            if (holes > 0) Compact();
            return items!;
        }
    }

    void Compact()
    {
        int kept = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item == null) continue;
            item.ListSlot = kept;
            items[kept++] = item;
        }
        items.RemoveRange(kept, items.Count - kept);
        holes = 0;
    }
}
