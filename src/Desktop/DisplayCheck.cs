/*
 * Probes for a usable X display by going through what a window needs in turn: the DISPLAY
 * variable, a connection to the server, its GLX extension and the OpenGL library. The first step
 * that fails ends the check with false and a reason for the user; on success the reason stays
 * empty.
 */
using System.Runtime.InteropServices;

namespace Duoform.Desktop;

/// <summary>
/// Whether a window can be opened here at all: a reachable X display with OpenGL. Asked before
/// raylib is, because raylib does not survive either missing (it crashes inside InitWindow).
/// </summary>
internal static partial class DisplayCheck
{
    public static bool HasDisplay(out string why)
    {
        why = "";
        // Other systems do not go through X here, so they pass without any probe.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            why = "no display found (DISPLAY is not set).";
            return false;
        }
        try
        {
            // A null name makes Xlib read DISPLAY itself. This first native call is also where a
            // missing libX11 throws, which the catch below turns into a reason.
            var connection = XOpenDisplay(IntPtr.Zero);
            if (connection == IntPtr.Zero)
            {
                why = $"the display {display} cannot be reached.";
                return false;
            }
            bool glx = XQueryExtension(connection, "GLX", out _, out _, out _) != 0;
            // Closed before the result is looked at, so both outcomes release the connection.
            XCloseDisplay(connection);
            if (!glx)
            {
                why = $"the display {display} has no OpenGL (GLX) support.";
                return false;
            }
            if (!NativeLibrary.TryLoad("libGL.so.1", out var gl))
            {
                why = "no OpenGL library (libGL.so.1) is installed (Debian: libgl1 libgl1-mesa-dri).";
                return false;
            }
            // Loading only proved that the library is present, so the handle is given back.
            NativeLibrary.Free(gl);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = "no X11 client library (libX11) is installed.";
            return false;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);
}
