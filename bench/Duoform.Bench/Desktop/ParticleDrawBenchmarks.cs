using System.Numerics;
using BenchmarkDotNet.Attributes;
using Duoform.Desktop;
using Duoform.Engine;

namespace Duoform.Bench.Desktop;

/// <summary>
/// The drawing side of 500 live particles: the window's particle pass on the CPU each frame —
/// every particle of five emitters (three blended and sorted far to near, two added) turned into a
/// camera-facing quad with its colour and size at its age, written into the vertex arrays that go
/// up to the GPU in one upload. The camera turns a little each frame, so the sort has work to do.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class ParticleDrawBenchmarks
{
    public const int Particles = 500;

    private readonly ParticleBatch _batch = new();
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        Runtime.Reset();
        Settings.OpenInMemory();
        Rng.SetSeed(5);
        for (int e = 0; e < 5; e++)
        {
            var emitter = new GameObject("Emitter " + e).AddComponent<ParticleEmitter>();
            emitter.PlayOnAwake = false;
            emitter.EmissionRate = 0f;
            emitter.CollidesWithWorld = false;
            emitter.StartLifetime = 1000f;
            emitter.StartSpeed = 0f;
            emitter.ShapeRadius = 3f;
            emitter.EndSizeScale = 3f;
            emitter.ColorOverLifetime = e % 2 == 0;
            emitter.Additive = e >= 3;
            emitter.Transform.Position = new Vector3(e * 4f - 8f, 2f, 12f + e * 3f);
            emitter.Emit(Particles / 5);
        }
        Runtime.StepSeconds(0.5f, 1f / 60f);
    }

    [Benchmark(Description = "500 particles: build the frame's quads")]
    public int Build()
    {
        float yaw = MathF.Sin(++_frame * 0.05f) * 10f;
        _batch.Build(new Vector3(0f, 3f, -4f), Rotations.Euler(8f, yaw, 0f), 0.1f, 300f, 0.008f);
        return _batch.QuadCount;
    }
}
