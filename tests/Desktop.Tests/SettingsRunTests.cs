using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Duoform.Desktop.Tests;

/// <summary>The real executable and its settings file: two copies on one file, and signals outside the frame loop.</summary>
public sealed class SettingsRunTests : IDisposable
{
    private readonly HostProcess _host = new();

    public void Dispose() => _host.Dispose();

    private static int StoredLevel(string settings)
    {
        using var stored = JsonDocument.Parse(File.ReadAllText(settings));
        return stored.RootElement.GetProperty("CurrentScene").GetProperty("int").GetInt32();
    }

    private static void WaitFor(Func<bool> condition, string what, int seconds = 60)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"waited {seconds} s for {what}");
            Thread.Sleep(50);
        }
    }

    [Fact]
    public void SecondCopyOnTheSameSettings_SaysSoAndWritesNothing_AndTheLockEndsWithItsHolder()
    {
        string settings = _host.PathIn("settings.json");
        var first = _host.Start(new[] { "--headless", "--level", "2", "--settings", settings });
        int firstPid = first.Id;
        HostResult second;
        try
        {
            // The first frame writes the level the first copy stored.
            WaitFor(() => File.Exists(settings), "the first copy to write its settings");

            second = _host.Run(new[] { "--headless", "--frames", "30", "--level", "3", "--settings", settings });

            Assert.True(second.ExitCode == 0, second.ToString());
            Assert.Equal(2, StoredLevel(settings));
        }
        finally
        {
            // Killed outright: no exit of its own to let go of the lock.
            first.Kill();
            first.WaitForExit();
            first.Dispose();
        }
        var line = Assert.Single(second.Lines, l => l.Contains(settings, StringComparison.Ordinal));
        Assert.Contains(string.Create(CultureInfo.InvariantCulture, $"another copy of the game is using it (pid {firstPid})"), line);
        Assert.Contains("writes nothing", line);
        Assert.Equal(2, StoredLevel(settings));

        var third = _host.Run(new[] { "--headless", "--frames", "3", "--level", "1", "--settings", settings });

        Assert.True(third.ExitCode == 0, third.ToString());
        Assert.DoesNotContain(third.Lines, l => l.Contains("another copy", StringComparison.Ordinal));
        Assert.Equal(1, StoredLevel(settings));
    }

    private static string MakePipe(HostProcess host, string name)
    {
        string pipe = host.PathIn(name);
        using (var mk = Process.Start("mkfifo", new[] { pipe })) mk.WaitForExit();
        return pipe;
    }

    /// <summary>Signals the run once its main thread waits in the kernel for the other end of a pipe (or after 20 s where the kernel names that wait otherwise).</summary>
    private static Stopwatch SignalWhileItWaitsOnAPipe(Process p, string signal)
    {
        string wchan = $"/proc/{p.Id}/wchan";
        try { WaitFor(() => File.Exists(wchan) && File.ReadAllText(wchan).Contains("partner", StringComparison.Ordinal), "the run to wait on the pipe", 20); }
        catch (TimeoutException) { }
        var signalled = Stopwatch.StartNew();
        using (var kill = Process.Start("kill", new[] { "-" + signal, p.Id.ToString(CultureInfo.InvariantCulture) })) kill.WaitForExit();
        return signalled;
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void SignalBeforeTheFirstFrame_EndsTheRunCleanly(string signal)
    {
        // A replay read from a pipe whose writer never comes: the start waits, outside the frame loop.
        string pipe = MakePipe(_host, "script.pipe");
        var args = new[] { "--headless", "--replay", pipe };
        var p = _host.Start(args);
        var signalled = SignalWhileItWaitsOnAPipe(p, signal);

        var r = HostProcess.Finish(p, args, timeoutSeconds: 30);

        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.True(signalled.Elapsed.TotalSeconds < 20, $"ended {signalled.Elapsed.TotalSeconds:F1} s after the signal");
        Assert.Contains(r.Lines, l => l.Contains($"Stopped by SIG{signal} before the first frame", StringComparison.Ordinal));
    }

    [Fact]
    public void SignalWhileAWriteAtTheEndWaitsForEver_StopsTheRunWithItsSettingsOnDisk()
    {
        // A snapshot into a pipe no one reads: the run's last write waits, after the frame loop.
        string settings = _host.PathIn("settings.json");
        var args = new[] { "--headless", "--frames", "3", "--level", "2", "--settings", settings, "--snapshot", MakePipe(_host, "end.pipe") };
        var p = _host.Start(args);
        var signalled = SignalWhileItWaitsOnAPipe(p, "TERM");

        var r = HostProcess.Finish(p, args, timeoutSeconds: 40);

        Assert.True(r.ExitCode == 143, r.ToString());
        Assert.True(signalled.Elapsed.TotalSeconds < 20, $"ended {signalled.Elapsed.TotalSeconds:F1} s after the signal");
        Assert.Single(r.ErrorLines, l => l.Contains("did not end within 10 s of SIGTERM", StringComparison.Ordinal));
        Assert.Equal(2, StoredLevel(settings));
    }
}
