using R = Raylib_cs;

namespace Duoform.Desktop;

/// <summary>
/// Blending into the 3D view while its alpha keeps how much of each pixel is covered, for the
/// stretch to fill the rest with the sky: colours blend as raylib's alpha and additive modes
/// blend them, and the alpha as coverage (an alpha surface covers its share of what it lets
/// through, an added glow covers nothing), so the view's colours end up premultiplied by it.
/// </summary>
internal static class CoverBlend
{
    private const int Zero = 0, One = 1, SrcAlpha = 0x0302, OneMinusSrcAlpha = 0x0303, FuncAdd = 0x8006;

    public static void Alpha()
    {
        R.Rlgl.SetBlendFactorsSeparate(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha, FuncAdd, FuncAdd);
        R.Rlgl.SetBlendMode(R.BlendMode.CustomSeparate);
    }

    public static void Additive()
    {
        R.Rlgl.SetBlendFactorsSeparate(SrcAlpha, One, Zero, One, FuncAdd, FuncAdd);
        R.Rlgl.SetBlendMode(R.BlendMode.CustomSeparate);
    }
}
