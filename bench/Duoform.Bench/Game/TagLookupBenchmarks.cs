using BenchmarkDotNet.Attributes;
using Duoform.Engine;
using Duoform.Game.scenes;

namespace Duoform.Bench.Game;

/// <summary>
/// Looking objects up by tag in the running gameplay scene (level 3, its city and first wave):
/// the hero the enemies hunt, and every enemy.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class TagLookupBenchmarks
{
    [GlobalSetup]
    public void Setup()
    {
        GameplaySceneBenchmarks.Fresh();
        SceneManager.LoadSceneNow(GameScenes.Gameplay);
        Runtime.StepSeconds(1.5f, 1f / 60f);
    }

    [Benchmark]
    public GameObject? FindPlayer() => GameObject.FindWithTag("Player");

    [Benchmark]
    public GameObject[] FindAllEnemies() => GameObject.FindGameObjectsWithTag("Emerald");
}
