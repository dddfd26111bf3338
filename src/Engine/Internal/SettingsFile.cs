using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Duoform.Engine;

/// <summary>
/// The settings file of the one running copy that may write it: holds the lock beside it
/// (<c>settings.json.lock</c>) for as long as it is open, keeps damaged versions aside under
/// names of their own, and replaces the file atomically.
/// </summary>
internal sealed partial class SettingsFile : IDisposable
{
    private FileStream? _lock;

    private SettingsFile(string path, FileStream lockStream)
    {
        FullPath = path;
        Folder = System.IO.Path.GetDirectoryName(path)!;
        _lock = lockStream;
    }

    public string FullPath { get; }
    public string Folder { get; }

    /// <summary>
    /// Takes the lock of <paramref name="path"/> (a full path), or returns null with the reason:
    /// another copy of the game holds it, or it cannot be taken here.
    /// </summary>
    public static SettingsFile? TryLock(string path, out string problem)
    {
        problem = "";
        string lockPath = path + ".lock";
        FileStream? stream = null;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            // FileShare.None is an exclusive flock on Unix: released by the kernel when the process
            // ends however it ends, so a crashed copy never leaves the file locked.
            stream = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1);
            stream.SetLength(0);
            stream.Write(Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
            stream.Flush();
        }
        catch (IOException e) when (IsHeldElsewhere(e, lockPath))
        {
            stream?.Dispose();
            problem = "another copy of the game is using it" + HolderOf(lockPath);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stream?.Dispose();
            problem = $"it cannot be locked ({e.Message})";
            return null;
        }
        var file = new SettingsFile(path, stream);
        file.RemoveStaleTemporaries();
        return file;
    }

    /// <summary>Writes <paramref name="content"/> to a new file beside this one, named for the time (unique); null with the reason when it cannot.</summary>
    public string? KeepAside(byte[] content, out string problem)
    {
        problem = "";
        string stem = $"{FullPath}.bad-{DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
        for (int n = 1; n <= 100; n++)
        {
            string name = n == 1 ? stem : $"{stem}-{n}";
            FileStream fs;
            try { fs = new FileStream(name, FileMode.CreateNew, FileAccess.Write, FileShare.None); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (File.Exists(name) || Directory.Exists(name)) continue;
                problem = e.Message;
                return null;
            }
            try
            {
                using (fs)
                {
                    fs.Write(content);
                    fs.Flush(flushToDisk: true);
                }
                PosixFile.SyncFolder(Folder);
                return name;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                TryDelete(name);
                problem = e.Message;
                return null;
            }
        }
        problem = "every name for today's copy is taken";
        return null;
    }

    /// <summary>
    /// Replaces the file with <paramref name="content"/>: a new temporary file of a name no one
    /// else uses (created exclusively, so never through a link), flushed to disk, renamed over
    /// the file, and the rename flushed to disk too.
    /// </summary>
    public void Replace(byte[] content)
    {
        Directory.CreateDirectory(Folder);
        string tmp = $"{FullPath}.{Environment.ProcessId}.{Random.Shared.Next():x8}.tmp";
        bool created = false;
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                created = true;
                fs.Write(content);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FullPath, overwrite: true);
            created = false;
        }
        finally
        {
            if (created) TryDelete(tmp);
        }
        PosixFile.SyncFolder(Folder);
    }

    public void Dispose()
    {
        // The lock file stays: removing it would let a copy that opened it just before lock a
        // file no one else sees.
        _lock?.Dispose();
        _lock = null;
    }

    /// <summary>Temporary files of copies that were killed mid-write; no one else writes here while the lock is held.</summary>
    private void RemoveStaleTemporaries()
    {
        string name = System.IO.Path.GetFileName(FullPath);
        try
        {
            foreach (var f in Directory.EnumerateFiles(Folder, name + ".*tmp"))
            {
                string rest = System.IO.Path.GetFileName(f)[name.Length..];
                if (TemporarySuffix().IsMatch(rest)) TryDelete(f);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    [GeneratedRegex(@"^\.(\d+\.[0-9a-f]{8}\.)?tmp$")]
    private static partial Regex TemporarySuffix();

    private static bool IsHeldElsewhere(IOException e, string lockPath) =>
        e.GetType() == typeof(IOException) && (e.HResult is 11 or 35 || e.HResult == unchecked((int)0x80070020)) && File.Exists(lockPath);

    private static string HolderOf(string lockPath)
    {
        var text = PosixFile.ReadAll(lockPath, out _, out _);
        if (text is null) return "";
        return int.TryParse(Encoding.ASCII.GetString(text).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int pid)
            ? string.Create(CultureInfo.InvariantCulture, $" (pid {pid})") : "";
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
