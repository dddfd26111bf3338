using System.Reflection;
using BenchmarkDotNet.Attributes;
using Duoform.Bench.Game;
using Duoform.Engine;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Duoform.Bench.Physics;

/// <summary>
/// What the deterministic solve (contacts solved in creation order, so replays reproduce across
/// processes) costs beside Jitter2's regular one: a step of 600 boxes stacked five high and kept
/// awake, straight on Jitter2, and a frame of the full city at its busiest with the engine's world
/// switched to each mode.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class SolveModeBenchmarks
{
    [Params(SolveMode.Deterministic, SolveMode.Regular)]
    public SolveMode Mode;

    private World _world = null!;
    private readonly List<Rigidbody> _awake = new();

    [GlobalSetup(Target = nameof(StackedBoxesStep))]
    public void SetupStacks()
    {
        _world = new World { AllowDeactivation = false, SolveMode = Mode };
        var ground = _world.CreateRigidBody();
        ground.AddShape(new BoxShape(200f, 1f, 200f));
        ground.Position = new JVector(0f, -0.5f, 0f);
        ground.MotionType = MotionType.Static;
        for (int i = 0; i < 600; i++)
        {
            var b = _world.CreateRigidBody();
            b.AddShape(new BoxShape(1f));
            b.Position = new JVector((i / 5 % 12) * 3f - 18f, 0.5f + (i % 5) * 1.01f, (i / 60) * 3f - 15f);
        }
        for (int i = 0; i < 120; i++) _world.Step(0.02f, multiThread: false);
    }

    [GlobalCleanup(Target = nameof(StackedBoxesStep))]
    public void CleanupStacks() => _world.Dispose();

    /// <summary>One 0.02 s step of the stacks.</summary>
    [Benchmark]
    public void StackedBoxesStep() => _world.Step(0.02f, multiThread: false);

    [GlobalSetup(Target = nameof(FullCityFrame))]
    public void SetupCity()
    {
        _awake.Clear();
        FullCityBenchmarks.Build(0, _awake);
        // The engine keeps its Jitter world to itself; the benchmark reaches in once, at setup.
        var type = typeof(Runtime).Assembly.GetType("Duoform.Engine.PhysicsWorld")!;
        var world = type.GetProperty("Instance", BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)!.GetValue(null)!;
        var jitter = (World)type.GetProperty("JitterWorld", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(world)!;
        jitter.SolveMode = Mode;
    }

    /// <summary>One 60 fps frame of the full city.</summary>
    [Benchmark]
    public void FullCityFrame()
    {
        var awake = _awake;
        for (int i = 0; i < awake.Count; i++) awake[i].WakeUp();
        Runtime.Step(1f / 60f);
    }
}
