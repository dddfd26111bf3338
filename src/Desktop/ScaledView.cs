using System.Numerics;
using Duoform.Engine;
using R = Raylib_cs;
using static Raylib_cs.Raylib;

namespace Duoform.Desktop;

/// <summary>
/// Draws the 3D view into an off-screen texture smaller than the window and stretches it over the
/// window (bilinear), so the UI drawn afterwards stays at full resolution. A software rasteriser
/// is bound by the pixels it fills: at 0.75 it fills 56% of them. At scale 1 nothing is redirected
/// and the window keeps its multisampled edges. The scale may change from frame to frame (the
/// texture is remade at the new size).
/// </summary>
internal sealed class ScaledView : IDisposable
{
    private R.RenderTexture2D _target;
    private bool _loaded, _failed, _active;

    private float _scale;

    public ScaledView(float scale) => Scale = scale;

    /// <summary>The share of the window's resolution; a new value takes effect at the next <see cref="Begin"/>.</summary>
    public float Scale
    {
        get => _scale;
        set => _scale = float.IsFinite(value) ? Math.Clamp(value, CommandLine.MinRenderScale, 1f) : 1f;
    }

    /// <summary>Whether this frame's 3D view goes through the texture.</summary>
    public bool Scaled => Scale < 1f && !_failed;

    /// <summary>The texture size for a window size: at least one pixel each way.</summary>
    public static (int W, int H) TargetSize(int width, int height, float scale) =>
        (Math.Max(1, (int)MathF.Round(width * scale)), Math.Max(1, (int)MathF.Round(height * scale)));

    /// <summary>Redirects drawing into the texture (made or remade for the window's size).</summary>
    public void Begin(int width, int height)
    {
        _active = false;
        if (!Scaled || width <= 0 || height <= 0) return;
        var (w, h) = TargetSize(width, height, Scale);
        if (_loaded && (_target.Texture.Width != w || _target.Texture.Height != h)) Unload();
        if (!_loaded)
        {
            _target = LoadRenderTexture(w, h);
            if (!IsRenderTextureValid(_target))
            {
                _failed = true;
                Log.Warning($"The {w}x{h} texture for the scaled 3D view could not be made; drawing it at full resolution.");
                return;
            }
            // Clamped, so the top and bottom rows do not blend into each other when stretched.
            SetTextureFilter(_target.Texture, R.TextureFilter.Bilinear);
            SetTextureWrap(_target.Texture, R.TextureWrap.Clamp);
            _loaded = true;
        }
        BeginTextureMode(_target);
        _active = true;
    }

    /// <summary>Back to the window, with the texture stretched over all of it.</summary>
    public void End(int width, int height)
    {
        if (!_active) return;
        _active = false;
        EndTextureMode();
        // Copied, not blended: transparent surfaces leave the texture's alpha below 1.
        R.Rlgl.DrawRenderBatchActive();
        R.Rlgl.DisableColorBlend();
        var tex = _target.Texture;
        // Render textures are stored bottom-up.
        DrawTexturePro(tex, new R.Rectangle(0, 0, tex.Width, -tex.Height), new R.Rectangle(0, 0, width, height), Vector2.Zero, 0f, R.Color.White);
        R.Rlgl.DrawRenderBatchActive();
        R.Rlgl.EnableColorBlend();
    }

    private void Unload()
    {
        if (_loaded) UnloadRenderTexture(_target);
        _loaded = false;
    }

    public void Dispose() => Unload();
}
