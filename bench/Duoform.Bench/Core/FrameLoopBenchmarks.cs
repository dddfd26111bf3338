using System.Collections;
using BenchmarkDotNet.Attributes;
using Duoform.Engine;

namespace Duoform.Bench.Core;

/// <summary>
/// Per-frame dispatch through the engine beside a plain loop of the same virtual calls, and the
/// allocation of a steady-state frame with timed calls and routines running.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class FrameLoopBenchmarks
{
    public abstract class Plain { public abstract void Tick(); }
    public sealed class PlainCounter : Plain { public int N; public override void Tick() => N++; }

    public sealed class Counter : Component
    {
        public int N;
        protected override void Update() => N++;
    }

    public sealed class Busy : Component
    {
        private static readonly WaitForSeconds Wait = new(0.05f);
        public int N, Pings;
        protected override void Start()
        {
            InvokeRepeating(nameof(Ping), 0.1f, 0.1f);
            StartCoroutine(Loop());
        }
        protected override void Update() => N++;
        private void Ping() => Pings++;
        private IEnumerator Loop() { while (true) yield return Wait; }
    }

    private Plain[] _plain = Array.Empty<Plain>();

    [Params(10_000)]
    public int Components;

    [GlobalSetup(Targets = new[] { nameof(PlainVirtualCalls), nameof(EngineDispatch) })]
    public void SetupDispatch()
    {
        Log.ToConsole = false;
        Runtime.Reset();
        Settings.OpenInMemory();
        _plain = new Plain[Components];
        for (int i = 0; i < Components; i++)
        {
            _plain[i] = new PlainCounter();
            new GameObject("c" + i).AddComponent<Counter>();
        }
        Runtime.StepFrames(3);
    }

    [Benchmark(Baseline = true)]
    public void PlainVirtualCalls()
    {
        var p = _plain;
        for (int i = 0; i < p.Length; i++) p[i].Tick();
    }

    /// <summary>A whole frame: the time step is below the fixed step, so this is Update dispatch plus bookkeeping.</summary>
    [Benchmark]
    public void EngineDispatch() => Runtime.Step(0.001f);

    [GlobalSetup(Target = nameof(SteadyFrame1000Busy))]
    public void SetupBusy()
    {
        Log.ToConsole = false;
        Runtime.Reset();
        Settings.OpenInMemory();
        for (int i = 0; i < 1000; i++) new GameObject("b" + i).AddComponent<Busy>();
        Runtime.StepFrames(120);
    }

    /// <summary>1,000 components with a per-frame call, a repeating timed call and a routine on a cached wait.</summary>
    [Benchmark]
    public void SteadyFrame1000Busy() => Runtime.Step(1f / 60f);
}
