using System.Numerics;
using System.Runtime.CompilerServices;
using Duoform.Engine;
using R = Raylib_cs;
using static Raylib_cs.Raylib;

namespace Duoform.Desktop;

/// <summary>
/// Draws the UI event system's draw list: images (plain, rounded, textured, sliced, filled) and
/// text (wrapped, aligned, outlined), honouring rotation, scale, canvas-group alpha and masks.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    private sealed class TextLayout
    {
        public string Value = "";
        public float Size, Width, Height, Spacing;
        public bool Bold, Wrap, BestFit;
        public float FinalSize;
        public readonly List<(string Line, float Width)> Lines = new();
        /// <summary>Goes up each time the lines are broken anew.</summary>
        public int Stamp;
        /// <summary>How the text was drawn last frame, and how it lies in the cache (with the cache's generation).</summary>
        public TextKey Seen, Cached;
        public int Generation, SlotX, SlotY, SlotW, SlotH;
    }

    /// <summary>Everything that decides a text's pixels but an even shift of its place (rounding to even keeps such a shift).</summary>
    private readonly record struct TextKey(int Stamp, uint Color, uint Outline, uint Shadow, Vector2 ShadowOffset, int Alignment, float LineSpacing, Vector2 Half, float ModX, float ModY);

    /// <summary>A colour as one number (raylib's colour has no equality of its own, so a key of them would box to compare).</summary>
    private static uint Packed(R.Color c) => (uint)(c.R | (c.G << 8) | (c.B << 16) | (c.A << 24));

    private readonly TextCache _cache = new();

    private readonly Fonts _fonts;
    private readonly ConditionalWeakTable<Text, TextLayout> _layouts = new();
    private readonly HashSet<string> _reported = new();

    public UiRenderer(Fonts fonts) { _fonts = fonts; }

    public void Dispose() => _cache.Dispose();

    /// <summary>
    /// Draws the draw list from item <paramref name="from"/> on (those before it laid on the 3D view
    /// already); with <paramref name="lifted"/>, the dimmers <see cref="Leading"/> lifted into the
    /// stretch are left out and what lies under each is drawn darkened by it instead.
    /// </summary>
    public void Draw(int from = 0, bool lifted = false)
    {
        var items = UIEventSystem.Instance.DrawList;
        _scissor = false;
        _clip = default;
        int next = 0;
        if (!lifted) _lifted.Clear();
        _keep = _lifted.Count > 0 ? _lifted[0].Keep : 1f;
        // Panels drawn from the fonts' texture batch with the text between them.
        if (_fonts.Shared) SetShapesTexture(_fonts.Sheet, _fonts.White);
        CacheSteadyTexts(from);
        for (int i = from; i < items.Count; i++)
        {
            var it = items[i];
            if (next < _lifted.Count && _lifted[next].Index == i)
            {
                next++;
                _keep = next < _lifted.Count ? _lifted[next].Keep : 1f;
                continue;
            }
            if (it.Clipped != _scissor || (it.Clipped && it.Clip != _clip))
            {
                if (_scissor) EndScissorMode();
                _scissor = it.Clipped;
                _clip = it.Clip;
                if (_scissor) Scissor();
            }
            try
            {
                switch (it.Graphic)
                {
                    case Engine.Image img: Straight(); DrawImage(img, it.Alpha); break;
                    case Text txt: DrawText(txt, it.Alpha); break;
                }
            }
            catch (Exception e)
            {
                if (_reported.Add(e.Message)) Log.Warning($"Drawing UI '{it.Graphic.Name}' failed: {e.Message}");
            }
        }
        if (_scissor) EndScissorMode();
        _scissor = false;
        Straight();
        if (_fonts.Shared) SetShapesTexture(default, default);
    }

    /// <summary>Whether the window blends premultiplied colours now (texts laid from the cache, one after another without a switch between them).</summary>
    private bool _premultiplied;

    private void Straight()
    {
        if (!_premultiplied) return;
        R.Rlgl.SetBlendMode(R.BlendMode.Alpha);
        _premultiplied = false;
    }

    private void Premultiplied()
    {
        if (_premultiplied) return;
        R.Rlgl.SetBlendMode(R.BlendMode.AlphaPremultiply);
        _premultiplied = true;
    }

    /// <summary>
    /// Texts that look as they did last frame go into the cache before anything is drawn into the
    /// window, all in one visit to its texture (a software renderer pays for each switch of target).
    /// </summary>
    private void CacheSteadyTexts(int from)
    {
        var items = UIEventSystem.Instance.DrawList;
        int next = 0;
        _keep = _lifted.Count > 0 ? _lifted[0].Keep : 1f;
        try
        {
            for (int i = from; i < items.Count; i++)
            {
                if (next < _lifted.Count && _lifted[next].Index == i)
                {
                    next++;
                    _keep = next < _lifted.Count ? _lifted[next].Keep : 1f;
                    continue;
                }
                if (items[i].Graphic is Text txt)
                {
                    try { DrawText(txt, items[i].Alpha, prepare: true); }
                    catch (Exception e) { if (_reported.Add(e.Message)) Log.Warning($"Drawing UI '{txt.Name}' failed: {e.Message}"); }
                }
            }
        }
        finally { _cache.End(); }
        _keep = _lifted.Count > 0 ? _lifted[0].Keep : 1f;
    }

    private bool _scissor;
    private Rect _clip;

    private void Scissor() => BeginScissorMode((int)_clip.X, (int)_clip.Y, Math.Max(0, (int)_clip.Width), Math.Max(0, (int)_clip.Height));

    /// <summary>
    /// The last item of the draw list that hides all drawn before it, the 3D view included: an
    /// opaque image over the whole window, unclipped, unrotated and square-cornered (a sprite's
    /// texture opaque throughout); -1 where none does.
    /// </summary>
    public int Covering(int width, int height)
    {
        var items = UIEventSystem.Instance.DrawList;
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            if (it.Graphic is not Engine.Image img || it.Clipped || img.Type != ImageType.Simple) continue;
            var pl = Place(img);
            if (!CoversWindow(pl, width, height) || Tinted(img, it.Alpha).A != 255) continue;
            bool opaque = img.Sprite is { } sprite
                ? !img.PreserveAspect && Opaque(sprite.Texture)
                : img.CornerRadius * MathF.Min(pl.Scale.X, pl.Scale.Y) <= 0.5f;
            if (opaque) return i;
        }
        return -1;
    }

    private static bool CoversWindow(Placement pl, int width, int height)
    {
        var min = pl.Center - pl.Size * 0.5f;
        var max = pl.Center + pl.Size * 0.5f;
        return MathF.Abs(pl.Rotation) < 0.01f && min.X <= 0.5f && min.Y <= 0.5f && max.X >= width - 0.5f && max.Y >= height - 0.5f;
    }

    private readonly ConditionalWeakTable<Engine.Texture2D, StrongBox<(int Version, bool Opaque)>> _opaque = new();

    /// <summary>Whether every texel of the texture is opaque (looked at again only when its pixels change).</summary>
    private bool Opaque(Engine.Texture2D tex)
    {
        var box = _opaque.GetValue(tex, static _ => new StrongBox<(int, bool)>((int.MinValue, false)));
        if (box.Value.Version != tex.Version)
        {
            bool all = true;
            foreach (var p in tex.Pixels) if (p.A != 255) { all = false; break; }
            box.Value = (tex.Version, all);
        }
        return box.Value.Opaque;
    }

    /// <summary>Dimmers above the leading items that the stretch lays on instead, by draw-list index, each with the share of colour left to what lies under it (that dimmer and those above it together).</summary>
    private readonly List<(int Index, float Keep)> _lifted = new();

    /// <summary>The share of colour the lifted dimmers above the item being drawn leave it.</summary>
    private float _keep = 1f;

    /// <summary>
    /// The draw list's first items that the 3D view's stretch can lay on it instead (see
    /// <see cref="StretchLayers"/>): unclipped, unrotated, plain-cornered images covering the whole
    /// window, plain colours and at most one texture. The first item that is anything else ends them.
    /// Black dimmers over the whole window further up (a card's over the menu) are laid on too: a
    /// black veil of alpha a over a picture is the picture with every colour in it scaled by 1 − a,
    /// so the stretch darkens the view by it and <see cref="Draw"/> darkens what lies between.
    /// </summary>
    public StretchLayers Leading(int width, int height)
    {
        var layers = Bottom(width, height);
        layers.Lifted = Lift(layers.Count, width, height);
        foreach (var (index, _) in _lifted) layers.Blend(new Vector4(0f, 0f, 0f, Tinted(UIEventSystem.Instance.DrawList[index].Graphic, UIEventSystem.Instance.DrawList[index].Alpha).A / 255f));
        return layers;
    }

    /// <summary>
    /// Finds the black dimmers over the whole window from item <paramref name="from"/> on, for
    /// <see cref="Draw"/> with <c>lifted</c> to leave out, darkening what lies under each instead;
    /// returns how many. Over an opaque picture that hides everything beneath (<see cref="Covering"/>)
    /// the picture itself is darkened, so no dimmer fills the window again.
    /// </summary>
    public int Lift(int from, int width, int height)
    {
        var items = UIEventSystem.Instance.DrawList;
        _lifted.Clear();
        for (int i = Math.Max(0, from); i < items.Count; i++)
        {
            var it = items[i];
            if (it.Graphic is not Engine.Image { Sprite: null, Type: ImageType.Simple } img || it.Clipped) continue;
            var pl = Place(img);
            var color = Tinted(img, it.Alpha);
            if (color.A == 0 || color.R != 0 || color.G != 0 || color.B != 0 || !CoversWindow(pl, width, height)) continue;
            if (img.CornerRadius * MathF.Min(pl.Scale.X, pl.Scale.Y) > 0.5f) continue;
            _lifted.Add((i, 1f - color.A / 255f));
        }
        // Each keeps what it and every dimmer above it leave.
        for (int k = _lifted.Count - 2; k >= 0; k--) _lifted[k] = (_lifted[k].Index, _lifted[k].Keep * _lifted[k + 1].Keep);
        return _lifted.Count;
    }

    private StretchLayers Bottom(int width, int height)
    {
        var layers = new StretchLayers();
        var items = UIEventSystem.Instance.DrawList;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.Graphic is not Engine.Image img || it.Clipped) break;
            var pl = Place(img);
            var color = Tinted(img, it.Alpha);
            // Drawn as nothing, so nothing to lay.
            if (pl.Size.X <= 0f || pl.Size.Y <= 0f || color.A == 0) { layers.Count++; continue; }
            if (!CoversWindow(pl, width, height) || img.Type != ImageType.Simple) break;
            var min = pl.Center - pl.Size * 0.5f;
            var tint = new Vector4(color.R, color.G, color.B, color.A) / 255f;
            if (img.Sprite is not { } sprite)
            {
                if (img.CornerRadius * MathF.Min(pl.Scale.X, pl.Scale.Y) > 0.5f) break;
                layers.Blend(tint);
            }
            else
            {
                if (layers.HasCover || img.PreserveAspect) break;
                var tex = Textures.Get(sprite.Texture);
                var region = sprite.Region;
                // Window pixel (x, y down) -> the sprite's texture coordinate, as the image's own
                // quad maps it; gl_FragCoord counts y up from the bottom of the window.
                float su = region.Width / (pl.Size.X * tex.Width), sv = region.Height / (pl.Size.Y * tex.Height);
                layers.CoverMap = new Vector4(su, -sv, (region.X / tex.Width) - min.X * su, (region.Y / tex.Height) + (height - min.Y) * sv);
                layers.Cover = tex;
                layers.CoverTint = tint;
                layers.HasCover = true;
            }
            layers.Count++;
        }
        return layers;
    }

    /// <summary>Plain panels larger than this (in pixels) are drawn from raylib's own white texel, unfiltered.</summary>
    private const float SheetShapeArea = 256f * 256f;

    private readonly record struct Placement(Vector2 Center, Vector2 Size, float Rotation, Vector2 Scale);

    private static Placement Place(Graphic g)
    {
        var t = g.Transform;
        var p = t.Position;
        var s = t.LossyScale;
        var size = g.RectTransform.Size * new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
        float rot = Rotations.ToEuler(t.Rotation).Z;
        if (rot > 180f) rot -= 360f;
        return new Placement(new Vector2(p.X, p.Y), size, rot, new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y)));
    }

    private static R.Color Tinted(Graphic g, float alpha)
    {
        var c = g.Color * g.Tint;
        c.A *= alpha;
        return SceneRenderer.ToRl(c.Clamped);
    }

    /// <summary>A colour drawn under lifted dimmers: darkened as they would darken it.</summary>
    private R.Color Kept(R.Color c) => _keep >= 1f ? c
        : new R.Color((byte)(c.R * _keep + 0.5f), (byte)(c.G * _keep + 0.5f), (byte)(c.B * _keep + 0.5f), c.A);

    /// <summary>A sub-rectangle given by its top-left (relative to the centre) and size, rotated about the centre.</summary>
    private static void Rect(Placement pl, Vector2 topLeft, Vector2 size, R.Color color) =>
        DrawRectanglePro(new R.Rectangle(pl.Center.X, pl.Center.Y, size.X, size.Y), -topLeft, pl.Rotation, color);

    private void DrawImage(Engine.Image img, float alpha)
    {
        var pl = Place(img);
        if (pl.Size.X <= 0f || pl.Size.Y <= 0f) return;
        var color = Kept(Tinted(img, alpha));
        if (color.A == 0) return;
        var half = pl.Size * 0.5f;
        var sprite = img.Sprite;
        var (tl, size, srcFrac) = FillArea(img, pl.Size);
        if (sprite is null)
        {
            // A large panel costs more filtered from the fonts' texture than it saves by batching.
            if (!_fonts.Shared || pl.Size.X * pl.Size.Y <= SheetShapeArea)
            {
                DrawPlain(img, pl, tl, size, color);
                return;
            }
            SetShapesTexture(default, default);
            try { DrawPlain(img, pl, tl, size, color); }
            finally { SetShapesTexture(_fonts.Sheet, _fonts.White); }
            return;
        }
        var tex = Textures.Get(sprite.Texture);
        var region = sprite.Region;
        if (img.PreserveAspect && region.Width > 0 && region.Height > 0)
        {
            float aspect = region.Width / region.Height;
            var fit = pl.Size.X / pl.Size.Y > aspect ? new Vector2(pl.Size.Y * aspect, pl.Size.Y) : new Vector2(pl.Size.X, pl.Size.X / aspect);
            (tl, size, srcFrac) = (-fit * 0.5f, fit, new R.Rectangle(0, 0, 1, 1));
        }
        if (img.Type == ImageType.Sliced && sprite.Border != Vector4.Zero)
        {
            var info = new R.NPatchInfo
            {
                Source = new R.Rectangle(region.X, region.Y, region.Width, region.Height),
                Left = (int)sprite.Border.X, Top = (int)sprite.Border.Y, Right = (int)sprite.Border.Z, Bottom = (int)sprite.Border.W,
                Layout = R.NPatchLayout.NinePatch,
            };
            DrawTextureNPatch(tex, info, new R.Rectangle(pl.Center.X, pl.Center.Y, pl.Size.X, pl.Size.Y), half, pl.Rotation, color);
            return;
        }
        var src = new R.Rectangle(region.X + srcFrac.X * region.Width, region.Y + srcFrac.Y * region.Height, srcFrac.Width * region.Width, srcFrac.Height * region.Height);
        DrawTexturePro(tex, src, new R.Rectangle(pl.Center.X, pl.Center.Y, size.X, size.Y), -tl, pl.Rotation, color);
    }

    /// <summary>An image without a sprite: a filled circle, a rounded rectangle or a plain one.</summary>
    private static void DrawPlain(Engine.Image img, Placement pl, Vector2 tl, Vector2 size, R.Color color)
    {
        if (img.Type == ImageType.Filled && img.FillMethod == FillMethod.Radial360)
        {
            float r = MathF.Min(pl.Size.X, pl.Size.Y) * 0.5f;
            float start = -90f + img.FillOrigin * 90f;
            DrawCircleSector(pl.Center, r, start, start + 360f * img.FillAmount, 48, color);
            return;
        }
        if (size.X <= 0f || size.Y <= 0f) return;
        float radius = img.CornerRadius * MathF.Min(pl.Scale.X, pl.Scale.Y);
        if (radius > 0.5f && MathF.Abs(pl.Rotation) < 0.01f)
        {
            var rect = new R.Rectangle(pl.Center.X + tl.X, pl.Center.Y + tl.Y, size.X, size.Y);
            float roundness = Math.Clamp(radius * 2f / MathF.Max(1f, MathF.Min(size.X, size.Y)), 0f, 1f);
            DrawRectangleRounded(rect, roundness, 8, color);
            return;
        }
        Rect(pl, tl, size, color);
    }

    /// <summary>The drawn part of an image (top-left from the centre, size) and the matching share of the sprite.</summary>
    private static (Vector2 TopLeft, Vector2 Size, R.Rectangle Src) FillArea(Engine.Image img, Vector2 size)
    {
        var half = size * 0.5f;
        if (img.Type != ImageType.Filled || img.FillMethod == FillMethod.Radial360) return (-half, size, new R.Rectangle(0, 0, 1, 1));
        float f = img.FillAmount;
        if (img.FillMethod == FillMethod.Horizontal)
        {
            bool fromRight = img.FillOrigin == 1;
            var tl = new Vector2(fromRight ? half.X - size.X * f : -half.X, -half.Y);
            return (tl, new Vector2(size.X * f, size.Y), new R.Rectangle(fromRight ? 1f - f : 0f, 0f, f, 1f));
        }
        bool fromTop = img.FillOrigin == 1;
        var tlv = new Vector2(-half.X, fromTop ? -half.Y : half.Y - size.Y * f);
        return (tlv, new Vector2(size.X, size.Y * f), new R.Rectangle(0f, fromTop ? 0f : 1f - f, 1f, f));
    }

    /// <summary>Draws a text, or with <paramref name="prepare"/> only puts it into the cache if it is to be laid from there this frame.</summary>
    private void DrawText(Text txt, float alpha, bool prepare = false)
    {
        if (txt.Value.Length == 0) return;
        var pl = Place(txt);
        var color = Kept(Tinted(txt, alpha));
        if (color.A == 0) return;
        float scale = pl.Scale.Y;
        var layout = Layout(txt, txt.FontSize * scale, pl.Size.X, pl.Size.Y);
        float size = layout.FinalSize;
        var outline = txt.OutlineColor; outline.A *= alpha;
        var shadow = txt.ShadowColor; shadow.A *= alpha;
        var oc = outline.A > 0.003f ? Kept(SceneRenderer.ToRl(outline.Clamped)) : default;
        var sc = shadow.A > 0.003f ? Kept(SceneRenderer.ToRl(shadow.Clamped)) : default;
        var shift = txt.ShadowOffset * scale;
        if (MathF.Abs(pl.Rotation) < 0.01f && Cached(txt, layout, pl, color, oc, sc, shift, prepare)) return;
        if (prepare) return;
        Straight();
        Lines(txt, layout, pl, color, oc, sc, shift);
    }

    /// <summary>The text's lines, glyph by glyph: its shadow, its outline (eight shifted copies), then its face.</summary>
    private void Lines(Text txt, TextLayout layout, Placement pl, R.Color color, R.Color oc, R.Color sc, Vector2 shift)
    {
        float size = layout.FinalSize;
        var font = _fonts.Get(size, txt.Bold);
        float lineH = size * 1.17f * txt.LineSpacing;
        float y = Top(txt, layout, pl);
        var half = pl.Size * 0.5f;
        int col = (int)txt.Alignment % 3;
        float o = MathF.Max(1f, size / 18f);
        foreach (var (line, w) in layout.Lines)
        {
            float x = col == 0 ? -half.X : col == 1 ? -w * 0.5f : half.X - w;
            var tl = new Vector2(x, y + (lineH - size) * 0.5f);
            if (sc.A > 0) Glyphs(font, line, pl, tl + shift, size, layout.Spacing, sc);
            if (oc.A > 0)
                for (int k = 0; k < 8; k++)
                {
                    float ang = k * MathF.PI / 4f;
                    Glyphs(font, line, pl, tl + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * o, size, layout.Spacing, oc);
                }
            Glyphs(font, line, pl, tl, size, layout.Spacing, color);
            y += lineH;
        }
    }

    /// <summary>The top of the text's first line, from its centre.</summary>
    private static float Top(Text txt, TextLayout layout, Placement pl)
    {
        float blockH = layout.FinalSize * 1.17f * txt.LineSpacing * layout.Lines.Count;
        int row = (int)txt.Alignment / 3;
        return row == 0 ? -pl.Size.Y * 0.5f : row == 1 ? -blockH * 0.5f : pl.Size.Y * 0.5f - blockH;
    }

    /// <summary>
    /// Lays the text from the cache: drawn there the second frame running it looks the same (a
    /// text that changes every frame, a fading or growing one, is drawn glyph by glyph as before),
    /// laid from there while it stays so. False where the text must be drawn glyph by glyph.
    /// </summary>
    private bool Cached(Text txt, TextLayout layout, Placement pl, R.Color color, R.Color oc, R.Color sc, Vector2 shift, bool prepare)
    {
        float modX = pl.Center.X - 2f * MathF.Floor(pl.Center.X * 0.5f), modY = pl.Center.Y - 2f * MathF.Floor(pl.Center.Y * 0.5f);
        var key = new TextKey(layout.Stamp, Packed(color), Packed(oc), Packed(sc), shift, (int)txt.Alignment, txt.LineSpacing, pl.Size * 0.5f, modX, modY);
        bool inCache = layout.Cached == key && layout.Generation == _cache.Generation;
        if (prepare && (inCache || layout.Seen != key)) return false;
        if (!inCache && layout.Seen != key) { layout.Seen = key; return false; }
        layout.Seen = key;
        // Where the glyphs can reach from the centre: the lines' boxes, with room for the glyphs'
        // padding, the outline and the shadow.
        float size = layout.FinalSize, half = pl.Size.X * 0.5f;
        int col = (int)txt.Alignment % 3;
        float minX = float.MaxValue, maxX = float.MinValue;
        foreach (var (_, w) in layout.Lines)
        {
            float x = col == 0 ? -half : col == 1 ? -w * 0.5f : half - w;
            minX = MathF.Min(minX, x);
            maxX = MathF.Max(maxX, x + w);
        }
        float top = Top(txt, layout, pl), blockH = size * 1.17f * txt.LineSpacing * layout.Lines.Count;
        int margin = (int)MathF.Ceiling(MathF.Max(1f, size / 18f) + MathF.Max(MathF.Abs(shift.X), MathF.Abs(shift.Y)) + size * 0.35f) + 4;
        int bx = (int)MathF.Floor(pl.Center.X + minX) - margin, by = (int)MathF.Floor(pl.Center.Y + top) - margin;
        int bw = (int)MathF.Ceiling(maxX - minX) + 2 * margin + 2, bh = (int)MathF.Ceiling(blockH) + 2 * margin + 2;
        // The text is drawn into its slot shifted by an even number of pixels, so every glyph
        // rounds to the same place as in the window.
        if (((bx % 2) + 2) % 2 != 0) { bx--; bw++; }
        if (((by % 2) + 2) % 2 != 0) { by--; bh++; }
        if (!inCache)
        {
            if (!_cache.Ready() || !_cache.Place(bw, bh, out int sx, out int sy)) return false;
            (layout.SlotX, layout.SlotY, layout.SlotW, layout.SlotH) = (sx, sy, bw, bh);
            layout.Cached = key;
            layout.Generation = _cache.Generation;
            if (_scissor) EndScissorMode();
            // Leaving the cache's texture goes back to straight blending.
            _premultiplied = false;
            _cache.Begin();
            _cache.Clear(sx, sy, bw, bh);
            try { Lines(txt, layout, pl with { Center = pl.Center + new Vector2(sx - bx, sy - by) }, color, oc, sc, shift); }
            finally
            {
                // The steady texts of a frame go in together; one found while drawing goes in alone.
                if (!prepare)
                {
                    _cache.End();
                    if (_scissor) Scissor();
                }
            }
            if (prepare) return true;
        }
        // A text that grew past its slot (same key, other lines) is not possible: the stamp is in the key.
        Premultiplied();
        _cache.Lay(layout.SlotX, layout.SlotY, Math.Min(bw, layout.SlotW), Math.Min(bh, layout.SlotH), bx, by);
        return true;
    }

    private static void Glyphs(R.Font font, string line, Placement pl, Vector2 topLeft, float size, float spacing, R.Color color)
    {
        if (MathF.Abs(pl.Rotation) < 0.01f) DrawTextEx(font, line, new Vector2(MathF.Round(pl.Center.X + topLeft.X), MathF.Round(pl.Center.Y + topLeft.Y)), size, spacing, color);
        else DrawTextPro(font, line, pl.Center, -topLeft, pl.Rotation, size, spacing, color);
    }

    private TextLayout Layout(Text txt, float size, float width, float height)
    {
        var l = _layouts.GetOrCreateValue(txt);
        if (l.Value == txt.Value && l.Size == size && l.Width == width && l.Height == height && l.Bold == txt.Bold && l.Wrap == txt.Wrap && l.BestFit == txt.BestFit)
            return l;
        l.Value = txt.Value; l.Size = size; l.Width = width; l.Height = height; l.Bold = txt.Bold; l.Wrap = txt.Wrap; l.BestFit = txt.BestFit;
        float s = MathF.Max(1f, size);
        while (true)
        {
            BreakLines(txt.Value, s, width, txt.Wrap, txt.Bold, l);
            float blockH = s * 1.17f * txt.LineSpacing * l.Lines.Count;
            bool fits = blockH <= height + 0.5f && l.Lines.All(x => x.Width <= width + 0.5f);
            if (!txt.BestFit || fits || s <= 8f) break;
            s = MathF.Max(8f, s * 0.9f);
        }
        l.FinalSize = s;
        l.Stamp++;
        return l;
    }

    private void BreakLines(string text, float size, float width, bool wrap, bool bold, TextLayout l)
    {
        l.Lines.Clear();
        var font = _fonts.Get(size, bold);
        l.Spacing = size / 40f;
        float Measure(string s) => s.Length == 0 ? 0f : MeasureTextEx(font, s, size, l.Spacing).X;
        foreach (var para in text.Replace("\r", "").Split('\n'))
        {
            if (!wrap || width <= 0f) { l.Lines.Add((para, Measure(para))); continue; }
            var words = para.Split(' ');
            string line = "";
            foreach (var word in words)
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Measure(candidate) > width) { l.Lines.Add((line, Measure(line))); line = word; }
                else line = candidate;
            }
            l.Lines.Add((line, Measure(line)));
        }
    }

    /// <summary>Textures of UI sprites (shared with the 3D view's cache when set by the host).</summary>
    public GpuCache Textures { get; set; } = new();
}
