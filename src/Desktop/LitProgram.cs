using System.Globalization;
using System.Numerics;
using Duoform.Engine;
using R = Raylib_cs;
using static Raylib_cs.Raylib;

namespace Duoform.Desktop;

/// <summary>What a lighting-shader variant is built for, fixed when it is compiled.</summary>
internal readonly record struct LitVariant(bool Skinned, bool Unlit, bool Textured, int Shadows, bool Fogged)
{
    /// <summary>The defines that fix the shader's choices; a software renderer runs both sides of a branch on a uniform, so each variant leaves out what it does not use.</summary>
    public string Defines => string.Create(CultureInfo.InvariantCulture,
        $"#define VARIANT\n#define SKINNED {B(Skinned)}\n#define UNLIT {B(Unlit)}\n#define TEXTURED {B(Textured)}\n#define SHADOWS {(Unlit ? 0 : Shadows)}\n#define FOGGED {B(Fogged && !Unlit)}\n");

    private static string B(bool b) => b ? "true" : "false";

    /// <summary>
    /// The variant for a surface: shadowed with <paramref name="frameShadows"/> only where part of
    /// it is nearer than <paramref name="shadowEnd"/> (past it the shadows have faded out), fogged
    /// only where part of it lies past <paramref name="fogStart"/>; an unlit surface needs neither.
    /// </summary>
    public static LitVariant For(bool skinned, bool unlit, bool textured, int frameShadows, float near, float far, float shadowEnd, float fogStart) =>
        new(skinned, unlit, textured, unlit || near >= shadowEnd ? 0 : frameShadows, !unlit && far > fogStart);

    /// <summary>Every variant <see cref="For"/> can give while frames are shadowed with <paramref name="frameShadows"/> (0: none), unshadowed ones first.</summary>
    public static List<LitVariant> All(int frameShadows)
    {
        var all = new List<LitVariant>();
        foreach (int shadows in frameShadows > 0 ? new[] { 0, frameShadows } : new[] { 0 })
            foreach (bool skinned in new[] { false, true })
                foreach (bool textured in new[] { false, true })
                {
                    if (shadows == 0) all.Add(new(skinned, true, textured, 0, false));
                    foreach (bool fogged in new[] { false, true }) all.Add(new(skinned, false, textured, shadows, fogged));
                }
        return all;
    }
}

/// <summary>
/// One compiled program of the lighting shader and where its uniforms are, with what was last
/// sent to it: each program keeps its own uniform values, so the frame's terms are sent to a
/// program the first time it is used in a frame, and a material's only when they change.
/// </summary>
internal sealed unsafe class LitProgram : IDisposable
{
    public readonly R.Shader Shader;
    public readonly int SunDir, SunColor, AmbSky, AmbGround, ViewPos, Emission, Unlit, Smooth, FogColor, FogRange, UvScale, UvOffset,
        PointCount, PointPos, PointColor, PointRange, LightVp, ShadowOffset, ShadowMap, ShadowMode, ShadowParams,
        Mvp, MatModel, MatNormal, ColDiffuse, Texture0, Textured, Skinned, Bones, Covering;

    /// <summary>The frame whose terms the program holds (−1: none yet).</summary>
    public int Frame = -1;

    /// <summary>The material uniforms last sent (null: none).</summary>
    public SurfaceUniforms? Surface;

    /// <summary>The surface colour last sent (null: none).</summary>
    public Vector4? Colour;

    /// <summary>The skinning flag last sent (the catch-all program only: a variant's is fixed).</summary>
    public bool? SkinnedFlag;

    /// <summary>The coverage flag last sent (null: none).</summary>
    public float? CoveringSent;

    public bool Valid => Shaders.Compiled(Shader);

    private LitProgram(R.Shader shader)
    {
        Shader = shader;
        int L(string name) => GetShaderLocation(shader, name);
        SunDir = L("sunDir"); SunColor = L("sunColor"); AmbSky = L("ambientSky"); AmbGround = L("ambientGround");
        ViewPos = L("viewPos"); Emission = L("emission"); Unlit = L("unlit"); Smooth = L("smoothness");
        FogColor = L("fogColor"); FogRange = L("fogRange"); UvScale = L("uvScale"); UvOffset = L("uvOffset");
        Mvp = L("mvp"); MatModel = L("matModel"); MatNormal = L("matNormal"); ColDiffuse = L("colDiffuse"); Texture0 = L("texture0"); Textured = L("textured"); Covering = L("covering");
        Skinned = L("skinned"); Bones = L("bones");
        PointCount = L("pointCount"); PointPos = L("pointPos"); PointColor = L("pointColor"); PointRange = L("pointRange");
        LightVp = L("lightVP"); ShadowOffset = L("shadowNormalOffset"); ShadowMap = L("shadowMap"); ShadowMode = L("shadowMode"); ShadowParams = L("shadowParams");
        if (!Valid) return;
        // Samplers keep their slots for the program's life.
        int slot = 0, mapSlot = 1;
        SetShaderValue(shader, Texture0, slot, R.ShaderUniformDataType.Int);
        SetShaderValue(shader, ShadowMap, mapSlot, R.ShaderUniformDataType.Int);
    }

    /// <summary>The catch-all program, whose uniforms choose everything (null variant), or a variant; check <see cref="Valid"/>.</summary>
    public static LitProgram Compile(LitVariant? variant, bool compare)
    {
        string vs = Shaders.LitVertex, fs = Shaders.LitFragmentFor(compare);
        if (variant is { } v)
        {
            vs = Shaders.WithDefines(vs, v.Defines);
            fs = Shaders.WithDefines(fs, v.Defines);
        }
        return new LitProgram(LoadShaderFromMemory(vs, fs));
    }

    /// <summary>The material's uniforms, those that changed since the last draw with this program; true when one the fragment stage reads did.</summary>
    public bool SetSurface(SurfaceUniforms u)
    {
        var last = Surface;
        if (last is { } l && l == u) return false;
        if (last?.Emission != u.Emission) SetShaderValue(Shader, Emission, u.Emission, R.ShaderUniformDataType.Vec3);
        if (last?.Unlit != u.Unlit) SetShaderValue(Shader, Unlit, u.Unlit, R.ShaderUniformDataType.Float);
        if (last?.Smoothness != u.Smoothness) SetShaderValue(Shader, Smooth, u.Smoothness, R.ShaderUniformDataType.Float);
        if (last?.UvScale != u.UvScale) SetShaderValue(Shader, UvScale, u.UvScale, R.ShaderUniformDataType.Vec2);
        if (last?.UvOffset != u.UvOffset) SetShaderValue(Shader, UvOffset, u.UvOffset, R.ShaderUniformDataType.Vec2);
        if (last?.Textured != u.Textured) SetShaderValue(Shader, Textured, u.Textured, R.ShaderUniformDataType.Float);
        Surface = u;
        // The vertex stage reads the others; a variant leaves these out (location -1, nothing sent).
        return (Unlit >= 0 && last?.Unlit != u.Unlit) || (Textured >= 0 && last?.Textured != u.Textured);
    }

    public void Dispose()
    {
        if (Valid) UnloadShader(Shader);
    }
}

/// <summary>The per-material uniforms; sent only when they change, since most surfaces share the defaults.</summary>
internal readonly record struct SurfaceUniforms(Vector3 Emission, float Unlit, float Smoothness, Vector2 UvScale, Vector2 UvOffset, float Textured);
