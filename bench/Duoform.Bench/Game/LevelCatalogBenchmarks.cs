using BenchmarkDotNet.Attributes;
using Duoform.Game.level;

namespace Duoform.Bench.Game;

/// <summary>
/// Reading the ten level files shipped with the game, as the catalog does at start and on F5:
/// listing the folder, reading each file and checking its fields. It sits on the way to the first
/// gameplay scene, so it should stay far below a millisecond.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class LevelCatalogBenchmarks
{
    private readonly string _folder = Path.Combine(AppContext.BaseDirectory, "levels");
    private byte[] _one = Array.Empty<byte>();

    [GlobalSetup]
    public void Setup() => _one = File.ReadAllBytes(Path.Combine(_folder, "10-quay-showdown.json"));

    [Benchmark]
    public int ReadFolder() => LevelFiles.ReadFolder(_folder).Length;

    [Benchmark]
    public LevelCatalog.Level? ParseOneFile() => LevelFiles.Parse(_one, "10-quay-showdown.json", 10, out _);
}
