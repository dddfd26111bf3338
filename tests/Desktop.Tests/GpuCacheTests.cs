namespace Duoform.Desktop.Tests;

public sealed class GpuCacheTests
{
    [Theory]
    [InlineData(30, 1000, 1)]
    [InlineData(70_000, GpuCache.MaxPartVertices, 2)]
    [InlineData(200_000, GpuCache.MaxPartVertices, 4)]
    [InlineData(9, 6, 4)]
    public void Split_LargeMesh_KeepsEveryTriangleInPartsThatFitShortIndices(int vertices, int limit, int expectedParts)
    {
        // A strip: triangle i uses vertices i, i+1, i+2, so neighbours share vertices across cuts.
        var indices = new List<int>();
        for (int i = 0; i + 2 < vertices; i++) indices.AddRange(new[] { i, i + 1, i + 2 });

        var parts = GpuCache.Split(indices.ToArray(), limit);

        Assert.Equal(expectedParts, parts.Count);
        var rebuilt = new List<int>();
        foreach (var (sourceOf, local) in parts)
        {
            Assert.InRange(sourceOf.Length, 3, limit);
            Assert.Equal(0, local.Length % 3);
            Assert.All(local, i => Assert.InRange(i, 0, sourceOf.Length - 1));
            rebuilt.AddRange(local.Select(i => sourceOf[i]));
        }
        Assert.Equal(indices, rebuilt);
    }

    [Fact]
    public void Split_NoTriangles_GivesNoParts()
    {
        Assert.Empty(GpuCache.Split(Array.Empty<int>(), 100));
        Assert.Empty(GpuCache.Split(new[] { 0, 1 }, 100));
    }
}
