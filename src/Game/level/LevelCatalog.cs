using System.Numerics;
using Duoform.Engine;
using Duoform.Game.world;

namespace Duoform.Game.level;

/// <summary>
/// The levels of the gameplay scene, read from one JSON file a level in the <see cref="Folder"/>
/// shipped beside the game (<c>levels/NN-name.json</c>, NN the level's number). A file that cannot
/// be read is one log line naming the file and the field, and its level is left out: the numbers of
/// the others stay as they are, so stored progress keeps meaning the same levels.
/// </summary>
public static class LevelCatalog
{
    /// <summary>
    /// How a level's enemies come: spawned by the mission round a crossing (on the timer level
    /// against the clock), waiting along the loop the hero rides, stepping out of spawn zones as the
    /// hero walks in, flying in as drones, holding the outer loop for the hero's own car, or holding
    /// flat roofs that only a flier reaches.
    /// </summary>
    public enum LevelKind { Streets, AiCar, SpawnZones, Drones, Patrol, Rooftops, Timer }

    /// <summary>Which of the gang's templates a level spawns: those who hunt the hero, those who hold their corner, those who hold a roof, the drones.</summary>
    public enum EnemySet { Gang, Lookout, Rooftop, Drone }

    /// <summary>Spawn zone: a crossing that sets off when the hero walks in, and the way the hero comes in (the gang steps out ahead of it).</summary>
    public sealed record Zone(Vector3 Crossing, Vector3 Ahead);

    /// <summary>One set of health crosses: how many of its spots get one, picked at random.</summary>
    public sealed record HealthSet(int Count, IReadOnlyList<Vector3> Spots);

    /// <summary>The objective trigger across the hero's street: how far ahead of the start, and what the banner says then.</summary>
    public sealed record RouteTrigger(float Ahead, string Text);

    /// <summary>
    /// One level: its title and banner texts, the enemies per wave, the waves, the district it is
    /// played in, its kind, and where things stand in world coordinates (on the ground plane).
    /// Lists left null take what the scene places by default for the level's kind.
    /// </summary>
    public sealed record Level(string Title, string Brief, string Start, string End, int EnemiesPerWave, int Waves, CityDistrict District,
        LevelKind Kind = LevelKind.Streets)
    {
        /// <summary>The level's number (from 1), from its file's name; also its key in stored progress.</summary>
        public int Number { get; init; }
        public string File { get; init; } = "";
        /// <summary>The centre of the crossing the level's fight is at.</summary>
        public Vector3 Crossing { get; init; }
        /// <summary>The way the hero faces at the start: down its street, towards <see cref="Crossing"/>.</summary>
        public Vector3 Ahead { get; init; } = Vector3.UnitZ;
        /// <summary>How far down its street from the crossing the hero starts.</summary>
        public float Approach { get; init; } = DefaultApproach;
        public Vector3 HeroStart => Crossing - Ahead * Approach;
        public Quaternion HeroFacing => Rotations.LookRotation(Ahead);
        /// <summary>The hero's right at the start (offsets in level files go ahead and right of the crossing).</summary>
        public Vector3 Right => Vector3.Cross(Vector3.UnitY, Ahead);

        public IReadOnlyList<EnemySet> Enemies { get; init; } = new[] { EnemySet.Gang };
        /// <summary>Spawn copies of the first template of <see cref="Enemies"/> only.</summary>
        public bool SingleEnemy { get; init; }
        /// <summary>The mission spawns nothing; the enemies are placed by the level's zones.</summary>
        public bool NotSpawm { get; init; }
        public IReadOnlyList<Vector3>? SpawnPoints { get; init; }
        public IReadOnlyList<Zone> Zones { get; init; } = Array.Empty<Zone>();
        /// <summary>Where the three parts of the arc weapon drop, in order.</summary>
        public IReadOnlyList<Vector3>? DropSpots { get; init; }
        /// <summary>Set 0 is placed when the level starts, set 1 when the hero passes the route trigger.</summary>
        public IReadOnlyList<HealthSet>? HealthSets { get; init; }
        public RouteTrigger? Trigger { get; init; }
        /// <summary>A ride level's closed route, as the centres of the crossings it turns at, in driving order; null: the loop round the city.</summary>
        public IReadOnlyList<Vector3>? Route { get; init; }
    }

    public const float DefaultApproach = 26f;
    /// <summary>At most this many levels can be numbered (and unlocked).</summary>
    public const int MaxLevels = Duoform.Game.ui.ZebGlobalGameManager.MaxLevel;

    private static readonly object Gate = new();
    private static Level[]? _levels;
    private static string _folder = Path.Combine(AppContext.BaseDirectory, "levels");

    /// <summary>Where the level files are read from: <c>levels/</c> beside the game unless set otherwise; the next use reads them from there.</summary>
    public static string Folder
    {
        get => _folder;
        set
        {
            lock (Gate)
            {
                _folder = value;
                _levels = null;
            }
        }
    }

    /// <summary>The levels read, in play order (by number); a number whose file was left out has none.</summary>
    public static IReadOnlyList<Level> Levels
    {
        get
        {
            lock (Gate) return _levels ??= LevelFiles.ReadFolder(Folder);
        }
    }

    /// <summary>Reads the files again (the window's reload key); the next scene built plays what they say now.</summary>
    public static void Reload()
    {
        var fresh = LevelFiles.ReadFolder(Folder);
        lock (Gate) _levels = fresh;
    }

    /// <summary>The highest level number read: level numbers run 1..Count, with a gap where a file was left out.</summary>
    public static int Count => Levels.Count == 0 ? 0 : Levels[^1].Number;

    /// <summary>Level number <paramref name="number"/>, or null when there is none (out of range, or its file was left out).</summary>
    public static Level? Find(int number)
    {
        foreach (var l in Levels) if (l.Number == number) return l;
        return null;
    }

    /// <summary>
    /// The level to play for a stored <paramref name="number"/>: that one when it is there, else the
    /// next one after it, else the last one before it; null when no level was read.
    /// </summary>
    public static Level? Playable(int number)
    {
        var levels = Levels;
        if (levels.Count == 0) return null;
        foreach (var l in levels) if (l.Number >= number) return l;
        return levels[^1];
    }

    /// <summary>The number of the first level after <paramref name="number"/>, or 0 when it is the last.</summary>
    public static int NextAfter(int number)
    {
        foreach (var l in Levels) if (l.Number > number) return l.Number;
        return 0;
    }

    /// <summary>The number (from 1) of the first level of <paramref name="kind"/>, or 0 when there is none.</summary>
    public static int NumberOf(LevelKind kind)
    {
        foreach (var l in Levels) if (l.Kind == kind) return l.Number;
        return 0;
    }
}
