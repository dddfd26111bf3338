namespace Duoform.Engine;

/// <summary>
/// The search's open list: a binary min-heap of cells keyed by f. Stale entries are skipped on pop, so
/// a cell may sit in it more than once. Held inline by its grid.
/// </summary>
internal struct CellHeap
{
    private int[] _cells;
    private float[] _keys;
    private int _count;

    public CellHeap() { _cells = Array.Empty<int>(); _keys = Array.Empty<float>(); }

    public readonly int Count => _count;

    /// <summary>Room for <paramref name="capacity"/> entries; empties the heap.</summary>
    public void Reset(int capacity)
    {
        _cells = new int[capacity];
        _keys = new float[capacity];
        _count = 0;
    }

    public void Clear() => _count = 0;

    /// <summary>The cell buffer, for a caller that needs a scratch queue of cells while the heap is empty.</summary>
    public readonly int[] Scratch => _cells;

    public void Push(int cell, float f)
    {
        if (_count == _cells.Length)
        {
            Array.Resize(ref _cells, _cells.Length * 2 + 16);
            Array.Resize(ref _keys, _cells.Length);
        }
        int i = _count++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (_keys[p] <= f) break;
            _cells[i] = _cells[p];
            _keys[i] = _keys[p];
            i = p;
        }
        _cells[i] = cell;
        _keys[i] = f;
    }

    public int Pop()
    {
        int top = _cells[0];
        int last = --_count;
        if (last == 0) return top;
        int cell = _cells[last];
        float f = _keys[last];
        int i = 0;
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= last) break;
            int r = l + 1;
            int m = r < last && _keys[r] < _keys[l] ? r : l;
            if (_keys[m] >= f) break;
            _cells[i] = _cells[m];
            _keys[i] = _keys[m];
            i = m;
        }
        _cells[i] = cell;
        _keys[i] = f;
        return top;
    }
}
