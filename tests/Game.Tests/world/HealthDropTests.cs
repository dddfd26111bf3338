/*
 * Builds a HealthDropManager with known point positions, drives it through Init, SetIndex and
 * SpawnHealth, and reads the outcome from its list of copies. Build puts the set number into z and
 * the point number into x, so a copy's position tells where it came from. Shown filters by active
 * state, because changing sets hides old copies without removing them from the list. The last test
 * loads the gameplay scene instead and follows a pickup through to the healed hero.
 */
using System.Numerics;
using Duoform.Engine;
using Duoform.Game.core;
using Duoform.Game.level;
using Duoform.Game.player;
using Duoform.Game.scenes;
using Duoform.Game.world;
using Duoform.Platform.Characters;

namespace Duoform.Game.Tests.world;

/// <summary>Health pickups placed in sets: which copies show, where they land, and what a bad set does.</summary>
public sealed class HealthDropTests : GameTest
{
    /// <summary>A manager with one set per entry of <paramref name="sets"/>: (pickups, number of points); set k's points lie on the line z = 10k.</summary>
    private static HealthDropManager Build(params (int Count, int Points)[] sets)
    {
        HealthDropManager m = null!;
        Runtime.Batch(() =>
        {
            var holder = new GameObject("Templates");
            // The inactive holder keeps the template out of play while its own active flag stays
            // true, so a copy placed outside the holder shows at once.
            holder.SetActive(false);
            var template = new GameObject("Cross", holder.Transform);
            // The turn of half a radian makes a copied rotation distinguishable from the default
            // one.
            template.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
            m = new GameObject("HealthDropManager").AddComponent<HealthDropManager>();
            m.healthPrafab = template;
            m.dropInfo = sets.Select((s, k) => new HealthDropPoints
            {
                totalHealthToSpawn = s.Count,
                dropPoints = Enumerable.Range(0, s.Points).Select(i =>
                {
                    var p = new GameObject($"Set{k}Point{i}").Transform;
                    // Point 2 of set 1, for example, lies at (8, 0, 10).
                    p.Position = new Vector3(i * 4f, 0f, k * 10f);
                    return p;
                }).ToList(),
            }).ToArray();
        });
        return m;
    }

    private static List<GameObject> Shown(HealthDropManager m) => m.spawnedHealthPrefabs.Where(c => c.ActiveSelf).ToList();

    [Fact]
    public void Init_OnAFreshManager_PlacesSetZero_AtItsPoints_AtTheTopOfTheScene()
    {
        var m = Build((3, 4), (2, 2));

        m.Init();

        Assert.Equal(3, Shown(m).Count);
        Assert.All(m.spawnedHealthPrefabs, c =>
        {
            Assert.Null(c.Transform.Parent);
            Assert.Equal(0f, c.Transform.Position.Z);
            // Points are 4 apart from x = 0, so a remainder of 0 means the copy sits on a point.
            // Which point it is stays open, as the choice is random.
            Assert.Equal(0f, c.Transform.Position.X % 4f);
            Assert.Equal(m.healthPrafab!.Transform.Rotation, c.Transform.Rotation);
        });
    }

    [Fact]
    public void SetIndex_HidesTheEarlierSet_AndPlacesTheNewOne_KeepingEveryCopyInTheList()
    {
        var m = Build((3, 4), (2, 2));
        m.SetIndex(0);
        var first = m.spawnedHealthPrefabs.ToList();

        m.SetIndex(1);

        Assert.Equal(5, m.spawnedHealthPrefabs.Count);
        // The first three entries must be the same objects in the same order: new copies are
        // appended, making 3 + 2 = 5.
        Assert.Equal(first, m.spawnedHealthPrefabs.Take(3));
        Assert.All(first, c => Assert.False(c.ActiveSelf));
        Assert.All(Shown(m), c => Assert.Equal(10f, c.Transform.Position.Z));
        Assert.Equal(2, Shown(m).Count);
        Assert.Equal(1, m.CurrentIndex);
    }

    [Fact]
    public void SpawnHealth_Twice_PlacesTheSetTwice_BothShown()
    {
        var m = Build((2, 3));
        m.SpawnHealth();
        // SpawnHealth adds to what is there and hides nothing, unlike SetIndex, so two calls with
        // a count of 2 leave 4 showing.
        m.SpawnHealth();

        Assert.Equal(4, Shown(m).Count);
    }

    [Fact]
    public void ThreePickupsOverTwoPoints_AlwaysShareAPoint()
    {
        // Placement is random, so the rule is tried over twenty seeds, each set before the manager
        // is built to make the run repeatable.
        for (int seed = 1; seed <= 20; seed++)
        {
            Rng.SetSeed(seed);
            var m = Build((3, 2));
            m.Init();
            // Copies land exactly on their points. Any scatter round a point would give three
            // distinct positions here.
            Assert.True(Shown(m).Select(c => c.Transform.Position).Distinct().Count() <= 2);
        }
    }

    [Fact]
    public void SetOfNone_HidesTheOldPickups_AndPlacesNone()
    {
        var m = Build((2, 2), (0, 2));
        m.Init();

        // A count of 0 is a valid set: the earlier copies are hidden as usual and no warning is
        // logged.
        m.SetIndex(1);

        Assert.Empty(Shown(m));
        Assert.Equal(2, m.spawnedHealthPrefabs.Count);
        Assert.DoesNotContain(Logs.Entries, e => e.Level >= LogLevel.Warning);
    }

    // A bad set is one log line; the pickups placed before stay as they were.
    [Theory]
    [InlineData(2, "no set 2")]
    [InlineData(-1, "no set -1")]
    [InlineData(1, "no points")]
    public void BadSet_SaysSoOnce_AndChangesNothingElse(int index, string said)
    {
        var m = Build((2, 2), (3, 0));
        m.Init();

        m.SetIndex(index);

        var warning = Assert.Single(Logs.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains(said, warning.Message);
        // Indices 2 and -1 are turned down before anything is hidden, so both old pickups still
        // show. Set 1 exists but has no points, and that is found only after the old pickups were
        // hidden, which leaves none.
        Assert.Equal(index == 1 ? 0 : 2, Shown(m).Count);
    }

    [Fact]
    public void MissingTemplate_SaysSo_AndPlacesNothing()
    {
        var m = Build((2, 2));
        m.healthPrafab = null;

        m.Init();

        Assert.Empty(m.spawnedHealthPrefabs);
        Assert.Contains(Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("no pickup to copy"));
    }

    [Fact]
    public void GameplayScene_PlacesSetZeroAtTheLevelStart_AndACrossHealsTheHero()
    {
        GameScenes.Register();
        Settings.SetInt(StoredKeys.CurrentScene, 1);
        SceneManager.LoadSceneNow(GameScenes.Gameplay);
        var m = HealthDropManager.Instance;
        // Placement in the scene is delayed: nothing is there after half a second, and the set has
        // appeared by one and a half.
        Seconds(0.5f);
        Assert.Empty(m.spawnedHealthPrefabs);
        Seconds(1f);

        Assert.Equal(m.dropInfo[0].totalHealthToSpawn, Shown(m).Count);
        Assert.Equal(2, m.dropInfo.Length);
        var hero = ThirdPersonController.Current!;
        // Starting from 30 percent makes the heal visible, and the assert below expects a refill
        // to the maximum, not a fixed amount.
        hero.currentHealth = hero.maxHealth * 0.3f;
        hero.Transform.Position = Shown(m)[0].Transform.Position;
        Frames(3);
        Assert.Equal(hero.maxHealth, hero.currentHealth);
        Assert.True(Shown(m)[0].ActiveSelf, "a cross stays where it is");
    }
}
