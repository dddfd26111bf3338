using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using Duoform.Engine;

namespace Duoform.Desktop;

/// <summary>
/// Times a run's start: from the process's start to <c>Main</c>, to the window, to the start
/// scene's load, to the end of the first frame, with the methods compiled on the way. One log
/// line when the first frame is done, which the start-up benchmark reads.
/// </summary>
internal static class StartupClock
{
    /// <summary>The start of the line the first frame writes.</summary>
    public const string Prefix = "First frame done";

    private static long _main, _window, _loadStart, _loadEnd;
    private static bool _reported;

    public static void MainEntered() => _main = Stopwatch.GetTimestamp();
    public static void WindowOpen() => _window = Stopwatch.GetTimestamp();
    public static void LoadStarts() => _loadStart = Stopwatch.GetTimestamp();
    public static void LoadEnded() => _loadEnd = Stopwatch.GetTimestamp();

    /// <summary>Writes the start-up line after the first frame; later frames cost a test.</summary>
    public static void FrameDone()
    {
        if (_reported) return;
        _reported = true;
        long now = Stopwatch.GetTimestamp();
        double sinceStart = SinceProcessStart();
        double ToNow(long t) => t == 0 ? double.NaN : sinceStart - Stopwatch.GetElapsedTime(t, now).TotalMilliseconds;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"{Prefix} {sinceStart:F0} ms after the process started: Main at {ToNow(_main):F0} ms, window at {ToNow(_window):F0} ms, scene load {Stopwatch.GetElapsedTime(_loadStart, _loadEnd).TotalMilliseconds:F0} ms (from {ToNow(_loadStart):F0} ms); {JitInfo.GetCompiledMethodCount()} methods compiled in {JitInfo.GetCompilationTime().TotalMilliseconds:F0} ms."));
    }

    private static double SinceProcessStart()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return (DateTime.Now - self.StartTime).TotalMilliseconds;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return Stopwatch.GetElapsedTime(_main).TotalMilliseconds;
        }
    }
}
