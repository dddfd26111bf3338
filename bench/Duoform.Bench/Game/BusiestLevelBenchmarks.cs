using BenchmarkDotNet.Attributes;
using Duoform.Engine;
using Duoform.Game.core;
using Duoform.Game.level;
using Duoform.Game.scenes;
using Duoform.Platform.Agents;

namespace Duoform.Bench.Game;

/// <summary>
/// One frame of the busiest level of the catalog as it is built for play: the level whose scene
/// holds the most agents (gang, passers-by, police, criminals) a few seconds after its mission
/// starts, found by loading each level. The hero side-steps back and forth on foot while the gang
/// hunts and shoots (harmlessly, so the level does not end and leave idle frames to measure).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class BusiestLevelBenchmarks
{
    private int _frame;

    /// <summary>The level measured, and how many agents it held when chosen.</summary>
    public static int Level { get; private set; }
    public static int Agents { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        (Level, Agents) = Busiest();
        Console.WriteLine($"// Busiest level: {Level} ({LevelCatalog.Levels[Level - 1].Title}), {Agents} agents.");
        Load(Level);
        Runtime.StepSeconds(3f, 1f / 60f);
    }

    private static (int Level, int Agents) Busiest()
    {
        int best = 1, most = -1;
        for (int level = 1; level <= LevelCatalog.Count; level++)
        {
            Load(level);
            Runtime.StepSeconds(3f, 1f / 60f);
            if (NpcAgent.All.Count > most) { most = NpcAgent.All.Count; best = level; }
        }
        return (best, most);
    }

    private static void Load(int level)
    {
        GameplaySceneBenchmarks.Fresh();
        Settings.SetInt(StoredKeys.CurrentScene, level);
        SceneManager.LoadSceneNow(GameScenes.Gameplay);
        Runtime.StepSeconds(1.5f, 1f / 60f);
        foreach (var npc in NpcAgent.All) npc.attackDamage = 0;
        // The city's own fighters come and go; none of them may end the level either.
        var hero = Duoform.Platform.Characters.ThirdPersonController.Current!;
        hero.maxHealth = hero.currentHealth = 1e9f;
    }

    /// <summary>One 60 fps frame of play, the hero stepping left and right a second at a time.</summary>
    [Benchmark]
    public void BusiestLevelFrame()
    {
        var keys = Input.Next.Keys;
        bool right = (_frame++ / 60 & 1) == 0;
        keys[(int)Key.D] = right;
        keys[(int)Key.A] = !right;
        Runtime.Step(1f / 60f);
    }
}
