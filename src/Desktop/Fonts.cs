using Duoform.Engine;
using R = Raylib_cs;
using static Raylib_cs.Raylib;

namespace Duoform.Desktop;

/// <summary>
/// The game's font (DejaVu Sans, regular and bold, shipped in assets/fonts with its licence),
/// loaded at a few sizes with Latin-1 and common symbols; text picks the nearest atlas at or
/// above its size. Raylib's built-in font stands in if the files are missing.
/// </summary>
internal sealed class Fonts : IDisposable
{
    private static readonly int[] Sizes = { 18, 36, 72 };
    private readonly R.Font[] _regular = new R.Font[Sizes.Length];
    private readonly R.Font[] _bold = new R.Font[Sizes.Length];
    private readonly bool _loaded;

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
        for (int i = 0; i < Sizes.Length; i++)
        {
            _regular[i] = Load(regular, Sizes[i], codepoints);
            _bold[i] = Load(bold, Sizes[i], codepoints);
        }
        _loaded = true;
    }

    private static R.Font Load(string path, int size, int[] codepoints)
    {
        var f = LoadFontEx(path, size, codepoints, codepoints.Length);
        GenTextureMipmaps(ref f.Texture);
        SetTextureFilter(f.Texture, R.TextureFilter.Trilinear);
        return f;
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

    public void Dispose()
    {
        if (!_loaded) return;
        foreach (var f in _regular) UnloadFont(f);
        foreach (var f in _bold) UnloadFont(f);
    }
}
