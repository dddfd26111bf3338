/*
 * Runs the menu and the gameplay scene on a scratch copy of levels 1 to 4, so files can be damaged
 * or edited while the game is using them. The constructor copies the files, Damage rewrites one of
 * them, and Play points LevelCatalog.Folder at the copies and loads the stored level. Editing
 * before Play tests a first read, editing after it and pressing F5 tests a reload.
 * LevelCatalog.Folder is static and outlives a test, so Dispose puts the earlier folder back.
 */
using Duoform.Engine;
using Duoform.Game.core;
using Duoform.Game.frontend;
using Duoform.Game.level;
using Duoform.Game.scenes;

namespace Duoform.Game.Tests.level;

/// <summary>The catalog read from a folder of the test's own: a level left out in the menu and in play, and F5 reading the files again.</summary>
public sealed class LevelReloadTests : GameTest
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "duoform-reload-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Taken in a field initializer, which runs before the constructor and before a test can change
    /// Folder; it is both the source of the copies and the value to restore.
    /// </summary>
    private readonly string _shipped = LevelCatalog.Folder;

    public LevelReloadTests()
    {
        Directory.CreateDirectory(_dir);
        // With just these four files the catalog tops out at level 4, which the menu test relies
        // on when it counts thumbs.
        foreach (var file in new[] { "01-emerald-street.json", "02-against-the-clock.json", "03-three-waves.json", "04-ride-along.json" })
            File.Copy(Path.Combine(_shipped, file), Path.Combine(_dir, file));
        GameScenes.Register();
    }

    public override void Dispose()
    {
        // Restored before the delete, so the catalog isn't left pointing at a folder that is gone.
        LevelCatalog.Folder = _shipped;
        Directory.Delete(_dir, recursive: true);
        base.Dispose();
    }

    /// <summary>
    /// The old text must match the file exactly, spaces included; otherwise the file is written
    /// back as it was.
    /// </summary>
    private void Damage(string file, string from, string to)
    {
        string path = Path.Combine(_dir, file);
        File.WriteAllText(path, File.ReadAllText(path).Replace(from, to));
    }

    // The stored level from the test's own folder, past its mission's start.
    private void Play(int level)
    {
        // The folder is switched before the scene loads, so the missions are built from the
        // copies. The 1.2 seconds outlast the one-second delay before a mission is activated.
        LevelCatalog.Folder = _dir;
        Settings.SetInt(StoredKeys.CurrentScene, level);
        SceneManager.LoadSceneNow(GameScenes.Gameplay);
        Seconds(1.2f);
    }

    [Fact]
    public void F5_ReadsTheFilesAgain_AndRestartsTheLevelFromWhatTheySayNow()
    {
        Play(1);
        Assert.Equal(4, ((MissionManager)LocalGameManager.Instance.customScenes[0]).totalEnemiesToSpawn);

        Damage("01-emerald-street.json", "\"enemiesPerWave\": 4", "\"enemiesPerWave\": 2");
        Damage("01-emerald-street.json", "Eliminate all of them!", "Two of them. Go!");
        PressOnce(Key.F5);
        Seconds(1.2f);

        // Fetched again after F5, because the restart builds new missions; one kept from before
        // would still hold the old count.
        var m = (MissionManager)LocalGameManager.Instance.customScenes[0];
        Assert.True(m.IsAlive);
        Assert.Equal(2, m.totalEnemiesToSpawn);
        // Only the second half of the statement was edited, so the first sentence must come
        // through unchanged.
        Assert.Equal("The Emerald gang has taken the block. Two of them. Go!", m.missionStartStatement);
        Assert.Equal(1, StoredKeys.GetCurrentScene());
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void F5_AfterTheLevelsFileWentBad_PlaysTheNextLevel_AndKeepsTheStoredOne()
    {
        Play(3);

        // 30 is outside the accepted 1 to 10, so the reload refuses the level that is being
        // played.
        Damage("03-three-waves.json", "\"waves\": 3", "\"waves\": 30");
        PressOnce(Key.F5);
        Seconds(1.2f);

        Assert.Null(LevelCatalog.Find(3));
        // The level played and the level stored part ways here: play moves on to 4, while the
        // stored number stays 3.
        Assert.Equal(4, LocalGameManager.Instance.currentScene);
        Assert.True(LocalGameManager.Instance.customScenes[3].GameObject.ActiveSelf);
        Assert.Equal(3, StoredKeys.GetCurrentScene());
        Assert.Single(Logs.Lines, l => l.StartsWith("Level file 03-three-waves.json: waves: 30 is outside 1 to 10", StringComparison.Ordinal));
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void RideLevel_WithARouteOfItsOwn_DrivesThePickupRoundIt_WithTheGangAlongIt()
    {
        // Written before Play, so the route is already there at the first load.
        Damage("04-ride-along.json", "\"waves\": 2", """
            "waves": 2, "route": ["Emerald Street & Linden Avenue", "Emerald Street & Tower Avenue", "Market Street & Tower Avenue", "Market Street & Linden Avenue"]
            """);
        Play(4);

        // Every waypoint and every gang spot is by the square of streets 40 m out from the centre.
        static float OffTheSquare(System.Numerics.Vector3 p) => Math.Min(Math.Abs(Math.Abs(p.X) - 40f), Math.Abs(Math.Abs(p.Z) - 40f));
        var waypoints = GameObject.Find("Ride Loop")!.Transform.Children.Select(t => t.Position).ToList();
        Assert.NotEmpty(waypoints);
        // The distance to the square is 0 anywhere on the lines x = ±40 or z = ±40, however far
        // out: (40, 90) would pass. The two bounds of 50 rule out such points beyond the corners.
        Assert.All(waypoints, p => Assert.True(OffTheSquare(p) < 8f && Math.Abs(p.X) < 50f && Math.Abs(p.Z) < 50f, $"waypoint at {p}"));
        var m = (MissionManager)LocalGameManager.Instance.customScenes[3];
        // One spot for each of the four enemies in this level's wave.
        Assert.Equal(4, m.spawnPosition.Length);
        Assert.All(m.spawnPosition, t => Assert.True(OffTheSquare(t.Position) < 7.5f, $"gang spot at {t.Position}"));
        Assert.True(m.AiCar!.ActiveSelf);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void LevelSelect_ShowsALeftOutLevelAsUnavailable_AndItsThumbDoesNothing()
    {
        // Level 2 has to be the timer level, so another kind there makes the file invalid.
        Damage("02-against-the-clock.json", "\"kind\": \"timer\"", "\"kind\": \"streets\"");
        LevelCatalog.Folder = _dir;
        // With progress stored up to 4, the refusal of thumb 2 below can be put down to its
        // missing level and not to progress.
        Settings.SetInt(StoredKeys.HighestLevel, 4);
        SceneManager.LoadSceneNow(GameScenes.MainMenu);
        Frames(1);
        var menu = MainUIHandler.instance!;
        Assert.True(UIEvents.Click("Play Button"));

        // Only three levels load, but the missing one keeps its thumb, so the numbers after it
        // don't shift.
        Assert.Equal(4, menu.allThumbs.Length);
        Assert.Equal("Unavailable", GameObject.Find("Level 2 Button")!.Transform.Find("Name")!.GetComponent<Text>()!.Value);
        Assert.Equal("Three Waves", GameObject.Find("Level 3 Button")!.Transform.Find("Name")!.GetComponent<Text>()!.Value);
        // Thumb 3 goes first to set a known selection. The press on 2 must then leave both the
        // selection and the stored level at 3.
        menu.lspLevelThumbPressed(3);
        menu.lspLevelThumbPressed(2);
        Assert.Equal(3, menu.currentlySelectedThumb);
        Assert.Equal(3, StoredKeys.GetCurrentScene());
    }
}
