namespace Duoform.Desktop;

/// <summary>Whether a window can be opened here at all.</summary>
internal static class DisplayCheck
{
    public static bool HasDisplay(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
            !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return true;
        why = "no display found (DISPLAY and WAYLAND_DISPLAY are not set).";
        return false;
    }
}
