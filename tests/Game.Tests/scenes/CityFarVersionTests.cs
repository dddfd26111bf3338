using System.Numerics;
using Duoform.Engine;
using Duoform.Game.scenes;

namespace Duoform.Game.Tests.scenes;

/// <summary>What the city's blocks draw from afar: fewer triangles, within the near version's bounds, every building still standing.</summary>
public sealed class CityFarVersionTests : GameTest
{
    private static List<MeshRenderer> BuildBlocks()
    {
        SceneManager.Register("City", _ => CityBuilder.Build());
        SceneManager.LoadSceneNow("City");
        Frames(1);
        var all = new List<MeshRenderer>();
        EngineObject.FindObjectsOfType(all);
        return all.Where(r => r.FarMesh is not null).ToList();
    }

    private static int Triangles(Mesh m) => m.Indices.Length / 3;

    [Fact]
    public void FarVersion_EveryBlock_HasFewerTrianglesWithinItsNearBounds()
    {
        var blocks = BuildBlocks();
        // Every block of the six by six has its buildings (the ground and the water, a quad or two, have no far version).
        Assert.Equal(36, blocks.Count(r => r.Name.StartsWith("Buildings", StringComparison.Ordinal)));
        foreach (var r in blocks)
        {
            var (near, far) = (r.Mesh!, r.FarMesh!);
            Assert.Equal(CityBuilder.FarBlockFrom, r.FarFrom);
            Assert.True(far.IsValid(out var problem), $"{r.Name}: {problem}");
            Assert.InRange(Triangles(far), 0, Triangles(near));
            if (Triangles(far) == 0) continue;
            var (nb, fb) = (near.Bounds, far.Bounds);
            var slack = new Vector3(0.01f);
            Assert.True(Vector3.Min(fb.Min + slack, nb.Min) == nb.Min && Vector3.Max(fb.Max - slack, nb.Max) == nb.Max,
                $"{r.Name}'s far version {fb.Min}..{fb.Max} reaches out of its near one {nb.Min}..{nb.Max}");
        }
        // By district and material: what the fog leaves of trims, wheels, trees and fittings.
        foreach (var (kind, share) in new[] { ("Buildings", 0.6f), ("Windows", 1f), ("Lights", 0.1f) })
            foreach (var district in blocks.Where(r => r.Name.StartsWith(kind, StringComparison.Ordinal)).GroupBy(r => r.Transform.Parent!.Name))
            {
                int near = district.Sum(r => Triangles(r.Mesh!)), far = district.Sum(r => Triangles(r.FarMesh!));
                Assert.True(far <= near * share, $"{district.Key} {kind}: {far} far triangles of {near}, over {share:P0}");
            }
    }

    // A building left out of the far version would vanish as the camera backs off: each one's
    // collider is reached, at its top and within its footprint, by the far geometry of its block.
    [Fact]
    public void FarVersion_EveryBuilding_KeepsItsFootprintAndHeight()
    {
        var farVertices = BuildBlocks().SelectMany(r => r.FarMesh!.Vertices.Select(v => Vector3.Transform(v, r.Transform.LocalToWorld))).ToList();
        var buildings = new List<BoxCollider>();
        EngineObject.FindObjectsOfType(buildings);
        buildings = buildings.Where(b => new[] { "House", "Tower", "Warehouse", "Apartments", "Podium", "Tank" }.Any(n => b.Name.StartsWith(n, StringComparison.Ordinal))).ToList();
        Assert.True(buildings.Count > 40, $"only {buildings.Count} buildings found");
        foreach (var b in buildings)
        {
            var box = b.Bounds;
            bool reached = farVertices.Any(v => v.Y >= box.Max.Y - 0.05f
                && v.X >= box.Min.X - 0.5f && v.X <= box.Max.X + 0.5f && v.Z >= box.Min.Z - 0.5f && v.Z <= box.Max.Z + 0.5f);
            Assert.True(reached, $"{b.Name} at {box.Center} ({box.Max.Y:F1} m high) has no far geometry up to its top");
        }
    }
}
