using Duoform.Engine;

namespace Duoform.Game.core;

/// <summary>
/// The settings menu's choices, each under a key of its own: the music, effects and ambience
/// volumes (floats 0..1, full when none is stored) applied to the mixer's groups here, and the
/// display choices (<see cref="DisplaySettings"/>, <see cref="ShadowSettings"/>) that the window
/// reads each frame. A stored value that cannot be used is logged once and the default plays;
/// the store keeps what it holds until the player chooses anew.
/// </summary>
public static class GameSettings
{
    public const string MusicVolume = "MusicVolume";
    public const string EffectsVolume = "EffectsVolume";
    public const string AmbienceVolume = "AmbienceVolume";

    /// <summary>The render scales the menu offers; 0 lets the window choose.</summary>
    public static readonly float[] RenderScales = { 0f, 0.6f, 0.75f, 0.9f, 1f };

    public static AudioGroup GroupOf(string volumeKey) => volumeKey switch
    {
        MusicVolume => AudioGroup.Music,
        AmbienceVolume => AudioGroup.Ambience,
        _ => AudioGroup.Effects,
    };

    /// <summary>The stored volume, or 1 when none is stored or it is no number from 0 to 1.</summary>
    public static float GetVolume(string key)
    {
        if (!Settings.HasKey(key)) return 1f;
        float v = Settings.GetFloat(key, float.NaN);
        if (v is >= 0f and <= 1f) return v;
        SettingsWarnings.Once(key, DisplaySettings.Describe(key), $"Stored {key} {DisplaySettings.Describe(key)} is no volume from 0 to 1; it plays at full volume.");
        return 1f;
    }

    /// <summary>Stores a volume (to a hundredth, within 0..1) and applies it at once.</summary>
    public static void SetVolume(string key, float volume)
    {
        float v = Math.Clamp(MathF.Round(float.IsFinite(volume) ? volume : 1f, 2), 0f, 1f);
        Settings.SetFloat(key, v);
        AudioListener.SetGroupVolume(GroupOf(key), v);
    }

    /// <summary>An on/off display choice: the stored one, else <paramref name="byDefault"/>.</summary>
    public static bool GetFlag(string key, bool byDefault)
    {
        var v = DisplaySettings.ReadFlag(key, out bool bad);
        if (bad) SettingsWarnings.Once(key, DisplaySettings.Describe(key), $"Stored {key} {DisplaySettings.Describe(key)} is not 0 or 1; it stays {(byDefault ? "on" : "off")}.");
        return v ?? byDefault;
    }

    public static void SetFlag(string key, bool on) => Settings.SetInt(key, on ? 1 : 0);

    /// <summary>The stored render scale, 0 (automatic) when none is stored or it cannot be used (the window says so itself).</summary>
    public static float GetRenderScale()
    {
        if (!Settings.HasKey(RenderScaleSettings.Key)) return RenderScaleSettings.Automatic;
        float f = Settings.GetFloat(RenderScaleSettings.Key, float.NaN);
        if (float.IsNaN(f) && Settings.GetInt(RenderScaleSettings.Key, int.MinValue) is var i and not int.MinValue) f = i;
        return RenderScaleSettings.TryParse(f, out var scale) ? scale ?? RenderScaleSettings.Automatic : RenderScaleSettings.Automatic;
    }

    public static void SetRenderScale(float scale) => RenderScaleSettings.Store(scale == RenderScaleSettings.Automatic ? null : scale);

    /// <summary>The stored shadow quality, or null when none is stored or it cannot be read (the window then chooses; it says so itself).</summary>
    public static ShadowQuality? GetShadows() =>
        Settings.HasKey(ShadowSettings.Key) && ShadowSettings.TryParse(Settings.GetString(ShadowSettings.Key, "\0"), out var q) ? q : null;

    /// <summary>Applies the volumes to the mixer's groups (each scene does as it is built; the menu as they change).</summary>
    public static void ApplyVolumes()
    {
        foreach (var key in new[] { MusicVolume, EffectsVolume, AmbienceVolume }) AudioListener.SetGroupVolume(GroupOf(key), GetVolume(key));
    }
}
