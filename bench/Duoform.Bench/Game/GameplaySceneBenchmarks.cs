using BenchmarkDotNet.Attributes;
using Duoform.Engine;
using Duoform.Game.core;
using Duoform.Game.scenes;
using Duoform.Platform.Agents;

namespace Duoform.Bench.Game;

/// <summary>
/// The real gameplay scene, headless: one frame of level 3 with its first wave hunting the hero
/// (city colliders, walk grid, enemies, HUD and level controller all running), and the scene's
/// build including the walk grid.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class GameplaySceneBenchmarks
{
    /// <summary>A fresh engine with the game's build list, set to play level 3.</summary>
    internal static void Fresh()
    {
        Log.ToConsole = false;
        Runtime.Reset();
        SceneManager.ClearBuildList();
        Settings.OpenInMemory();
        GameScenes.Register();
        Settings.SetInt(StoredKeys.CurrentScene, 3);
    }

    [GlobalSetup(Target = nameof(GameplayFrame))]
    public void SetupFrame() => StartHunt();

    /// <summary>Level 3 three seconds in, its first wave hunting the hero.</summary>
    internal static void StartHunt()
    {
        Fresh();
        SceneManager.LoadSceneNow(GameScenes.Gameplay);
        Runtime.StepSeconds(1.5f, 1f / 60f);
        // The gang keeps hunting and shooting, but harmlessly: a fallen hero would stop the level and leave idle frames to measure.
        foreach (var npc in NpcAgent.All) npc.attackDamage = 0;
        Runtime.StepSeconds(1.5f, 1f / 60f);
    }

    /// <summary>One 60 fps frame of play.</summary>
    [Benchmark]
    public void GameplayFrame() => Runtime.Step(1f / 60f);

    [GlobalSetup(Target = nameof(BuildScene))]
    public void SetupBuild() => Fresh();

    /// <summary>Loading the scene and its first frame (city meshes, colliders, walk grid).</summary>
    [Benchmark]
    public void BuildScene()
    {
        SceneManager.LoadSceneNow(GameScenes.Gameplay);
        Runtime.Step(1f / 60f);
        NavGrid.Current!.IsWalkable(default);
    }
}
