using System.Numerics;
using BenchmarkDotNet.Attributes;
using Duoform.Engine;
using Duoform.Platform.Figures;

namespace Duoform.Bench.Platform;

/// <summary>
/// The limb solver per character: both arms of a figure's skeleton pinned to two grips that move a
/// little every call (a held weapon swaying with the body), as the pose does each frame after the
/// animator's IK pass.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class LimbSolverBenchmarks
{
    private Figure _figure = null!;
    private Quaternion[] _rest = Array.Empty<Quaternion>();
    private int _call;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        Runtime.Reset();
        Settings.OpenInMemory();
        Runtime.Batch(() =>
        {
            var root = new GameObject("Hero");
            _figure = FigureBuilder.Build(root.Transform, "Model", new FigureOutfit { Name = "Bench", Body = FigureBody.Masculine }, new Material("Top"));
            _figure.Pose.Enabled = false;
        });
        _rest = _figure.Bones.Select(b => b.LocalRotation).ToArray();
    }

    [Benchmark(Description = "two arms to their grips (one character)")]
    public Vector3 TwoArms()
    {
        var bones = _figure.Bones;
        // Each call starts from the animated pose, as each frame does.
        for (int i = (int)FigureBone.LeftUpperArm; i <= (int)FigureBone.RightHand; i++) bones[i].LocalRotation = _rest[i];
        float sway = MathF.Sin(++_call * 0.1f) * 0.03f;
        var chest = bones[(int)FigureBone.Chest].Position;
        var bend = new Vector3(0f, -0.6f, -0.3f);
        LimbSolver.Solve(bones[(int)FigureBone.LeftUpperArm], bones[(int)FigureBone.LeftForearm], bones[(int)FigureBone.LeftHand],
            chest + new Vector3(0.05f + sway, -0.05f, 0.38f), bend with { X = -0.2f }, 1f);
        LimbSolver.Solve(bones[(int)FigureBone.RightUpperArm], bones[(int)FigureBone.RightForearm], bones[(int)FigureBone.RightHand],
            chest + new Vector3(0.11f, -0.04f + sway, 0.22f), bend with { X = 0.2f }, 1f);
        return bones[(int)FigureBone.RightHand].Position;
    }
}
