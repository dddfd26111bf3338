using System.Numerics;
using BenchmarkDotNet.Attributes;
using Duoform.Engine;
using Duoform.Game.core;
using Duoform.Game.level;
using Duoform.Game.player;
using Duoform.Game.scenes;
using Duoform.Platform.Agents;
using Duoform.Platform.Vehicles;

namespace Duoform.Bench.Game;

/// <summary>
/// A gameplay frame of the patrol level with the hero in the armed car at speed round the outer
/// loop (drive controller, turret, minimap, the gang and the traffic all running), beside the same
/// level's frame with the hero on foot.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class VehicleFrameBenchmarks
{
    private VehicleController? _car;
    private static readonly float Ring = CityBuilder.StreetLines[^1] + 1.2f;

    private static void Patrol()
    {
        GameplaySceneBenchmarks.Fresh();
        Settings.SetInt(StoredKeys.CurrentScene, LevelCatalog.Count);
        SceneManager.LoadSceneNow(GameScenes.Gameplay);
        Runtime.StepSeconds(1.5f, 1f / 60f);
        // The gang keeps watching and shooting, but harmlessly, so the level never ends.
        foreach (var npc in NpcAgent.All) npc.attackDamage = 0;
    }

    [GlobalSetup(Target = nameof(FootFrame))]
    public void SetupFoot()
    {
        Patrol();
        Runtime.StepSeconds(1.5f, 1f / 60f);
    }

    /// <summary>The patrol level on foot.</summary>
    [Benchmark(Baseline = true)]
    public void FootFrame() => Runtime.Step(1f / 60f);

    [GlobalSetup(Target = nameof(CarFrame))]
    public void SetupCar()
    {
        Patrol();
        TransformerManager.Instance.TransformPlayer();
        _car = TransformerManager.Instance.bat!.GetComponent<VehicleController>()!;
        _car.playerInput = false;
        for (int i = 0; i < 600; i++) CarFrame();
        if (_car.ForwardSpeed < 8f) throw new InvalidOperationException($"the car is not under way ({_car.ForwardSpeed} m/s at {_car.Transform.Position})");
    }

    /// <summary>The car round the loop at about 15 m/s.</summary>
    [Benchmark]
    public void CarFrame()
    {
        Steer(_car!);
        Runtime.Step(1f / 60f);
    }

    // Follows the ring's lane anticlockwise: heads for a point 12 m on along it.
    private static void Steer(VehicleController car)
    {
        var p = car.Transform.Position;
        float r = Ring;
        Vector3 dir = MathF.Abs(p.Z + r) < 6f && p.X < r - 6f ? Vector3.UnitX
            : MathF.Abs(p.X - r) < 6f && p.Z < r - 6f ? Vector3.UnitZ
            : MathF.Abs(p.Z - r) < 6f && p.X > -r + 6f ? -Vector3.UnitX
            : -Vector3.UnitZ;
        var onLane = dir.X != 0f ? new Vector3(p.X, 0f, MathF.Sign(p.Z) * r) : new Vector3(MathF.Sign(p.X) * r, 0f, p.Z);
        var to = onLane + dir * 12f - p with { Y = 0f };
        var f = car.Transform.Forward;
        float error = Mathf.DeltaAngle(MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg, MathF.Atan2(to.X, to.Z) * Mathf.Rad2Deg);
        car.steer = Mathf.Clamp(error / 20f, -1f, 1f);
        car.throttle = car.ForwardSpeed < (MathF.Abs(error) > 20f ? 8f : 15f) ? 1f : 0f;
    }
}
