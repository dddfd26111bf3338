using System.Globalization;
using System.Text.Json;
using Duoform.Engine;

namespace Duoform.Platform.Analytics;

/// <summary>
/// The analytics service: once initialized, each design event is written as one JSON line to
/// <see cref="FileName"/> in <see cref="ServiceFiles.Folder"/> (beside the log), and kept in
/// <see cref="Events"/> for the run. Events sent before initialization are logged and dropped.
/// Nothing leaves the machine.
/// </summary>
public sealed class AnalyticsService : IFrameSystem
{
    public const string FileName = "analytics.jsonl";

    private readonly List<string> _events = new();
    private string? _path;
    private bool _writeFailed;

    public static AnalyticsService Instance => Runtime.GetOrAddSystem<AnalyticsService>();

    public bool IsInitialized { get; private set; }

    /// <summary>The design event names sent this run, in order.</summary>
    public IReadOnlyList<string> Events => _events;

    /// <summary>The file events go to, or null when they stay in memory.</summary>
    public string? FilePath => _path;

    public void Initialize()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        _path = ServiceFiles.PathOf(FileName);
        Log.Info(_path is null ? "Analytics initialized; events are kept in memory for this run." : $"Analytics initialized; events go to {_path}.");
    }

    public void NewDesignEvent(string eventName)
    {
        if (!IsInitialized)
        {
            Log.Info($"Analytics is not initialized yet: design event \"{eventName}\" dropped.");
            return;
        }
        _events.Add(eventName);
        if (_path is null || _writeFailed) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            File.AppendAllText(_path, Line(eventName, DateTime.UtcNow) + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _writeFailed = true;
            Log.Warning($"Analytics file {_path} cannot be written ({e.Message}); events stay in memory for this run.");
        }
    }

    /// <summary>One event as a JSON object on one line (names are escaped, so any text is safe in it).</summary>
    internal static string Line(string eventName, DateTime utc)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", utc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteString("category", "design");
            w.WriteString("event", eventName);
            w.WriteNumber("pid", Environment.ProcessId);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}
