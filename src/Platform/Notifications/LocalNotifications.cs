using System.Globalization;
using System.Text.Json;
using Duoform.Engine;

namespace Duoform.Platform.Notifications;

/// <summary>
/// The local-notification scheduler. A notification is scheduled after a delay and gets an id;
/// pending ones are kept in <see cref="FileName"/> in <see cref="ServiceFiles.Folder"/> (the user's
/// data folder), so they outlive the run. When one falls due — on a later start, or while the game
/// runs — it is taken off the list and shown in the window as a toast for
/// <see cref="ToastSeconds"/> of real time (one after another), and handed to
/// <see cref="DesktopNotifier"/> where the host has one. Time is the game's clock
/// (<see cref="Time.LocalNow"/>). A damaged file is set aside beside itself and the list starts empty.
/// </summary>
public sealed partial class LocalNotifications : IFrameSystem
{
    public const string FileName = "notifications.json";
    public const float ToastSeconds = 5f;
    /// <summary>How often, in real seconds, the list is checked for due notifications.</summary>
    public const float CheckEvery = 1f;

    /// <summary>The desktop's own notification service, where the host has one; never needed.</summary>
    public static Action<ScheduledNotification>? DesktopNotifier { get; set; }

    /// <summary>
    /// Whether due notifications are shown (and taken off the list). A run being recorded leaves
    /// them for a later start, as its replay, which keeps no list, could not show them.
    /// </summary>
    public static bool ShowsDue { get; set; } = true;

    private readonly List<ScheduledNotification> _pending = new();
    private readonly List<ScheduledNotification> _delivered = new();
    private readonly Queue<ScheduledNotification> _toasts = new();
    private readonly string? _path;
    private int _nextId = 1;
    private double _nextCheck = double.NegativeInfinity;
    private double _toastEnds;

    public static LocalNotifications Instance => Runtime.GetOrAddSystem<LocalNotifications>();

    public LocalNotifications()
    {
        _path = ServiceFiles.PathOf(FileName);
        if (_path is not null) Load(_path);
    }

    public int Order => 60;

    public IReadOnlyList<ScheduledNotification> Pending => _pending;
    /// <summary>The notifications shown this run, in order.</summary>
    public IReadOnlyList<ScheduledNotification> Delivered => _delivered;
    /// <summary>The notification on screen as a toast, or null.</summary>
    public ScheduledNotification? ShownToast { get; private set; }

    /// <summary>Schedules a notification <paramref name="delay"/> from now and returns its id.</summary>
    public int Schedule(TimeSpan delay, string title, string text, NotificationStyle style)
    {
        if (delay < TimeSpan.Zero) delay = TimeSpan.Zero;
        var entry = new ScheduledNotification(_nextId++, title ?? "", text ?? "", Time.LocalNow.ToUniversalTime() + delay, style);
        _pending.Add(entry);
        Save();
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Notification {entry.Id} \"{entry.Title}\" scheduled for {entry.DueUtc:yyyy-MM-dd HH:mm} UTC."));
        return entry.Id;
    }

    public void FrameStart()
    {
        double now = Time.RealtimeSinceStartup;
        if (now >= _nextCheck)
        {
            _nextCheck = now + CheckEvery;
            DeliverDue();
        }
        if (ShownToast is not null && now >= _toastEnds) HideToast();
        if (ShownToast is null && _toasts.Count > 0) ShowToast(_toasts.Dequeue());
        if (ShownToast is not null) Toast.Fade(_toastEnds - now);
    }

    public void Reset() => _toast = null;

    private void DeliverDue()
    {
        if (_pending.Count == 0 || !ShowsDue) return;
        var now = Time.LocalNow.ToUniversalTime();
        bool any = false;
        for (int i = 0; i < _pending.Count; i++)
        {
            var n = _pending[i];
            if (n.DueUtc > now) continue;
            _pending.RemoveAt(i--);
            _delivered.Add(n);
            _toasts.Enqueue(n);
            any = true;
            Log.Info($"Notification {n.Id} \"{n.Title}\" is due; shown.");
            try { DesktopNotifier?.Invoke(n); }
            catch (Exception e) { Log.Warning($"The desktop's notification service failed ({e.Message}); the toast shows in the window only."); }
        }
        if (any) Save();
    }

    private void ShowToast(ScheduledNotification n)
    {
        ShownToast = n;
        _toastEnds = Time.RealtimeSinceStartup + ToastSeconds;
        Toast.Show(n);
    }

    private void HideToast()
    {
        ShownToast = null;
        Toast.Hide();
    }

    // ----- the file -----

    private void Load(string path)
    {
        string json;
        try
        {
            if (!File.Exists(path)) return;
            json = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Notifications file {path} cannot be read ({e.Message}); pending notifications are not shown this run.");
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.TryGetProperty("nextId", out var next) && next.TryGetInt32(out int id) && id > 0) _nextId = id;
            foreach (var item in root.GetProperty("pending").EnumerateArray())
            {
                if (Read(item) is { } n)
                {
                    _pending.Add(n);
                    _nextId = Math.Max(_nextId, n.Id + 1);
                }
                else Log.Warning($"Notifications file {path}: an entry that cannot be read is left out: {Short(item.GetRawText())}");
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException)
        {
            _pending.Clear();
            string aside = path + ".bad-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            try
            {
                File.Copy(path, aside, overwrite: false);
                Log.Warning($"Notifications file {path} is damaged ({e.Message}); it was copied to {aside} and the list starts empty.");
            }
            catch (Exception copy) when (copy is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Notifications file {path} is damaged ({e.Message}) and could not be set aside ({copy.Message}); the list starts empty.");
            }
        }
    }

    private static string Short(string s) => s.Length <= 80 ? s : s[..80] + "...";

    private static ScheduledNotification? Read(JsonElement e)
    {
        try
        {
            int id = e.GetProperty("id").GetInt32();
            string title = e.GetProperty("title").GetString() ?? "";
            string text = e.GetProperty("text").GetString() ?? "";
            var due = DateTime.ParseExact(e.GetProperty("due").GetString() ?? "", "yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
            var color = ParseColor(e.TryGetProperty("smallIconColor", out var c) ? c.GetString() : null) ?? Color.White;
            string icon = e.TryGetProperty("smallIcon", out var i) ? i.GetString() ?? "bell" : "bell";
            string large = e.TryGetProperty("largeIcon", out var l) ? l.GetString() ?? "app" : "app";
            bool silent = e.TryGetProperty("silent", out var s) && s.GetBoolean();
            if (id < 1) return null;
            return new ScheduledNotification(id, title, text, due, new NotificationStyle(color, icon, large, silent));
        }
        catch (Exception x) when (x is InvalidOperationException or KeyNotFoundException or FormatException)
        {
            return null;
        }
    }

    private void Save()
    {
        if (_path is null) return;
        string temp = _path + ".tmp-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write))
            {
                using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    w.WriteStartObject();
                    w.WriteNumber("nextId", _nextId);
                    w.WriteStartArray("pending");
                    foreach (var n in _pending)
                    {
                        w.WriteStartObject();
                        w.WriteNumber("id", n.Id);
                        w.WriteString("title", n.Title);
                        w.WriteString("text", n.Text);
                        w.WriteString("due", n.DueUtc.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture));
                        w.WriteString("smallIconColor", ColorText(n.Style.SmallIconColor));
                        w.WriteString("smallIcon", n.Style.SmallIcon);
                        w.WriteString("largeIcon", n.Style.LargeIcon);
                        w.WriteBoolean("silent", n.Style.Silent);
                        w.WriteEndObject();
                    }
                    w.WriteEndArray();
                    w.WriteEndObject();
                }
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Notifications file {_path} cannot be written ({e.Message}); the pending list is kept for this run only.");
            try { File.Delete(temp); } catch (Exception) { }
        }
    }

    private static string ColorText(Color c)
    {
        var k = c.Clamped;
        return string.Create(CultureInfo.InvariantCulture, $"#{(int)MathF.Round(k.R * 255):X2}{(int)MathF.Round(k.G * 255):X2}{(int)MathF.Round(k.B * 255):X2}");
    }

    private static Color? ParseColor(string? s)
    {
        if (s is not { Length: 7 } || s[0] != '#' || !int.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int rgb)) return null;
        return new Color(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f);
    }
}
