/*
 * Exercises the index-list work behind GpuCache on plain arrays, with no window or graphics
 * device. Split cuts a mesh into parts with a limited number of vertices, Cells groups triangles
 * by ground position, and WithoutSmallPieces drops tiny triangles. The tests rebuild the triangle
 * list from each result, so a lost, repeated or altered triangle shows up.
 */
namespace Duoform.Desktop.Tests;

public sealed class GpuCacheTests
{
    /// <summary>
    /// Parts are not packed to the limit. The last row has 7 triangles, and a 6-vertex part of a
    /// strip could hold 4 of them, yet 4 parts are expected: that fits closing a part once three
    /// new vertices might not fit.
    /// </summary>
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
            // sourceOf maps a part's own vertex numbers back to the mesh's. A vertex used on both
            // sides of a cut appears in both parts.
            rebuilt.AddRange(local.Select(i => sourceOf[i]));
        }
        Assert.Equal(indices, rebuilt);
    }

    [Fact]
    public void Split_NoTriangles_GivesNoParts()
    {
        // No indices, or two that do not complete a triangle, give an empty list.
        Assert.Empty(GpuCache.Split(Array.Empty<int>(), 100));
        Assert.Empty(GpuCache.Split(new[] { 0, 1 }, 100));
    }

    [Fact]
    public void Cells_LargeMesh_KeepsEveryTriangleOnceInTheCellItsCentreFallsIn()
    {
        // A 10 x 10 grid of ground quads, 6 m each: 60 m across, so 24 m cells cut it into 3 x 3.
        var vertices = new List<System.Numerics.Vector3>();
        var indices = new List<int>();
        for (int z = 0; z < 10; z++)
            for (int x = 0; x < 10; x++)
            {
                int b = vertices.Count;
                vertices.Add(new(x * 6, 0, z * 6)); vertices.Add(new(x * 6 + 6, 0, z * 6));
                vertices.Add(new(x * 6, 0, z * 6 + 6)); vertices.Add(new(x * 6 + 6, 0, z * 6 + 6));
                indices.AddRange(new[] { b, b + 2, b + 1, b + 1, b + 2, b + 3 });
            }

        var cells = GpuCache.Cells(indices.ToArray(), vertices.ToArray(), 24f, 100);

        Assert.NotNull(cells);
        Assert.Equal(9, cells.Count);
        var triangles = cells.SelectMany(c => c.Chunk(3).Select(t => string.Join(',', t))).ToList();
        // Sorting both sides leaves the order of cells free, but the three indices within a
        // triangle must keep their order, and with it their winding.
        Assert.Equal(indices.Chunk(3).Select(t => string.Join(',', t)).Order(), triangles.Order());
        foreach (var cell in cells)
        {
            // A triangle belongs to the cell of its corners' average. The quad from x = 18 to 24
            // has centres at 20 and 22, so it falls in cell 0 although it touches the border at
            // 24.
            var keys = cell.Chunk(3).Select(t => t.Aggregate(System.Numerics.Vector3.Zero, (s, i) => s + vertices[i]) / 3f)
                .Select(c => ((int)MathF.Floor(c.X / 24f), (int)MathF.Floor(c.Z / 24f))).Distinct();
            Assert.Single(keys);
        }
    }

    [Theory]
    [InlineData(299, 10f)]  // 298 triangles: fewer than it takes
    [InlineData(10, 1000f)] // all in one cell
    public void Cells_SmallOrCompactMesh_IsLeftWhole(int minTriangles, float cell)
    {
        var vertices = Enumerable.Range(0, 300).Select(i => new System.Numerics.Vector3(i, 0, i % 7)).ToArray();
        var indices = Enumerable.Range(0, 298).SelectMany(i => new[] { i, i + 1, i + 2 }).ToArray();
        // Null, not a list with one cell, is the answer for a mesh that is not cut.
        Assert.Null(GpuCache.Cells(indices, vertices, cell, minTriangles));
    }

    [Fact]
    public void FarCopy_LeavesOutOnlyTrianglesWithEveryEdgeShort_InOrder()
    {
        // A 0.3 m hydrant cap, a 0.1 x 3 m kerb strip (thin but long), a wall, and a sliver whose long edge alone reaches.
        var v = new System.Numerics.Vector3[]
        {
            new(0, 0, 0), new(0.3f, 0, 0), new(0, 0.3f, 0),
            new(0, 0, 0), new(3f, 0, 0), new(0, 0.1f, 0),
            new(0, 0, 0), new(10f, 0, 0), new(0, 6f, 0),
            new(0, 0, 0), new(0.3f, 0, 0), new(0.6f, 0.01f, 0),
        };
        var indices = Enumerable.Range(0, v.Length).ToArray();
        var kept = GpuCache.WithoutSmallPieces(indices, v, GpuCache.SmallPiece);
        // Only the cap goes: its longest edge is about 0.42 m, while the sliver stays for its 0.6
        // m edge, so the limit has to lie between the two.
        Assert.Equal(indices[3..], kept);
        Assert.Empty(GpuCache.WithoutSmallPieces(indices[..3], v, GpuCache.SmallPiece));
    }
}
