using Duoform.Engine;
using R = Raylib_cs;
using static Raylib_cs.Raylib;

namespace Duoform.Desktop;

/// <summary>
/// The game's font (DejaVu Sans, regular and bold, shipped in assets/fonts with its licence),
/// loaded at a few sizes with Latin-1 and common symbols; text picks the nearest atlas at or
/// above its size. Raylib's built-in font stands in if the files are missing. The atlases share
/// one texture with a block of white in it, which the UI's plain shapes are drawn from too, so
/// text and panels go to the GPU in one draw call instead of one each time the texture changes.
/// </summary>
internal sealed class Fonts : IDisposable
{
    private static readonly int[] Sizes = { 18, 36, 72 };
    private readonly R.Font[] _regular = new R.Font[Sizes.Length];
    private readonly R.Font[] _bold = new R.Font[Sizes.Length];
    private readonly bool _loaded;
    private R.Texture2D _sheet;

    /// <summary>Whether the atlases share one texture that plain shapes can be drawn from (<see cref="Sheet"/>, <see cref="White"/>).</summary>
    public bool Shared { get; }

    /// <summary>The one texture of every atlas, where <see cref="Shared"/>.</summary>
    public R.Texture2D Sheet => _sheet;

    /// <summary>Texels of the sheet that are white all round, for drawing shapes from it.</summary>
    public R.Rectangle White { get; }

    public Fonts()
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        string regular = Path.Combine(dir, "DejaVuSans.ttf"), bold = Path.Combine(dir, "DejaVuSans-Bold.ttf");
        if (!File.Exists(regular))
        {
            Log.Warning($"Font {regular} is missing; using the built-in font.");
            return;
        }
        if (!File.Exists(bold)) bold = regular;
        var codepoints = Codepoints();
        byte[] regularData, boldData;
        try
        {
            regularData = File.ReadAllBytes(regular);
            boldData = bold == regular ? regularData : File.ReadAllBytes(bold);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Fonts in {dir} cannot be read ({e.Message}); using the built-in font.");
            return;
        }
        // Rasterising the glyphs is most of a font's load and needs no GPU: the six atlases are
        // made side by side on worker threads, and only their upload is done here.
        var atlases = new Atlas[Sizes.Length * 2];
        Parallel.For(0, atlases.Length, i => atlases[i] = Atlas.Make(i % 2 == 0 ? regularData : boldData, Sizes[i / 2], codepoints));
        var fonts = new R.Font[atlases.Length];
        if (atlases.All(a => a.Valid) && AtlasSheet.Pack(atlases.Select(a => a.Image).ToArray()) is { } sheet)
        {
            _sheet = LoadTextureFromImage(sheet.Image);
            UnloadImage(sheet.Image);
            SetTextureFilter(_sheet, R.TextureFilter.Trilinear);
            for (int i = 0; i < atlases.Length; i++) fonts[i] = atlases[i].On(_sheet, sheet.Offsets[i]);
            White = sheet.White;
            Shared = true;
        }
        else
            for (int i = 0; i < atlases.Length; i++) fonts[i] = atlases[i].Upload();
        for (int i = 0; i < Sizes.Length; i++)
        {
            _regular[i] = fonts[2 * i];
            _bold[i] = fonts[2 * i + 1];
        }
        _loaded = true;
    }

    /// <summary>A font's glyphs and their packed atlas, in memory: what raylib's font load makes before its upload.</summary>
    internal readonly unsafe struct Atlas
    {
        // raylib's own padding round each glyph of a TTF atlas.
        private const int Padding = 4;
        private readonly R.GlyphInfo* _glyphs;
        private readonly R.Rectangle* _recs;
        private readonly R.Image _image;
        private readonly int _count, _size;

        private Atlas(R.GlyphInfo* glyphs, R.Rectangle* recs, R.Image image, int count, int size)
        {
            _glyphs = glyphs;
            _recs = recs;
            _image = image;
            _count = count;
            _size = size;
        }

        /// <summary>Rasterises and packs the glyphs (CPU only, safe on any thread).</summary>
        public static Atlas Make(byte[] data, int size, int[] codepoints)
        {
            fixed (byte* file = data)
            fixed (int* points = codepoints)
            {
                var glyphs = LoadFontData(file, data.Length, size, points, codepoints.Length, R.FontType.Default);
                if (glyphs == null) return default;
                R.Rectangle* recs = null;
                var image = GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
                // As raylib keeps them: each glyph's image cut from the atlas.
                for (int i = 0; i < codepoints.Length; i++)
                {
                    UnloadImage(glyphs[i].Image);
                    glyphs[i].Image = ImageFromImage(image, recs[i]);
                }
                var chained = TextureMips.WithChain(image, (byte*)image.Data);
                if (chained.Data != image.Data) UnloadImage(image);
                return new Atlas(glyphs, recs, chained, codepoints.Length, size);
            }
        }

        public bool Valid => _glyphs != null;

        /// <summary>The atlas's own pixels, with their mipmap chain.</summary>
        public R.Image Image => _image;

        /// <summary>The font on a texture its atlas was copied into at <paramref name="offset"/> (the window's thread); the atlas's own pixels are freed.</summary>
        public R.Font On(R.Texture2D sheet, System.Numerics.Vector2 offset)
        {
            for (int i = 0; i < _count; i++)
            {
                _recs[i].X += offset.X;
                _recs[i].Y += offset.Y;
            }
            UnloadImage(_image);
            return new R.Font { BaseSize = _size, GlyphCount = _count, GlyphPadding = Padding, Glyphs = _glyphs, Recs = _recs, Texture = sheet };
        }

        /// <summary>The font, its atlas on the GPU (the window's thread); raylib's built-in font where rasterising failed.</summary>
        public R.Font Upload()
        {
            if (_glyphs == null) return GetFontDefault();
            var f = new R.Font
            {
                BaseSize = _size,
                GlyphCount = _count,
                GlyphPadding = Padding,
                Glyphs = _glyphs,
                Recs = _recs,
                Texture = LoadTextureFromImage(_image),
            };
            UnloadImage(_image);
            if (f.Texture.Mipmaps <= 1) GenTextureMipmaps(ref f.Texture);
            SetTextureFilter(f.Texture, R.TextureFilter.Trilinear);
            return f;
        }
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 255; c++) if (c < 127 || c >= 160) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2715, 0x25B6, 0x25C0, 0x2764 });
        return list.ToArray();
    }

    public R.Font Get(float pixelSize, bool bold)
    {
        if (!_loaded) return GetFontDefault();
        var set = bold ? _bold : _regular;
        for (int i = 0; i < Sizes.Length; i++) if (Sizes[i] >= pixelSize * 0.9f) return set[i];
        return set[^1];
    }

    public unsafe void Dispose()
    {
        if (!_loaded) return;
        foreach (var f in _regular.Concat(_bold))
        {
            if (!Shared) { UnloadFont(f); continue; }
            UnloadFontData(f.Glyphs, f.GlyphCount);
            MemFree(f.Recs);
        }
        if (Shared) UnloadTexture(_sheet);
    }
}
