using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Duoform.Engine;

/// <summary>
/// The persistent key-value store: integers, floats and strings under text keys, kept in a JSON
/// file (<c>$XDG_CONFIG_HOME/duoform/settings.json</c> by default). Written atomically at the end
/// of any frame that changed it and at shutdown, by one running copy of the game at a time: a
/// second copy on the same file plays from what it read, in memory, and writes nothing.
/// An entry that cannot be read is dropped and every other entry kept; a file that cannot be
/// parsed at all starts the game from defaults; either way the file as it was is first kept
/// beside it under a name of its own (<c>settings.json.bad-YYYYMMDD-HHMMSS</c>), and when that
/// copy cannot be made, or the file cannot be read, or is no file at all, nothing is written
/// over it and the store lives in memory. Each of these says so in one log line.
/// A value of another type reads as the caller's default.
/// </summary>
public static partial class Settings
{
    private enum Kind { Int, Float, String }

    private readonly record struct Value(Kind Kind, long I, double F, string? S);

    private static readonly Dictionary<string, Value> Values = new(StringComparer.Ordinal);
    private static SettingsFile? _file;
    private static bool _dirty;
    private static bool _writeFailing;

    /// <summary>The file behind the store; null when the store lives in memory only.</summary>
    public static string? FilePath => _file?.FullPath;

    /// <summary>The user's settings file; null when there is no usable home folder.</summary>
    public static string? DefaultPath => UserPaths.ConfigFolder is { } folder ? Path.Combine(folder, "settings.json") : null;

    /// <summary>Opens the store at <paramref name="path"/> (default location when null), replacing what is in memory.</summary>
    public static void Open(string? path = null)
    {
        Close();
        path ??= DefaultPath;
        if (path is null)
        {
            Log.Warning("There is no usable home folder (HOME and XDG_CONFIG_HOME are unset or not absolute paths): settings are kept in memory for this run and not saved.");
            return;
        }
        Load(Path.GetFullPath(path));
    }

    /// <summary>An empty store that is never written (tests).</summary>
    public static void OpenInMemory()
    {
        Close();
    }

    private static void Close()
    {
        _file?.Dispose();
        _file = null;
        Values.Clear();
        _dirty = false;
        _writeFailing = false;
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        if (!Values.TryGetValue(key, out var v) || v.Kind != Kind.Int) return defaultValue;
        return v.I is >= int.MinValue and <= int.MaxValue ? (int)v.I : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f) =>
        Values.TryGetValue(key, out var v) && v.Kind == Kind.Float && double.IsFinite(v.F) ? (float)v.F : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(key, out var v) && v.Kind == Kind.String ? v.S ?? defaultValue : defaultValue;

    public static void SetInt(string key, int value) => Set(key, new Value(Kind.Int, value, 0, null));
    public static void SetFloat(string key, float value) => Set(key, new Value(Kind.Float, 0, value, null));
    public static void SetString(string key, string value) => Set(key, new Value(Kind.String, 0, 0, value ?? ""));

    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static void DeleteKey(string key) { if (Values.Remove(key)) _dirty = true; }

    public static IReadOnlyCollection<string> Keys => Values.Keys;

    /// <summary>Every stored pair as text (snapshots and recordings).</summary>
    public static IEnumerable<KeyValuePair<string, object>> All() =>
        Values.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => new KeyValuePair<string, object>(p.Key, p.Value.Kind switch
        {
            Kind.Int => (object)(int)p.Value.I,
            Kind.Float => (float)p.Value.F,
            _ => p.Value.S ?? "",
        }));

    private static void Set(string key, Value v)
    {
        if (key is null) { Log.Warning("A setting with no key was not stored."); return; }
        if (Values.TryGetValue(key, out var old) && old == v) return;
        Values[key] = v;
        _dirty = true;
    }

    public static bool IsDirty => _dirty;

    internal static void FlushIfDirty() { if (_dirty) Flush(); }

    /// <summary>Writes the file now: a new temporary file, flushed to disk, renamed over the old one. A failure is logged once until a write succeeds again.</summary>
    public static void Flush()
    {
        _dirty = false;
        if (_file is null) return;
        try
        {
            _file.Replace(Encoding.UTF8.GetBytes(Serialize()));
            _writeFailing = false;
        }
        catch (Exception e)
        {
            if (!_writeFailing) Log.Warning($"Settings could not be written to {_file.FullPath}: {e.Message}");
            _writeFailing = true;
        }
    }

    private static string Serialize()
    {
        var root = new JsonObject();
        foreach (var (key, v) in Values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            root[key] = v.Kind switch
            {
                Kind.Int => new JsonObject { ["int"] = v.I },
                Kind.Float => new JsonObject { ["float"] = double.IsFinite(v.F) ? v.F : 0 },
                _ => new JsonObject { ["string"] = v.S },
            };
        }
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    internal static string Describe(object value) => value switch
    {
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
