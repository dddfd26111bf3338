using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Duoform.Desktop;

/// <summary>
/// Where a window frame's time goes, pass by pass (<c>--pass-times</c>): at each mark raylib's
/// batch is flushed and the GL queue drained with glFinish, so a pass is charged for the pixels it
/// had the driver fill, not the next pass that waited on them. The draining itself slows the frame
/// a little; the figures are for comparing passes and builds, the run's own frame rate is the one
/// to quote. Beside the wall time each pass is charged the processor time of the whole process
/// (the driver's rasteriser threads included), which a busy machine hardly changes: the figure
/// to compare builds by when other work shares the machine.
/// </summary>
internal static unsafe class PassTimes
{
    /// <summary>The parts of a frame in the order they run: the game's step, the 3D view's passes (the UI's layout among them, to know what the stretch lays on), its stretch over the window, the UI, the overlays and the swap.</summary>
    public enum Pass { Game, Shadows, UiLayout, Opaque, Sky, Transparent, Upscale, Ui, Overlays, Present }

    private const int Passes = 10, MaxFrames = 8192;
    private static readonly float[] _ms = new float[Passes * MaxFrames];
    private static readonly float[] _cpuMs = new float[Passes * MaxFrames];
    private static delegate* unmanaged<void> _finish;
    private static long _last, _lastCpu;
    private static bool _cpuClock;
    private static int _frame, _frames;

    public static bool Enabled { get; private set; }

    /// <summary>Turns the timing on; false (and a log line) where glFinish cannot be reached.</summary>
    public static bool Enable()
    {
        _finish = (delegate* unmanaged<void>)RaylibGl.Function("glFinish");
        if (_finish == null) Engine.Log.Warning("--pass-times: glFinish could not be reached; no pass times.");
        Enabled = _finish != null;
        _cpuClock = Enabled && ProcessCpuNs() >= 0;
        return Enabled;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec { public long Seconds, Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private const int ClockProcessCpuTime = 2;

    /// <summary>Processor time of every thread of the process so far, in nanoseconds; −1 where the clock cannot be read.</summary>
    internal static long ProcessCpuNs()
    {
        try { return ClockGetTime(ClockProcessCpuTime, out var t) == 0 ? t.Seconds * 1_000_000_000L + t.Nanoseconds : -1; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return -1; }
    }

    /// <summary>Starts a frame's clock (after the GL queue of the last frame has drained), leaving out the wait for the frame cap.</summary>
    public static void BeginFrame()
    {
        if (!Enabled) return;
        _finish();
        _last = Stopwatch.GetTimestamp();
        if (_cpuClock) _lastCpu = ProcessCpuNs();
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
        if (!_cpuClock) return;
        long cpu = ProcessCpuNs();
        _cpuMs[_frame * Passes + (int)pass] += (cpu - _lastCpu) / 1e6f;
        _lastCpu = cpu;
    }

    /// <summary>Ends the frame after its buffers were swapped.</summary>
    public static void EndFrame()
    {
        if (!Enabled) return;
        Mark(Pass.Present);
        if (_frame < MaxFrames) _frame++;
        _frames = _frame;
    }

    /// <summary>Median and 95th percentile of each pass over the frames after <paramref name="skip"/>, then the same of the processor time each took, or null.</summary>
    public static string? Summary(int skip)
    {
        int n = _frames - skip;
        if (!Enabled || n <= 0) return null;
        var text = Table("Pass times, median / 95% over ", _ms, skip, n);
        return _cpuClock ? text + " " + Table("Processor time (all threads) of each pass, median / 95%: ", _cpuMs, skip, n) : text;
    }

    private static string Table(string title, float[] ms, int skip, int n)
    {
        var sb = new StringBuilder(title);
        if (ms == _ms) sb.Append(n).Append(" frames:");
        var column = new float[n];
        for (int p = 0; p < Passes; p++)
        {
            for (int i = 0; i < n; i++) column[i] = ms[(skip + i) * Passes + p];
            Array.Sort(column);
            sb.Append(CultureInfo.InvariantCulture, $" {(Pass)p} {column[n / 2]:F2} / {column[Math.Min(n - 1, (int)(n * 0.95f))]:F2} ms;");
        }
        return sb.ToString().TrimEnd(';') + ".";
    }
}
