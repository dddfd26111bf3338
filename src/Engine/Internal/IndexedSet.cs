namespace Duoform.Engine;

/// <summary>
/// Where an item keeps its position in one kind of <see cref="IndexedSet{T, TIndex}"/>: a field of
/// the item, −1 while it is in no such set. An item in two sets has two fields and two of these.
/// </summary>
internal interface ISetIndex<in T>
{
    static abstract ref int Of(T item);
}

/// <summary>
/// An unordered set with O(1) add, remove and contains through a back index stored on each item
/// (the shape of Jitter2's <c>PartitionedSet</c>). Removal moves the last item into the hole, so
/// the order is neither insertion nor hierarchy order; index loops over <see cref="AsSpan"/> do not allocate.
/// </summary>
internal sealed class IndexedSet<T, TIndex> : IReadOnlyList<T> where T : class where TIndex : ISetIndex<T>
{
    private T[] _items;
    private int _count;

    public IndexedSet(int capacity = 16) { _items = new T[Math.Max(1, capacity)]; }

    public int Count => _count;

    public T this[int index] => index < _count ? _items[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The items, valid until the next add or remove.</summary>
    public ReadOnlySpan<T> AsSpan() => _items.AsSpan(0, _count);

    public bool Contains(T item)
    {
        int i = TIndex.Of(item);
        return (uint)i < (uint)_count && ReferenceEquals(_items[i], item);
    }

    /// <summary>Adds the item; false when it is in the set already.</summary>
    public bool Add(T item)
    {
        if (Contains(item)) return false;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count] = item;
        TIndex.Of(item) = _count++;
        return true;
    }

    /// <summary>Removes the item, moving the last one into its place; false when it was not in the set.</summary>
    public bool Remove(T item)
    {
        if (!Contains(item)) return false;
        RemoveAt(TIndex.Of(item));
        return true;
    }

    public void RemoveAt(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        var gone = _items[index];
        int last = --_count;
        if (index != last)
        {
            var moved = _items[last];
            _items[index] = moved;
            TIndex.Of(moved) = index;
        }
        _items[last] = null!; // cleared slot beyond Count, never read
        TIndex.Of(gone) = -1;
    }

    public void Clear()
    {
        for (int i = 0; i < _count; i++) TIndex.Of(_items[i]) = -1;
        Array.Clear(_items, 0, _count);
        _count = 0;
    }

    /// <summary>A foreach without allocation; the set must not change meanwhile.</summary>
    public ReadOnlySpan<T>.Enumerator GetEnumerator() => AsSpan().GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator()
    {
        for (int i = 0; i < _count; i++) yield return _items[i];
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => ((IEnumerable<T>)this).GetEnumerator();
}

/// <summary>A component's place in the enabled set of its kind (a component is in one at most).</summary>
internal readonly struct EnabledSlot<T> : ISetIndex<T> where T : Component
{
    public static ref int Of(T item) => ref item.EnabledSetIndex;
}
