using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Duoform.Desktop;

/// <summary>
/// Where a window frame's time goes, pass by pass (<c>--pass-times</c>): at each mark raylib's
/// batch is flushed and the GL queue drained with glFinish, so a pass is charged for the pixels it
/// had the driver fill, not the next pass that waited on them. The draining itself slows the frame
/// a little; the figures are for comparing passes and builds, the run's own frame rate is the one
/// to quote.
/// </summary>
internal static unsafe class PassTimes
{
    /// <summary>The parts of a frame in the order they run: the game's step, the 3D view's passes (the UI's layout among them, to know what the stretch lays on), its stretch over the window, the UI, the overlays and the swap.</summary>
    public enum Pass { Game, Shadows, UiLayout, Opaque, Sky, Transparent, Upscale, Ui, Overlays, Present }

    private const int Passes = 10, MaxFrames = 8192;
    private static readonly float[] _ms = new float[Passes * MaxFrames];
    private static delegate* unmanaged<void> _finish;
    private static long _last;
    private static int _frame, _frames;

    public static bool Enabled { get; private set; }

    /// <summary>Turns the timing on; false (and a log line) where glFinish cannot be reached.</summary>
    public static bool Enable()
    {
        _finish = (delegate* unmanaged<void>)RaylibGl.Function("glFinish");
        if (_finish == null) Engine.Log.Warning("--pass-times: glFinish could not be reached; no pass times.");
        Enabled = _finish != null;
        return Enabled;
    }

    /// <summary>Starts a frame's clock (after the GL queue of the last frame has drained), leaving out the wait for the frame cap.</summary>
    public static void BeginFrame()
    {
        if (!Enabled) return;
        _finish();
        _last = Stopwatch.GetTimestamp();
    }

    /// <summary>Charges the time since the last mark to <paramref name="pass"/>.</summary>
    public static void Mark(Pass pass)
    {
        if (!Enabled || _frame >= MaxFrames) return;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        _finish();
        long now = Stopwatch.GetTimestamp();
        _ms[_frame * Passes + (int)pass] += (float)((now - _last) * 1000.0 / Stopwatch.Frequency);
        _last = now;
    }

    /// <summary>Ends the frame after its buffers were swapped.</summary>
    public static void EndFrame()
    {
        if (!Enabled) return;
        Mark(Pass.Present);
        if (_frame < MaxFrames) _frame++;
        _frames = _frame;
    }

    /// <summary>Median and 95th percentile of each pass over the frames after <paramref name="skip"/>, or null.</summary>
    public static string? Summary(int skip)
    {
        int n = _frames - skip;
        if (!Enabled || n <= 0) return null;
        var sb = new StringBuilder("Pass times, median / 95% over ").Append(n).Append(" frames:");
        var column = new float[n];
        for (int p = 0; p < Passes; p++)
        {
            for (int i = 0; i < n; i++) column[i] = _ms[(skip + i) * Passes + p];
            Array.Sort(column);
            sb.Append(CultureInfo.InvariantCulture, $" {(Pass)p} {column[n / 2]:F2} / {column[Math.Min(n - 1, (int)(n * 0.95f))]:F2} ms;");
        }
        return sb.ToString().TrimEnd(';') + ".";
    }
}
