/*
 * Replays the patrol level's file to its end and judges the result from the scene snapshot's JSON.
 * The snapshot is read in three parts: the panels under "ui", the progress under "settings" and
 * the objects under "scenes". Together they must show the level won, the next one opened, the car
 * alive and the hero inactive.
 */
using System.Text.Json;
using Duoform.Engine;
using Duoform.Game.scenes;

namespace Duoform.Game.Tests.replay;

/// <summary>The patrol level's play file: on foot, T for the car, round the loop with its weapons, to the completion panel.</summary>
public sealed class PatrolReplayTests : GameTest
{
    public PatrolReplayTests() => GameScenes.Register();

    [Fact]
    public void PatrolScript_ClearsTheLoopInTheCar_AndTheSnapshotShowsTheCarsHealthActive_AndTheHeroParked()
    {
        var play = InputRecording.Load(Path.Combine(AppContext.BaseDirectory, "replay", "patrol-clear.play"));
        new ReplayPlayer(play).RunHeadless();

        using var snap = JsonDocument.Parse(SceneSnapshot.Capture());
        var root = snap.RootElement;
        // Maps each panel's name to whether it is active; a repeated name would throw.
        // GetValueOrDefault reads a missing panel as false, so an absent Complete Panel fails the
        // test and an absent Fail Panel passes.
        var panels = root.GetProperty("ui").EnumerateArray()
            .ToDictionary(p => p.GetProperty("panel").GetString()!, p => p.GetProperty("active").GetBoolean());
        Assert.True(panels.GetValueOrDefault("Complete Panel"), "active panels: " + string.Join(", ", panels.Where(p => p.Value).Select(p => p.Key)));
        Assert.False(panels.GetValueOrDefault("Fail Panel"));
        // Won, the patrol opens the level after it.
        int next = Math.Min(Game.level.LevelCatalog.NumberOf(Game.level.LevelCatalog.LevelKind.Patrol) + 1, Game.level.LevelCatalog.Count);
        Assert.Equal(next, root.GetProperty("settings").GetProperty("HighestLevel").GetInt32());

        // Objects can share a path, so the first of each group is kept; ToDictionary alone would
        // throw on the second.
        var objects = root.GetProperty("scenes").EnumerateArray().SelectMany(s => s.GetProperty("objects").EnumerateArray())
            .GroupBy(o => o.GetProperty("path").GetString()!).ToDictionary(g => g.Key, g => g.First());
        var bat = objects["Bat"];
        Assert.True(bat.GetProperty("activeInHierarchy").GetBoolean());
        var health = bat.GetProperty("components").EnumerateArray().Single(c => c.GetProperty("type").GetString() == "PlayerCarHealth");
        Assert.True(health.GetProperty("enabled").GetBoolean());
        Assert.True(health.GetProperty("currentHealth").GetSingle() > 0f);
        // The lookup throws if the path is missing, so the snapshot has to list the hero even
        // while inactive.
        Assert.False(objects["Hero"].GetProperty("activeInHierarchy").GetBoolean());
        Assert.Empty(Logs.Errors);
    }
}
