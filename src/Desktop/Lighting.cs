using System.Numerics;
using Duoform.Engine;

namespace Duoform.Desktop;

/// <summary>
/// The lighting terms the shader uses, worked out once per frame from the scene's lights and
/// <see cref="RenderSettings"/>, plus the same formula on the CPU for the sky gradient and for
/// the screenshot check (what colour a lit surface should come out).
/// </summary>
internal readonly record struct Lighting(Vector3 SunDir, Vector3 SunColor, Vector3 AmbientSky, Vector3 AmbientGround, Vector3 FogColor, Vector2 FogRange)
{
    /// <summary>Terms for the current scene, in engine axes.</summary>
    public static Lighting Current()
    {
        var sun = Light.Sun;
        var dir = sun is null ? Vector3.Normalize(new Vector3(-0.3f, -1f, 0.4f)) : Mathf.NormalizedOrZero(sun.Direction);
        if (dir == Vector3.Zero) dir = -Vector3.UnitY;
        var sunColor = sun is null ? Vector3.Zero : Rgb(sun.Color) * sun.Intensity;
        var amb = Rgb(RenderSettings.AmbientColor);
        var skyTint = Rgb(RenderSettings.SkyColor);
        var groundTint = Rgb(RenderSettings.GroundColor);
        // Light from above leans to the sky's colour, from below to the ground's, both at the ambient strength.
        var above = Vector3.Lerp(amb, amb * skyTint / MathF.Max(0.05f, Luma(skyTint)), 0.25f);
        var below = Vector3.Lerp(amb * 0.6f, amb * 0.6f * groundTint / MathF.Max(0.05f, Luma(groundTint)), 0.25f);
        var fogRange = RenderSettings.Fog
            ? new Vector2(RenderSettings.FogStartDistance, MathF.Max(RenderSettings.FogStartDistance + 0.01f, RenderSettings.FogEndDistance))
            : new Vector2(1e9f, 2e9f);
        return new Lighting(dir, sunColor, above, below, Rgb(RenderSettings.FogColor), fogRange);
    }

    public static Vector3 Rgb(Engine.Color c) => new(c.R, c.G, c.B);

    private static float Luma(Vector3 c) => 0.3f * c.X + 0.59f * c.Y + 0.11f * c.Z;

    /// <summary>The sky colour seen along a view direction whose vertical component is <paramref name="dirY"/>.</summary>
    public static Engine.Color SkyAt(float dirY)
    {
        if (dirY >= 0f) return Engine.Color.Lerp(RenderSettings.HorizonColor, RenderSettings.SkyColor, MathF.Pow(MathF.Min(1f, dirY), 0.6f));
        return Engine.Color.Lerp(RenderSettings.HorizonColor, RenderSettings.GroundColor, MathF.Pow(MathF.Min(1f, -dirY), 0.4f));
    }

    /// <summary>The shader's result for a lit surface without point lights (for checks); <paramref name="sunVisible"/> 0 in a shadow.</summary>
    public Vector3 Shade(Vector3 baseColor, Vector3 normal, Vector3 position, Vector3 viewPos, float smoothness, float sunVisible = 1f)
    {
        var toSun = -SunDir;
        float nl = MathF.Max(Vector3.Dot(normal, toSun), 0f) * Math.Clamp(sunVisible, 0f, 1f);
        var ambient = Vector3.Lerp(AmbientGround, AmbientSky, normal.Y * 0.5f + 0.5f);
        var c = baseColor * (ambient + SunColor * nl);
        var h = Mathf.NormalizedOrZero(toSun + Mathf.NormalizedOrZero(viewPos - position));
        if (nl > 0f) c += SunColor * MathF.Pow(MathF.Max(Vector3.Dot(normal, h), 0f), 8f + 56f * smoothness) * smoothness;
        float distance = Vector3.Distance(viewPos, position);
        float fog = Math.Clamp((distance - FogRange.X) / MathF.Max(FogRange.Y - FogRange.X, 0.001f), 0f, 1f);
        return Vector3.Lerp(Vector3.Clamp(c, Vector3.Zero, Vector3.One), FogColor, fog);
    }
}
