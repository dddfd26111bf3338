using Duoform.Engine;

namespace Duoform.Game.core;

/// <summary>
/// Says once a run that a stored setting cannot be used (the game then plays its default and
/// leaves the stored value as it is), however often the setting is read.
/// </summary>
public sealed class SettingsWarnings : IFrameSystem
{
    private readonly HashSet<string> _said = new(StringComparer.Ordinal);

    /// <summary>Logs <paramref name="message"/> unless this key already had this value reported.</summary>
    public static void Once(string key, string value, string message)
    {
        if (Runtime.GetOrAddSystem<SettingsWarnings>()._said.Add(key + "\n" + value)) Log.Warning(message);
    }

    /// <summary>A stored text fit for a log line: cut short, and "(not text)" for a value of another type.</summary>
    public static string Printable(string s) => s == "\0" ? "(not text)" : s.Length > 40 ? s[..40] + "…" : s;

    void IFrameSystem.Reset() => _said.Clear();
}
