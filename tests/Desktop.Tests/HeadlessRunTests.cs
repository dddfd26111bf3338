/*
 * Starts the game's executable through HostProcess and judges it from outside, by its exit code,
 * its output lines and the files it leaves. Paths come from PathIn, and most runs name their own
 * settings file, so what a run stored can be read back afterwards. Exit code 0 covers runs that
 * only warned; a refused command line or a display without OpenGL gives 2. Since log lines are
 * matched by their text, changing a message's wording can fail a test here.
 */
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
        // The frame counter in the snapshot equals the budget, so it was taken after the last
        // frame.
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

        // An unknown scene name is only a warning: the run still uses up its frames and exits with
        // 0.
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Single(r.Lines, l => l.StartsWith("[warn] Scene \"No Such Scene\" is not in the build list", StringComparison.Ordinal));
    }

    [Fact]
    public void Headless_BadFlags_AreReportedAndTheRunGoesOn()
    {
        // Neither flag decides when the run ends, so both are reported and the three frames still
        // run.
        var r = _host.Run(new[] { "--headless", "--frames", "3", "--wings", "--seed", "many", "--settings", _host.PathIn("s.json") });

        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains(r.Lines, l => l.Contains("Unknown option \"--wings\"", StringComparison.Ordinal));
        Assert.Contains(r.Lines, l => l.Contains("--seed many", StringComparison.Ordinal));
    }

    // A bad frame budget would turn a scripted run into an endless one: it does not start.
    [Theory]
    [InlineData("-1")]
    [InlineData("0")]
    [InlineData("abc")]
    [InlineData("1.5")]
    public void Headless_BadFrameCount_IsRefusedInOneLine(string frames)
    {
        // If the bad count were let through, the run would have no end, so the timeout is kept
        // short.
        var r = _host.Run(new[] { "--headless", "--frames", frames, "--settings", _host.PathIn("s.json") }, timeoutSeconds: 30);

        Assert.Equal(2, r.ExitCode);
        // The refusal is the whole output, and the missing settings file shows that the run
        // stopped before anything was stored.
        var line = Assert.Single(r.Lines);
        Assert.Contains($"--frames {frames}: expected a frame count", line);
        Assert.False(File.Exists(_host.PathIn("s.json")));
    }

    [Fact]
    public void Headless_LevelPastTheLast_SaysSoAndStoresTheLast()
    {
        string settings = _host.PathIn("s.json");

        var r = _host.Run(new[] { "--headless", "--frames", "2", "--level", "99", "--settings", settings });

        Assert.True(r.ExitCode == 0, r.ToString());
        var warning = Assert.Single(r.Lines, l => l.StartsWith("[warn] --level 99", StringComparison.Ordinal));
        Assert.Contains("there is no level 99", warning);
        // The warning and the stored value are both tied to LevelCatalog.Count, so adding levels
        // does not break this test as long as there are fewer than 99.
        Assert.Contains($"level {Duoform.Game.level.LevelCatalog.Count} will play", warning);
        using var stored = JsonDocument.Parse(File.ReadAllText(settings));
        Assert.Equal(Duoform.Game.level.LevelCatalog.Count, stored.RootElement.GetProperty("CurrentScene").GetProperty("int").GetInt32());
    }

    [Fact]
    public void Headless_Autoplay_WinsTheLevel_StoresTheWin_AndEndsTheRun()
    {
        string settings = _host.PathIn("s.json");

        // No --frames here: winning the level is what ends the run. The win on level 1 is then
        // stored as HighestLevel 2.
        var r = _host.Run(new[] { "--headless", "--autoplay", "--level", "1", "--seed", "4", "--settings", settings });

        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Empty(r.ErrorLines);
        Assert.Single(r.Lines, l => l.StartsWith("[info] Autoplay: level 1 won after", StringComparison.Ordinal));
        using var stored = JsonDocument.Parse(File.ReadAllText(settings));
        Assert.Equal(2, stored.RootElement.GetProperty("HighestLevel").GetProperty("int").GetInt32());
    }

    [Fact]
    public void Headless_Monkey_PlaysEveryScene_PrintsItsFigures_AndLeavesTheStoredProgressAlone()
    {
        // Deliberately run without --settings, since the check at the end is that the default
        // settings file is not created.
        var r = _host.Run(new[] { "--headless", "--monkey", "40", "--seed", "5" });

        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Empty(r.ErrorLines);
        Assert.Contains(r.Lines, l => l.StartsWith("[info] Soak: exceptions 0, error lines 0,", StringComparison.Ordinal));
        Assert.Contains(r.Lines, l => l.Contains("Soak: live objects peak", StringComparison.Ordinal));
        // It played on settings in memory: the player's own file was neither read nor written.
        Assert.False(File.Exists(_host.PathIn("config/duoform/settings.json")));
    }

    [Fact]
    public void Headless_SnapshotEveryAndAt_WriteTheSceneAtThoseFrames()
    {
        string dir = _host.PathIn("snaps");

        var r = _host.Run(new[] { "--headless", "--frames", "50", "--snapshot-every", "20", dir, "--snapshot-at", "45,5,70", "--settings", _host.PathIn("s.json") });

        Assert.True(r.ExitCode == 0, r.ToString());
        var files = Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        // An interval of 20 within 50 frames gives 20 and 40, and the list adds 5 and 45. Frame 70
        // is never reached, so it yields the warning checked below instead of a file.
        Assert.Equal(new[] { "snapshot_000005.json", "snapshot_000020.json", "snapshot_000040.json", "snapshot_000045.json" }, files);
        foreach (var f in files)
        {
            using var snap = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, f!)));
            // Characters 9 to 14 are the six digits after "snapshot_", and must match the frame
            // stored inside the file.
            Assert.Equal(int.Parse(f![9..15], CultureInfo.InvariantCulture), snap.RootElement.GetProperty("time").GetProperty("frame").GetInt32());
        }
        Assert.Single(r.Lines, l => l.StartsWith("[warn] --snapshot-at", StringComparison.Ordinal) && l.Contains("before frame 70", StringComparison.Ordinal));
    }

    [Fact]
    public void Headless_OpenEndedRunStoppedBySignal_EndsCleanlyAndKeepsWhatItWasAskedFor()
    {
        string rec = _host.PathIn("stopped.replay"), settings = _host.PathIn("settings.json"), snapshot = _host.PathIn("end.json");
        var args = new[] { "--headless", "--level", "2", "--settings", settings, "--record", rec, "--snapshot", snapshot };
        // Start returns while the process is still running, which Run would not allow; Finish then
        // collects the exit code and output.
        var p = _host.Start(args);
        // An open-ended headless run keeps to real time: give it a moment to get going.
        Thread.Sleep(1500);
        // SIGTERM asks the process to end and can be handled, so it gets the chance to write its
        // files. This needs a system with the kill command.
        using (var kill = Process.Start("kill", new[] { "-TERM", p.Id.ToString(CultureInfo.InvariantCulture) })) kill.WaitForExit();

        var r = HostProcess.Finish(p, args);

        Assert.True(r.ExitCode == 0, r.ToString());
        // Lines starting with "f " are counted to show that the recording holds more than ten
        // entries, not just a header.
        Assert.True(File.ReadAllLines(rec).Count(l => l.StartsWith("f ", StringComparison.Ordinal)) > 10, r.ToString());
        Assert.True(File.Exists(snapshot));
        using var stored = JsonDocument.Parse(File.ReadAllText(settings));
        Assert.Equal(2, stored.RootElement.GetProperty("CurrentScene").GetProperty("int").GetInt32());
    }

    /// <summary>
    /// A null display leaves DISPLAY unset, while :4093 names one that nothing serves; the message
    /// must tell the two apart.
    /// </summary>
    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":4093", "the display :4093 cannot be reached")]
    public void NoDisplay_SaysHowToRunInOneLineAndFails(string? display, string reason)
    {
        var r = _host.Run(new[] { "--frames", "10" }, noDisplay: true, display: display);

        Assert.NotEqual(0, r.ExitCode);
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("xvfb-run -a ./play", line);
        Assert.Contains("--headless", line);
        Assert.Contains(reason, line);
        // The advice goes to stderr alone, as a single line, and stdout stays empty.
        Assert.Equal("", r.Stdout.Trim());
    }

    [XvfbFact]
    public void DisplayWithoutOpenGL_SaysHowToRunInOneLineAndFails()
    {
        // This X server is reachable but has its GLX extension turned off, so the failure comes
        // later than in the test above, when OpenGL is needed.
        var r = _host.Run(new[] { "--frames", "10" }, ownXvfb: "-screen 0 640x480x24 -extension GLX");

        Assert.Equal(2, r.ExitCode);
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("has no OpenGL (GLX) support", line);
        Assert.Contains("--headless", line);
    }

    [Fact]
    public void Help_PrintsUsageAndExitsZero()
    {
        // Run without a display to show that help is printed before a window is needed.
        var r = _host.Run(new[] { "--help" }, noDisplay: true);
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("--replay FILE", r.Stdout);
    }
}
