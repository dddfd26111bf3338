/*
 * Drives the level manager through a whole level: the delayed mission start, the countdown,
 * winning, failing, pausing, restarting and leaving for the menu. Play prepares the fixture's
 * scene for a stored level number and loads it; the mission becomes active one second later, so
 * most tests wait 1.1 seconds before they act. Results are read from the panels shown, the stored
 * keys, the sound volumes, the time scale and the log. The later tests leave a level out or store
 * a number without a mission, to pin which level is played instead.
 */
using Duoform.Engine;
using Duoform.Game.core;
using Duoform.Game.level;
using static Duoform.Game.Tests.LevelFixture;

namespace Duoform.Game.Tests.level;

public sealed class LocalGameManagerTests : GameTest
{
    /// <summary>
    /// What a test wants changed on the fixture, such as LeftOut or Materials, must be set before
    /// Play, which registers and loads the scene.
    /// </summary>
    private readonly LevelFixture _fixture = new();

    private void Play(int level, int levels = 3)
    {
        // The order counts: the number of levels is set before the scene is registered, and the
        // level is stored before the scene loads and reads it.
        _fixture.Levels = levels;
        _fixture.Register();
        Settings.SetInt(StoredKeys.CurrentScene, level);
        _fixture.Load();
    }

    /// <summary>Plays past the mission start, kills the wave and waits for the banner to complete the level.</summary>
    private static void Win(int level)
    {
        Seconds(1.1f);
        KillAll(level);
        Assert.True(StepUntil(() => Lgm.isCompleted, 10f), "the level never completed");
    }

    [Theory]
    [InlineData(1, true, false)]
    [InlineData(2, false, true)]
    [InlineData(3, true, false)]
    public void StartMission_ActivatesStoredLevelsMissionAfterOneSecond(int level, bool counterShown, bool timer)
    {
        Play(level);
        Seconds(0.95f);
        // Just short of the one-second delay: the scene is loaded, but no mission is active yet.
        // The next 0.1 seconds take it past the mark.
        Assert.All(Lgm.customScenes, m => Assert.False(m.GameObject.ActiveSelf));

        Seconds(0.1f);

        // Also shows that the missions of the other levels stay off.
        for (int l = 1; l <= 3; l++) Assert.Equal(l == level, Mission(l).GameObject.ActiveSelf);
        Assert.Equal(counterShown, Lgm.enemCounter!.ActiveSelf);
        Assert.Equal(timer, Lgm.IsTimerLevel);
        Assert.Equal(2, Enemies(level).Count);
        Assert.Equal(1, Settings.GetInt(StoredKeys.Tu));
    }

    [Fact]
    public void Start_SetsPlayVolumesAndStartsCityBackground_ThenMissionVolumes()
    {
        // Both are put out of place first, so the values of 1 checked below must have been set by
        // the scene's start.
        Time.TimeScale = 0.5f;
        AudioListener.Volume = 0.2f;
        Play(1);
        Frames(1);

        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(1f, AudioListener.Volume);
        Assert.Equal(0.8f, Sound.bgMission!.Volume);
        Assert.Same(Sound.citybg, Sound.bgAmbientCity!.Clip);
        Assert.True(Sound.bgAmbientCity.IsPlaying);
        Assert.True(Sound.bgAmbientCity.Loop);

        // Past the one-second mark the mission begins, and music and city background both drop to
        // 0.3.
        Seconds(1.05f);
        Assert.Equal(0.3f, Sound.bgMission.Volume);
        Assert.Equal(0.3f, Sound.bgAmbientCity.Volume);
    }

    [Fact]
    public void Countdown_FailsByTimeAfter180Seconds_ShowingZeroLast()
    {
        // Allows steps of up to a quarter second, so the 0.1-second steps below count in full and
        // three minutes take about 1,800 of them.
        Time.MaximumDeltaTime = 0.25f;
        Play(2);
        Seconds(1.1f, 0.1f);
        Assert.True(Lgm.IsTimerLevel);
        // The timer is already marked as running but has not written its text. One more step
        // brings it below 180, which shows as 02:59.
        Assert.Equal("", Lgm.TimeText!.Value);
        Runtime.Step(0.1f);
        Assert.Equal("02:59", Lgm.TimeText.Value);

        Assert.True(StepUntil(() => Lgm.levelFail == LevelFailReason.timeUp && ShownPanels().Contains("levelFail"), 185f, 0.1f));

        // One second of delay plus 180 of countdown makes about 181; the range leaves room for the
        // step size.
        Assert.InRange(Time.ScaledTime, 180.5f, 181.5f);
        Assert.Equal("00:00", Lgm.TimeText.Value);
        Assert.Equal(LocalGameManager.StandStill, Time.TimeScale);
        Assert.False(Lgm.IsTimerLevel);
        Assert.Equal(1, Logs.Count("Fail"));
        Assert.Equal(new[] { "levelFail" }, ShownPanels());
    }

    /// <summary>
    /// Seconds are cut and not rounded: 59.99 shows 00:59, and 0.1 shows 00:00. Anything below zero
    /// also shows 00:00.
    /// </summary>
    [Theory]
    [InlineData(179.5f, "02:59")]
    [InlineData(120f, "02:00")]
    [InlineData(59.99f, "00:59")]
    [InlineData(0.1f, "00:00")]
    [InlineData(-3f, "00:00")]
    public void FormatTime_ShowsWholeMinutesAndSeconds(float seconds, string shown) =>
        Assert.Equal(shown, LocalGameManager.FormatTime(seconds));

    [Fact]
    public void Countdown_NotRunning_OnOtherLevels()
    {
        Play(1);
        Seconds(3f);
        Assert.Equal("", Lgm.TimeText!.Value);
        // Still the full starting value, so the clock didn't run unseen either.
        Assert.Equal(180f, Lgm.time);
    }

    /// <summary>
    /// Level 1 shows completion at once; later levels stay on the play panel first unless Rate is
    /// stored as 1. The highest level only ever rises, so a stored 7 survives completing level 3.
    /// Completing the last level stores nothing new: 3 of 3 keeps 3 and leaves HighestLevel
    /// missing.
    /// </summary>
    public static TheoryData<int, int, int, int, string[], int, int?> Completions => new()
    {
        // level, levels, Rate, stored HighestLevel (-1 = missing), panels at once, CurrentScene after, HighestLevel after (null = missing)
        { 1, 3, 0, -1, new[] { "levelComplete" }, 2, 2 },
        { 2, 3, 0, -1, new[] { "gamePlay" }, 3, 3 },
        { 2, 3, 1, -1, new[] { "levelComplete" }, 3, 3 },
        { 3, 5, 0, 2, new[] { "gamePlay" }, 4, 4 },
        { 3, 5, 0, 7, new[] { "gamePlay" }, 4, 7 },
        { 3, 3, 0, -1, new[] { "gamePlay" }, 3, null },
    };

    [Theory]
    [MemberData(nameof(Completions))]
    public void OnComplete_StoresProgressAndShowsCompletionOrRatePrompt(int level, int levels, int rate, int highest,
        string[] panelsAtOnce, int currentAfter, int? highestAfter)
    {
        // Zero and -1 stand for a key that was never stored, which is not the same as one stored
        // with that value.
        if (rate == 1) Settings.SetInt(StoredKeys.Rate, 1);
        if (highest >= 0) Settings.SetInt(StoredKeys.HighestLevel, highest);
        Play(level, levels);
        Seconds(1.1f);

        Lgm.OnComplete();

        Assert.Equal(panelsAtOnce, ShownPanels());
        Assert.Equal(currentAfter, Settings.GetInt(StoredKeys.CurrentScene));
        if (highestAfter is null) Assert.False(Settings.HasKey(StoredKeys.HighestLevel));
        else Assert.Equal(highestAfter, Settings.GetInt(StoredKeys.HighestLevel));
        // Unlike failing, completing leaves time running. The prompt that follows a second later
        // needs that.
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0f, Sound.bgMission!.Volume);
        Assert.Single(Sound.effects!.ActiveOneShots);

        Seconds(1.05f);
        // Where the play panel was kept, the rating prompt replaces it after a second. Where
        // completion was shown, nothing more appears.
        var expectLater = panelsAtOnce.SequenceEqual(new[] { "gamePlay" }) ? new[] { "rateUsPanel" } : panelsAtOnce;
        Assert.Equal(expectLater, ShownPanels());
    }

    [Fact]
    public void OnComplete_RaisesOnEndOnce_AndStopsTheCountdown()
    {
        Time.MaximumDeltaTime = 0.25f;
        Play(2);
        int ended = 0;
        Seconds(1.1f);
        Lgm.OnEnd.AddListener(() => ended++);

        Lgm.OnComplete();
        // Longer than the 180 seconds of the countdown, so a clock still running would have failed
        // the level by now.
        Seconds(200f, 0.1f);

        Assert.Equal(1, ended);
        Assert.True(Lgm.isCompleted);
        Assert.DoesNotContain("levelFail", ShownPanels());
        Assert.Equal(0, Logs.Count("Fail"));
    }

    [Fact]
    public void Fail_AfterCompletion_IsIgnored()
    {
        Play(1);
        Seconds(1.1f);
        Lgm.OnComplete();

        // Had this been carried out, the fail panel would show and time would stand still.
        Lgm.Fail(LevelFailReason.healthDown);

        Assert.Equal(new[] { "levelComplete" }, ShownPanels());
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Fail_Twice_ReplaysSoundAndKeepsPanel()
    {
        Play(1);
        Seconds(1.1f);

        Lgm.Fail(LevelFailReason.healthDown);
        // A second failure isn't blocked: it plays the sound and logs again, while panel, reason
        // and time scale stay as they were.
        Lgm.Fail(LevelFailReason.healthDown);

        Assert.Equal(new[] { "levelFail" }, ShownPanels());
        Assert.Equal(2, Sound.effects!.ActiveOneShots.Count);
        Assert.Equal(LevelFailReason.healthDown, Lgm.levelFail);
        Assert.Equal(LocalGameManager.StandStill, Time.TimeScale);
        Assert.Equal(0f, Sound.bgAmbientCity!.Volume);
        Assert.Equal(2, Logs.Count("Fail"));
    }

    /// <summary>
    /// In the first row completing level 3 of 5 has already stored 4, so Reset must step back to 3.
    /// In the second there is no level 4, the stored number never moved, and stepping back would
    /// wrongly give 2.
    /// </summary>
    [Theory]
    [InlineData("complete", 3, 5, 3)]
    [InlineData("complete", 3, 3, 3)]
    [InlineData("fail", 2, 3, 2)]
    [InlineData("none", 1, 3, 1)]
    [InlineData("pause", 2, 3, 2)]
    public void Reset_PlaysTheSameLevelAgain(string outcome, int level, int levels, int replayed)
    {
        Play(level, levels);
        Seconds(1.1f);
        if (outcome == "complete") Lgm.OnComplete();
        if (outcome == "fail") Lgm.Fail(LevelFailReason.healthDown);
        if (outcome == "pause") Lgm.OnPause();
        // Lgm gives the current manager, so the old one must be kept by hand to see that it is
        // destroyed.
        var oldManager = Lgm;

        Lgm.Reset();
        Frames(1);
        Assert.False(oldManager.IsAlive);
        Assert.Equal(1f, Time.TimeScale);
        Seconds(1.1f);

        Assert.Equal(replayed, Settings.GetInt(StoredKeys.CurrentScene));
        Assert.Equal(replayed, Lgm.currentScene);
        Assert.True(Mission(replayed).GameObject.ActiveSelf);
        // The city background starts over with the level, also when it was paused.
        Assert.True(Sound.bgAmbientCity!.IsPlaying);
        // About 1.1 seconds have passed since the reset. A background that had simply carried on
        // would be past 2.
        Assert.InRange(Sound.bgAmbientCity.Time, 1.0f, 1.3f);
    }

    [Fact]
    public void PauseAndResume_StandStillMuteAndRestore()
    {
        Play(1);
        Seconds(1.1f);
        var mission = Mission(1);
        var banner = Banner.txt!.Value;

        Lgm.OnPause();
        Assert.Equal(LocalGameManager.StandStill, Time.TimeScale);
        Assert.Equal(0f, AudioListener.Volume);
        Assert.Equal(new[] { "pause" }, ShownPanels());
        Assert.True(Sound.bgAmbientCity!.IsPaused);
        float pausedAt = Sound.bgAmbientCity.Time;
        // Five real seconds at standstill: neither the banner nor the position of the background
        // may move.
        Seconds(5f);
        Assert.Equal(banner, Banner.txt.Value);
        Assert.Equal(pausedAt, Sound.bgAmbientCity.Time);

        Lgm.OnResume();
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(1f, AudioListener.Volume);
        Assert.Equal(new[] { "gamePlay" }, ShownPanels());
        Assert.True(Sound.bgAmbientCity.IsPlaying);
        // Resuming goes on from the paused position, whereas Reset starts the background from the
        // beginning.
        Assert.Equal(pausedAt, Sound.bgAmbientCity.Time);
        Assert.True(mission.GameObject.ActiveSelf);
    }

    [Fact]
    public void OnRateUS_OpensStorePageOnceAndSuppressesLaterPrompts()
    {
        Play(2);
        Seconds(1.1f);
        Lgm.OnComplete();
        // The prompt comes a second after completion, so the test has to wait for it before it can
        // answer.
        Seconds(1.05f);
        Assert.Equal(new[] { "rateUsPanel" }, ShownPanels());

        Lgm.OnRateUS();

        Assert.Equal(new[] { "levelComplete" }, ShownPanels());
        Assert.Equal(new[] { GameLinks.StorePage }, OpenedLinks);
        Assert.Equal(1, Settings.GetInt(StoredKeys.Rate));
        Assert.Empty(Sound.effects!.ActiveOneShots);

        // The same level is won a second time. With Rate now stored, completion shows at once
        // without the prompt.
        Lgm.Reset();
        Frames(1);
        Seconds(1.1f);
        Lgm.OnComplete();
        Assert.Equal(new[] { "levelComplete" }, ShownPanels());
    }

    [Fact]
    public void OnLater_ShowsCompletionWithoutLinkOrRating()
    {
        Play(2);
        Seconds(1.1f);
        Lgm.OnComplete();
        Seconds(1.05f);

        Lgm.OnLater();

        Assert.Equal(new[] { "levelComplete" }, ShownPanels());
        Assert.Empty(OpenedLinks);
        // The key stays missing, so a later win can prompt again; only OnRateUS stores it.
        Assert.False(Settings.HasKey(StoredKeys.Rate));
    }

    [Theory]
    [InlineData("https://attacker.example/store")]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("--help")]
    [InlineData("")]
    public void OnRateUS_OpensTheBuildsStorePage_WhateverTheSettingsHold(string stored)
    {
        // Whatever stands under this key, the link opened is GameLinks.StorePage, and the stored
        // text is left as it was.
        Settings.SetString("StorePageUrl", stored);
        Play(2);
        Seconds(1.1f);

        Lgm.OnRateUS();

        Assert.Equal(new[] { GameLinks.StorePage }, OpenedLinks);
        Assert.Equal(1, Settings.GetInt(StoredKeys.Rate));
        Assert.Equal(stored, Settings.GetString("StorePageUrl"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BackAndNextLevel_LoadMenuAfterTwoRealSeconds_EvenWhileStandingStill(bool next)
    {
        Play(1);
        Seconds(1.1f);
        // Failing brings time to a standstill, so the two-second wait must be counted in real time
        // or the menu would never load.
        Lgm.Fail(LevelFailReason.healthDown);

        if (next) Lgm.OnClickNextLevel(); else Lgm.OnBack();
        Seconds(1.9f);
        Assert.Equal(SceneName, SceneManager.ActiveScene.Name);
        // Takes the wait to 2.1 seconds and adds the frames that a background load needs to
        // finish.
        Seconds(0.2f + SceneManager.BackgroundLoadFrames * Frame);

        Assert.Equal("MainMenu", SceneManager.ActiveScene.Name);
        // The two buttons differ only in this key; after OnBack it reads 0.
        Assert.Equal(next ? 1 : 0, Settings.GetInt(StoredKeys.NextLevelSelection));
    }

    // A level whose file was left out keeps its number empty: the levels round it keep theirs.
    [Theory]
    [InlineData(3, 5, 2, 4, 4)]
    [InlineData(5, 5, 4, 0, 0)]
    [InlineData(1, 3, 2, 3, 3)]
    public void LeftOutLevel_IsPassedOverOnCompletion_AndRestartStepsBackToTheWonLevel(int leftOut, int levels, int level, int next, int highest)
    {
        // Rows in order: the gap right after the won level, so 2 leads to 4; the gap at the very
        // end, where 0 marks that nothing follows; and a gap before the won level, which must not
        // shift its number.
        _fixture.LeftOut = leftOut;
        Play(level, levels);
        Seconds(1.1f);
        Assert.Equal(level, Lgm.currentScene);

        Lgm.OnComplete();
        if (next == 0)
        {
            // The last level there is: nothing to move on to.
            Assert.Equal(level, Settings.GetInt(StoredKeys.CurrentScene));
            Assert.False(Settings.HasKey(StoredKeys.HighestLevel));
            return;
        }
        Assert.Equal(next, Settings.GetInt(StoredKeys.CurrentScene));
        Assert.Equal(highest, Settings.GetInt(StoredKeys.HighestLevel));

        // Completion moved the stored number over the gap, say from 2 to 4. Taking one off would
        // give the missing 3, so the step back has to pass over the gap as well.
        Lgm.Reset();
        Seconds(1.2f);
        Assert.Equal(level, Settings.GetInt(StoredKeys.CurrentScene));
        Assert.True(Mission(level).GameObject.ActiveSelf);
    }

    /// <summary>
    /// With 3 missing out of 5 the search goes up and finds 4. With 5 missing nothing lies above,
    /// so it turns back to 4.
    /// </summary>
    [Theory]
    [InlineData(3, 5, 3, 4)]
    [InlineData(5, 5, 5, 4)]
    public void Start_StoredLevelLeftOut_PlaysTheNextThereIs_ElseTheOneBefore(int leftOut, int levels, int stored, int played)
    {
        _fixture.LeftOut = leftOut;
        Play(stored, levels);
        Seconds(1.1f);

        Assert.Equal(played, Lgm.currentScene);
        Assert.True(Mission(played).GameObject.ActiveSelf);
        // The substitute is played but not stored, so the player's own level number is kept.
        Assert.Equal(stored, Settings.GetInt(StoredKeys.CurrentScene));
        Assert.Empty(Logs.Errors);
    }

    /// <summary>
    /// Numbers outside the range go to the nearest end: 0 and -4 play level 1, and 99 plays level 3
    /// of 3. The log mentions it, but not as an error.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-4, 1)]
    [InlineData(99, 3)]
    public void Start_StoredLevelWithoutMission_PlaysNearestLevelAndKeepsKey(int stored, int played)
    {
        Play(stored);
        Seconds(1.1f);

        Assert.Equal(played, Lgm.currentScene);
        Assert.True(Mission(played).GameObject.ActiveSelf);
        Assert.Equal(stored, Settings.GetInt(StoredKeys.CurrentScene));
        Assert.True(Logs.Contains($"Stored level {stored} has no mission"));
        Assert.Empty(Logs.Errors);
    }

    /// <summary>
    /// The stored number is an index into the two materials below, so 2 and -1 both fall outside.
    /// The hero then keeps the default material and the log says so.
    /// </summary>
    [Theory]
    [InlineData(0, "Red")]
    [InlineData(1, "Blue")]
    [InlineData(2, "Default")]
    [InlineData(-1, "Default")]
    public void Awake_DressesHeroInStoredCharactersMaterial(int cc, string expected)
    {
        Settings.SetInt(StoredKeys.CC, cc);
        _fixture.Materials = new[] { new Material("Red", Color.Red), new Material("Blue", Color.Blue) };
        Play(1);

        var body = Lgm.PlayerMesh!.GetComponentInChildren<SkinnedMeshRenderer>()!;

        Assert.Equal(expected, body.SharedMaterial!.Name);
        Assert.Equal(expected == "Default", Logs.Contains($"Stored character {cc} has no body material"));
    }

    [Fact]
    public void Instance_InSceneWithoutOne_IsFreshHiddenManager()
    {
        // No scene was loaded, so asking for the instance has to create one, hidden and with its
        // default values.
        var m = LocalGameManager.Instance;

        Assert.Equal(HideFlags.HideAndDontSave, m.GameObject.HideFlags);
        Assert.Equal(180f, m.time);
        Assert.Empty(m.customScenes);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void GetClosestEnemy_DropsDestroyedAndKeepsFirstOfEquals()
    {
        var from = new GameObject("from").Transform;
        GameObject At(string n, float x) { var g = new GameObject(n); g.Transform.Position = new(x, 0, 0); return g; }
        var dead = At("dead", 0.5f);
        // The destroyed entry is nearest at 0.5 and would win if it were counted. tieA and tieB
        // are both 2 away on opposite sides, so the one earlier in the list must win.
        var list = new List<Transform> { At("far", 9).Transform, dead.Transform, At("tieA", -2).Transform, At("tieB", 2).Transform };
        EngineObject.DestroyImmediate(dead);

        var best = Lgm.GetClosestEnemy(list, from);

        Assert.Equal("tieA", best!.Name);
        // The caller's own list is changed: the destroyed entry is taken out, leaving three of
        // four.
        Assert.Equal(3, list.Count);
        Assert.True(Logs.Contains("best targettieA"));
        Assert.Null(Lgm.GetClosestEnemy(new List<Transform>(), from));
        // Still one from the first search: an empty list gives null and logs nothing.
        Assert.Equal(1, Logs.Count("best target"));
    }
}
