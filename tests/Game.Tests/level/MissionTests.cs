/*
 * Plays a level whose mission is configured per test and checks how waves spawn, how kills are
 * counted and when the level completes. Most tests go through Play, which registers a
 * LevelFixture, loads scene 1 and runs time forward. They then remove enemies and read the state
 * back through M and Counter. Two tests build the fixture inline because they add extra scene
 * objects. The mission object switches off as soon as it ends, while the level completion arrives
 * later through the banner, so the two are asserted separately.
 */
using Duoform.Engine;
using Duoform.Game.core;
using Duoform.Game.level;
using Duoform.Game.world;
using static Duoform.Game.Tests.LevelFixture;

namespace Duoform.Game.Tests.level;

public sealed class MissionTests : GameTest
{
    /// <summary>
    /// Configuration runs through the fixture's ConfigureMission hook during loading, so a test's
    /// changes are in place before the mission starts. The 1.1 s run at the end is what lets
    /// callers find the wave already spawned; a shorter wait risks reading the mission too early.
    /// </summary>
    private void Play(Action<MissionManager> configure, int enemies = 2)
    {
        var fixture = new LevelFixture { Levels = 1, EnemiesPerWave = enemies, ConfigureMission = (m, _) => configure(m) };
        fixture.Register();
        Settings.SetInt(StoredKeys.CurrentScene, 1);
        fixture.Load();
        Seconds(1.1f);
    }

    /// <summary>
    /// Looked up afresh on every access, so it must not be read before the fixture has loaded the
    /// level.
    /// </summary>
    private static MissionManager M => Mission(1);
    private static string Counter => M.txt!.Value;

    /// <summary>Runs <paramref name="seconds"/> and counts the level completions the banner made meanwhile.</summary>
    private static int CompletionsWithin(float seconds)
    {
        int ends = 0;
        Lgm.OnEnd.AddListener(() => ends++);
        Seconds(seconds);
        return ends;
    }

    [Fact]
    public void MissionStart_AnnouncesAndSpawnsWaveUnderMission_CounterAtZero()
    {
        Play(m => { });
        Frames(1);

        Assert.Equal("Mission Statement", Banner.missionStatement!.Value);
        // The statement is still being typed out one character per frame, so just its beginning
        // can be relied on here.
        Assert.StartsWith("G", Banner.txt!.Value);
        Assert.Equal(2, Enemies(1).Count);
        Assert.Equal(M.spawnPosition[1].Position, Enemies(1)[1].Transform.Position);
        Assert.Equal(2, M.RemaingEnemies);
        Assert.Equal(1, M.currentWaves);
        Assert.True(M.totalEnemies!.ActiveSelf);
        // The counter reads enemies removed over enemies in the wave, so it climbs from 0/2 while
        // RemaingEnemies falls from 2.
        Assert.Equal("0/2", Counter);
    }

    [Fact]
    public void EliminateEnemies_LastOfSingleWave_EndsMissionAndCompletesLevel()
    {
        Play(m => { });
        EngineObject.Destroy(Enemies(1)[0]);
        Frames(2);
        Assert.Equal("1/2", Counter);

        KillAll(1);

        Assert.False(M.GameObject.ActiveSelf);
        Assert.False(M.totalEnemies!.ActiveSelf);
        Assert.Equal("Mission Accomplished", Banner.missionStatement!.Value);
        // The mission is already off at this point, but the completion waits for the banner to
        // type and hold its text; 6 s leaves ample room for that.
        Assert.Equal(1, CompletionsWithin(6f));
    }

    [Fact]
    public void NotSpawm_CountsDownEnemiesPlacedUnderTheMission()
    {
        var fixture = new LevelFixture
        {
            Levels = 1, EnemiesPerWave = 3,
            ConfigureMission = (m, _) =>
            {
                m.notSpawm = true;
                // The three enemies are parented to the mission before it starts, so it can take
                // its total from what it finds under itself. Nothing is spawned, which is why
                // currentWaves is expected to stay 0.
                for (int i = 0; i < 3; i++)
                    new GameObject("Placed" + i, m.Transform) { Tag = "Emerald" }.AddComponent<CallBackSciptOnDestroy>();
            },
        };
        fixture.Register();
        Settings.SetInt(StoredKeys.CurrentScene, 1);
        fixture.Load();
        Seconds(1.1f);

        Assert.Equal(3, Enemies(1).Count);
        Assert.Equal("0/3", Counter);
        Assert.Equal(0, M.currentWaves);

        KillAll(1);

        Assert.False(M.GameObject.ActiveSelf);
        Assert.True(StepUntil(() => Lgm.isCompleted, 5f));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void SpawnWaves_EndsAfterTheLastWaveIsCleared(int totalWaves, int wavesSeen)
    {
        Play(m => { m.spawnWaves = true; m.totalWaves = totalWaves; });
        int waves = 0;
        // One pass per wave. With totalWaves 3, KillAll brings in the next wave twice and the
        // third kill switches the mission off, leaving waves at 3. The limit of 10 turns a mission
        // that never ends into a failed assertion instead of a hang.
        while (M.GameObject.ActiveSelf && waves < 10)
        {
            Assert.Equal(2, Enemies(1).Count);
            Frames(1);
            // Clearing a wave resets the counter, so it starts from 0/2 again and does not
            // accumulate kills across waves.
            Assert.Equal("0/2", Counter);
            waves++;
            KillAll(1);
        }
        Frames(1);

        Assert.Equal(wavesSeen, waves);
        Assert.Equal(totalWaves, M.currentWaves);
        Assert.Equal(1, CompletionsWithin(6f));
    }

    [Fact]
    public void SingleEnemyWithWaves_NeverEnds()
    {
        Play(m => { m.spawnWaves = true; m.totalWaves = 3; m.SingleEnemy = true; });

        // Five clears exceed the three configured waves. In this mode currentWaves stays 0, so the
        // wave limit is never reached and another pair of enemies is present after the last clear.
        for (int wave = 0; wave < 5; wave++) KillAll(1);

        Assert.True(M.GameObject.ActiveSelf);
        Assert.Equal(0, M.currentWaves);
        Assert.Equal(2, Enemies(1).Count);
    }

    [Fact]
    public void EliminateEnemies_NeverBelowZero_AndLateReportsAfterEndAreIgnored()
    {
        Play(m => { });
        // An enemy placed elsewhere that reports to the mission too.
        var stray = new GameObject("Stray") { Tag = "Emerald" };
        stray.AddComponent<CallBackSciptOnDestroy>();
        KillAll(1);
        Assert.False(M.GameObject.ActiveSelf);

        // Two reports reach a mission that is already over: the stray's destroy callback and a
        // direct call. Neither may push the count below zero or start a second ending.
        EngineObject.Destroy(stray);
        M.EliminateEnemies();
        Frames(2);

        Assert.Equal(0, M.RemaingEnemies);
        Assert.Equal(1, CompletionsWithin(6f));
    }

    [Fact]
    public void MissionEnd_WithEnemiesStillUnderIt_DoesNotEndTwice()
    {
        Play(m => { }, enemies: 3);
        // Two enemies are removed, then the mission is told it is over while one is still under it.
        EngineObject.Destroy(Enemies(1)[0]);
        EngineObject.Destroy(Enemies(1)[1]);
        Frames(1);

        // Ends the mission directly with one of its three enemies left. Switching the mission off
        // must not count that enemy as a kill, so RemaingEnemies stays at 3 - 2 = 1 and there is a
        // single completion.
        M.MissionEnd();
        Frames(1);

        Assert.False(M.GameObject.ActiveSelf);
        Assert.Equal(1, M.RemaingEnemies);
        Assert.Equal(1, CompletionsWithin(6f));
    }

    public enum BrokenWave { FewerSpawnPoints, MissingSpawnPoint, NoTemplates, MissingSingleTemplate, InactiveTemplate }

    // Each case: what the wave can spawn, how many copies are active, and the one error line.
    public static TheoryData<BrokenWave, int, int, string?> BrokenWaves => new()
    {
        { BrokenWave.FewerSpawnPoints, 2, 2, "the wave is short" },
        { BrokenWave.MissingSpawnPoint, 2, 2, "whose spawn point is missing" },
        { BrokenWave.NoTemplates, 0, 0, "no enemy templates" },
        { BrokenWave.MissingSingleTemplate, 0, 0, "whose template is missing" },
        { BrokenWave.InactiveTemplate, 3, 0, null },
    };

    [Theory]
    [MemberData(nameof(BrokenWaves))]
    public void Wave_CountsWhatItSpawned_KeepsTemplateActiveState_AndCanStillBeWon(BrokenWave kind, int spawned, int active, string? error)
    {
        Play(m =>
        {
            switch (kind)
            {
                // Three enemies are requested but two points remain after the slice, so two spawn.
                // The next case also yields two, because the null in the middle costs just that
                // one enemy.
                case BrokenWave.FewerSpawnPoints: m.spawnPosition = m.spawnPosition[..2]; break;
                case BrokenWave.MissingSpawnPoint: m.spawnPosition = new[] { m.spawnPosition[0], null!, m.spawnPosition[2], }; break;
                case BrokenWave.NoTemplates: m.enemies = Array.Empty<GameObject>(); break;
                case BrokenWave.MissingSingleTemplate: m.SingleEnemy = true; m.enemy = null; break;
                case BrokenWave.InactiveTemplate: m.enemies[0].SetActive(false); break;
            }
        }, enemies: 3);
        Frames(1);

        // Looks at living children by tag whether or not they are active, since the
        // inactive-template case expects three copies with none switched on.
        var copies = M.Transform.Children.Select(t => t.GameObject).Where(g => g.IsAlive && g.CompareTag("Emerald")).ToList();
        Assert.Equal(spawned, copies.Count);
        Assert.Equal(active, copies.Count(c => c.ActiveSelf));
        if (error is null) Assert.Empty(Logs.Errors);
        else
        {
            // The specific fault must be logged exactly once. The check below tolerates one other
            // kind of line, the general report that a wave spawned nothing, which can accompany
            // the cases that spawn zero.
            Assert.Single(Logs.Errors, e => e.Contains(error));
            Assert.All(Logs.Errors, e => Assert.True(e.Contains(error) || e.Contains("spawned no enemies"), e));
        }

        // With nothing spawned there is nobody to kill, so the mission has to end by itself. Both
        // routes then meet the same final checks: mission off and one completion.
        if (spawned > 0)
        {
            Assert.True(M.GameObject.ActiveSelf);
            Assert.Equal(spawned, M.RemaingEnemies);
            Assert.Equal($"0/{spawned}", Counter);
            // Copies of an inactive template wait for the scene to switch them on.
            foreach (var c in copies) c.SetActive(true);
            KillAll(1);
        }
        Assert.False(M.GameObject.ActiveSelf);
        Assert.Equal(1, CompletionsWithin(6f));
    }

    [Fact]
    public void Translate_MovesCurrentPlayerToStartPose()
    {
        var fixture = new LevelFixture
        {
            Levels = 1,
            ConfigureMission = (m, _) =>
            {
                m.translate = true;
                m.translatePosition = new GameObject("Start").Transform;
                m.translatePosition.Position = new(5, 1, -7);
                // The transformer is given one form, the car, and the mission is expected to move
                // whichever form is current. The hero is never positioned here, so finding it at
                // (5, 1, -7) shows that the mission moved it.
                var tm = new GameObject("Transformer").AddComponent<Duoform.Game.player.TransformerManager>();
                tm.car = new GameObject("Hero");
            },
        };
        fixture.Register();
        Settings.SetInt(StoredKeys.CurrentScene, 1);
        fixture.Load();
        Seconds(1.1f);

        Assert.Equal(new System.Numerics.Vector3(5, 1, -7), Duoform.Game.player.TransformerManager.Instance.currentPlayer!.Transform.Position);
    }
}
