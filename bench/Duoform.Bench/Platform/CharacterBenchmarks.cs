using System.Numerics;
using BenchmarkDotNet.Attributes;
using Duoform.Engine;
using Duoform.Platform.Characters;

namespace Duoform.Bench.Platform;

/// <summary>
/// One 60 fps frame of the hero running circles on a street between walls, with the follow camera
/// orbiting and sphere-casting: the character's own cost and its steady-state allocation.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class CharacterBenchmarks
{
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        Runtime.Reset();
        Settings.OpenInMemory();
        Box(new Vector3(0f, -0.5f, 0f), new Vector3(200f, 1f, 200f));
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            Box(new Vector3(MathF.Cos(a) * 9f, 2f, MathF.Sin(a) * 9f), new Vector3(2f, 4f, 2f));
        }
        var hero = new GameObject("Hero") { Tag = "Player" };
        hero.AddComponent<ThirdPersonController>().visualRoot = new GameObject("Model", hero.Transform).Transform;
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.AddComponent<ThirdPersonCamera>();
        Input.Next.GamepadConnected = true;
        Runtime.StepFrames(120, 1f / 60f);
    }

    private static void Box(Vector3 centre, Vector3 size)
    {
        var go = new GameObject("Box");
        go.Transform.Position = centre;
        go.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>The left stick sweeps round (the hero runs circles), the right stick turns the camera.</summary>
    [Benchmark]
    public void RunningFrame()
    {
        float t = ++_frame * 0.02f;
        Input.Next.GamepadAxes[(int)GamepadAxis.LeftX] = MathF.Sin(t);
        Input.Next.GamepadAxes[(int)GamepadAxis.LeftY] = MathF.Cos(t);
        Input.Next.GamepadAxes[(int)GamepadAxis.RightX] = 0.4f;
        Runtime.Step(1f / 60f);
    }
}
