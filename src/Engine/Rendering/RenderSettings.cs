namespace Duoform.Engine;

/// <summary>
/// Scene-wide look: ambient light, the sky gradient drawn behind everything (zenith, horizon
/// and the colour below the horizon) and distance fog. Reset to the defaults whenever a scene
/// is unloaded, so each scene builder sets what it wants.
/// </summary>
public static class RenderSettings
{
    public static Color AmbientColor { get; set; }
    /// <summary>Colour straight up.</summary>
    public static Color SkyColor { get; set; }
    /// <summary>Colour at the horizon (fog usually matches it).</summary>
    public static Color HorizonColor { get; set; }
    /// <summary>Colour below the horizon, seen where no ground is drawn.</summary>
    public static Color GroundColor { get; set; }
    public static bool Fog { get; set; }
    public static Color FogColor { get; set; }
    /// <summary>Fog starts at this distance from the camera...</summary>
    public static float FogStartDistance { get; set; }
    /// <summary>...and hides everything beyond this one.</summary>
    public static float FogEndDistance { get; set; }

    static RenderSettings()
    {
        ResetToDefaults();
        Runtime.ResetHooks += ResetToDefaults;
    }

    public static void ResetToDefaults()
    {
        AmbientColor = new Color(0.42f, 0.45f, 0.52f);
        SkyColor = new Color(0.27f, 0.50f, 0.85f);
        HorizonColor = new Color(0.72f, 0.82f, 0.92f);
        GroundColor = new Color(0.35f, 0.34f, 0.32f);
        Fog = true;
        FogColor = new Color(0.72f, 0.82f, 0.92f);
        FogStartDistance = 60f;
        FogEndDistance = 260f;
    }
}
