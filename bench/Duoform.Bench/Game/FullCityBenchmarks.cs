using System.Numerics;
using BenchmarkDotNet.Attributes;
using Duoform.Engine;
using Duoform.Game.player;
using Duoform.Game.scenes;
using Duoform.Game.world;
using Duoform.Platform.Agents;
using Duoform.Platform.Effects;

namespace Duoform.Bench.Game;

/// <summary>
/// The whole city at its busiest, headless: the waves level's first wave hunting the hero, the
/// traffic on its loops, the passers-by, police and criminals topped up to the crowd size asked for,
/// the street clutter grown to 1,000 loose bodies of which 300 are kept awake on the sidewalks, a
/// few fires burning, and both of the hero's forms in the scene. <see cref="Agents"/> 0 is the crowd
/// at the game's own caps; 50, 200 and 800 show how a frame grows with the crowd.
/// Aim: under 1 ms and 0 bytes a frame at the caps, and a per-agent cost that stays flat.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class FullCityBenchmarks
{
    public const int LooseBodies = 1000, AwakeBodies = 300, Fires = 4;

    [Params(0, 50, 200, 800)]
    public int Agents;

    private readonly List<Rigidbody> _awake = new();

    /// <summary>What the frame holds, for the report.</summary>
    public static string Counts = "";

    [GlobalSetup]
    public void Setup()
    {
        _awake.Clear();
        Build(Agents, _awake);
        // Woken bodies count as awake from the next physics step on.
        for (int i = 0; i < 3; i++) FullCityFrame();
        Counts = Describe();
        Console.WriteLine("Full city: " + Counts);
    }

    /// <summary>One 60 fps frame of play.</summary>
    [Benchmark]
    public void FullCityFrame()
    {
        var awake = _awake;
        for (int i = 0; i < awake.Count; i++) awake[i].WakeUp();
        Runtime.Step(1f / 60f);
    }

    /// <summary>The busiest moment of the waves level, with a crowd of <paramref name="agents"/> (0: the game's caps); fills <paramref name="awake"/> with the bodies to keep awake.</summary>
    internal static void Build(int agents, List<Rigidbody> awake)
    {
        GameplaySceneBenchmarks.Fresh();
        Rng.SetSeed(11);
        SceneManager.LoadSceneNow(GameScenes.Gameplay);
        Runtime.StepSeconds(1.5f, 1f / 60f);
        if (TransformerManager.Instance.bat is null || TransformerManager.Instance.currentPlayer is null)
            throw new InvalidOperationException("the scene lacks one of the hero's forms");

        var ambient = AmbientAINPCSpawner.Instance;
        ambient.minPlayerDistance = 0f;
        if (agents > 0)
        {
            // The same mix as the caps: most are passers-by, a fifth each police and criminals.
            ambient.maxAmbientPolice = ambient.maxAmbientCriminals = agents / 5;
            ambient.maxAmbientNPC = agents;
        }
        for (int guard = 0; guard < 4000; guard++)
        {
            int before = NpcAgent.All.Count;
            if (agents > 0 && before >= agents) break;
            ambient.spawnAmbientNPC();
            ambient.spawnAmbientPolice();
            ambient.spawnAmbientCriminals();
            if (NpcAgent.All.Count == before) break;
        }
        // Everyone keeps fighting, harmlessly: a fallen hero or a street emptied by a shoot-out would leave idle frames to measure.
        foreach (var npc in NpcAgent.All) npc.attackDamage = 0;

        AddLooseBodies(awake);
        AddFires();
        Runtime.StepSeconds(2f, 1f / 60f);
        foreach (var npc in NpcAgent.All) npc.attackDamage = 0;
    }

    // Copies of the scene's own crates, barrels and bins along every sidewalk, away from the crossings.
    private static void AddLooseBodies(List<Rigidbody> awake)
    {
        var templates = EngineObject.FindObjectsOfType<AmbientKinematicBody>();
        if (templates.Count == 0) throw new InvalidOperationException("the scene has no loose bodies to copy");
        var parent = templates[0].Transform.Parent;
        var spots = new List<(Vector3 At, float Yaw)>();
        float walk = CityBuilder.RoadHalfWidth + CityBuilder.SidewalkWidth * 0.5f;
        var lines = CityBuilder.StreetLines;
        for (float along = -CityBuilder.Edge + 2f; along < CityBuilder.Edge - 2f; along += 1.5f)
        {
            bool crossing = false;
            foreach (float l in lines) crossing |= MathF.Abs(along - l) < CityBuilder.RoadHalfWidth + CityBuilder.SidewalkWidth + 1f;
            if (crossing) continue;
            foreach (float line in lines)
                foreach (float side in new[] { -1f, 1f })
                {
                    spots.Add((new Vector3(along, 0f, line + side * walk), 90f));
                    spots.Add((new Vector3(line + side * walk, 0f, along), 0f));
                }
        }
        int need = LooseBodies - templates.Count;
        int stride = Math.Max(1, spots.Count / Math.Max(1, need));
        for (int i = 0, made = 0; made < need && i < spots.Count * stride; i += stride, made++)
        {
            var (at, yaw) = spots[i % spots.Count];
            var template = templates[made % templates.Count];
            float lift = template.Transform.Position.Y - GroundUnder(template.Transform.Position);
            var copy = EngineObject.Instantiate(template.GameObject, at + new Vector3(0f, CityBuilder.KerbHeight + lift, 0f), Rotations.Euler(0f, yaw, 0f), parent);
            if (made % (need / AwakeBodies) == 0 && awake.Count < AwakeBodies && copy.GetComponent<Rigidbody>() is { } rb)
            {
                rb.IsKinematic = false;
                awake.Add(rb);
            }
        }
    }

    // The height of the road or sidewalk under a template, so copies stand on the sidewalk as it does.
    private static float GroundUnder(Vector3 p)
    {
        foreach (float line in CityBuilder.StreetLines)
            if (MathF.Abs(p.X - line) < CityBuilder.RoadHalfWidth || MathF.Abs(p.Z - line) < CityBuilder.RoadHalfWidth) return 0f;
        return CityBuilder.KerbHeight;
    }

    // Streams of fire at the crossings round the hero, as burning wrecks leave them.
    private static void AddFires()
    {
        var hero = TransformerManager.Instance.currentPlayer!.Transform.Position;
        for (int i = 0; i < Fires; i++)
        {
            float a = MathF.Tau * i / Fires;
            var go = new GameObject($"Fire {i + 1}");
            go.Transform.SetPositionAndRotation(hero + new Vector3(MathF.Cos(a) * 12f, 0.5f, MathF.Sin(a) * 12f), Rotations.Euler(-70f, a * Mathf.Rad2Deg, 0f));
            ParticleLooks.Flame(go);
        }
    }

    /// <summary>A line of what the scene holds.</summary>
    internal static string Describe()
    {
        var ambient = AmbientAINPCSpawner.Instance;
        int awake = 0, bodies = 0;
        foreach (var rb in EngineObject.FindObjectsOfType<Rigidbody>())
        {
            bodies++;
            if (!rb.IsKinematic && !rb.IsSleeping) awake++;
        }
        int particles = 0;
        foreach (var e in ParticleEmitter.AllEnabled) particles += e.ParticleCount;
        return $"{NpcAgent.All.Count} agents ({ambient.Pedestrians.Count} pedestrians, {ambient.Police.Count} police, {ambient.Criminals.Count} criminals), "
            + $"{EngineObject.FindObjectsOfType<EnemyAi>().Count} cars, {EngineObject.FindObjectsOfType<AmbientKinematicBody>().Count} loose bodies, "
            + $"{bodies} rigid bodies ({awake} awake), {particles} particles";
    }
}
