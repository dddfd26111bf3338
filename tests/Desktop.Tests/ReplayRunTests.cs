/*
 * Runs the game executable headless in child processes and judges it from outside, by exit code,
 * output lines and the files it leaves behind. A test gets a play file by recording a run or by
 * writing script text, then starts a process with --replay on it. A recording holds the seed,
 * scene, settings, one line per frame and regular checksums, which the replaying process compares
 * with its own state. Exit code 0 means the play ran as written, 2 that the file could not be used
 * and 3 that the play differed. xUnit builds a new instance for each test and theory row, so no
 * HostProcess is shared.
 */
using System.Globalization;
using System.Text.Json;
using Duoform.Engine;
using Duoform.Game.scenes;

namespace Duoform.Desktop.Tests;

/// <summary>--record, --replay and --snapshot through the real executable.</summary>
public sealed class ReplayRunTests : IDisposable
{
    private readonly HostProcess _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Fixes seed and level so that callers vary only the length and the output paths. The counts
    /// asserted by callers follow from frames: one checksum falls on every 30th frame, so 240
    /// frames give 8 and 120 give 4.
    /// </summary>
    private HostResult Record(string file, int frames, string snapshot) =>
        _host.Run(new[] { "--headless", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--seed", "21", "--level", "1",
            "--settings", _host.PathIn("s.json"), "--record", file, "--snapshot", snapshot });

    /// <summary>
    /// Compares two whole end states, not just the checksums: the recorded and the replayed process
    /// each write a snapshot, and SnapshotDiff must find no difference between them.
    /// </summary>
    [Fact]
    public void Replay_OfARecordedRun_ReachesTheSameSnapshot()
    {
        string rec = _host.PathIn("play.replay");
        var first = Record(rec, 240, _host.PathIn("recorded.json"));
        Assert.True(first.ExitCode == 0, first.ToString());

        var lines = File.ReadAllLines(rec);
        // The header and the seed are checked by position, the scene and settings lines only by
        // presence, so the order of those may change without breaking this test.
        Assert.Equal(InputRecording.Header, lines[0]);
        Assert.Equal("seed 21", lines[1]);
        Assert.Contains(lines, l => l.StartsWith("scene ", StringComparison.Ordinal));
        // The --level argument reaches the recording as a stored setting, which is how the replay
        // below starts on the same level without being given --level.
        Assert.Contains("set CurrentScene int 1", lines);
        Assert.Equal(240, lines.Count(l => l.StartsWith("f ", StringComparison.Ordinal)));
        Assert.Equal(8, lines.Count(l => l.StartsWith("check ", StringComparison.Ordinal)));

        // No seed, level, frame count or settings path is passed: all of them have to come from
        // the recording.
        var again = _host.Run(new[] { "--headless", "--replay", rec, "--snapshot", _host.PathIn("replayed.json") });

        Assert.True(again.ExitCode == 0, again.ToString());
        Assert.Empty(again.ErrorLines);
        Assert.Contains(again.Lines, l => l.Contains("8 checksums matched over 240 frames", StringComparison.Ordinal));
        var diff = SnapshotDiff.Compare(File.ReadAllText(_host.PathIn("recorded.json")), File.ReadAllText(_host.PathIn("replayed.json")));
        // Only the first 20 differences go into the message, since one early divergence can spread
        // through much of the state.
        Assert.True(diff.Count == 0, string.Join("\n", diff.Take(20)));
    }

    /// <summary>
    /// Plants a notification that is long overdue before recording. If the recorded run used it up,
    /// the replay would start from different data, so the entry has to survive both runs.
    /// </summary>
    [Fact]
    public void RecordedRun_LeavesDueNotificationsForALaterStart_SoItsReplayPlaysTheSame()
    {
        // The directory must exist before the file is written; the game looks for its store under
        // data/duoform in the host's folder.
        string store = Path.Combine(Directory.CreateDirectory(_host.PathIn(Path.Combine("data", "duoform"))).FullName, "notifications.json");
        File.WriteAllText(store, """
            {"nextId": 2, "pending": [{"id": 1, "title": "YOUR DAILY REWARD IS READY", "text": "CLICK HERE TO PLAY!",
              "due": "2020-01-01T00:00:00Z", "smallIconColor": "#FFFFFF", "smallIcon": "bell", "largeIcon": "app", "silent": false}]}
            """);
        string rec = _host.PathIn("play.replay");
        var first = Record(rec, 120, _host.PathIn("recorded.json"));
        Assert.True(first.ExitCode == 0, first.ToString());

        var again = _host.Run(new[] { "--headless", "--replay", rec });

        Assert.True(again.ExitCode == 0, again.ToString());
        Assert.Contains(again.Lines, l => l.Contains("4 checksums matched over 120 frames", StringComparison.Ordinal));
        // Read after both processes have ended, so this covers the recording run and the replay
        // together.
        Assert.Contains("\"id\": 1", File.ReadAllText(store));
    }

    /// <summary>
    /// Needs separate processes, because .NET seeds string hashing once per process and a replay
    /// inside the recording process would repeat the same order.
    /// </summary>
    [Fact]
    public void StreetLevel_RecordedInOneProcess_ReplaysTheSameInOthers()
    {
        // Each process hashes with a seed of its own: anything whose order follows a hash (Jitter's
        // pairs of touching bodies, say; the cones at the crossings rest on two road pieces) shows
        // up here as a checksum that differs within the first second.
        string rec = _host.PathIn("street.replay");
        // Starts the host directly rather than through Record, as it has to name the gameplay
        // scene. 300 frames give 10 checksums, the number expected below.
        var first = _host.Run(new[] { "--headless", "--scene", GameScenes.Gameplay, "--level", "1", "--frames", "300", "--seed", "7",
            "--settings", _host.PathIn("s.json"), "--record", rec });
        Assert.True(first.ExitCode == 0, first.ToString());

        // Two replays give two more hash seeds, so an order that happens to agree once is less
        // likely to pass.
        for (int run = 0; run < 2; run++)
        {
            var again = _host.Run(new[] { "--headless", "--replay", rec });
            Assert.True(again.ExitCode == 0, again.ToString());
            Assert.Contains(again.Lines, l => l.Contains("10 checksums matched over 300 frames", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Alters one checksum in a good recording. With 120 frames the checks fall at 30, 60, 90 and
    /// 120; the first two still match, so frame 90 must be the one reported.
    /// </summary>
    [Fact]
    public void Replay_ThatDiffers_NamesTheFirstDifferingFrameAndFails()
    {
        string rec = _host.PathIn("play.replay");
        Assert.Equal(0, Record(rec, 120, _host.PathIn("a.json")).ExitCode);
        // A build that behaves differently: here, a checksum from another run.
        var lines = File.ReadAllLines(rec).Select(l => l.StartsWith("check 90 ", StringComparison.Ordinal) ? "check 90 0123456789ABCDEF" : l);
        // The query above runs only now, but ReadAllLines has already loaded the file and closed
        // it, so writing back to the same path works. A lazy File.ReadLines would still hold it
        // open here.
        File.WriteAllLines(rec, lines);

        var r = _host.Run(new[] { "--headless", "--replay", rec });

        Assert.Equal(3, r.ExitCode);
        Assert.Contains(r.ErrorLines, l => l.Contains("at frame 90", StringComparison.Ordinal));
        Assert.Contains(r.ErrorLines, l => l.Contains("first differing frame 90", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("missing.replay", null, "cannot be read")]
    [InlineData("bad.replay", "duoform-replay 1\nf 0.016 +NotAKey\n", "bad.replay:2")]
    [InlineData("scene.replay", "duoform-replay 1\nscene Nowhere\nf 0.016\n", "scene \"Nowhere\", which this build does not have")]
    // A window size the window cannot take, a play of days, names past the input tables, a broken quote.
    [InlineData("screen.replay", "duoform-replay 1\nf 0.016 screen -5 -5\nf 0.016\n", "screen.replay:2")]
    [InlineData("huge.replay", "duoform-replay 1\nf 0.016 screen 100000 100000\n", "huge.replay:2")]
    [InlineData("wait.play", "wait 1\nwait 1e30\n", "wait.play:2")]
    [InlineData("tiny.play", "dt 1e-30\n\nwait 1\n", "tiny.play:3")]
    [InlineData("press.play", "wait 1\npress 999\n", "press.play:2")]
    [InlineData("pad.play", "pad -1 0.5\n", "pad.play:1")]
    [InlineData("quote.play", "wait 1\nclick \"Quit Button\n", "quote.play:2")]
    [InlineData("negative.play", "wait -1\n", "negative.play:1")]
    public void Replay_BadFile_IsOneErrorLineAndANonZeroExit(string name, string? content, string expected)
    {
        string file = _host.PathIn(name);
        // Null content leaves the file unwritten, which makes the missing.replay row.
        if (content is not null) File.WriteAllText(file, content);

        var r = _host.Run(new[] { "--headless", "--replay", file });

        Assert.Equal(2, r.ExitCode);
        // Single fails on a second error line as well as on none, so a stack trace or a follow-up
        // message would break this.
        var error = Assert.Single(r.ErrorLines);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void Replay_TheExitQuestionAnsweredByKeys_EndsTheRunWithExitCode0()
    {
        var r = _host.Run(new[] { "--headless", "--replay", Path.Combine(AppContext.BaseDirectory, "menu-exit.play") });

        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains(r.Lines, l => l.Contains("Quit requested", StringComparison.Ordinal));
    }

    /// <summary>
    /// Drives the menu by button names. The long wait at the end is there to be cut short: a run
    /// that missed the quit would go on through it.
    /// </summary>
    [Fact]
    public void Replay_ScriptClickingANamedButton_PressesItThroughThePointer()
    {
        string script = _host.PathIn("quit.play");
        File.WriteAllText(script, $"duoform-replay 1\nscene {GameScenes.MainMenu}\n{HostProcess.RewardTakenLine}\nframes 10\nclick \"Exit Button\"\nframes 2\nclick \"Exit Yes Button\"\nframes 300\n");

        var r = _host.Run(new[] { "--headless", "--replay", script });

        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains(r.Lines, l => l.Contains("Quit requested", StringComparison.Ordinal));
        // The scripted waits make 10 + 2 = 12 frames, leaving 4 for the two clicks, and none of
        // the final 300 are played.
        Assert.Contains(r.Lines, l => l.StartsWith("[info] Ran 16 frames", StringComparison.Ordinal));
    }

    /// <summary>
    /// After 10 plain frames the click falls on frame 11, which the error has to name together with
    /// the button. The script has no header line, which hand-written plays may omit.
    /// </summary>
    [Fact]
    public void Replay_ClickOnAButtonThatNeverAppears_FailsLikeAPlayThatDoesNotReproduce()
    {
        string script = _host.PathIn("miss.play");
        File.WriteAllText(script, $"scene {GameScenes.MainMenu}\nframes 10\nclick \"Nowhere Button\"\nframes 5\n");

        var r = _host.Run(new[] { "--headless", "--replay", script });

        Assert.Equal(RunSession.ReplayMismatchExit, r.ExitCode);
        Assert.Contains(r.ErrorLines, l => l.Contains("frame 11", StringComparison.Ordinal) && l.Contains("\"Nowhere Button\"", StringComparison.Ordinal));
        Assert.Contains(r.ErrorLines, l => l.Contains("did not play as written", StringComparison.Ordinal));
    }

    /// <summary>
    /// Puts its own xdg-open and open first on the child's PATH, so a link that is really opened
    /// leaves a file behind instead of starting a browser.
    /// </summary>
    [Fact]
    public void Replay_RatingLink_IsLoggedAndNotOpened()
    {
        // A stand-in for the desktop's link opener that leaves a mark when it runs.
        string bin = Directory.CreateDirectory(_host.PathIn("bin")).FullName, mark = _host.PathIn("opened");
        foreach (var opener in new[] { "xdg-open", "open" })
        {
            File.WriteAllText(Path.Combine(bin, opener), $"#!/bin/sh\necho \"$@\" > '{mark}'\n");
            // Without the execute bit the shell scripts would be skipped in the PATH search;
            // SetUnixFileMode is not supported on Windows, hence the check.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Path.Combine(bin, opener), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        _host.Environment["PATH"] = bin + ":" + System.Environment.GetEnvironmentVariable("PATH");
        // Level 3 cleared as the game's own play file does, then "Rate" in place of "Later".
        string script = _host.PathIn("rate.play");
        // If the play file stopped naming "Later Button", Replace would change nothing and the
        // check for a link line below would fail.
        File.WriteAllText(script, File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "level3-clear.play")).Replace("\"Later Button\"", "\"Rate Button\"", StringComparison.Ordinal));

        var r = _host.Run(new[] { "--headless", "--replay", script });

        Assert.True(r.ExitCode == 0, r.ToString());
        // The log line proves that the link was reached; without it, a missing mark file could
        // just mean that "Rate" was never pressed.
        Assert.Single(r.Lines, l => l.StartsWith("[info] Link ", StringComparison.Ordinal) && l.Contains("not opened", StringComparison.Ordinal));
        Assert.False(File.Exists(mark), "the link opener ran: " + (File.Exists(mark) ? File.ReadAllText(mark) : ""));
    }

    /// <summary>
    /// Sets up a conflict, level 2 in the settings file against level 1 in the script, and reads
    /// from the snapshot which one the play used.
    /// </summary>
    [Fact]
    public void Replay_WithWriteSettings_PlaysFromTheFileAndWritesIt_WithoutItLeavesTheFileAlone()
    {
        string settings = _host.PathIn("player.json");
        var live = _host.Run(new[] { "--headless", "--frames", "2", "--scene", GameScenes.MainMenu, "--level", "2", "--settings", settings });
        Assert.True(live.ExitCode == 0, live.ToString());
        string before = File.ReadAllText(settings);
        // "Tu" has to be absent beforehand, or finding it at the end would not show that the
        // replay wrote it.
        Assert.DoesNotContain("\"Tu\"", before);
        // The recording says level 1; the file says level 2. Entering a level stores "Tu".
        string script = _host.PathIn("enter.play");
        File.WriteAllText(script, $"scene {GameScenes.Gameplay}\nset CurrentScene int 1\nwait 0.5\n");

        var readOnly = _host.Run(new[] { "--headless", "--replay", script, "--settings", settings, "--snapshot", _host.PathIn("a.json") });
        Assert.True(readOnly.ExitCode == 0, readOnly.ToString());
        // Compares the full text, so even a rewrite with the same values in another layout would
        // fail.
        Assert.Equal(before, File.ReadAllText(settings));
        Assert.Equal(1, StoredInt(_host.PathIn("a.json"), "CurrentScene"));

        var written = _host.Run(new[] { "--headless", "--replay", script, "--settings", settings, "--write-settings", "--snapshot", _host.PathIn("b.json") });
        Assert.True(written.ExitCode == 0, written.ToString());
        Assert.Equal(2, StoredInt(_host.PathIn("b.json"), "CurrentScene"));
        using var stored = JsonDocument.Parse(File.ReadAllText(settings));
        Assert.Equal(2, stored.RootElement.GetProperty("CurrentScene").GetProperty("int").GetInt32());
        Assert.Equal(1, stored.RootElement.GetProperty("Tu").GetProperty("int").GetInt32());
    }

    /// <summary>
    /// A snapshot holds the number directly under its key, whereas the settings file wraps it in an
    /// object with an "int" member, so this cannot read that file.
    /// </summary>
    private static int StoredInt(string snapshot, string key)
    {
        using var snap = JsonDocument.Parse(File.ReadAllText(snapshot));
        return snap.RootElement.GetProperty("settings").GetProperty(key).GetInt32();
    }

    /// <summary>
    /// Checks how script commands turn into frames, using the frame counter in the final snapshot:
    /// 31 + 60 + 2 = 93.
    /// </summary>
    [Fact]
    public void Replay_HandWrittenScript_PlaysItsFrames()
    {
        string script = _host.PathIn("walk.play");
        File.WriteAllText(script, "duoform-replay 1\nseed 3\nhold W 0.5\nwait 1\npress Escape\nrelease Escape\n");

        var r = _host.Run(new[] { "--headless", "--replay", script, "--snapshot", _host.PathIn("end.json") });

        Assert.True(r.ExitCode == 0, r.ToString());
        using var snap = JsonDocument.Parse(File.ReadAllText(_host.PathIn("end.json")));
        // hold: the press frame, 29 more and the release frame; wait: 60; then press and release.
        Assert.Equal(93, snap.RootElement.GetProperty("time").GetProperty("frame").GetInt32());
    }
}
