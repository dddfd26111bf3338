namespace Duoform.Desktop.Tests;

/// <summary>Mipmap chains made on the CPU: as many levels as OpenGL expects, each the rounded 2×2 average of the one above.</summary>
public sealed class TextureMipsTests
{
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(2, 1, 2)]
    [InlineData(5, 3, 3)]
    [InlineData(64, 64, 7)]
    [InlineData(256, 32, 9)]
    [InlineData(1024, 512, 11)]
    public void Levels_RunDownToOnePixel(int width, int height, int levels) =>
        Assert.Equal(levels, TextureMips.Levels(width, height));

    [Fact]
    public void Fill_AveragesEachTwoByTwoBlock_DownToOnePixel()
    {
        // 4×2, one byte a pixel; then 2×1 and 1×1 follow it.
        var data = new byte[8 + 2 + 1];
        byte[] top = { 0, 4, 8, 12, 16, 20, 24, 30 };
        top.CopyTo(data, 0);
        TextureMips.Fill(data, 4, 2, 1, TextureMips.Levels(4, 2));
        Assert.Equal(new byte[] { 10, 19 }, data[8..10]); // (0+4+16+20)/4, (8+12+24+30)/4 = 18.5, rounded up
        Assert.Equal(15, data[10]); // (10+19)/2 = 14.5: a one-row level counts its row twice
    }

    [Fact]
    public void Fill_KeepsChannelsApart_AndOddEdgesInside()
    {
        // 3×3 grey and alpha: the 1×1 level averages the top-left block; the odd column and row are not read past.
        var data = new byte[3 * 3 * 2 + 2];
        for (int i = 0; i < 9; i++) { data[2 * i] = (byte)(i * 10); data[2 * i + 1] = 255; }
        TextureMips.Fill(data, 3, 3, 2, TextureMips.Levels(3, 3));
        Assert.Equal((0 + 10 + 30 + 40 + 2) / 4, data[18]);
        Assert.Equal(255, data[19]);
    }
}
