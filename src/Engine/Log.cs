namespace Duoform.Engine;

/// <summary>Severity of a log line.</summary>
public enum LogLevel { Info, Warning, Error }

/// <summary>One line of the engine log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// The engine log: info, warning and error lines to the console, to a file in the user data
/// folder once <see cref="OpenFile"/> was called, and to any capture that tests open.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<List<LogEntry>> Captures = new();
    private static StreamWriter? _file;

    /// <summary>Whether lines are also written to standard output/error.</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>Path of the log file, when one is open.</summary>
    public static string? FilePath { get; private set; }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message) => Write(level, message, null);

    /// <summary>
    /// The one report of a failure: a callback, hook or step that threw. One error line,
    /// "WHAT of 'OBJECT' (COMPONENT) threw EXCEPTION: MESSAGE" (or "WHAT of SYSTEM threw ...", or
    /// "WHAT threw ..." with no owner), and the stack trace below it in the log file (on the console
    /// too while no file is open). The game goes on.
    /// </summary>
    public static void Report(object? where, string what, Exception e)
    {
        var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
        string place = Describe(where);
        string line = place.Length == 0
            ? $"{what} threw {inner.GetType().Name}: {inner.Message}"
            : $"{what} of {place} threw {inner.GetType().Name}: {inner.Message}";
        Write(LogLevel.Error, line, inner.StackTrace);
    }

    private static string Describe(object? where)
    {
        switch (where)
        {
            case null: return "";
            case Component c:
                string name;
                try { name = c.GameObject.Name; } catch { name = "?"; }
                return $"'{name}' ({c.GetType().Name})";
            case GameObject go: return $"'{go.Name}'";
            default: return where.GetType().Name;
        }
    }

    private static void Write(LogLevel level, string message, string? stack)
    {
        lock (Gate)
        {
            var entry = new LogEntry(level, message);
            for (int i = 0; i < Captures.Count; i++) Captures[i].Add(entry);
            string line = level switch
            {
                LogLevel.Warning => "[warn] " + message,
                LogLevel.Error => "[error] " + message,
                _ => "[info] " + message,
            };
            string full = string.IsNullOrEmpty(stack) ? line : line + "\n" + stack;
            if (ToConsole)
            {
                string shown = _file is null ? full : line;
                if (level == LogLevel.Error) Console.Error.WriteLine(shown); else Console.WriteLine(shown);
            }
            _file?.WriteLine(full);
        }
    }

    /// <summary>Opens (appends to) the log file. Failure to open is itself logged, never thrown.</summary>
    public static void OpenFile(string? path = null)
    {
        path ??= Path.Combine(UserPaths.DataFolder, "duoform.log");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            lock (Gate)
            {
                _file?.Dispose();
                _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
                FilePath = path;
            }
        }
        catch (Exception e)
        {
            Warning($"Log file {path} could not be opened ({e.Message}); logging to the console only.");
        }
    }

    public static void CloseFile()
    {
        lock (Gate) { _file?.Dispose(); _file = null; FilePath = null; }
    }

    /// <summary>Collects every line written until the returned capture is disposed.</summary>
    public static LogCapture Capture()
    {
        var list = new List<LogEntry>();
        lock (Gate) Captures.Add(list);
        return new LogCapture(list, () => { lock (Gate) Captures.Remove(list); });
    }
}

/// <summary>Lines collected by <see cref="Log.Capture"/>.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> _entries;
    private readonly Action _close;

    internal LogCapture(List<LogEntry> entries, Action close) { _entries = entries; _close = close; }

    public IReadOnlyList<LogEntry> Entries { get { lock (_entries) return _entries.ToArray(); } }
    public IEnumerable<string> Errors => Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);
    public IEnumerable<string> Lines => Entries.Select(e => e.Message);
    public bool Contains(string text) => Entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));
    public int Count(string text) => Entries.Count(e => e.Message.Contains(text, StringComparison.Ordinal));
    public void Dispose() => _close();
}
