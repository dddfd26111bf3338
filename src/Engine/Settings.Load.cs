using System.Text.Encodings.Web;
using System.Text.Json;

namespace Duoform.Engine;

public static partial class Settings
{
    private static readonly JsonSerializerOptions QuoteOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Reads the file into the store and decides whether this copy may write it; each problem is one log line.</summary>
    private static void Load(string path)
    {
        // Looked at before locking, so a folder or a pipe in the file's place gets nothing put beside it.
        var bytes = PosixFile.ReadAll(path, out var found, out string problem);
        if (Unusable(path, found, problem)) return;
        var file = SettingsFile.TryLock(path, out string lockProblem);
        if (file is null)
            Log.Warning($"Settings file {path}: {lockProblem}, so this copy plays from what it read, in memory, and writes nothing.");
        else
        {
            // Again under the lock: a copy that has just let go of it may have written it since.
            bytes = PosixFile.ReadAll(path, out found, out problem);
            if (Unusable(path, found, problem))
            {
                file.Dispose();
                return;
            }
        }
        if (bytes is null)
        {
            _file = file;
            return;
        }

        var (entries, dropped, fatal) = Parse(bytes);
        foreach (var (key, value) in entries) Values[key] = value;
        if (fatal is null && dropped.Count == 0)
        {
            _file = file;
            return;
        }
        string what = fatal is not null
            ? $"is damaged ({fatal})"
            : $"is partly damaged: {string.Join(", ", dropped)} could not be read and {(dropped.Count == 1 ? "was" : "were")} dropped";
        string outcome = fatal is not null ? "starting from defaults" : $"the other {entries.Count} entries are kept";
        if (file is null)
        {
            Log.Warning($"Settings file {path} {what}; {outcome}, in memory; the file is left as it is.");
            return;
        }
        var aside = file.KeepAside(bytes, out string asideProblem);
        if (aside is null)
        {
            file.Dispose();
            Log.Warning($"Settings file {path} {what}, and a copy of it could not be kept aside ({asideProblem}): it is left as it is; {outcome}, in memory, and nothing is written.");
            return;
        }
        Log.Warning($"Settings file {path} {what}; the file as it was is kept as {aside}; {outcome}.");
        _file = file;
        // Rewritten at once, so the next start does not find the same damage and keep another copy.
        Flush();
    }

    private static bool Unusable(string path, FileFound found, string problem)
    {
        if (found == FileFound.NotAFile)
            Log.Warning($"Settings file {path} is {problem}, not a file: settings are kept in memory for this run and nothing is written there.");
        else if (found == FileFound.Failed)
            Log.Warning($"Settings file {path} cannot be read ({problem}): playing from defaults, in memory; nothing is written there.");
        else return false;
        return true;
    }

    /// <summary>Every entry that reads as a typed value; the others named with why; or why the file is no settings object at all.</summary>
    private static (List<KeyValuePair<string, Value>> Entries, List<string> Dropped, string? Fatal) Parse(byte[] bytes)
    {
        var entries = new List<KeyValuePair<string, Value>>();
        var dropped = new List<string>();
        ReadOnlyMemory<byte> json = bytes;
        if (json.Span.StartsWith("\xEF\xBB\xBF"u8)) json = json[3..];
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return (entries, dropped, "the top level is not an object");
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                Value value = default;
                string? why = seen.Add(p.Name) ? TryRead(p.Value, out value) : "a second entry of that name";
                if (why is null) entries.Add(new(p.Name, value));
                else dropped.Add($"entry {Quote(p.Name)} ({why})");
            }
        }
        catch (JsonException e)
        {
            entries.Clear();
            dropped.Clear();
            return (entries, dropped, e.Message);
        }
        return (entries, dropped, null);
    }

    /// <summary>Null when <paramref name="e"/> is one typed value (<c>{"int": 3}</c>); else what is wrong with it.</summary>
    private static string? TryRead(JsonElement e, out Value value)
    {
        value = default;
        if (e.ValueKind != JsonValueKind.Object) return $"{Shorten(e)} is not a typed value";
        int count = 0;
        JsonProperty only = default;
        foreach (var p in e.EnumerateObject()) { only = p; count++; }
        if (count != 1) return count == 0 ? "no value" : "more than one value";
        var v = only.Value;
        switch (only.Name)
        {
            case "int" when v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long i):
                value = new Value(Kind.Int, i, 0, null);
                return null;
            case "float" when v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double f) && double.IsFinite(f):
                value = new Value(Kind.Float, 0, f, null);
                return null;
            case "string" when v.ValueKind is JsonValueKind.String or JsonValueKind.Null:
                value = new Value(Kind.String, 0, 0, v.GetString() ?? "");
                return null;
            case "int" or "float" or "string":
                return $"{only.Name} {Shorten(v)}";
            default:
                return $"unknown type {Quote(only.Name)}";
        }
    }

    private static string Quote(string text) => JsonSerializer.Serialize(text.Length > 60 ? text[..60] + "..." : text, QuoteOptions);

    private static string Shorten(JsonElement e)
    {
        string raw = e.GetRawText().ReplaceLineEndings(" ");
        return raw.Length > 40 ? raw[..40] + "..." : raw;
    }
}
