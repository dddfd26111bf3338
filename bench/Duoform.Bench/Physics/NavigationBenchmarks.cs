using System.Numerics;
using BenchmarkDotNet.Attributes;
using Duoform.Engine;

namespace Duoform.Bench.Physics;

/// <summary>
/// Navigation over a city: 512 m square of ground with a 10 × 10 grid of 40 m buildings and 12 m
/// streets, walked on a 1 m grid (262,144 cells). Path queries between street points, and a frame of
/// 200 agents wandering the streets (each picks a new street point on arrival, so planning is part
/// of the frame).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class NavigationBenchmarks
{
    private const int GroundLayer = 9;
    private const float Half = 256f;
    private NavGrid _grid = null!;
    private readonly List<(Vector3 From, Vector3 To)> _pairs = new();
    private readonly List<Vector3> _path = new();
    private int _next;

    private static NavGrid City()
    {
        Log.ToConsole = false;
        Runtime.Reset();
        Settings.OpenInMemory();
        var ground = new GameObject("Ground") { Layer = GroundLayer };
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(Half * 2f, 1f, Half * 2f);
        for (int bx = 0; bx < 10; bx++)
            for (int bz = 0; bz < 10; bz++)
            {
                var b = new GameObject("Building");
                b.Transform.Position = new Vector3(-Half + 12f + 20f + bx * 50f, 10f, -Half + 12f + 20f + bz * 50f);
                b.AddComponent<BoxCollider>().Size = new Vector3(40f, 20f, 40f);
            }
        var grid = NavGrid.Build(new Vector3(-Half, -5f, -Half), new Vector3(Half, 30f, Half), 1f, 1 << GroundLayer);
        grid.Rebuild();
        return grid;
    }

    internal static Vector3 StreetPoint(NavGrid grid, Func<float> random)
    {
        while (true)
        {
            var p = new Vector3(random() * Half * 2f - Half, 0f, random() * Half * 2f - Half);
            if (grid.IsWalkable(p)) return p;
        }
    }

    [GlobalSetup(Targets = new[] { nameof(PathAcrossTheCity), nameof(PathBetweenRandomStreetPoints) })]
    public void SetupPaths()
    {
        _grid = City();
        var random = new Random(3);
        for (int i = 0; i < 64; i++) _pairs.Add((StreetPoint(_grid, random.NextSingle), StreetPoint(_grid, random.NextSingle)));
    }

    /// <summary>Corner to corner of the city: the longest query.</summary>
    [Benchmark]
    public int PathAcrossTheCity()
    {
        _grid.FindPath(new Vector3(-Half + 3f, 0f, -Half + 3f), new Vector3(Half - 3f, 0f, Half - 3f), _path);
        return _path.Count;
    }

    /// <summary>One query between two random street points (cycling through 64 fixed pairs).</summary>
    [Benchmark]
    public int PathBetweenRandomStreetPoints()
    {
        var (from, to) = _pairs[_next++ & 63];
        _grid.FindPath(from, to, _path);
        return _path.Count;
    }

    /// <summary>Walks to random street points, picking a new one on arrival.</summary>
    public sealed class Wanderer : Component
    {
        private NavMeshAgent _agent = null!;

        protected override void Start()
        {
            _agent = GetComponent<NavMeshAgent>()!;
            _agent.SetDestination(StreetPoint(NavGrid.Current!, () => Rng.Value));
        }

        protected override void Update()
        {
            if (!_agent.PathPending && _agent.RemainingDistance < 1f)
                _agent.SetDestination(StreetPoint(NavGrid.Current!, () => Rng.Value));
        }
    }

    [GlobalSetup(Target = nameof(Frame200Agents))]
    public void SetupAgents()
    {
        var grid = City();
        for (int i = 0; i < 200; i++)
        {
            var go = new GameObject("Agent");
            go.Transform.Position = StreetPoint(grid, () => Rng.Value);
            go.AddComponent<CapsuleCollider>();
            var agent = go.AddComponent<NavMeshAgent>();
            agent.Speed = 6f;
            go.AddComponent<Wanderer>();
        }
        Runtime.StepSeconds(5f);
    }

    /// <summary>A whole frame at 60 Hz: 200 agents steering, planning within the budget, their colliders synced.</summary>
    [Benchmark]
    public void Frame200Agents() => Runtime.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => Runtime.Reset();
}
