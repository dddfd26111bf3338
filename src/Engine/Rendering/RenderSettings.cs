namespace Duoform.Engine;

/// <summary>
/// Scene-wide look: ambient light, the sky gradient drawn behind everything (zenith, horizon
/// and the colour below the horizon) and distance fog. Reset to the defaults whenever a scene
/// is unloaded, so each scene builder sets what it wants.
/// </summary>
public static class RenderSettings
{
    private static RenderSystem S => RenderSystem.Instance;

    public static Color AmbientColor { get => S.AmbientColor; set => S.AmbientColor = value; }
    /// <summary>Colour straight up.</summary>
    public static Color SkyColor { get => S.SkyColor; set => S.SkyColor = value; }
    /// <summary>Colour at the horizon (fog usually matches it).</summary>
    public static Color HorizonColor { get => S.HorizonColor; set => S.HorizonColor = value; }
    /// <summary>Colour below the horizon, seen where no ground is drawn.</summary>
    public static Color GroundColor { get => S.GroundColor; set => S.GroundColor = value; }
    public static bool Fog { get => S.Fog; set => S.Fog = value; }
    public static Color FogColor { get => S.FogColor; set => S.FogColor = value; }
    /// <summary>Fog starts at this distance from the camera...</summary>
    public static float FogStartDistance { get => S.FogStartDistance; set => S.FogStartDistance = value; }
    /// <summary>...and hides everything beyond this one.</summary>
    public static float FogEndDistance { get => S.FogEndDistance; set => S.FogEndDistance = value; }

    public static void ResetToDefaults() => S.ResetLook();
}
