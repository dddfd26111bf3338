namespace Duoform.Platform.Effects;

/// <summary>
/// Reusable objects of one kind: <see cref="Get"/> hands out a free one (or makes a new one) and
/// <see cref="Release"/> takes it back, resetting it on the way. Items that are no longer fit for
/// use (a destroyed scene object) are dropped when they come up.
/// </summary>
public sealed class ObjectPool<T> where T : class
{
    private readonly Stack<T> _free = new();
    private readonly Func<T> _create;
    private readonly Action<T>? _onGet;
    private readonly Action<T>? _onRelease;
    private readonly Func<T, bool>? _isUsable;
    private readonly int _maxFree;

    /// <param name="create">Makes a new item when none is free.</param>
    /// <param name="onGet">Runs on every item handed out.</param>
    /// <param name="onRelease">Resets an item coming back.</param>
    /// <param name="isUsable">Whether a free item may still be handed out; unusable ones are dropped.</param>
    /// <param name="maxFree">Most items kept free; further releases are dropped.</param>
    public ObjectPool(Func<T> create, Action<T>? onGet = null, Action<T>? onRelease = null, Func<T, bool>? isUsable = null, int maxFree = 1024)
    {
        _create = create ?? throw new ArgumentNullException(nameof(create));
        _onGet = onGet;
        _onRelease = onRelease;
        _isUsable = isUsable;
        _maxFree = Math.Max(0, maxFree);
    }

    /// <summary>Items made by this pool so far.</summary>
    public int CountAll { get; private set; }

    /// <summary>Items waiting in the pool.</summary>
    public int CountFree => _free.Count;

    public T Get()
    {
        T? item = null;
        while (_free.Count > 0)
        {
            var candidate = _free.Pop();
            if (_isUsable is null || _isUsable(candidate)) { item = candidate; break; }
        }
        if (item is null)
        {
            item = _create();
            CountAll++;
        }
        _onGet?.Invoke(item);
        return item;
    }

    /// <summary>Takes <paramref name="item"/> back; false when the pool is full and the item was dropped.</summary>
    public bool Release(T item)
    {
        if (item is null) return false;
        _onRelease?.Invoke(item);
        if (_free.Count >= _maxFree) return false;
        _free.Push(item);
        return true;
    }

    /// <summary>Forgets every free item (their owner, a scene, is gone).</summary>
    public void Clear() { _free.Clear(); CountAll = 0; }
}
