namespace Engine.Rendering;

/// <summary>A list of structs refilled every frame: it grows when it must and never shrinks, so a steady frame allocates nothing.</summary>
internal sealed class DrawBuffer<T> where T : struct
{
    private T[] items = new T[64];

    public int Count { get; private set; }

    public ReadOnlySpan<T> Items => new(items, 0, Count);

    public void Clear() => Count = 0;

    public void Add(in T item)
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[Count++] = item;
    }

    /// <summary>Room for <paramref name="extra"/> more items, written straight into the returned array from <see cref="Count"/> on.</summary>
    public T[] Reserve(int extra)
    {
        if (Count + extra > items.Length) Array.Resize(ref items, Math.Max(items.Length * 2, Count + extra));
        return items;
    }

    /// <summary>Counts items written into the array <see cref="Reserve"/> returned.</summary>
    public void Commit(int added) => Count += added;

    public ref T this[int index] => ref items[index];
}
