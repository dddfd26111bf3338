/*
 * Times five physics queries against one scene that Setup builds and Cleanup clears. Setup places
 * the ground, 40 by 10 crates and ten trigger zones, then steps the engine so the crates settle
 * before timing starts. The benchmarks never step the world, so repeated calls query the same
 * poses.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Duoform.Engine;

namespace Duoform.Bench.Physics;

/// <summary>
/// Queries against a street of 400 crates on the ground with a few trigger zones, as gameplay code
/// calls them every frame (aim rays, ground probes, explosion radius). The non-allocating forms
/// must allocate nothing per call.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class PhysicsQueryBenchmarks
{
    private readonly RaycastHit[] _hits = new RaycastHit[32];
    /// <summary>
    /// Must hold every overlap of the 3 m sphere: at most 20 crates, the ground and one zone, well
    /// under 64.
    /// </summary>
    private readonly Collider[] _overlaps = new Collider[64];
    /// <summary>
    /// At z = 0.1 a ray along x runs between the crate rows at z = -1 and z = 0.5, whose near faces
    /// lie at -0.75 and 0.25, and through the zones.
    /// </summary>
    private static readonly Vector3 Origin = new(-30f, 0.3f, 0.1f);

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        Runtime.Reset();
        Settings.OpenInMemory();
        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        for (int i = 0; i < 400; i++)
        {
            var go = new GameObject("Crate");
            go.Transform.Position = new Vector3((i % 40) * 1.5f - 30f, 0.3f, (i / 40) * 1.5f - 7f);
            go.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
            go.AddComponent<Rigidbody>();
        }
        for (int i = 0; i < 10; i++)
        {
            var go = new GameObject("Zone");
            go.Transform.Position = new Vector3(i * 6f - 30f, 1f, 0f);
            var c = go.AddComponent<BoxCollider>();
            c.Size = new Vector3(3f, 2f, 3f);
            c.IsTrigger = true;
        }
        // 100 steps: the crates start with their undersides 0.05 above the ground and need time to
        // land.
        Runtime.StepSeconds(2f, 0.02f);
    }

    [GlobalCleanup]
    public void Cleanup() => Runtime.Reset();

    /// <summary>
    /// Inside this namespace plain Physics would mean Duoform.Bench.Physics, hence the global::
    /// path.
    /// </summary>
    [Benchmark]
    public bool Raycast() => global::Duoform.Engine.Physics.Raycast(Origin, Vector3.UnitX, out _, 80f);

    [Benchmark]
    public int RaycastNonAlloc() => global::Duoform.Engine.Physics.RaycastNonAlloc(Origin, Vector3.UnitX, _hits, 80f);

    [Benchmark]
    public bool SphereCast() => global::Duoform.Engine.Physics.SphereCast(Origin + new Vector3(0f, 2f, 0f), 0.5f, new Vector3(1f, -0.5f, 0f), out _, 80f);

    [Benchmark]
    public int OverlapSphereNonAlloc() => global::Duoform.Engine.Physics.OverlapSphereNonAlloc(new Vector3(0f, 0.3f, 0f), 3f, _overlaps);

    [Benchmark]
    public bool CheckSphere() => global::Duoform.Engine.Physics.CheckSphere(new Vector3(0f, 0.3f, 0f), 3f);
}
