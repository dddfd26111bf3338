using System.Text.Json;

namespace Duoform.Engine;

/// <summary>
/// Compares two scene snapshots field by field and names where they part: a JSON path such as
/// <c>objects[12].components[1].fields.currentHealth: 80 vs 70</c>. Used to explain a replay
/// that did not reproduce its run.
/// </summary>
public static class SnapshotDiff
{
    /// <summary>Up to <paramref name="max"/> differences, in document order; empty when equal.</summary>
    public static List<string> Compare(string expected, string actual, int max = 10)
    {
        var found = new List<string>();
        try
        {
            using var a = JsonDocument.Parse(expected);
            using var b = JsonDocument.Parse(actual);
            Walk(a.RootElement, b.RootElement, "$", found, max);
        }
        catch (JsonException e)
        {
            found.Add("not a snapshot: " + e.Message);
        }
        return found;
    }

    private static void Walk(JsonElement a, JsonElement b, string path, List<string> found, int max)
    {
        if (found.Count >= max) return;
        if (a.ValueKind != b.ValueKind)
        {
            found.Add($"{path}: {Short(a)} vs {Short(b)}");
            return;
        }
        switch (a.ValueKind)
        {
            case JsonValueKind.Object:
            {
                var seen = new HashSet<string>();
                foreach (var p in a.EnumerateObject())
                {
                    seen.Add(p.Name);
                    if (b.TryGetProperty(p.Name, out var other)) Walk(p.Value, other, path + "." + p.Name, found, max);
                    else found.Add($"{path}.{p.Name}: only in the first");
                    if (found.Count >= max) return;
                }
                foreach (var p in b.EnumerateObject())
                {
                    if (seen.Contains(p.Name)) continue;
                    found.Add($"{path}.{p.Name}: only in the second");
                    if (found.Count >= max) return;
                }
                break;
            }
            case JsonValueKind.Array:
            {
                int na = a.GetArrayLength(), nb = b.GetArrayLength();
                for (int i = 0; i < Math.Min(na, nb) && found.Count < max; i++)
                    Walk(a[i], b[i], $"{path}[{i}]{Label(a[i])}", found, max);
                if (na != nb && found.Count < max) found.Add($"{path}: {na} items vs {nb}");
                break;
            }
            default:
                if (a.GetRawText() != b.GetRawText()) found.Add($"{path}: {Short(a)} vs {Short(b)}");
                break;
        }
    }

    // Objects and components carry a name or path; showing it makes a path readable.
    private static string Label(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) return "";
        foreach (var key in (ReadOnlySpan<string>)["path", "type", "name", "panel"])
            if (e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String) return $"<{v.GetString()}>";
        return "";
    }

    private static string Short(JsonElement e)
    {
        var s = e.GetRawText();
        return s.Length <= 60 ? s : s[..57] + "...";
    }
}
