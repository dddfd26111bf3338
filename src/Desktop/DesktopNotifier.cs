using System.Diagnostics;
using Duoform.Engine;
using Duoform.Platform.Notifications;

namespace Duoform.Desktop;

/// <summary>
/// Hands a due notification to the desktop's notification service (<c>notify-send</c>) where one is
/// installed; the in-game toast shows it either way. The texts go to the program as arguments
/// after "--", never through a shell, so a notification cannot run or switch on anything.
/// </summary>
internal static class DesktopNotifier
{
    public const string Program = "notify-send";

    /// <summary>The notifier for this desktop, or null where it has none.</summary>
    public static Action<ScheduledNotification>? Find()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        var exe = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, Program)).FirstOrDefault(File.Exists);
        if (exe is null) return null;
        return n => Send(exe, n);
    }

    private static void Send(string exe, ScheduledNotification n)
    {
        var info = new ProcessStartInfo(exe) { UseShellExecute = false };
        info.ArgumentList.Add("--app-name=Duoform");
        info.ArgumentList.Add("--icon=appointment-soon");
        if (n.Style.Silent) info.ArgumentList.Add("--hint=boolean:suppress-sound:true");
        info.ArgumentList.Add("--");
        info.ArgumentList.Add(n.Title);
        info.ArgumentList.Add(n.Text);
        using var process = Process.Start(info);
        Log.Info($"Notification {n.Id} handed to the desktop's {Program}.");
    }
}
