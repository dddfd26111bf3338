using System.Globalization;
using System.Text;

namespace Duoform.Engine;

/// <summary>Severity of a log line.</summary>
public enum LogLevel { Info, Warning, Error }

/// <summary>One line of the engine log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// The engine log: info, warning and error lines to the console, to a file in the user data
/// folder once <see cref="OpenFile"/> was called, and to any capture that tests open. The file is
/// appended to, each run starting with a line that names its process, each line carrying the
/// time and the process id (two running copies share the file); at 5 MB it is moved to
/// <c>duoform.log.1</c> and a new one begun.
/// </summary>
public static class Log
{
    /// <summary>Size at which the log file is rolled over.</summary>
    public const long MaxFileBytes = 5 * 1024 * 1024;

    private static readonly object Gate = new();
    private static readonly List<List<LogEntry>> Captures = new();
    private static FileStream? _file;
    private static long _fileBytes;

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
            string prefix = level switch
            {
                LogLevel.Warning => "[warn] ",
                LogLevel.Error => "[error] ",
                _ => "[info] ",
            };
            if (ToConsole)
            {
                var console = level == LogLevel.Error ? Console.Error : Console.Out;
                console.Write(prefix);
                console.WriteLine(message);
                if (_file is null && !string.IsNullOrEmpty(stack)) console.WriteLine(stack);
            }
            if (_file is not null) ToFile(prefix, message, stack);
        }
    }

    /// <summary>
    /// Opens the log file for appending (by default <c>duoform.log</c> in the user data folder).
    /// Failure to open is itself logged, never thrown.
    /// </summary>
    public static void OpenFile(string? path = null)
    {
        path ??= UserPaths.DataFolder is { } folder ? Path.Combine(folder, "duoform.log") : null;
        if (path is null)
        {
            Warning("There is no usable home folder (HOME and XDG_DATA_HOME are unset or not absolute paths): logging to the console only.");
            return;
        }
        string? problem;
        lock (Gate)
        {
            CloseFileLocked();
            problem = Begin(Path.GetFullPath(path), $"started: pid {Environment.ProcessId}, {Environment.CommandLine}");
        }
        if (problem is not null) Warning($"Log file {path} could not be opened ({problem}); logging to the console only.");
    }

    public static void CloseFile()
    {
        lock (Gate) CloseFileLocked();
    }

    private static void CloseFileLocked()
    {
        _file?.Dispose();
        _file = null;
        FilePath = null;
    }

    /// <summary>Opens <paramref name="path"/> for appending, rolling it over first when full, and writes the start line; null, or why not.</summary>
    private static string? Begin(string path, string startLine)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var info = new FileInfo(path);
            if (info.Exists && info.Length >= MaxFileBytes) File.Move(path, path + ".1", overwrite: true);
            // Only a regular file: a named pipe here would otherwise hold the game until a reader came.
            var found = PosixFile.OpenAppend(path, out var handle, out string problem);
            if (handle is null) return found == FileFound.NotAFile ? $"it is {problem}, not a file" : problem;
            _file = new FileStream(handle, FileAccess.Write, bufferSize: 0);
            _fileBytes = _file.Seek(0, SeekOrigin.End);
            FilePath = path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _file?.Dispose();
            _file = null;
            return e.Message;
        }
        ToFile("--- duoform ", startLine, null);
        return null;
    }

    // Reused line buffers: a line logged in play (a level lost, a warning) allocates nothing.
    private static char[] _chars = new char[256];
    private static byte[] _bytes = new byte[1024];

    private static void ToFile(string prefix, string message, string? stack)
    {
        int need = 48 + prefix.Length + message.Length + (stack?.Length + 1 ?? 0);
        if (_chars.Length < need) _chars = new char[Math.Max(need, _chars.Length * 2)];
        var c = _chars.AsSpan();
        DateTime.Now.TryFormat(c, out int n, "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        c[n++] = ' ';
        c[n++] = '[';
        Environment.ProcessId.TryFormat(c[n..], out int w, default, CultureInfo.InvariantCulture);
        n += w;
        c[n++] = ']';
        c[n++] = ' ';
        prefix.CopyTo(c[n..]);
        n += prefix.Length;
        message.CopyTo(c[n..]);
        n += message.Length;
        if (!string.IsNullOrEmpty(stack))
        {
            c[n++] = '\n';
            stack.CopyTo(c[n..]);
            n += stack.Length;
        }
        c[n++] = '\n';
        int bytes = Encoding.UTF8.GetMaxByteCount(n);
        if (_bytes.Length < bytes) _bytes = new byte[Math.Max(bytes, _bytes.Length * 2)];
        int count = Encoding.UTF8.GetBytes(c[..n], _bytes);
        try
        {
            // One write a line on a file opened for appending: lines of two copies never tear.
            _file!.Write(_bytes, 0, count);
            _fileBytes += count;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            CloseFileLocked();
            if (ToConsole) Console.Error.WriteLine($"[warn] The log file could not be written ({e.Message}); logging to the console only.");
            return;
        }
        if (_fileBytes >= MaxFileBytes) Roll();
    }

    private static void Roll()
    {
        string path = FilePath!;
        CloseFileLocked();
        // Another copy may have rolled it already, leaving this one writing to duoform.log.1.
        if (Begin(path, $"continued: pid {Environment.ProcessId}; earlier lines are in {Path.GetFileName(path)}.1") is { } problem)
            Write(LogLevel.Warning, $"Log file {path} could not be rolled over ({problem}); logging to the console only.", null);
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
    /// <summary>Forgets the lines collected so far (a long run reads them in batches).</summary>
    public void Clear() { lock (_entries) _entries.Clear(); }
    public void Dispose() => _close();
}
