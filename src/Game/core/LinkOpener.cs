using System.Diagnostics;
using Duoform.Engine;

namespace Duoform.Game.core;

/// <summary>
/// Opens external links in the desktop's browser. Only absolute http and https addresses are
/// opened, and the address goes to the desktop's opener as one argument, never through a shell,
/// so a stored or typed link cannot run anything else.
/// </summary>
public static class LinkOpener
{
    /// <summary>Starts the opener for a checked address; tests replace it to record the call.</summary>
    public static Action<string> Launch { get; set; } = LaunchDesktopOpener;

    /// <summary>Opens <paramref name="url"/> when it is a well-formed http(s) address; anything else is logged and dropped.</summary>
    public static bool Open(string? url)
    {
        if (!IsOpenable(url, out var uri))
        {
            Log.Warning($"Link \"{url}\" was not opened: only http and https addresses are.");
            return false;
        }
        try
        {
            Launch(uri!.AbsoluteUri);
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"Link {uri!.AbsoluteUri} could not be opened: {e.Message}");
            return false;
        }
    }

    /// <summary>True for absolute http and https addresses with a host and no control characters.</summary>
    public static bool IsOpenable(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }

    private static void LaunchDesktopOpener(string url)
    {
        string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var info = new ProcessStartInfo(opener) { UseShellExecute = false };
        info.ArgumentList.Add(url);
        using var process = Process.Start(info);
    }
}
