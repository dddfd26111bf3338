using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Duoform.Desktop.Tests;

/// <summary>The real executable without a window: frame budget, stored level, snapshot, and the way out without a display.</summary>
public sealed class HeadlessRunTests : IDisposable
{
    private readonly HostProcess _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Headless_RunsItsFramesAndLeavesSnapshotAndSettings()
    {
        string snapshot = _host.PathIn("out/end.json"), settings = _host.PathIn("settings.json");

        var r = _host.Run(new[] { "--headless", "--frames", "120", "--level", "2", "--seed", "9", "--settings", settings, "--snapshot", snapshot });

        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Empty(r.ErrorLines);
        Assert.Contains(r.Lines, l => l.Contains("Ran 120 frames", StringComparison.Ordinal));
        using var snap = JsonDocument.Parse(File.ReadAllText(snapshot));
        Assert.Equal(120, snap.RootElement.GetProperty("time").GetProperty("frame").GetInt32());
        Assert.Equal(JsonValueKind.String, snap.RootElement.GetProperty("activeScene").ValueKind);
        // Settings were flushed at shutdown with the level the command line stored.
        using var stored = JsonDocument.Parse(File.ReadAllText(settings));
        Assert.Equal(2, stored.RootElement.GetProperty("CurrentScene").GetProperty("int").GetInt32());
    }

    [Fact]
    public void Headless_UnknownScene_StartsOnTheFirstWithOneWarning()
    {
        var r = _host.Run(new[] { "--headless", "--frames", "5", "--scene", "No Such Scene", "--settings", _host.PathIn("s.json") });

        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Single(r.Lines, l => l.StartsWith("[warn] Scene \"No Such Scene\" is not in the build list", StringComparison.Ordinal));
    }

    [Fact]
    public void Headless_BadFlags_AreReportedAndTheRunGoesOn()
    {
        var r = _host.Run(new[] { "--headless", "--frames", "3", "--wings", "--seed", "many", "--settings", _host.PathIn("s.json") });

        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains(r.Lines, l => l.Contains("Unknown option \"--wings\"", StringComparison.Ordinal));
        Assert.Contains(r.Lines, l => l.Contains("--seed many", StringComparison.Ordinal));
    }

    [Fact]
    public void Headless_OpenEndedRunStoppedBySignal_EndsCleanlyAndKeepsWhatItWasAskedFor()
    {
        string rec = _host.PathIn("stopped.replay"), settings = _host.PathIn("settings.json"), snapshot = _host.PathIn("end.json");
        var args = new[] { "--headless", "--level", "2", "--settings", settings, "--record", rec, "--snapshot", snapshot };
        var p = _host.Start(args);
        // An open-ended headless run keeps to real time: give it a moment to get going.
        Thread.Sleep(1500);
        using (var kill = Process.Start("kill", new[] { "-TERM", p.Id.ToString(CultureInfo.InvariantCulture) })) kill.WaitForExit();

        var r = HostProcess.Finish(p, args);

        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.True(File.ReadAllLines(rec).Count(l => l.StartsWith("f ", StringComparison.Ordinal)) > 10, r.ToString());
        Assert.True(File.Exists(snapshot));
        using var stored = JsonDocument.Parse(File.ReadAllText(settings));
        Assert.Equal(2, stored.RootElement.GetProperty("CurrentScene").GetProperty("int").GetInt32());
    }

    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":4093", "the display :4093 cannot be reached")]
    public void NoDisplay_SaysHowToRunInOneLineAndFails(string? display, string reason)
    {
        var r = _host.Run(new[] { "--frames", "10" }, noDisplay: true, display: display);

        Assert.NotEqual(0, r.ExitCode);
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("xvfb-run -a dotnet run --project src/Desktop -c Release", line);
        Assert.Contains("--headless", line);
        Assert.Contains(reason, line);
        Assert.Equal("", r.Stdout.Trim());
    }

    [XvfbFact]
    public void DisplayWithoutOpenGL_SaysHowToRunInOneLineAndFails()
    {
        var r = _host.Run(new[] { "--frames", "10" }, ownXvfb: "-screen 0 640x480x24 -extension GLX");

        Assert.Equal(2, r.ExitCode);
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("has no OpenGL (GLX) support", line);
        Assert.Contains("--headless", line);
    }

    [Fact]
    public void Help_PrintsUsageAndExitsZero()
    {
        var r = _host.Run(new[] { "--help" }, noDisplay: true);
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("--replay FILE", r.Stdout);
    }
}
