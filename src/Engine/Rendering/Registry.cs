namespace Duoform.Engine;

/// <summary>
/// The enabled components of one kind, kept as they enable and disable so the window never
/// searches the scene. Removal swaps with the last entry; order is of enabling, not of the hierarchy.
/// </summary>
internal sealed class Registry<T> where T : Component
{
    private readonly List<T> _items = new();
    private readonly Dictionary<T, int> _index = new(ReferenceEqualityComparer.Instance);

    public IReadOnlyList<T> Items => _items;

    public void Add(T item)
    {
        if (_index.ContainsKey(item)) return;
        _index[item] = _items.Count;
        _items.Add(item);
    }

    public void Remove(T item)
    {
        if (!_index.Remove(item, out int i)) return;
        int last = _items.Count - 1;
        if (i != last)
        {
            var moved = _items[last];
            _items[i] = moved;
            _index[moved] = i;
        }
        _items.RemoveAt(last);
    }

    public void Clear() { _items.Clear(); _index.Clear(); }
}
