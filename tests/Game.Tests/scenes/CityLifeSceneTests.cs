/*
 * Plays the gameplay scene headless and checks the life around the missions: cars on their routes,
 * spawn zones, people on the sidewalks and five-minute runs of four kinds of level. Each test goes
 * through PlayLevel, which stores the level number and loads the scene, then steps the game by
 * frames or seconds and reads live objects back. The scene, the settings and the random seed are
 * shared static state, so PlayLevel has to run before anything is looked up. Off measures the
 * distance to a sidewalk, and AllTransforms walks the scene for the check on poses.
 */
using System.Numerics;
using Duoform.Engine;
using Duoform.Game.core;
using Duoform.Game.level;
using Duoform.Game.scenes;
using Duoform.Game.world;

namespace Duoform.Game.Tests.scenes;

/// <summary>The city's life in the real gameplay scene: traffic, loose bodies, spawn zones, and long runs of the levels that use them.</summary>
public sealed class CityLifeSceneTests : GameTest
{
    /// <summary>
    /// The test framework builds a new instance for each test, so the scenes are registered before
    /// any PlayLevel call loads one.
    /// </summary>
    public CityLifeSceneTests() => GameScenes.Register();

    /// <summary>
    /// Seeds the random numbers and writes the settings before the load, because the scene is built
    /// during LoadSceneNow and later writes would miss that build. Raising HighestLevel to the same
    /// number keeps the stored progress consistent with the level being played.
    /// </summary>
    private static void PlayLevel(int level)
    {
        Rng.SetSeed(3);
        Settings.SetInt(StoredKeys.HighestLevel, level);
        Settings.SetInt(StoredKeys.CurrentScene, level);
        SceneManager.LoadSceneNow(GameScenes.Gameplay);
    }

    /// <summary>
    /// Levels count from 1 and the array from 0, so level 3 is customScenes[2]. It needs a loaded
    /// gameplay scene, and the cast throws if that entry is not a MissionManager.
    /// </summary>
    private static MissionManager Mission(int level) => (MissionManager)LocalGameManager.Instance.customScenes[level - 1];

    /// <summary>The number of the first level of <paramref name="kind"/>.</summary>
    internal static int Level(LevelCatalog.LevelKind kind) => LevelCatalog.NumberOf(kind);

    /// <summary>
    /// Walks every root and its descendants with an explicit stack instead of recursion. The
    /// sequence is lazy: a transform's children are read only after the caller has taken that
    /// transform, so the scene should not be changed during the walk.
    /// </summary>
    private static IEnumerable<Transform> AllTransforms()
    {
        var stack = new Stack<Transform>();
        foreach (var root in SceneManager.ActiveScene.RootObjects) stack.Push(root.Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t;
            foreach (var c in t.Children) stack.Push(c);
        }
    }

    /// <summary>
    /// One NaN or infinite component is enough to make the vector fail.
    /// </summary>
    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    [Fact]
    public void Traffic_DrivesItsRoutes_AndTheRiddenPickupWaitsForItsLevel()
    {
        PlayLevel(1);
        var cars = EngineObject.FindObjectsOfType<EnemyAi>();
        // Positions are copied out as values here, and the loop below relies on the same index
        // meaning the same car.
        var before = cars.Select(c => c.Transform.Position).ToArray();
        Seconds(5f);

        Assert.InRange(cars.Count, 4, 8);
        for (int i = 0; i < cars.Count; i++)
        {
            // Straight-line distance, so 20 m in 5 s asks for a net speed above 4 m/s; a car that
            // circled back to its start would fail too.
            Assert.True(Vector3.Distance(before[i], cars[i].Transform.Position) > 20f, $"{cars[i].Name} stood still");
            Assert.Equal(0f, cars[i].Transform.Position.Y, 3);
        }
        // The pattern is false both for a missing object and for an inactive one, so either way of
        // keeping the pickup out of level 1 passes.
        Assert.False(GameObject.Find("AI Car") is { ActiveInHierarchy: true });
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<Waypoint>(), w => w.GetComponent<Renderer>()!.Enabled);
    }

    [Fact]
    public void SpawnZoneLevel_WalkingIntoAZone_BringsOutItsGang_WhileTheZonesSleepInOtherLevels()
    {
        int level = Level(LevelCatalog.LevelKind.SpawnZones);
        PlayLevel(level);
        Seconds(1.5f);
        var m = Mission(level);
        Assert.Equal("0/8", m.txt!.Value);
        // Before a zone is entered the mission has no enemy among its children, although the
        // counter already promises eight.
        Assert.DoesNotContain(m.Transform.Children, t => t.CompareTag("Emerald"));

        var zone = m.GetComponentsInChildren<EnemySpawnerEmerald>()[0];
        var hero = GameObject.FindWithTag("Player")!;
        // Moves the hero through its rigidbody straight into the zone, 0.1 above its origin; the
        // frames that follow give the physics time to notice the overlap.
        hero.GetComponent<Rigidbody>()!.Position = zone.Transform.Position + new Vector3(0f, 0.1f, 0f);
        Frames(5);

        Assert.Equal(4, m.Transform.Children.Count(t => t.CompareTag("Emerald") && t.GameObject.ActiveInHierarchy));
        // Four enemies are out but eight remain, so the count includes those that have not been
        // brought out yet.
        Assert.Equal(8, m.RemaingEnemies);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void StreetLevels_HaveNoSpawnZonesAwake()
    {
        PlayLevel(1);
        Seconds(1.5f);

        Assert.Empty(EngineObject.FindObjectsOfType<EnemySpawnerEmerald>());
        // Shows that the city's loose bodies are present, so the empty result above does not come
        // from a scene that failed to build.
        Assert.NotEmpty(EngineObject.FindObjectsOfType<AmbientKinematicBody>());
    }

    [Fact]
    public void PassersBy_KeepToTheSidewalks_RoundTheirBlocks()
    {
        PlayLevel(1);
        Seconds(1.2f);
        // Disarms the agents present now, so that fights do not thin out or scatter the crowd.
        // Agents placed later keep their own damage.
        foreach (var npc in Platform.Agents.NpcAgent.All) npc.attackDamage = 0;
        var lanes = GameObject.Find("Ambient Life")!.GetComponent<SidewalkMap>()!;
        var ambient = AmbientAINPCSpawner.Instance;
        // Keyed by transform, so each person can be compared with their own start even after the
        // spawner's list has changed.
        var start = ambient.Pedestrians.ToDictionary(t => t, t => t.Position);

        int checks = 0;
        for (int i = 0; i < 12; i++)
        {
            // Twelve rounds of 5 s make one minute, in steps of a thirtieth of a second to keep
            // the run short.
            Seconds(5f, 1f / 30f);
            foreach (var t in ambient.Pedestrians)
            {
                var npc = t.GetComponent<Platform.Agents.NpcAgent>()!;
                // People who flee may leave the sidewalk and the dead no longer walk, so neither
                // is held to the lane.
                if (npc.IsFleeing || npc.isDead) continue;
                lanes.Nearest(t.Position, out int corner, out _);
                float off = Off(lanes, t.Position);
                Assert.True(off < 1.5f, $"{t.Name} is {off:F1} m off the sidewalk at {t.Position}");
                checks++;
            }
        }
        // Without a minimum, a run in which everybody was skipped would pass with nothing checked.
        Assert.True(checks > 50);
        // They walk: most of the first crowd is somewhere else a minute on.
        Assert.True(start.Count(kv => kv.Key.IsAlive && Vector3.Distance(kv.Value, kv.Key.Position) > 10f) >= start.Count / 2);
    }

    /// <summary>
    /// Shortest distance on the ground from p to any lane, with heights dropped. Each lane is a
    /// closed loop: the modulo joins its last point to its first. A map without lanes gives
    /// infinity, which fails the caller's limit.
    /// </summary>
    private static float Off(SidewalkMap map, Vector3 p)
    {
        float best = float.PositiveInfinity;
        foreach (var lane in map.Lanes)
            for (int i = 0; i < lane.Length; i++)
            {
                var a = lane[i] with { Y = 0f };
                var ab = (lane[(i + 1) % lane.Length] with { Y = 0f }) - a;
                var q = p with { Y = 0f };
                // Projects the point on the segment and clamps to its ends. With ab = (10, 0, 0)
                // and q - a = (12, 0, 3), 120 / 100 = 1.2 becomes 1, so the distance is taken to
                // the end point. Neighbouring points must differ, or the division is by zero.
                float t = Math.Clamp(Vector3.Dot(q - a, ab) / ab.LengthSquared(), 0f, 1f);
                best = MathF.Min(best, Vector3.Distance(q, a + ab * t));
            }
        return best;
    }

    // Five minutes of play (the hero idle, the gang and the city going on): nothing is logged as an
    // error and nothing in the scene ends up at a position or turn that is not a number.
    [Theory]
    [InlineData(LevelCatalog.LevelKind.AiCar)]
    [InlineData(LevelCatalog.LevelKind.SpawnZones)]
    [InlineData(LevelCatalog.LevelKind.Drones)]
    [InlineData(LevelCatalog.LevelKind.Streets)]
    public void NewLevel_RunsFiveMinutes_WithoutErrors_OrAPoseThatIsNotANumber(LevelCatalog.LevelKind kind)
    {
        PlayLevel(Level(kind));
        var ambient = AmbientAINPCSpawner.Instance;
        for (int minute = 0; minute < 5; minute++)
        {
            Seconds(60f, 1f / 30f);
            // The streets keep their people, never more than the caps.
            Assert.InRange(ambient.Pedestrians.Count, 1, AmbientLifeBuilder.Pedestrians);
            Assert.InRange(ambient.Police.Count, 1, AmbientLifeBuilder.PoliceOfficers);
            Assert.InRange(ambient.Criminals.Count, 0, AmbientLifeBuilder.Criminals);
            // Everyone placed is in a list; the fallen (their bodies lie a while) are not counted.
            int listed = ambient.Pedestrians.Concat(ambient.Police).Concat(ambient.Criminals).Count(t => t.IsAlive);
            // Compares the spawner's three lists with the scene itself, so a person dropped from
            // the lists but left standing in the streets would show up as a difference.
            Assert.Equal(listed, GameObject.Find("Ambient People")!.Transform.Children.Count(t => t.IsAlive && t.GetComponent<Platform.Agents.NpcAgent>() is not null));
        }

        Assert.Empty(Logs.Errors);
        foreach (var t in AllTransforms())
            Assert.True(Finite(t.Position) && float.IsFinite(t.Rotation.W) && Finite(new Vector3(t.Rotation.X, t.Rotation.Y, t.Rotation.Z)), SceneSnapshot.PathOf(t.GameObject));
        var snap = SceneSnapshot.Capture();
        // The snapshot is searched as text, which also catches bad numbers in whatever it records
        // besides the poses checked above.
        Assert.DoesNotContain("NaN", snap);
        Assert.DoesNotContain("Infinity", snap);
    }
}
