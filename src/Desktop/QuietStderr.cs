using System.Runtime.InteropServices;

namespace Duoform.Desktop;

/// <summary>
/// Points the process's standard error at /dev/null for a moment, for native libraries that
/// write there directly (ALSA probing for a sound card that is not there). Linux only; elsewhere,
/// or if anything fails, it does nothing.
/// </summary>
internal static partial class QuietStderr
{
    private const int StderrFd = 2;

    public static IDisposable Begin()
    {
        if (!OperatingSystem.IsLinux()) return Restore.None;
        try
        {
            Console.Error.Flush();
            int saved = Dup(StderrFd);
            if (saved < 0) return Restore.None;
            int devNull = Open("/dev/null", 1 /* O_WRONLY */);
            if (devNull < 0 || Dup2(devNull, StderrFd) < 0)
            {
                if (devNull >= 0) Close(devNull);
                Close(saved);
                return Restore.None;
            }
            Close(devNull);
            return new Restore(saved);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Restore.None;
        }
    }

    private sealed class Restore : IDisposable
    {
        public static readonly Restore None = new(-1);
        private int _saved;

        public Restore(int saved) { _saved = saved; }

        public void Dispose()
        {
            if (_saved < 0) return;
            Dup2(_saved, StderrFd);
            Close(_saved);
            _saved = -1;
        }
    }

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int fd, int fd2);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
