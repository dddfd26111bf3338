using System.Numerics;
using R = Raylib_cs;

namespace Duoform.Desktop;

/// <summary>
/// Full-screen images at the bottom of the UI (a menu's dimmer, the hurt vignette), laid on the
/// 3D view by the pass that stretches it over the window rather than each filling every pixel of
/// the window again: plain colours under and over at most one textured image. <see cref="Count"/>
/// says how many of the draw list's first items they stand for.
/// </summary>
internal struct StretchLayers
{
    /// <summary>Leading draw-list items these layers draw (including ones that draw nothing).</summary>
    public int Count;
    /// <summary>Dimmers further up the draw list laid on as well (the UI darkens what lies between instead of drawing them).</summary>
    public int Lifted;
    /// <summary>Whether there is anything to lay on.</summary>
    public readonly bool Any => Count > 0 || Lifted > 0;
    /// <summary>Colours (straight, alpha in W) blended over the view before and after the image.</summary>
    public Vector4 Under, Over;
    public bool HasCover;
    public R.Texture2D Cover;
    /// <summary>The image's tint, alpha included.</summary>
    public Vector4 CoverTint;
    /// <summary>The image's texture coordinate at a window pixel: gl_FragCoord.xy * XY + ZW.</summary>
    public Vector4 CoverMap;

    /// <summary>A colour blended over the layers so far, as the window's alpha blending would.</summary>
    public void Blend(Vector4 colour)
    {
        if (HasCover) Over = Compose(Over, colour);
        else Under = Compose(Under, colour);
    }

    /// <summary>One veil that does what <paramref name="first"/> then <paramref name="then"/> do: mix(mix(x, c1, a1), c2, a2).</summary>
    public static Vector4 Compose(Vector4 first, Vector4 then)
    {
        float a = 1f - (1f - first.W) * (1f - then.W);
        if (a <= 0f) return Vector4.Zero;
        var rgb = (new Vector3(first.X, first.Y, first.Z) * first.W * (1f - then.W) + new Vector3(then.X, then.Y, then.Z) * then.W) / a;
        return new Vector4(rgb, a);
    }
}
