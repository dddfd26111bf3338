using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Duoform.Engine;
using static Raylib_cs.Raylib;

namespace Duoform.Desktop;

/// <summary>
/// Mouse presses as they happen rather than as they stand at the frame. Raylib reads the buttons
/// once a frame and, unlike keys, keeps no queue of presses, so a tap that goes down and up between
/// two frames (a touchpad tap, a plain <c>xdotool click</c>) leaves no trace. The window's button
/// callback is therefore wrapped: each press is noted, then raylib's own callback runs as before.
/// Raylib keeps the window library's functions private, so the one that sets the callback is found
/// in the library's symbol table and checked against two exported functions and raylib's callback
/// before it is trusted; where that fails the game goes on without it (one log line).
/// </summary>
internal static unsafe class MouseTaps
{
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _raylibCallback;
    private static int _pressed;

    public static bool Installed { get; private set; }

    /// <summary>Buttons pressed since the last call, one bit each (1 left, 2 right, 4 middle).</summary>
    public static int Take()
    {
        int bits = _pressed;
        _pressed = 0;
        return bits;
    }

    // Runs inside raylib's event polling, on the main thread.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (action == 1 && (uint)button < 3) _pressed |= 1 << button;
        _raylibCallback(window, button, action, mods);
    }

    /// <summary>Wraps the open window's button callback; logs once and leaves raylib as it is when it cannot.</summary>
    public static void Install()
    {
        if (Installed) return;
        string? why = TryInstall();
        if (why is not null) Log.Info($"Mouse taps shorter than a frame may be missed: {why}.");
    }

    private static string? TryInstall()
    {
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess) return "the window library is reached only on 64-bit Linux";
        string? path = LoadedLibrary("libraylib");
        if (path is null) return "the raylib library was not found among the loaded ones";
        Dictionary<string, ulong> symbols;
        try { symbols = ElfSymbols(File.ReadAllBytes(path), "glfwSetMouseButtonCallback", "MouseButtonCallback", nameof(IsMouseButtonDown), nameof(InitWindow)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or IndexOutOfRangeException) { return $"{path} could not be read ({e.Message})"; }
        if (symbols.Count < 4) return "the raylib library carries no symbol table";
        if (!NativeLibrary.TryLoad(path, out var lib)) return "the raylib library could not be opened";
        try
        {
            // Where the library sits in memory, from two exported functions that must agree.
            nint down = NativeLibrary.GetExport(lib, nameof(IsMouseButtonDown)), init = NativeLibrary.GetExport(lib, nameof(InitWindow));
            long bias = down - (long)symbols[nameof(IsMouseButtonDown)];
            if (init - (long)symbols[nameof(InitWindow)] != bias) return "the raylib library's symbols do not match the loaded code";
            var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, nint>)(bias + (long)symbols["glfwSetMouseButtonCallback"]);
            nint window = (nint)GetWindowHandle();
            if (window == 0) return "no window is open";
            nint previous = set(window, &OnButton);
            if (previous != (nint)(bias + (long)symbols["MouseButtonCallback"]))
            {
                set(window, (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)previous);
                return "the window's button callback is not raylib's";
            }
            _raylibCallback = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)previous;
            Installed = true;
            return null;
        }
        finally { NativeLibrary.Free(lib); }
    }

    /// <summary>The file of a loaded library whose name starts with <paramref name="name"/>.</summary>
    private static string? LoadedLibrary(string name)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                int slash = line.IndexOf('/');
                if (slash < 0) continue;
                string file = line[slash..];
                if (Path.GetFileName(file).StartsWith(name, StringComparison.Ordinal) && File.Exists(file)) return file;
            }
        }
        catch (IOException) { }
        return null;
    }

    /// <summary>The values of the named functions in a 64-bit little-endian ELF file's symbol table (local ones included).</summary>
    internal static Dictionary<string, ulong> ElfSymbols(byte[] elf, params string[] names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        if (elf.Length < 64 || elf[0] != 0x7f || elf[1] != 'E' || elf[2] != 'L' || elf[3] != 'F' || elf[4] != 2 || elf[5] != 1) return found;
        var span = elf.AsSpan();
        ulong shoff = BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        for (int i = 0; i < shnum; i++)
        {
            var sh = span.Slice(checked((int)shoff + i * shentsize), 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != 2) continue; // SHT_SYMTAB
            int offset = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(sh[24..]));
            int size = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(sh[32..]));
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[40..]);
            var strtab = span.Slice(checked((int)shoff + link * shentsize), 64);
            int strOffset = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(strtab[24..]));
            for (int s = offset; s + 24 <= offset + size; s += 24)
            {
                var sym = span.Slice(s, 24);
                if ((sym[4] & 0xf) != 2) continue; // STT_FUNC
                int nameAt = strOffset + (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                int end = span[nameAt..].IndexOf((byte)0);
                string symbol = Encoding.ASCII.GetString(span.Slice(nameAt, end));
                if (wanted.Contains(symbol) && !found.ContainsKey(symbol)) found[symbol] = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
            }
        }
        return found;
    }
}
