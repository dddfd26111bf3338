/*
 * Checks the log file against real files in a temporary directory that each test gets for itself:
 * appending across runs, rolling over to a ".1" file when full, and turning down a named pipe. Log
 * is static, so a file left open would carry over into the next test; Dispose closes it even when
 * a test stopped half way.
 */
using System.Diagnostics;
using System.Runtime.Versioning;
using Duoform.Tests;

namespace Duoform.Engine.Tests.Core;

[UnsupportedOSPlatform("windows")]
public sealed class LogTests : EngineTest
{
    private readonly string _dir = Directory.CreateTempSubdirectory("duoform-log-").FullName;
    private string LogPath => Path.Combine(_dir, "duoform.log");

    public override void Dispose()
    {
        // Closed before the directory goes, so that nothing logged later is written under a path
        // that has been deleted.
        Log.CloseFile();
        base.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static string StartLine => $"[{Environment.ProcessId}] --- duoform started: pid {Environment.ProcessId}";

    [Fact]
    public void LogFile_IsAppendedTo_EachRunStartingWithALineNamingItsProcess()
    {
        Log.OpenFile(LogPath);
        Log.Info("first run");
        Log.CloseFile();
        Log.OpenFile(LogPath);
        Log.Warning("second run");
        Log.CloseFile();

        var lines = File.ReadAllLines(LogPath);
        Assert.Equal(2, lines.Count(l => l.Contains(StartLine, StringComparison.Ordinal)));
        Assert.Contains(lines, l => l.EndsWith($"[{Environment.ProcessId}] [info] first run", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith($"[{Environment.ProcessId}] [warn] second run", StringComparison.Ordinal));
        Assert.True(Array.FindIndex(lines, l => l.EndsWith("first run", StringComparison.Ordinal)) < Array.FindIndex(lines, l => l.EndsWith("second run", StringComparison.Ordinal)));
    }

    [Fact]
    public void FullLogFile_IsRolledOverAtStart_AndWhileRunning()
    {
        File.WriteAllText(LogPath, new string('x', (int)Log.MaxFileBytes) + "\n");
        Log.OpenFile(LogPath);
        // A full file at start: moved aside whole, and a new one begun.
        Assert.Equal(Log.MaxFileBytes + 1, new FileInfo(LogPath + ".1").Length);
        Assert.Contains(StartLine, File.ReadAllText(LogPath));
        Log.CloseFile();

        // With the newline this leaves 299 bytes of room. Ten lines of more than 87 bytes each
        // cannot fit, so the rollover has to happen while they are being written.
        File.WriteAllText(LogPath, new string('y', (int)Log.MaxFileBytes - 300) + "\n");
        Log.OpenFile(LogPath);
        for (int i = 0; i < 10; i++) Log.Info($"line {i} " + new string('z', 80));
        Log.CloseFile();

        string earlier = File.ReadAllText(LogPath + ".1"), current = File.ReadAllText(LogPath);
        // The ".1" file held x's from the first half of the test, so y's here show that a rollover
        // replaces the earlier one.
        Assert.StartsWith("yyy", earlier);
        Assert.Contains("--- duoform continued", current);
        Assert.Contains("line 9 ", current);
        // Every line is in one file or the other, once.
        for (int i = 0; i < 10; i++) Assert.Equal(1, Count(earlier, $"line {i} ") + Count(current, $"line {i} "));
        Assert.True(new FileInfo(LogPath).Length < Log.MaxFileBytes);
    }

    /// <summary>
    /// Counts occurrences by how much shorter the text gets without them: 14 characters gone for a
    /// 7-character part is 2. An empty part would throw in Replace.
    /// </summary>
    private static int Count(string text, string part) => (text.Length - text.Replace(part, "", StringComparison.Ordinal).Length) / part.Length;

    [Fact]
    public void LogPathThatIsANamedPipe_LogsToTheConsoleWithoutWaiting()
    {
        using (var p = Process.Start("mkfifo", new[] { LogPath })) p.WaitForExit();

        // Opening a pipe can block until something opens its other end. A background thread lets
        // the test time out, and does not keep the process alive if it stays stuck.
        var t = new Thread(() => Log.OpenFile(LogPath)) { IsBackground = true };
        t.Start();

        Assert.True(t.Join(TimeSpan.FromSeconds(10)), "opening a named pipe as the log file did not return");
        Assert.Null(Log.FilePath);
        string line = Assert.Single(Logs.Lines);
        Assert.Contains("is a named pipe", line);
        Assert.Contains("not a file", line);
    }
}
