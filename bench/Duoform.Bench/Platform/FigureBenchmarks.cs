using System.Numerics;
using BenchmarkDotNet.Attributes;
using Duoform.Engine;
using Duoform.Platform.Figures;

namespace Duoform.Bench.Platform;

/// <summary>
/// A frame of 200 animated figures, per figure: the animator's step, the pose (key poses of two
/// states in a cross-fade or one, overlays, feet, the aim's two-bone IK) and the bone palettes the
/// window's shader skins with; and the same with the vertices skinned on the CPU instead, the way
/// a window without the skinning shader would have to. Figures walk, run, aim and stand, a fifth
/// of them always in a cross-fade.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class FigureBenchmarks
{
    public const int Figures = 200;
    private const float Dt = 1f / 60f;

    private readonly List<(Animator Anim, Figure Fig, float Speed)> _people = new();
    private readonly Matrix4x4[] _palette = new Matrix4x4[SkinnedMeshRenderer.MaxBones];
    private Vector3[] _positions = Array.Empty<Vector3>(), _normals = Array.Empty<Vector3>();
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        Runtime.Reset();
        Settings.OpenInMemory();
        Rng.SetSeed(3);
        var states = new[] { FigureAnimation.Walk, FigureAnimation.Run, FigureAnimation.Aim, FigureAnimation.Idle, FigureAnimation.Sprint };
        Runtime.Batch(() =>
        {
            for (int i = 0; i < Figures; i++)
            {
                var root = new GameObject("Person " + i);
                root.Transform.Position = new Vector3(i % 20 * 3f, 0f, i / 20 * 3f);
                var anim = root.AddComponent<Animator>();
                anim.Controller = FigureAnimation.ForAgent();
                var outfit = new FigureOutfit
                {
                    Name = "Bench " + (i % 2),
                    Body = i % 2 == 0 ? FigureBody.Masculine : FigureBody.Womanly,
                    Top = i % 2 == 0 ? FigureTop.Hoodie : FigureTop.TShirt,
                    Headwear = FigureHeadwear.Bandana,
                    HairStyle = i % 2 == 0 ? FigureHair.Buzz : FigureHair.Ponytail,
                    Prop = FigureProp.Pistol,
                };
                var fig = FigureBuilder.Build(root.Transform, "Model", outfit, new Material("Top"));
                fig.Pose.animator = anim;
                FigureAnimation.UseAgentParameters(fig.Pose);
                // Pose updates are driven here, not by the frame, so the step measured is only theirs.
                fig.Pose.Enabled = false;
                string state = states[i % states.Length];
                float speed = state switch { FigureAnimation.Walk => 1.5f, FigureAnimation.Run => 3.5f, FigureAnimation.Sprint => 6f, _ => 0f };
                anim.SetFloat("Speed", speed);
                anim.SetBool("Aiming", state == FigureAnimation.Aim);
                anim.Play(state, i * 0.013f);
                _people.Add((anim, fig, speed));
            }
        });
        var mesh = _people[0].Fig.Body.Mesh!;
        int most = 0;
        foreach (var (_, fig, _) in _people) most = Math.Max(most, Math.Max(fig.Body.Mesh!.VertexCount, fig.Outfit.Mesh!.VertexCount));
        _positions = new Vector3[most];
        _normals = new Vector3[most];
        for (int i = 0; i < 30; i++) PoseAll(skinOnCpu: false);
        Console.WriteLine($"// vertices a figure: {mesh.VertexCount} body + {_people[0].Fig.Outfit.Mesh!.VertexCount} top");
    }

    /// <summary>What the game pays on the CPU per figure a frame with GPU skinning.</summary>
    [Benchmark(OperationsPerInvoke = Figures)]
    public void PoseAndPalette() => PoseAll(skinOnCpu: false);

    /// <summary>The same with the vertices skinned on the CPU (what the window would upload instead of a palette).</summary>
    [Benchmark(OperationsPerInvoke = Figures)]
    public void PoseAndCpuSkin() => PoseAll(skinOnCpu: true);

    private void PoseAll(bool skinOnCpu)
    {
        _frame++;
        for (int i = 0; i < _people.Count; i++)
        {
            var (anim, fig, speed) = _people[i];
            var t = fig.Model.Transform.Parent!;
            t.Position += new Vector3(0f, 0f, speed * Dt);
            // Every fifth figure keeps fading between two states.
            if (i % 5 == 0 && _frame % 30 == 0) anim.CrossFade(_frame % 60 == 0 ? FigureAnimation.Run : FigureAnimation.Walk, 0.4f);
            anim.Update(Dt);
            fig.Pose.Apply(Dt);
            Palette(fig.Outfit, skinOnCpu);
            Palette(fig.Body, skinOnCpu);
        }
    }

    private void Palette(SkinnedMeshRenderer skin, bool cpu)
    {
        _ = skin.LocalBounds;
        if (cpu) skin.SkinVertices(_positions, _normals);
        else skin.GetSkinMatrices(_palette);
    }

    [GlobalCleanup]
    public void Cleanup() => Runtime.Reset();
}
