namespace Duoform.Desktop;

/// <summary>
/// Turns on the hardware depth comparison of a depth texture (GL_COMPARE_REF_TO_TEXTURE with
/// linear filtering), so the lighting shader's shadow lookup compares and blends the four texels
/// around a point in one fetch instead of four. Raylib does not offer these settings; its own GL
/// entry points are used, and where they cannot be found (a build that does not export them) the
/// shader compares by hand as before.
/// </summary>
internal static unsafe class DepthCompare
{
    private const uint GlTexture2D = 0x0DE1, GlTextureCompareMode = 0x884C, GlTextureCompareFunc = 0x884D,
        GlCompareRefToTexture = 0x884E, GlLequal = 0x0203, GlTextureMinFilter = 0x2801, GlTextureMagFilter = 0x2800, GlLinear = 0x2601;

    private static delegate* unmanaged<uint, uint, void> _bind;
    private static delegate* unmanaged<uint, uint, int, void> _parameter;
    private static bool _looked;

    /// <summary>Whether textures can be set up for comparison (asked once the window's GL is loaded).</summary>
    public static bool Available
    {
        get
        {
            if (_looked) return _bind != null && _parameter != null;
            _looked = true;
            _bind = (delegate* unmanaged<uint, uint, void>)RaylibGl.Function("glBindTexture");
            _parameter = (delegate* unmanaged<uint, uint, int, void>)RaylibGl.Function("glTexParameteri");
            return _bind != null && _parameter != null;
        }
    }

    /// <summary>Sets a depth texture up for comparison lookups; false when it cannot be.</summary>
    public static bool Enable(uint texture)
    {
        if (!Available || texture == 0) return false;
        _bind(GlTexture2D, texture);
        _parameter(GlTexture2D, GlTextureCompareMode, (int)GlCompareRefToTexture);
        _parameter(GlTexture2D, GlTextureCompareFunc, (int)GlLequal);
        _parameter(GlTexture2D, GlTextureMinFilter, (int)GlLinear);
        _parameter(GlTexture2D, GlTextureMagFilter, (int)GlLinear);
        _bind(GlTexture2D, 0);
        return true;
    }
}
