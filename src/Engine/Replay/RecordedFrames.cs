using System.Collections;

namespace Duoform.Engine;

/// <summary>
/// The frames of a recording, kept as runs of identical frames: a script's <c>wait 600</c> is one
/// entry, not 36,000, and each frame is produced as it is read. Reading in order is O(1) a frame.
/// </summary>
public sealed class RecordedFrames : IReadOnlyList<RecordedFrame>
{
    private readonly List<RecordedFrame> _runs = new();
    // Frames up to and including each run (strictly increasing).
    private readonly List<int> _ends = new();
    private int _hint;

    public int Count => _ends.Count == 0 ? 0 : _ends[^1];

    /// <summary>The sum of the frames' deltas.</summary>
    public double Seconds { get; private set; }

    /// <summary>Entries held (for tests: the frames are not stored one by one).</summary>
    internal int StoredRuns => _runs.Count;

    /// <summary>Appends <paramref name="count"/> copies of <paramref name="frame"/>.</summary>
    public void Add(RecordedFrame frame, int count = 1)
    {
        if (count <= 0) return;
        int total = Count;
        if (count > int.MaxValue - total) throw new OverflowException("a recording holds at most int.MaxValue frames");
        Seconds += (double)frame.Delta * count;
        int last = _runs.Count - 1;
        if (last >= 0 && Repeats(_runs[last], frame))
        {
            _ends[last] = total + count;
            return;
        }
        _runs.Add(frame);
        _ends.Add(total + count);
    }

    // Only plain input frames merge: a click or a call happens once per frame it is written on.
    private static bool Repeats(RecordedFrame a, RecordedFrame b) =>
        a.ClickTarget is null && b.ClickTarget is null && a.Call is null && b.Call is null
        && a.Delta.Equals(b.Delta) && string.Equals(a.Line, b.Line, StringComparison.Ordinal);

    public RecordedFrame this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            int h = _hint;
            if (!InRun(h, index))
            {
                if (InRun(h + 1, index)) h++;
                else
                {
                    h = _ends.BinarySearch(index + 1);
                    if (h < 0) h = ~h;
                }
                _hint = h;
            }
            return _runs[h];
        }
    }

    private bool InRun(int run, int index) =>
        run < _ends.Count && index < _ends[run] && (run == 0 || index >= _ends[run - 1]);

    public IEnumerator<RecordedFrame> GetEnumerator()
    {
        int start = 0;
        for (int r = 0; r < _runs.Count; r++)
        {
            for (int i = start; i < _ends[r]; i++) yield return _runs[r];
            start = _ends[r];
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
