using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Duoform.Engine;

/// <summary>
/// The persistent key-value store: integers, floats and strings under text keys, kept in a JSON
/// file (<c>$XDG_CONFIG_HOME/duoform/settings.json</c> by default). Written atomically at the end
/// of any frame that changed it and at shutdown. A damaged file is set aside with a <c>.bad</c>
/// suffix and the game starts from defaults. A value of another type reads as the caller's default.
/// </summary>
public static class Settings
{
    private enum Kind { Int, Float, String }

    private readonly record struct Value(Kind Kind, long I, double F, string? S);

    private static readonly Dictionary<string, Value> Values = new(StringComparer.Ordinal);
    private static string? _path;
    private static bool _dirty;

    /// <summary>The file behind the store; null when the store lives in memory only.</summary>
    public static string? FilePath => _path;

    public static string DefaultPath => Path.Combine(UserPaths.ConfigFolder, "settings.json");

    /// <summary>Opens the store at <paramref name="path"/> (default location when null), replacing what is in memory.</summary>
    public static void Open(string? path = null)
    {
        Values.Clear();
        _dirty = false;
        _path = path ?? DefaultPath;
        Load(_path);
    }

    /// <summary>An empty store that is never written (tests).</summary>
    public static void OpenInMemory()
    {
        Values.Clear();
        _dirty = false;
        _path = null;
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

    /// <summary>Writes the file now: temporary file, flush to disk, rename over the old one.</summary>
    public static void Flush()
    {
        if (_path is null) { _dirty = false; return; }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path))!);
            string tmp = _path + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = Encoding.UTF8.GetBytes(Serialize());
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, _path, overwrite: true);
            _dirty = false;
        }
        catch (Exception e)
        {
            _dirty = false; // one line per failure, not one per frame
            Log.Warning($"Settings could not be written to {_path}: {e.Message}");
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

    private static void Load(string path)
    {
        if (!File.Exists(path)) return;
        try
        {
            var text = File.ReadAllText(path, Encoding.UTF8);
            if (JsonNode.Parse(text) is not JsonObject root) throw new FormatException("the top level is not an object");
            foreach (var (key, node) in root)
            {
                if (node is not JsonObject entry || entry.Count != 1) throw new FormatException($"entry \"{key}\" is malformed");
                var (kind, val) = entry.First();
                Values[key] = kind switch
                {
                    "int" => new Value(Kind.Int, val!.GetValue<long>(), 0, null),
                    "float" => new Value(Kind.Float, 0, val!.GetValue<double>(), null),
                    "string" => new Value(Kind.String, 0, 0, val?.GetValue<string>() ?? ""),
                    _ => throw new FormatException($"entry \"{key}\" has unknown type \"{kind}\""),
                };
            }
        }
        catch (Exception e)
        {
            Values.Clear();
            string bad = path + ".bad";
            try { File.Move(path, bad, overwrite: true); }
            catch (Exception moveError) { bad = $"(could not be moved: {moveError.Message})"; }
            Log.Warning($"Settings file {path} is damaged ({e.Message}); set aside as {bad}; starting with defaults.");
        }
    }

    internal static string Describe(object value) => value switch
    {
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
