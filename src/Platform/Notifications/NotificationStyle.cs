using Duoform.Engine;

namespace Duoform.Platform.Notifications;

/// <summary>How a local notification looks and sounds: its small icon and that icon's colour, its large icon, and whether it is silent.</summary>
public sealed record NotificationStyle(Color SmallIconColor, string SmallIcon = "bell", string LargeIcon = "app", bool Silent = false);

/// <summary>A notification waiting for its time (kept across runs until it is shown).</summary>
public sealed record ScheduledNotification(int Id, string Title, string Text, DateTime DueUtc, NotificationStyle Style);
