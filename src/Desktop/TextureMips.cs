using R = Raylib_cs;
using static Raylib_cs.Raylib;

namespace Duoform.Desktop;

/// <summary>
/// Mipmap chains made on the CPU, each level the 2×2 average of the one above, uploaded with the
/// texture. The GPU's own mipmap pass costs a software renderer (Mesa under Xvfb) a shader build the
/// first time for each pixel format, 70 to 100 ms each, on the first frame.
/// </summary>
internal static unsafe class TextureMips
{
    /// <summary>Levels of a full chain down to 1×1, as OpenGL counts them.</summary>
    public static int Levels(int width, int height) => 1 + (int)Math.Floor(Math.Log2(Math.Max(1, Math.Max(width, height))));

    /// <summary>Bytes a pixel of <paramref name="format"/> holds, where the chain can be made for it; else 0.</summary>
    public static int PixelBytes(R.PixelFormat format) => format switch
    {
        R.PixelFormat.UncompressedGrayscale => 1,
        R.PixelFormat.UncompressedGrayAlpha => 2,
        R.PixelFormat.UncompressedR8G8B8A8 => 4,
        _ => 0,
    };

    /// <summary>
    /// The image with its full chain after its pixels, in memory raylib frees with the image; the
    /// image as it was (one level) where its format has no chain here. Safe on any thread.
    /// </summary>
    public static R.Image WithChain(R.Image image, byte* pixels)
    {
        int bpp = PixelBytes(image.Format);
        if (bpp == 0 || image.Width < 1 || image.Height < 1) return image;
        int levels = Levels(image.Width, image.Height);
        long total = 0;
        for (int l = 0, w = image.Width, h = image.Height; l < levels; l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) total += (long)w * h * bpp;
        var data = (byte*)MemAlloc((uint)total);
        Buffer.MemoryCopy(pixels, data, total, (long)image.Width * image.Height * bpp);
        Fill(new Span<byte>(data, checked((int)total)), image.Width, image.Height, bpp, levels);
        return new R.Image { Data = data, Width = image.Width, Height = image.Height, Mipmaps = levels, Format = image.Format };
    }

    /// <summary>Writes levels 1 and on after level 0, which <paramref name="data"/> already holds.</summary>
    internal static void Fill(Span<byte> data, int width, int height, int bpp, int levels)
    {
        int src = 0;
        int sw = width, sh = height;
        for (int l = 1; l < levels; l++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            int dst = src + sw * sh * bpp;
            for (int y = 0; y < dh; y++)
            {
                int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                    for (int c = 0; c < bpp; c++)
                    {
                        int sum = data[src + (y0 * sw + x0) * bpp + c] + data[src + (y0 * sw + x1) * bpp + c]
                                + data[src + (y1 * sw + x0) * bpp + c] + data[src + (y1 * sw + x1) * bpp + c];
                        data[dst + (y * dw + x) * bpp + c] = (byte)((sum + 2) >> 2);
                    }
                }
            }
            src = dst;
            sw = dw;
            sh = dh;
        }
    }
}
