using System.Globalization;

namespace Duoform.Desktop;

/// <summary>
/// The window's frame times over a run, kept in a histogram of tenth-of-a-millisecond bins (no
/// allocation per frame), for the closing line that says what rate the window held. The first
/// frames, spent loading and compiling, are left out.
/// </summary>
internal sealed class FrameStats
{
    /// <summary>Frames left out at the start of a run.</summary>
    public const int WarmUp = 60;

    private const float BinMs = 0.1f;
    private readonly int[] _bins = new int[2000];
    private int _seen, _counted;
    private double _totalMs, _scaleSum;
    private float _scaleMin = float.MaxValue, _scaleMax;

    public int Counted => _counted;

    /// <summary>Takes a frame's time and the render scale it was drawn at.</summary>
    public void Add(float ms, float scale)
    {
        if (++_seen <= WarmUp || !float.IsFinite(ms) || ms < 0f) return;
        _scaleSum += scale;
        _scaleMin = MathF.Min(_scaleMin, scale);
        _scaleMax = MathF.Max(_scaleMax, scale);
        _bins[Math.Min(_bins.Length - 1, (int)(ms / BinMs))]++;
        _counted++;
        _totalMs += ms;
    }

    /// <summary>The frame time below which <paramref name="share"/> of the counted frames fell (upper edge of its bin).</summary>
    public float Percentile(float share)
    {
        if (_counted == 0) return 0f;
        int need = Math.Max(1, (int)MathF.Ceiling(_counted * share)), sum = 0;
        for (int i = 0; i < _bins.Length; i++)
            if ((sum += _bins[i]) >= need) return (i + 1) * BinMs;
        return _bins.Length * BinMs;
    }

    public float AverageFps => _totalMs > 0 ? (float)(_counted * 1000.0 / _totalMs) : 0f;

    /// <summary>One line for the log, or null before any frame counted.</summary>
    public string? Summary(int width, int height) => _counted == 0 ? null : string.Create(CultureInfo.InvariantCulture,
        $"Window at {width}x{height}: {AverageFps:F1} frames/s over {_counted} frames after the first {WarmUp} (median {Percentile(0.5f):F1} ms, 95% within {Percentile(0.95f):F1} ms), 3D at {Scales()}.");

    private string Scales() => _scaleMax - _scaleMin < 0.001f
        ? _scaleMax.ToString("0.##", CultureInfo.InvariantCulture)
        : string.Create(CultureInfo.InvariantCulture, $"{_scaleSum / _counted:0.##} on average ({_scaleMin:0.##} to {_scaleMax:0.##})");
}
