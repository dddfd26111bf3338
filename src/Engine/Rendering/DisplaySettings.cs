namespace Duoform.Engine;

/// <summary>
/// The player's display choices in the settings store, which the window reads every frame:
/// <see cref="FullScreenKey"/> and <see cref="VSyncKey"/> (integers, 1 on, 0 off; the render
/// scale is <see cref="RenderScaleSettings"/>'). Until one is stored, the window keeps its own
/// default (windowed, vertical sync on).
/// </summary>
public static class DisplaySettings
{
    public const string FullScreenKey = "FullScreen";
    public const string VSyncKey = "VSync";

    /// <summary>Reads an on/off choice: null when none is stored or it is not 0 or 1 (<paramref name="bad"/> then tells which).</summary>
    public static bool? ReadFlag(string key, out bool bad)
    {
        bad = false;
        if (!Settings.HasKey(key)) return null;
        int v = Settings.GetInt(key, int.MinValue);
        if (v is 0 or 1) return v == 1;
        bad = true;
        return null;
    }

    /// <summary>The stored value as text for a log line.</summary>
    public static string Describe(string key) =>
        Settings.All().FirstOrDefault(p => p.Key == key) is { Key: not null } p ? Settings.Describe(p.Value) : "(none)";
}
