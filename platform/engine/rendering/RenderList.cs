namespace Engine.Rendering;

/// <summary>
/// An unordered list of live drawables that the backend walks every frame without allocating.
/// Removal swaps the last item into the hole, so each item remembers its slot.
/// </summary>
public sealed class RenderList<T> where T : class, IRenderListItem
{
    private T[] items = new T[64];

    public int Count { get; private set; }

    /// <summary>The live items; valid until the next add or remove.</summary>
    public ReadOnlySpan<T> Items => new(items, 0, Count);

    internal void Add(T item)
    {
        if (item.RenderListSlot >= 0) return;
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[Count] = item;
        item.RenderListSlot = Count;
        Count++;
    }

    internal void Remove(T item)
    {
        int slot = item.RenderListSlot;
        if (slot < 0 || slot >= Count || !ReferenceEquals(items[slot], item)) return;
        Count--;
        var last = items[Count];
        items[slot] = last;
        last.RenderListSlot = slot;
        items[Count] = null!;
        item.RenderListSlot = -1;
    }

    public void Clear()
    {
        for (int i = 0; i < Count; i++) items[i].RenderListSlot = -1;
        Array.Clear(items, 0, Count);
        Count = 0;
    }
}
