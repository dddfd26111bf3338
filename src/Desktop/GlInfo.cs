/*
 * Finds out which OpenGL renderer drives the display by building a minimal GLX context by hand,
 * reading one string from it and tearing it all down again. Renderer goes through display,
 * framebuffer config, context and pbuffer in that order, each step needing the handles before it,
 * and gives null as soon as one fails. IsSoftware then classifies a non-null name by substring,
 * ignoring case. No state is kept between calls.
 */
using System.Runtime.InteropServices;

namespace Duoform.Desktop;

/// <summary>
/// Which OpenGL renderer this display gives, asked through a throwaway off-screen GLX context
/// before raylib opens its window (raylib cannot be opened twice in one process reliably, and
/// its multisampling choice is made at opening).
/// </summary>
internal static partial class GlInfo
{
    private const uint GlRenderer = 0x1F01;
    private const int GlxDrawableType = 0x8010, GlxPbufferBit = 0x4, GlxRenderType = 0x8011, GlxRgbaBit = 0x1;
    private const int GlxRgbaType = 0x8014, GlxPbufferWidth = 0x8041, GlxPbufferHeight = 0x8040;

    /// <summary>The renderer's name, or null where it cannot be asked (then nothing is assumed).</summary>
    public static string? Renderer()
    {
        if (!OperatingSystem.IsLinux()) return null;
        // All handles start at zero so the finally block can tell which were obtained, whichever
        // step returned early.
        IntPtr dpy = IntPtr.Zero, configs = IntPtr.Zero, ctx = IntPtr.Zero, pbuffer = IntPtr.Zero;
        try
        {
            // A null name makes Xlib use the DISPLAY environment variable.
            dpy = XOpenDisplay(IntPtr.Zero);
            if (dpy == IntPtr.Zero) return null;
            // GLX reads attributes as name and value pairs up to a terminating 0, so the 0 must
            // stay last.
            int[] attribs = { GlxDrawableType, GlxPbufferBit, GlxRenderType, GlxRgbaBit, 0 };
            configs = glXChooseFBConfig(dpy, XDefaultScreen(dpy), attribs, out int count);
            if (configs == IntPtr.Zero || count < 1) return null;
            // The result is an array of config handles; the first is the best match by GLX's sort
            // order.
            var config = Marshal.ReadIntPtr(configs);
            ctx = glXCreateNewContext(dpy, config, GlxRgbaType, IntPtr.Zero, 1);
            if (ctx == IntPtr.Zero) return null;
            // One pixel by one is enough, since nothing is drawn; the surface only lets the
            // context become current.
            pbuffer = glXCreatePbuffer(dpy, config, new[] { GlxPbufferWidth, 1, GlxPbufferHeight, 1, 0 });
            if (pbuffer == IntPtr.Zero || glXMakeContextCurrent(dpy, pbuffer, pbuffer, ctx) == 0) return null;
            // glGetString needs a current context, and the text is copied into a managed string
            // before the finally block destroys that context.
            return Marshal.PtrToStringUTF8(glGetString(GlRenderer));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Imports bind at their first call, so a missing libX11 or libGL surfaces here.
            return null;
        }
        finally
        {
            if (dpy != IntPtr.Zero)
            {
                if (ctx != IntPtr.Zero)
                {
                    // Released first, because GLX puts off destroying a context while it is
                    // current.
                    glXMakeContextCurrent(dpy, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero);
                    glXDestroyContext(dpy, ctx);
                }
                if (pbuffer != IntPtr.Zero) glXDestroyPbuffer(dpy, pbuffer);
                if (configs != IntPtr.Zero) XFree(configs);
                // Closed last, as the calls above still use the connection.
                XCloseDisplay(dpy);
            }
        }
    }

    /// <summary>Mesa's CPU renderers.</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase);

    [LibraryImport("libX11.so.6")] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial int XDefaultScreen(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial int XFree(IntPtr data);
    [LibraryImport("libGL.so.1")] private static partial IntPtr glXChooseFBConfig(IntPtr dpy, int screen, int[] attribs, out int count);
    [LibraryImport("libGL.so.1")] private static partial IntPtr glXCreateNewContext(IntPtr dpy, IntPtr config, int renderType, IntPtr share, int direct);
    [LibraryImport("libGL.so.1")] private static partial IntPtr glXCreatePbuffer(IntPtr dpy, IntPtr config, int[] attribs);
    [LibraryImport("libGL.so.1")] private static partial int glXMakeContextCurrent(IntPtr dpy, IntPtr draw, IntPtr read, IntPtr ctx);
    [LibraryImport("libGL.so.1")] private static partial void glXDestroyContext(IntPtr dpy, IntPtr ctx);
    [LibraryImport("libGL.so.1")] private static partial void glXDestroyPbuffer(IntPtr dpy, IntPtr pbuffer);
    [LibraryImport("libGL.so.1")] private static partial IntPtr glGetString(uint name);
}
