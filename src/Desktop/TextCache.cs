using Duoform.Engine;
using R = Raylib_cs;
using static Raylib_cs.Raylib;

namespace Duoform.Desktop;

/// <summary>
/// Texts that stay as they are, each drawn once into a shared texture and from then on laid on
/// the window as one quad, instead of a quad per glyph (nine per glyph of outlined text) every
/// frame. The texture holds each text's colours premultiplied by its coverage, drawn with the same
/// glyph passes at the same sub-pixel positions as the window would get, so the quad blends over
/// the window to the same pixels. Texts are placed on shelves; when the texture is full it is
/// emptied and texts in use are drawn into it again.
/// </summary>
internal sealed class TextCache : IDisposable
{
    public const int Width = 2048, Height = 1024;

    /// <summary>Space between slots, so bilinear glyph edges never reach a neighbour.</summary>
    private const int Gap = 2;

    private R.RenderTexture2D _target;
    private bool _made, _failed;
    private int _shelfX, _shelfY, _shelfH;

    /// <summary>Goes up each time the texture is emptied: slots of an older one are gone.</summary>
    public int Generation { get; private set; }

    /// <summary>The cache's texture, made on first use; false where it cannot be had (texts are then drawn glyph by glyph).</summary>
    public bool Ready()
    {
        if (_made) return true;
        if (_failed) return false;
        _target = LoadRenderTexture(Width, Height);
        if (!IsRenderTextureValid(_target))
        {
            _failed = true;
            Log.Warning("The texture that keeps drawn texts could not be made; texts are drawn glyph by glyph.");
            return false;
        }
        // Laid on pixel for pixel.
        SetTextureFilter(_target.Texture, R.TextureFilter.Point);
        _made = true;
        Empty();
        return true;
    }

    public R.Texture2D Texture => _target.Texture;

    /// <summary>A free place of <paramref name="w"/> × <paramref name="h"/> pixels at even coordinates, emptying the texture when none is left; false when it could never fit.</summary>
    public bool Place(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w <= 0 || h <= 0 || w > Width || h > Height / 4) return false;
        if (!Fits(w, h))
        {
            Empty();
            if (!Fits(w, h)) return false;
        }
        if (_shelfX + w > Width) { _shelfY += _shelfH + Gap; _shelfX = 0; _shelfH = 0; }
        x = _shelfX;
        y = _shelfY;
        _shelfX += Even(w + Gap);
        _shelfH = Math.Max(_shelfH, Even(h));
        return true;
    }

    private bool Fits(int w, int h)
    {
        int y = _shelfX + w > Width ? _shelfY + _shelfH + Gap : _shelfY;
        return y + h <= Height;
    }

    private static int Even(int v) => (v + 1) & ~1;

    /// <summary>Clears the whole texture; every slot given so far is gone.</summary>
    private void Empty()
    {
        Generation++;
        _shelfX = _shelfY = _shelfH = 0;
        if (!_made) return;
        R.Rlgl.DrawRenderBatchActive();
        if (_open)
        {
            ClearBackground(new R.Color(0, 0, 0, 0));
            return;
        }
        BeginTextureMode(_target);
        ClearBackground(new R.Color(0, 0, 0, 0));
        EndTextureMode();
    }

    private bool _open;

    /// <summary>
    /// Redirects drawing into the texture (if it is not already), blending so what is drawn keeps
    /// its colours premultiplied by their coverage; <see cref="End"/> returns to the window.
    /// </summary>
    public void Begin()
    {
        if (_open) return;
        R.Rlgl.DrawRenderBatchActive();
        BeginTextureMode(_target);
        CoverBlend.Alpha();
        _open = true;
    }

    /// <summary>Empties one slot (drawing goes into the texture).</summary>
    public void Clear(int x, int y, int w, int h)
    {
        // What was drawn before still blends.
        R.Rlgl.DrawRenderBatchActive();
        R.Rlgl.DisableColorBlend();
        DrawRectangle(x, y, w, h, new R.Color(0, 0, 0, 0));
        R.Rlgl.DrawRenderBatchActive();
        R.Rlgl.EnableColorBlend();
    }

    public void End()
    {
        if (!_open) return;
        R.Rlgl.DrawRenderBatchActive();
        R.Rlgl.SetBlendMode(R.BlendMode.Alpha);
        EndTextureMode();
        _open = false;
    }

    /// <summary>Lays a slot on the window at (<paramref name="screenX"/>, <paramref name="screenY"/>), pixel for pixel; the caller blends premultiplied colours (raylib's <see cref="R.BlendMode.AlphaPremultiply"/>).</summary>
    public void Lay(int x, int y, int w, int h, int screenX, int screenY) =>
        // Render textures are stored bottom-up.
        DrawTexturePro(_target.Texture, new R.Rectangle(x, Height - y - h, w, -h), new R.Rectangle(screenX, screenY, w, h), System.Numerics.Vector2.Zero, 0f, R.Color.White);

    public void Dispose()
    {
        if (_made) UnloadRenderTexture(_target);
        _made = false;
    }
}
