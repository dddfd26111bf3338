/*
 * Packs random gray-alpha atlases with AtlasSheet.Pack and reads the result back through raw
 * pointers. The theory keeps the level-0 bytes it generated, so placement is checked against the
 * input, and then rebuilds the mipmap chain from the sheet's top level to compare it with the
 * packed one. The images are released in the finally block, so a failed assertion does not leak
 * them.
 */
using Raylib_cs;

namespace Duoform.Desktop.Tests;

/// <summary>
/// The fonts' atlases in one sheet: each atlas's pixels where its offset says, a white block for
/// shapes, and a mipmap chain that is the one the sheet's own pixels give, though the large levels
/// are copied from the atlases' chains.
/// </summary>
public sealed unsafe class AtlasSheetTests
{
    /// <summary>
    /// Sides are width, height pairs: the last row is a single 24 x 12 atlas, whose sides are not
    /// powers of two.
    /// </summary>
    [Theory]
    [InlineData(new[] { 64, 32, 32, 32, 16, 8, 16, 8 })]
    [InlineData(new[] { 32, 32, 32, 32, 32, 16, 32, 16, 16, 8, 16, 8 })]
    [InlineData(new[] { 24, 12 })]
    public void Pack_PlacesEachAtlas_AndItsChainIsTheSheets(int[] sides)
    {
        var rng = new Random(7);
        var atlases = new Image[sides.Length / 2];
        var pixels = new byte[atlases.Length][];
        for (int i = 0; i < atlases.Length; i++)
        {
            int w = sides[2 * i], h = sides[2 * i + 1];
            pixels[i] = new byte[w * h * 2];
            rng.NextBytes(pixels[i]);
            fixed (byte* p = pixels[i])
                atlases[i] = TextureMips.WithChain(new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha }, p);
        }
        var packed = AtlasSheet.Pack(atlases) ?? throw new InvalidOperationException("not packed");
        try
        {
            var img = packed.Image;
            int bytes = 0;
            // Adds up the levels at two bytes a pixel, halving each side but never below 1: a 4 x
            // 2 sheet would give 16 + 4 + 2 = 22 bytes.
            for (int l = 0, w = img.Width, h = img.Height; l < img.Mipmaps; l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) bytes += w * h * 2;
            var sheet = new ReadOnlySpan<byte>((byte*)img.Data, bytes);
            Assert.Equal(TextureMips.Levels(img.Width, img.Height), img.Mipmaps);

            for (int i = 0; i < atlases.Length; i++)
            {
                var (x, y) = ((int)packed.Offsets[i].X, (int)packed.Offsets[i].Y);
                for (int row = 0; row < atlases[i].Height; row++)
                    Assert.True(sheet.Slice(((y + row) * img.Width + x) * 2, atlases[i].Width * 2).SequenceEqual(pixels[i].AsSpan(row * atlases[i].Width * 2, atlases[i].Width * 2)),
                        $"atlas {i} row {row} is not at ({x},{y})");
            }
            var white = packed.White;
            // Runs from -1 to the size inclusive, so the ring one pixel outside the block is
            // tested too; the + 1 picks the alpha byte of the gray-alpha pair.
            for (int dy = -1; dy <= (int)white.Height; dy++)
                for (int dx = -1; dx <= (int)white.Width; dx++)
                    Assert.True(sheet[(((int)white.Y + dy) * img.Width + (int)white.X + dx) * 2 + 1] == 255, $"the white block is not white round ({white.X},{white.Y})");

            // Only level 0 is copied; Fill must derive the smaller levels from it.
            var expected = new byte[bytes];
            sheet[..(img.Width * img.Height * 2)].CopyTo(expected);
            TextureMips.Fill(expected, img.Width, img.Height, 2, img.Mipmaps);
            Assert.True(sheet.SequenceEqual(expected), "the sheet's chain differs from the one its pixels give");
        }
        finally
        {
            Raylib.UnloadImage(packed.Image);
            foreach (var a in atlases) Raylib.UnloadImage(a);
        }
    }
}
