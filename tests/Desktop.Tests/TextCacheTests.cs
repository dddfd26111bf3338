namespace Duoform.Desktop.Tests;

/// <summary>
/// Where the text cache puts each text: apart from every other (a shared pixel would show one
/// text's glyphs in another), at even coordinates (the shift that keeps glyphs rounding as in the
/// window), inside the texture; when it is full it starts again from empty.
/// </summary>
public sealed class TextCacheTests
{
    [Theory]
    [InlineData(new[] { 100, 20, 300, 41, 7, 7, 2047, 30, 1, 1 })]
    [InlineData(new[] { 640, 90, 640, 90, 640, 90, 640, 90, 33, 250 })]
    public void Place_KeepsSlotsApart_AtEvenPlaces_InsideTheTexture(int[] sizes)
    {
        using var cache = new TextCache();
        var slots = new List<(int X, int Y, int W, int H)>();
        int generation = cache.Generation;
        for (int i = 0; i + 1 < sizes.Length; i += 2)
        {
            Assert.True(cache.Place(sizes[i], sizes[i + 1], out int x, out int y));
            Assert.Equal(generation, cache.Generation);
            slots.Add((x, y, sizes[i], sizes[i + 1]));
        }

        foreach (var s in slots)
        {
            Assert.True(s.X % 2 == 0 && s.Y % 2 == 0, $"{s} is not at even coordinates");
            Assert.True(s.X >= 0 && s.Y >= 0 && s.X + s.W <= TextCache.Width && s.Y + s.H <= TextCache.Height, $"{s} leaves the texture");
        }
        for (int a = 0; a < slots.Count; a++)
            for (int b = a + 1; b < slots.Count; b++)
            {
                var (p, q) = (slots[a], slots[b]);
                bool apart = p.X + p.W <= q.X || q.X + q.W <= p.X || p.Y + p.H <= q.Y || q.Y + q.H <= p.Y;
                Assert.True(apart, $"{p} and {q} overlap");
            }
    }

    [Fact]
    public void Place_WhenFull_EmptiesTheTextureAndStartsAgain_AndRefusesWhatCanNeverFit()
    {
        using var cache = new TextCache();
        int generation = cache.Generation;
        int placed = 0;
        while (cache.Generation == generation)
        {
            Assert.True(cache.Place(1000, 200, out _, out _));
            placed++;
        }

        Assert.True(placed > 1, "the texture held only one slot");
        Assert.True(cache.Place(10, 10, out int x, out int y));
        Assert.False(cache.Place(TextCache.Width + 1, 10, out _, out _));
        Assert.False(cache.Place(10, TextCache.Height, out _, out _));
        Assert.False(cache.Place(0, 10, out _, out _));
        Assert.Equal(generation + 1, cache.Generation);
        Assert.True(x >= 1000 || y > 0, "after emptying, the slot that started again was handed out twice");
    }
}
