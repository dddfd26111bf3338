using BenchmarkDotNet.Attributes;
using Duoform.Engine;
using Duoform.Game.world;
using Duoform.Game.scenes;
using Duoform.Platform.Agents;

namespace Duoform.Bench.Game;

/// <summary>
/// One gameplay frame with the city's life at full strength: the traffic on its loops, the
/// passers-by, police and criminals at their caps, the crates, barrels, bins and cones on the
/// sidewalks, and level 3's first wave hunting the hero. Aim: under 1 ms and 0 bytes a frame.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class CityLifeBenchmarks
{
    [GlobalSetup]
    public void Setup()
    {
        GameplaySceneBenchmarks.Fresh();
        SceneManager.LoadSceneNow(GameScenes.Gameplay);
        Runtime.StepSeconds(1.5f, 1f / 60f);
        var ambient = AmbientAINPCSpawner.Instance;
        ambient.minPlayerDistance = 0f;
        for (int i = 0; i < 40; i++)
        {
            ambient.spawnAmbientNPC();
            ambient.spawnAmbientPolice();
            ambient.spawnAmbientCriminals();
        }
        // Everyone keeps fighting, harmlessly: a fallen hero or a street emptied by a shoot-out would leave idle frames to measure.
        Runtime.StepSeconds(0.5f, 1f / 60f);
        foreach (var npc in NpcAgent.All) npc.attackDamage = 0;
        Runtime.StepSeconds(2f, 1f / 60f);
        Counts = $"{ambient.Pedestrians.Count} pedestrians, {ambient.Police.Count} police, {ambient.Criminals.Count} criminals, "
            + $"{EngineObject.FindObjectsOfType<EnemyAi>().Count} cars, {EngineObject.FindObjectsOfType<AmbientKinematicBody>().Count} loose bodies, {NpcAgent.All.Count} agents";
        Console.WriteLine("City life: " + Counts);
    }

    /// <summary>What the frame holds, for the report.</summary>
    public static string Counts = "";

    /// <summary>One 60 fps frame of play.</summary>
    [Benchmark]
    public void CityLifeFrame() => Runtime.Step(1f / 60f);
}
