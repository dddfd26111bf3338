namespace Duoform.Engine;

/// <summary>
/// The player's shadow quality, kept in the settings store under <see cref="Key"/> as "off",
/// "low" or "high". The window reads it every frame, so a menu that stores a new value changes
/// the picture at once. Until one is stored the window picks what suits its renderer.
/// </summary>
public static class ShadowSettings
{
    public const string Key = "ShadowQuality";

    public static string NameOf(ShadowQuality q) => q switch
    {
        ShadowQuality.Off => "off",
        ShadowQuality.Low => "low",
        _ => "high",
    };

    /// <summary>Reads "off", "low" or "high" (any case, surrounding spaces allowed).</summary>
    public static bool TryParse(string? text, out ShadowQuality quality)
    {
        quality = ShadowQuality.High;
        switch (text?.Trim().ToLowerInvariant())
        {
            case "off": quality = ShadowQuality.Off; return true;
            case "low": quality = ShadowQuality.Low; return true;
            case "high": quality = ShadowQuality.High; return true;
            default: return false;
        }
    }

    /// <summary>Stores the player's choice.</summary>
    public static void Store(ShadowQuality quality) => Settings.SetString(Key, NameOf(quality));
}
