using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Duoform.Engine;

/// <summary>What opening a path found.</summary>
internal enum FileFound { Regular, Missing, NotAFile, Failed }

/// <summary>
/// Opening files that must be regular files. .NET opens a named pipe by waiting for its other
/// end (for ever, if none comes) and cannot tell a pipe or a device from a file, so on Linux the
/// file is opened without waiting and its type checked before anything is read or written;
/// elsewhere the plain .NET calls are used.
/// </summary>
internal static partial class PosixFile
{
    // Linux values shared by x86-64 and arm64.
    private const int ORdOnly = 0, OWrOnly = 1, OCreat = 0x40, ONoCtty = 0x100, OAppend = 0x400, ONonBlock = 0x800, OCloExec = 0x80000;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1;
    private const int ModeOffset = 28; // stx_mode in struct statx, the same on every architecture
    private const int IfMt = 0xF000, IfReg = 0x8000, IfDir = 0x4000, IfChr = 0x2000, IfBlk = 0x6000, IfIfo = 0x1000, IfSock = 0xC000;
    private const int ENoEnt = 2, ENxIo = 6;

    private static bool _native = OperatingSystem.IsLinux();

    /// <summary>
    /// Opens <paramref name="path"/> for reading if it is a regular file. <paramref name="problem"/>
    /// says what it is instead (NotAFile: "a folder", "a named pipe"...) or why it failed (Failed).
    /// </summary>
    public static FileFound OpenRead(string path, out SafeFileHandle? handle, out string problem) =>
        Open(path, ORdOnly, out handle, out problem);

    /// <summary>Opens (creating it when missing) <paramref name="path"/> for appending, if it is a regular file.</summary>
    public static FileFound OpenAppend(string path, out SafeFileHandle? handle, out string problem) =>
        Open(path, OWrOnly | OAppend | OCreat, out handle, out problem);

    /// <summary>The whole content of a regular file, or null with the reason.</summary>
    public static byte[]? ReadAll(string path, out FileFound found, out string problem)
    {
        found = OpenRead(path, out var handle, out problem);
        if (handle is null) return null;
        using (handle)
        {
            try
            {
                using var buffer = new MemoryStream();
                var chunk = new byte[16 * 1024];
                long offset = 0;
                int n;
                while ((n = RandomAccess.Read(handle, chunk, offset)) > 0)
                {
                    buffer.Write(chunk, 0, n);
                    offset += n;
                }
                return buffer.ToArray();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                found = FileFound.Failed;
                problem = e.Message;
                return null;
            }
        }
    }

    /// <summary>Makes a rename or a new file in <paramref name="folder"/> survive a power cut (best effort).</summary>
    public static void SyncFolder(string folder)
    {
        if (!_native) return;
        try
        {
            int fd = NativeOpen(folder, ORdOnly | OCloExec, 0);
            if (fd < 0) return;
            Fsync(fd);
            Close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _native = false; }
    }

    private static FileFound Open(string path, int flags, out SafeFileHandle? handle, out string problem)
    {
        handle = null;
        problem = "";
        if (_native)
        {
            try { return OpenNative(path, flags, out handle, out problem); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _native = false; }
        }
        return OpenManaged(path, flags, out handle, out problem);
    }

    private static FileFound OpenNative(string path, int flags, out SafeFileHandle? handle, out string problem)
    {
        handle = null;
        problem = "";
        // Non-blocking so that a named pipe answers at once; no effect on a regular file.
        int fd = NativeOpen(path, flags | ONonBlock | ONoCtty | OCloExec, 0b110_100_100);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == ENoEnt) return FileFound.Missing;
            // A pipe with no reader refuses to be opened for writing without waiting.
            if (errno == ENxIo) { problem = "a named pipe or socket"; return FileFound.NotAFile; }
            problem = Marshal.GetPInvokeErrorMessage(errno);
            return FileFound.Failed;
        }
        var h = new SafeFileHandle(fd, ownsHandle: true);
        var stat = new byte[256];
        if (Statx(fd, "", AtEmptyPath, StatxType, stat) != 0)
        {
            problem = Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError());
            h.Dispose();
            return FileFound.Failed;
        }
        int type = BitConverter.ToUInt16(stat, ModeOffset) & IfMt;
        if (type != IfReg)
        {
            problem = type switch
            {
                IfDir => "a folder",
                IfIfo => "a named pipe",
                IfChr or IfBlk => "a device",
                IfSock => "a socket",
                _ => "not a regular file",
            };
            h.Dispose();
            return FileFound.NotAFile;
        }
        handle = h;
        return FileFound.Regular;
    }

    private static FileFound OpenManaged(string path, int flags, out SafeFileHandle? handle, out string problem)
    {
        handle = null;
        problem = "";
        if (Directory.Exists(path)) { problem = "a folder"; return FileFound.NotAFile; }
        bool write = (flags & OWrOnly) != 0;
        if (!write && !File.Exists(path)) return FileFound.Missing;
        try
        {
            handle = write
                ? File.OpenHandle(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)
                : File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return FileFound.Regular;
        }
        catch (FileNotFoundException) { return FileFound.Missing; }
        catch (DirectoryNotFoundException) { return FileFound.Missing; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return FileFound.Failed;
        }
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int NativeOpen(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirFd, string path, int flags, uint mask, [Out] byte[] buffer);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
