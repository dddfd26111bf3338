/*
 * Keeps delayed calls in two places: Add puts them in Added, and Run moves them into _entries,
 * invokes those that are due and then drops the finished ones. Cancel and IsPending search both,
 * so a call is found whether or not a pass has picked it up.
 */
namespace Duoform.Engine;

/// <summary>Calls of a parameterless method by name after a delay, once or repeating, in scaled time.</summary>
internal static class TimedCalls
{
    private struct Entry
    {
        public Component Owner;
        public string Name;
        public MethodInvoker? Method;
        public double Due;
        public float Rate; // < 0: once
        /// <summary>
        /// Marked rather than removed, because a callback may cancel calls while Run is walking the
        /// array by index.
        /// </summary>
        public bool Cancelled;
    }

    private static Entry[] _entries = new Entry[64];
    private static int _count;
    private static readonly List<Entry> Added = new();

    public static int PendingCount => _count + Added.Count;

    public static void Add(Component owner, string name, float delay, float rate)
    {
        if (!owner.IsAlive) return;
        var method = MethodCache.NoArg(owner.GetType(), name);
        if (method is null)
        {
            Log.Error($"Invoke: '{owner.Name}' ({owner.GetType().Name}) has no method \"{name}\" without parameters.");
            return;
        }
        if (rate == 0f) rate = Time.FixedDeltaTime; // a zero rate would fire forever within one pass
        // A negative delay counts as zero, and even then the call waits for the next Run.
        Added.Add(new Entry { Owner = owner, Name = name, Method = method, Due = Time.ScaledTime + Math.Max(0f, delay), Rate = rate });
    }

    public static void Cancel(Component owner, string? name)
    {
        for (int i = 0; i < _count; i++)
            if (ReferenceEquals(_entries[i].Owner, owner) && (name is null || _entries[i].Name == name)) _entries[i].Cancelled = true;
        // Backwards, so that RemoveAt does not make the loop skip an entry. A null name matches
        // every call of the owner.
        for (int i = Added.Count - 1; i >= 0; i--)
            if (ReferenceEquals(Added[i].Owner, owner) && (name is null || Added[i].Name == name)) Added.RemoveAt(i);
    }

    public static bool IsPending(Component owner, string? name)
    {
        for (int i = 0; i < _count; i++)
            if (!_entries[i].Cancelled && ReferenceEquals(_entries[i].Owner, owner) && (name is null || _entries[i].Name == name)) return true;
        foreach (var e in Added)
            if (ReferenceEquals(e.Owner, owner) && (name is null || e.Name == name)) return true;
        return false;
    }

    /// <summary>Runs every call that is due. Calls added during the pass wait for the next one.</summary>
    public static void Run()
    {
        for (int i = 0; i < Added.Count; i++)
        {
            if (_count == _entries.Length) Array.Resize(ref _entries, _entries.Length * 2);
            _entries[_count++] = Added[i];
        }
        Added.Clear();
        double now = Time.ScaledTime;
        int n = _count;
        for (int i = 0; i < n; i++)
        {
            ref var e = ref _entries[i];
            if (e.Cancelled || e.Due > now) continue;
            if (!e.Owner.IsAlive) { e.Cancelled = true; continue; }
            // Settled before invoking, so a one-time call that throws is not retried. A repeating
            // call fires once a pass: with Due 1.0, Rate 0.5 and now 2.2, Due becomes 1.5 and the
            // next pass fires it again.
            if (e.Rate < 0f) e.Cancelled = true;
            else e.Due += e.Rate;
            var owner = e.Owner;
            var method = e.Method!;
            try { method.Invoke(owner); }
            catch (Exception ex) { Log.Report(owner, $"Invoke \"{_entries[i].Name}\"", ex); }
        }
        // Compact cancelled entries.
        int w = 0;
        // Survivors slide down in order: A, cancelled B, C becomes A, C with w = 2.
        for (int r = 0; r < _count; r++)
        {
            if (_entries[r].Cancelled || !_entries[r].Owner.IsAlive) continue;
            if (w != r) _entries[w] = _entries[r];
            w++;
        }
        // Drops the references left past the new end, so that removed owners are not kept in
        // memory from here.
        Array.Clear(_entries, w, _count - w);
        _count = w;
    }

    public static void Reset()
    {
        Array.Clear(_entries, 0, _count);
        _count = 0;
        Added.Clear();
    }
}
