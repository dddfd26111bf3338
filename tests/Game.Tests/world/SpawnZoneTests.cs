/*
 * Checks how EnemySpawnerEmerald places enemies when the player enters its trigger box, and how
 * removing them lowers the mission's count. Zone builds the box, spots, templates and parent;
 * WalkIn and WalkOut move a tagged Walker across the edge and run frames so that physics reports
 * it. Results are read through Placed, which lists the living children of the parent. Shortages
 * are expected to show as one warning and a smaller batch, not as an error.
 */
using System.Numerics;
using Duoform.Engine;
using Duoform.Game.level;
using Duoform.Game.world;

namespace Duoform.Game.Tests.world;

public sealed class SpawnZoneTests : GameTest
{
    private GameObject _holder = null!; // set by Zone
    private Transform _parent = null!;

    /// <summary>A zone at the origin with <paramref name="spots"/> spots in a row and <paramref name="templates"/> enemy templates.</summary>
    private EnemySpawnerEmerald Zone(int total, int spots, int templates)
    {
        EnemySpawnerEmerald zone = null!;
        Runtime.Batch(() =>
        {
            _holder = new GameObject("Templates");
            // Templates under an inactive holder take no part in play, while copies placed under
            // the other parent become active.
            _holder.SetActive(false);
            _parent = new GameObject("Placed").Transform;
            var go = new GameObject("Zone");
            var box = go.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(6f, 3f, 6f);
            zone = go.AddComponent<EnemySpawnerEmerald>();
            zone.totalEnemiesToSpawn = total;
            zone.parent = _parent;
            zone.spawnPosition = Enumerable.Range(0, spots).Select(i =>
            {
                var s = new GameObject($"Spot {i}");
                // Position and yaw differ from spot to spot, so a copy at the wrong spot or with
                // the wrong turn is caught. Spots start at x = 10, outside the box, which ends at
                // 3.
                s.Transform.SetPositionAndRotation(new Vector3(10f + i * 2f, 0f, 5f), Rotations.Euler(0f, 30f * i, 0f));
                return s;
            }).ToArray();
            zone.enemies = Enumerable.Range(0, templates).Select(i =>
            {
                var e = new GameObject($"Enemy {i}", _holder.Transform) { Tag = "Emerald" };
                // This component ties an enemy's removal to the mission count, so copies need it
                // for the count test.
                e.AddComponent<CallBackSciptOnDestroy>();
                return e;
            }).ToArray();
        });
        return zone;
    }

    private static GameObject Walker(string tag)
    {
        var go = new GameObject("Walker") { Tag = tag };
        go.Transform.Position = new Vector3(0f, 1f, -20f);
        go.AddComponent<SphereCollider>().Radius = 0.4f;
        // The walker first settles 20 units away, so that the later move is seen as an entry.
        Frames(2);
        return go;
    }

    private static void WalkIn(GameObject walker)
    {
        walker.Transform.Position = new Vector3(0f, 1f, 0f);
        Frames(3);
    }

    private static void WalkOut(GameObject walker)
    {
        // Leaving matters because a batch is tied to entering, not to being inside.
        walker.Transform.Position = new Vector3(0f, 1f, -20f);
        Frames(3);
    }

    /// <summary>
    /// Children come in the order they were placed, so index i here can be compared with spot i.
    /// </summary>
    private List<GameObject> Placed => _parent.Children.Select(t => t.GameObject).Where(g => g.IsAlive).ToList();

    [Fact]
    public void EachEntryOfThePlayer_PlacesAFullBatch_AtTheSpotsInOrder_UnderTheParent()
    {
        var zone = Zone(total: 4, spots: 4, templates: 2);
        var hero = Walker("Player");

        WalkIn(hero);
        Assert.Equal(4, Placed.Count);
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(zone.spawnPosition[i].Transform.Position, Placed[i].Transform.Position);
            Assert.True(Rotations.Angle(zone.spawnPosition[i].Transform.Rotation, Placed[i].Transform.Rotation) < 0.01f);
            Assert.StartsWith("Enemy", Placed[i].Name);
            Assert.True(Placed[i].ActiveInHierarchy);
        }

        Frames(30); // staying in places nothing more
        Assert.Equal(4, Placed.Count);
        WalkOut(hero);
        WalkIn(hero);
        // A second entry adds a full batch at the same spots, 4 + 4, even though the first one is
        // still alive.
        Assert.Equal(8, Placed.Count);
        Assert.DoesNotContain(Logs.Entries, e => e.Level != LogLevel.Info);
    }

    [Theory]
    [InlineData("Emerald")]
    [InlineData("Untagged")]
    [InlineData("Cone")]
    public void OthersWalkingIn_PlaceNothing(string tag)
    {
        Zone(total: 4, spots: 4, templates: 1);

        WalkIn(Walker(tag));

        Assert.Empty(Placed);
    }

    [Fact]
    public void Batch_LeavesTheMissionCountAlone_AndEachRemovedCopyLowersIt()
    {
        var m = LevelFixture.RunningMission(8);
        Zone(total: 4, spots: 4, templates: 1);
        var hero = Walker("Player");

        WalkIn(hero);
        // Placing four enemies leaves the mission at 8; only removals count, so three destroyed
        // copies give 8 - 3 = 5.
        Assert.Equal(8, m.RemaingEnemies);
        foreach (var e in Placed.Take(3)) EngineObject.Destroy(e);
        // Destroy is carried out with the frame, so the count is read only after one has run.
        Frames(1);

        Assert.Equal(5, m.RemaingEnemies);
    }

    public static TheoryData<string, int, int, int> Short => new()
    {
        // what is short, spots, templates, placed
        { "no templates", 4, 0, 0 },
        { "two spots for four", 2, 1, 2 },
        { "no spots", 0, 1, 0 },
    };

    [Theory]
    [MemberData(nameof(Short))]
    public void ZoneShortOfSpotsOrTemplates_PlacesWhatFits_SayingSoInOneLine(string what, int spots, int templates, int placed)
    {
        // The zone asks for four each time. With two spots it places two and does not use a spot
        // twice.
        Zone(total: 4, spots: spots, templates: templates);

        WalkIn(Walker("Player"));

        Assert.True(placed == Placed.Count, what);
        Assert.Single(Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Spawn zone"));
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void MissingSpotOrTemplate_IsSkipped_TheRestArePlaced()
    {
        var zone = Zone(total: 4, spots: 4, templates: 1);
        // The destroyed spot keeps its slot in the array, so the zone meets a dead entry at index
        // 1. It drops that enemy and does not move it to another spot, leaving 3 of 4.
        EngineObject.DestroyImmediate(zone.spawnPosition[1]);

        WalkIn(Walker("Player"));

        Assert.Equal(3, Placed.Count);
        Assert.Single(Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("1 without a spot"));
    }
}
