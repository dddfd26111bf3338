using BenchmarkDotNet.Attributes;
using Duoform.Desktop;
using Duoform.Engine;
using Duoform.Bench.Game;

namespace Duoform.Bench.Rendering;

/// <summary>
/// The CPU side of the window's shadow pass in the real gameplay scene (level 3, its first wave
/// hunting the hero): fitting the sun's box around the main camera's view and gathering the
/// renderers that cast into it, as the window does each frame before drawing the map.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class ShadowPassBenchmarks
{
    private readonly ShadowView _view = new();
    private Camera _camera = null!; // found in setup
    private System.Numerics.Vector3 _sun;

    [Params(1024, 2048)]
    public int Resolution;

    [GlobalSetup]
    public void Setup()
    {
        GameplaySceneBenchmarks.StartHunt();
        _camera = Camera.Main ?? throw new InvalidOperationException("the gameplay scene has no main camera");
        _sun = Lighting.Current().SunDir;
    }

    /// <summary>The sun's box and its caster list for one frame.</summary>
    [Benchmark]
    public int CastersAndLightMatrix()
    {
        _view.Build(_camera, 16f / 9f, _sun, Resolution);
        return _view.Casters.Count;
    }
}
