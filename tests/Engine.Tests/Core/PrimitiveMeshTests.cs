/*
 * Checks that spheres and cylinders with chosen side counts are valid, shared and about the same
 * size as the plain ones. Each row of Coarse carries two delegates, so the meshes are made inside
 * the test and not while the rows are listed.
 */
using Duoform.Tests;

namespace Duoform.Engine.Tests;

/// <summary>Spheres and cylinders of fewer sides, for what is small or far.</summary>
public sealed class PrimitiveMeshTests : EngineTest
{
    public static IEnumerable<object[]> Coarse() => new[]
    {
        new object[] { "sphere 8 by 6", (Func<Mesh>)(() => Mesh.Sphere(8, 6)), (Func<Mesh>)Mesh.Sphere },
        new object[] { "sphere 4 by 2", (Func<Mesh>)(() => Mesh.Sphere(4, 2)), (Func<Mesh>)Mesh.Sphere },
        new object[] { "cylinder of 8", (Func<Mesh>)(() => Mesh.Cylinder(8)), (Func<Mesh>)Mesh.Cylinder },
        new object[] { "cylinder of 4", (Func<Mesh>)(() => Mesh.Cylinder(4)), (Func<Mesh>)Mesh.Cylinder },
    };

    [Theory]
    [MemberData(nameof(Coarse))]
    public void CoarsePrimitive_IsSharedReadOnlyAndFewer_InThePlainOnesBox(string name, Func<Mesh> make, Func<Mesh> plain)
    {
        var mesh = make();
        // The second call must return the very same object. Sharing is why the mesh must also be
        // read-only: a change by one user would reach the others.
        Assert.Same(mesh, make());
        Assert.True(mesh.IsReadOnly, name);
        Assert.Equal(plain().Primitive, mesh.Primitive);
        Assert.True(mesh.IsValid(out var problem), problem);
        Assert.InRange(mesh.TriangleCount, 1, plain().TriangleCount / 2);
        // Compared to four decimals, because corners worked out from different side counts may
        // round differently.
        Assert.Equal(plain().Bounds.Min.X, mesh.Bounds.Min.X, 4);
        Assert.Equal(plain().Bounds.Max.Y, mesh.Bounds.Max.Y, 4);
        Assert.Equal(plain().Bounds.Max.Z, mesh.Bounds.Max.Z, 4);
    }

    [Fact]
    public void PlainCountsGiveThePlainMesh_AndCountsOutOfRangeStillMakeAValidOne()
    {
        Assert.Same(Mesh.Sphere(), Mesh.Sphere(16, 10));
        Assert.Same(Mesh.Cylinder(), Mesh.Cylinder(16));
        // Zero, negative and huge counts must neither throw nor give an empty or enormous mesh,
        // hence the triangle range below.
        foreach (var m in new[] { Mesh.Sphere(0, -3), Mesh.Sphere(int.MaxValue, 1), Mesh.Cylinder(-1), Mesh.Cylinder(1 << 20) })
        {
            Assert.True(m.IsValid(out var problem), $"{m}: {problem}");
            Assert.InRange(m.TriangleCount, 1, 20000);
        }
    }
}
