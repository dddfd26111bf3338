using System.Numerics;
using R = Raylib_cs;
using static Raylib_cs.Raylib;

namespace Duoform.Desktop;

/// <summary>
/// Font atlases copied side by side into one image, on shelves from the tallest down, with a block
/// of white after them for shapes, and its mipmap chain.
/// </summary>
internal static unsafe class AtlasSheet
{
    /// <summary>Side of the white block; shapes sample its middle, so its edges never blend in.</summary>
    public const int WhiteSide = 8;

    public readonly record struct Packed(R.Image Image, Vector2[] Offsets, R.Rectangle White);

    /// <summary>
    /// The sheet of <paramref name="atlases"/> (images with their full chains), or null where the
    /// formats differ or have no chain here (each is then uploaded alone). The atlases stay theirs.
    /// </summary>
    public static Packed? Pack(R.Image[] atlases)
    {
        if (atlases.Length == 0 || atlases.Any(a => a.Format != atlases[0].Format || a.Mipmaps != TextureMips.Levels(a.Width, a.Height))) return null;
        var format = atlases[0].Format;
        int bpp = TextureMips.PixelBytes(format);
        if (bpp == 0) return null;
        var sizes = atlases.Select(a => (a.Width, a.Height)).Append((WhiteSide, WhiteSide)).ToArray();
        var (at, width, height) = Shelves(sizes);
        int levels = TextureMips.Levels(width, height);
        var start = new long[levels];
        long total = 0;
        for (int l = 0, w = width, h = height; l < levels; l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            start[l] = total;
            total += (long)w * h * bpp;
        }
        // raylib's allocator zeroes: what no atlas covers stays clear.
        var data = (byte*)MemAlloc((uint)total);
        var sheet = new Span<byte>(data, checked((int)total));
        // Each atlas brings its own chain (made beside the others): while every piece lies on whole
        // blocks of a level's texels, the sheet's level is the pieces' levels side by side. Only the
        // smallest levels, where pieces share texels, are averaged here.
        int l0 = 0;
        for (; l0 < levels; l0++)
        {
            int block = 1 << l0;
            if (!sizes.Select((s, i) => (s, a: at[i])).All(p => p.s.Item1 % block == 0 && p.s.Item2 % block == 0 && p.a.X % block == 0 && p.a.Y % block == 0)) break;
            int sw = Math.Max(1, width >> l0);
            var level = sheet.Slice((int)start[l0]);
            for (int i = 0; i < atlases.Length; i++)
            {
                var img = atlases[i];
                int pw = img.Width >> l0, ph = img.Height >> l0;
                long offset = 0;
                for (int k = 0, w = img.Width, h = img.Height; k < l0; k++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) offset += (long)w * h * bpp;
                var src = new ReadOnlySpan<byte>((byte*)img.Data + offset, pw * ph * bpp);
                int x = (int)at[i].X >> l0, y0 = (int)at[i].Y >> l0;
                for (int y = 0; y < ph; y++) src.Slice(y * pw * bpp, pw * bpp).CopyTo(level.Slice(((y0 + y) * sw + x) * bpp));
            }
            int ws = WhiteSide >> l0, wx = (int)at[^1].X >> l0, wy = (int)at[^1].Y >> l0;
            for (int y = 0; y < ws; y++) level.Slice(((wy + y) * sw + wx) * bpp, ws * bpp).Fill(255);
        }
        if (l0 < levels)
        {
            int from = l0 - 1;
            TextureMips.Fill(sheet.Slice((int)start[from]), Math.Max(1, width >> from), Math.Max(1, height >> from), bpp, levels - from);
        }
        var image = new R.Image { Data = data, Width = width, Height = height, Mipmaps = levels, Format = format };
        var whiteAt = at[^1];
        return new Packed(image, at[..^1], new R.Rectangle(whiteAt.X + WhiteSide / 2 - 1, whiteAt.Y + WhiteSide / 2 - 1, 2, 2));
    }

    /// <summary>Places rectangles on shelves as wide as the widest, tallest first; returns each one's top-left and the sheet's size.</summary>
    internal static (Vector2[] At, int Width, int Height) Shelves((int W, int H)[] sizes)
    {
        int width = sizes.Max(s => s.W);
        var at = new Vector2[sizes.Length];
        int x = 0, y = 0, shelf = 0;
        foreach (int i in Enumerable.Range(0, sizes.Length).OrderByDescending(i => sizes[i].H).ThenByDescending(i => sizes[i].W))
        {
            var (w, h) = sizes[i];
            if (x + w > width) { y += shelf; x = 0; shelf = 0; }
            at[i] = new Vector2(x, y);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        return (at, width, y + shelf);
    }
}
