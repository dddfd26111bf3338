using System.Numerics;
using Duoform.Engine;
using Duoform.Game.core;
using Duoform.Game.scenes;

namespace Duoform.Game.Tests.scenes;

/// <summary>The street's props and the drones are drawn with coarser meshes across the street and in the fog.</summary>
public sealed class PropMeshTests : GameTest
{
    [Fact]
    public void EveryPropWithCoarserMeshes_TakesABoundedShareOfItsTriangles_InTheSameBox()
    {
        GameScenes.Register();
        Rng.SetSeed(3);
        Settings.SetInt(StoredKeys.HighestLevel, 1);
        Settings.SetInt(StoredKeys.CurrentScene, 1);
        SceneManager.LoadSceneNow(GameScenes.Gameplay);
        GameObject[] drones = null!;
        Runtime.Batch(() => drones = DroneRig.BuildTemplates(new GameObject("Hero").Transform));

        // The city's blocks have far versions of their own (their tests are the city's).
        var city = GameObject.Find("City")!.Transform;
        var props = EngineObject.FindObjectsOfType<MeshRenderer>()
            .Concat(drones.SelectMany(d => d.GetComponentsInChildren<MeshRenderer>(includeInactive: true)))
            .Where(r => r is not SkinnedMeshRenderer && r.FarMesh is not null && !r.Transform.IsChildOf(city))
            .GroupBy(r => r.Mesh!)
            .ToList();
        Assert.Superset(new HashSet<string> { "Crate", "Barrel", "Cone", "Car Wheel", "Drone Body", "Drone Rotor" }, props.Select(g => g.Key.Name).ToHashSet());

        foreach (var group in props)
        {
            var near = group.Key;
            var r = group.First();
            var (distant, far) = (r.DistantMesh!, r.FarMesh!);
            Assert.True(distant.TriangleCount < near.TriangleCount * 0.7f, $"{distant}: against {near.TriangleCount} near");
            Assert.True(far.TriangleCount <= distant.TriangleCount && far.TriangleCount <= near.TriangleCount / 2, $"{far}: against {distant}");
            foreach (var coarse in new[] { distant, far })
            {
                // Culled and cast by the full mesh's box: the coarse ones must not stick out of it, nor fall short.
                Assert.True(Vector3.Distance(coarse.Bounds.Min, near.Bounds.Min) < 0.03f && Vector3.Distance(coarse.Bounds.Max, near.Bounds.Max) < 0.03f,
                    $"{coarse.Name} spans {coarse.Bounds.Min}..{coarse.Bounds.Max}, {near.Name} {near.Bounds.Min}..{near.Bounds.Max}");
                Assert.True(coarse.IsValid(out var problem), $"{coarse.Name}: {problem}");
            }
            Assert.All(group, other => Assert.True(other.DistantMesh == distant && other.FarMesh == far, $"{other.Name} has other coarse meshes than {r.Name}"));
            Assert.Same(near, r.MeshAt(PropMeshes.DistantFrom - 1f));
            Assert.Same(distant, r.MeshAt(PropMeshes.DistantFrom + 1f));
            Assert.Same(far, r.MeshAt(PropMeshes.FarFrom + 1f));
        }
    }
}
