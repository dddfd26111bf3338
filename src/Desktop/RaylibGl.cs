using System.Runtime.InteropServices;

namespace Duoform.Desktop;

/// <summary>
/// OpenGL entry points raylib does not offer, taken from raylib's own loader, which keeps each
/// GL function in a variable of that name once the window's context is made.
/// </summary>
internal static unsafe class RaylibGl
{
    /// <summary>The function's address, or zero where this raylib build does not export it.</summary>
    public static IntPtr Function(string name)
    {
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib)) return IntPtr.Zero;
            return NativeLibrary.TryGetExport(lib, "glad_" + name, out var slot) ? *(IntPtr*)slot : IntPtr.Zero;
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException) { return IntPtr.Zero; }
    }
}
