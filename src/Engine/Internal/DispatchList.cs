namespace Duoform.Engine;

/// <summary>
/// Array-backed list of components that get one callback. Removal leaves a hole, filled by
/// <see cref="Compact"/> at one point of the frame, so removing while iterating is safe and adds
/// made during a pass are not visited by it.
/// </summary>
internal sealed class DispatchList
{
    private readonly int _slot;
    private Component?[] _items = new Component?[64];
    private int _count;
    private int _holes;

    public DispatchList(int slot) { _slot = slot; }

    public int Count => _count;
    public Component?[] Items => _items;

    public void Add(Component c)
    {
        if (c.Slots[_slot] >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count] = c;
        c.Slots[_slot] = _count++;
    }

    public void Remove(Component c)
    {
        int i = c.Slots[_slot];
        if (i < 0) return;
        _items[i] = null;
        c.Slots[_slot] = -1;
        _holes++;
    }

    public void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var c = _items[r];
            if (c is null) continue;
            _items[w] = c;
            c.Slots[_slot] = w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }

    public void Clear()
    {
        for (int i = 0; i < _count; i++) if (_items[i] is { } c) c.Slots[_slot] = -1;
        Array.Clear(_items, 0, _count);
        _count = 0;
        _holes = 0;
    }
}
