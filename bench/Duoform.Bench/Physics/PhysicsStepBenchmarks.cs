using System.Numerics;
using BenchmarkDotNet.Attributes;
using Duoform.Engine;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Duoform.Bench.Physics;

/// <summary>
/// One physics step of 1,000 dynamic boxes resting on the ground among 200 trigger volumes: through
/// the engine (a whole frame of exactly one fixed step: pose sync, contacts and trigger tracking,
/// callbacks) beside the same scene stepped directly on Jitter2 with the library's own trigger recipe
/// (a broad-phase filter that records overlaps). <see cref="Awake"/> keeps every body simulated; with
/// it off the bodies fall asleep as they would in play.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class PhysicsStepBenchmarks
{
    private const int Bodies = 1000;
    private const int Triggers = 200;
    private const float Step = 0.02f;

    [Params(true, false)]
    public bool Awake;

    private World _raw = null!;
    private RawTriggerFilter _rawFilter = null!;
    private TriggerCounter _counter = null!;

    /// <summary>The same layout for both: bodies on a 40 × 25 grid 2 m apart, triggers on random spots over it.</summary>
    private static (List<Vector3> Bodies, List<Vector3> Triggers) Layout()
    {
        var random = new Random(7);
        var bodies = new List<Vector3>(Bodies);
        for (int i = 0; i < Bodies; i++) bodies.Add(new Vector3((i % 40) * 2f - 40f, 0.3f, (i / 40) * 2f - 25f));
        var triggers = new List<Vector3>(Triggers);
        for (int i = 0; i < Triggers; i++) triggers.Add(new Vector3(random.NextSingle() * 80f - 40f, 1f, random.NextSingle() * 50f - 25f));
        return (bodies, triggers);
    }

    /// <summary>Counts trigger calls so the delivery path runs as in play.</summary>
    public sealed class TriggerCounter : Component
    {
        public int Enters, Exits;
        protected override void OnTriggerEnter(Collider other) => Enters++;
        protected override void OnTriggerExit(Collider other) => Exits++;
    }

    [GlobalSetup(Target = nameof(EngineStep))]
    public void SetupEngine()
    {
        Log.ToConsole = false;
        Runtime.Reset();
        Settings.OpenInMemory();
        global::Duoform.Engine.Physics.AllowSleeping = !Awake;
        var (bodies, triggers) = Layout();
        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        foreach (var p in bodies)
        {
            var go = new GameObject("Body");
            go.Transform.Position = p;
            go.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
            go.AddComponent<Rigidbody>();
        }
        for (int i = 0; i < triggers.Count; i++)
        {
            var go = new GameObject("Zone");
            go.Transform.Position = triggers[i];
            var c = go.AddComponent<BoxCollider>();
            c.Size = new Vector3(3f, 2f, 3f);
            c.IsTrigger = true;
            var counter = go.AddComponent<TriggerCounter>();
            if (i == 0) _counter = counter;
        }
        Runtime.StepSeconds(2f, Step);
    }

    [Benchmark]
    public void EngineStep() => Runtime.Step(Step);

    [GlobalSetup(Target = nameof(JitterStep))]
    public void SetupRaw()
    {
        var (bodies, triggers) = Layout();
        _raw = new World { AllowDeactivation = !Awake };
        _rawFilter = new RawTriggerFilter();
        _raw.BroadPhaseFilter = _rawFilter;
        var ground = _raw.CreateRigidBody();
        ground.AddShape(new BoxShape(200f, 1f, 200f));
        ground.Position = new JVector(0f, -0.5f, 0f);
        ground.MotionType = MotionType.Static;
        foreach (var p in bodies)
        {
            var b = _raw.CreateRigidBody();
            b.AddShape(new BoxShape(0.5f), MassInertiaUpdateMode.Preserve);
            b.SetMassInertia(1f);
            b.Position = p;
            b.Damping = (0f, 1f - 1f / (1f + 0.05f * Step));
        }
        foreach (var p in triggers)
        {
            var t = _raw.CreateRigidBody();
            var shape = new BoxShape(3f, 2f, 3f);
            t.AddShape(shape);
            t.Position = p;
            t.MotionType = MotionType.Static;
            _rawFilter.Triggers.Add(shape);
        }
        for (int i = 0; i < 100; i++) JitterStep();
    }

    [Benchmark(Baseline = true)]
    public void JitterStep()
    {
        _rawFilter.BeginStep();
        _raw.Step(Step, multiThread: false);
        _rawFilter.EndStep();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _raw?.Dispose();
        Runtime.Reset();
        if (_counter is not null && _counter.Enters < 0) Console.WriteLine("unreachable");
    }

    /// <summary>
    /// Triggers on bare Jitter2: the broad phase reports each candidate pair; pairs with a trigger are
    /// tested for overlap, recorded, and kept out of the solver. Enters and exits come from comparing
    /// this step's set with the last one.
    /// </summary>
    private sealed class RawTriggerFilter : IBroadPhaseFilter
    {
        public readonly HashSet<RigidBodyShape> Triggers = new();
        private HashSet<(ulong, ulong)> _now = new(), _before = new();
        public int Enters, Exits;

        public void BeginStep()
        {
            (_now, _before) = (_before, _now);
            _now.Clear();
        }

        public void EndStep()
        {
            foreach (var p in _now) if (!_before.Contains(p)) Enters++;
            foreach (var p in _before) if (!_now.Contains(p)) Exits++;
        }

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
            bool ta = Triggers.Contains(a), tb = Triggers.Contains(b);
            if (!ta && !tb) return true;
            var ja = a.RigidBody;
            var jb = b.RigidBody;
            if (NarrowPhase.Overlap(a, b, ja.Orientation, jb.Orientation, ja.Position, jb.Position))
                _now.Add(a.ShapeId < b.ShapeId ? (a.ShapeId, b.ShapeId) : (b.ShapeId, a.ShapeId));
            return false;
        }
    }
}
