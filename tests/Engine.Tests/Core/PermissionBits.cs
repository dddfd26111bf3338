using System.Runtime.InteropServices;

namespace Duoform.Engine.Tests.Core;

/// <summary>
/// Makes file permission bits apply to the calling thread (and threads it starts) even when the
/// tests run as root, as CI does: root's powers to read and write past them are dropped from the
/// thread's effective capabilities until this is disposed. A no-op for any other user.
/// </summary>
internal sealed partial class PermissionBits : IDisposable
{
    private const uint CapabilityVersion3 = 0x20080522;
    private const uint DacOverride = 1u << 1, DacReadSearch = 1u << 2;

    private readonly CapData[]? _saved;

    /// <summary>Null when permission bits can be made to apply here; else why not.</summary>
    public static string? WhyNot { get; } = Probe();

    private PermissionBits(CapData[]? saved) { _saved = saved; }

    public static PermissionBits Enforce()
    {
        if (!Environment.IsPrivilegedProcess) return new PermissionBits(null);
        var header = new CapHeader { Version = CapabilityVersion3 };
        var data = new CapData[2];
        if (CapGet(ref header, data) != 0) throw new InvalidOperationException("capget failed: " + Marshal.GetLastPInvokeError());
        var saved = (CapData[])data.Clone();
        data[0].Effective &= ~(DacOverride | DacReadSearch);
        if (CapSet(ref header, data) != 0) throw new InvalidOperationException("capset failed: " + Marshal.GetLastPInvokeError());
        return new PermissionBits(saved);
    }

    public void Dispose()
    {
        if (_saved is null) return;
        var header = new CapHeader { Version = CapabilityVersion3 };
        CapSet(ref header, _saved);
    }

    private static string? Probe()
    {
        if (!Environment.IsPrivilegedProcess) return null;
        if (!OperatingSystem.IsLinux()) return "running as root where capabilities cannot be dropped";
        try
        {
            Enforce().Dispose();
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException or EntryPointNotFoundException)
        {
            return "running as root, and root's file powers cannot be dropped here: " + e.Message;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct CapHeader { public uint Version; public int Pid; }

    [StructLayout(LayoutKind.Sequential)]
    private struct CapData { public uint Effective, Permitted, Inheritable; }

    [LibraryImport("libc", EntryPoint = "capget", SetLastError = true)]
    private static partial int CapGet(ref CapHeader header, [In, Out] CapData[] data);

    [LibraryImport("libc", EntryPoint = "capset", SetLastError = true)]
    private static partial int CapSet(ref CapHeader header, [In, Out] CapData[] data);
}

/// <summary>A test that needs permission bits to hold (see <see cref="PermissionBits"/>): reported skipped, with the reason, where they cannot.</summary>
public sealed class PermissionFactAttribute : FactAttribute
{
    public PermissionFactAttribute()
    {
        if (PermissionBits.WhyNot is { } why) Skip = why;
    }
}

/// <summary>The theory form of <see cref="PermissionFactAttribute"/>.</summary>
public sealed class PermissionTheoryAttribute : TheoryAttribute
{
    public PermissionTheoryAttribute()
    {
        if (PermissionBits.WhyNot is { } why) Skip = why;
    }
}
