/*
 * Plays the main menu through its buttons and keys, and checks the screen, the stored level
 * numbers and the requests that result. Progress lives in Settings: HighestLevel decides which
 * thumbs are open and CurrentScene holds the level to play, so tests store these before opening
 * the menu. Rewarded videos are caught by a recording gate, and a test pays the reward itself when
 * it wants the video to end. The later tests cross between the menu and the gameplay scene to
 * check what is carried over in each direction.
 */
using System.Numerics;
using Duoform.Engine;
using Duoform.Game.audio;
using Duoform.Game.core;
using Duoform.Game.frontend;
using Duoform.Game.level;
using Duoform.Game.scenes;
using Duoform.Game.ui;

namespace Duoform.Game.Tests.frontend;

public sealed class MainMenuSceneTests : GameTest
{
    /// <summary>Rewards waiting to be paid, in request order: what the rewarded-video gate would pay later.</summary>
    private readonly List<(string Title, Action? Reward)> _videos = new();

    public MainMenuSceneTests()
    {
        GameScenes.Register();
        // Requests are only recorded. Nothing is unlocked until a test invokes the stored reward,
        // which lets it act between the request and the payment.
        RewardedVideos.Gate = (title, _, reward, _) => _videos.Add((title, reward));
    }

    /// <summary>
    /// Read at each use rather than kept, because a test that loads the menu scene again needs the
    /// handler of the new scene.
    /// </summary>
    private static MainUIHandler Menu => MainUIHandler.instance!;

    private static void OpenMenu()
    {
        SceneManager.LoadSceneNow(GameScenes.MainMenu);
        Frames(1);
    }

    /// <summary>
    /// A name that matches nothing also reads as not shown, so a negative check means something
    /// only when the name is exact.
    /// </summary>
    private static bool Shown(string name) => GameObject.Find(name) is not null;

    /// <summary>
    /// Levels count from 1 and thumbs from 0, so level 4 is allThumbs[3]. ActiveSelf reads the
    /// icon's own flag, whatever the panel around it does.
    /// </summary>
    private static bool Locked(int level) => Menu.allThumbs[level - 1].lockImage!.GameObject.ActiveSelf;

    private static bool Highlighted(int level) => Menu.allThumbs[level - 1].selectedImage!.GameObject.ActiveSelf;

    private static void Back() => PressOnce(Key.Escape);

    [Fact]
    public void FirstStart_OpensOnTheMainMenu_AndOnlyLevel1IsOpen()
    {
        OpenMenu();

        Assert.Equal(MainUIState.MainMenu, Menu.menuState);
        Assert.Equal(1, Settings.GetInt(StoredKeys.CurrentScene));
        Assert.True(UIEvents.Click("Play Button"));
        Assert.True(Shown("Level Select Panel"));
        Assert.True(Highlighted(1));
        Assert.True(Shown("Next Button"));
        Assert.False(Shown("Unlock With Video Button"));
        for (int level = 1; level <= LevelCatalog.Count; level++) Assert.Equal(level > 1, Locked(level));
    }

    [Fact]
    public void HighestLevel3_Thumb4OffersTheVideo_Thumb5ChangesNothing()
    {
        Settings.SetInt(StoredKeys.HighestLevel, 3);
        OpenMenu();
        UIEvents.Click("Play Button");
        Assert.Equal(new[] { false, false, false, true, true }, Enumerable.Range(1, 5).Select(Locked));

        UIEvents.Click("Level 4 Button");
        Assert.True(Shown("Unlock With Video Button"));
        Assert.False(Shown("Next Button"));
        Assert.Equal(4, Menu.currentlySelectedThumb);
        // Pressing a locked thumb moves the selection to 4 but stores nothing, so the level to
        // play is still 1.
        Assert.Equal(1, Settings.GetInt(StoredKeys.CurrentScene));

        // The handler is called directly because 0 and -3 have no button. With 3 as the highest
        // level, only 4 is next in line for the offer; 5 is one too far, and all three calls must
        // leave the selection alone.
        Menu.lspLevelThumbPressed(5);
        Menu.lspLevelThumbPressed(0);
        Menu.lspLevelThumbPressed(-3);
        Assert.Equal(4, Menu.currentlySelectedThumb);
        Assert.True(Highlighted(4));
        Assert.True(Shown("Unlock With Video Button"));
    }

    [Fact]
    public void WatchingTheVideoForThumb4_Opens4And5_AndSelects4()
    {
        Settings.SetInt(StoredKeys.HighestLevel, 3);
        OpenMenu();
        UIEvents.Click("Play Button");
        UIEvents.Click("Level 4 Button");
        UIEvents.Click("Unlock With Video Button");

        var (title, reward) = Assert.Single(_videos);
        Assert.Equal("Unlock Level", title);
        reward!();

        // One video opens two levels: the reward for 4 stores 4 + 1 = 5, and 4 becomes the level
        // to play.
        Assert.Equal(5, Settings.GetInt(StoredKeys.HighestLevel));
        Assert.Equal(new[] { false, false, false, false, false }, Enumerable.Range(1, 5).Select(Locked));
        Assert.True(Highlighted(4));
        Assert.True(Shown("Next Button"));
        Assert.Equal(4, Settings.GetInt(StoredKeys.CurrentScene));
    }

    [Fact]
    public void AThumbPressedWhileTheVideoPlays_DoesNotChangeWhichLevelItOpens_NorLowerTheStoredLevel()
    {
        Settings.SetInt(StoredKeys.HighestLevel, 3);
        OpenMenu();
        UIEvents.Click("Play Button");
        UIEvents.Click("Level 4 Button");
        UIEvents.Click("Unlock With Video Button");
        // The selection moves to 1 between request and payment. The reward must still apply to
        // level 4, the one the video was asked for.
        UIEvents.Click("Level 1 Button");
        _videos[0].Reward!();
        Assert.Equal(5, Settings.GetInt(StoredKeys.HighestLevel));
        Assert.Equal(4, Settings.GetInt(StoredKeys.CurrentScene));

        // A second offer paid after the level was opened another way must not take it back.
        UIEvents.Click("Level 5 Button");
        // Dropping the stored value to 2 makes level 3 the next locked one, so its offer appears.
        // By the same rule its reward would store 3 + 1 = 4, which must not replace the 5 stored
        // before it is paid.
        Settings.SetInt(StoredKeys.HighestLevel, 2);
        UIEvents.Click("Level 3 Button");
        UIEvents.Click("Unlock With Video Button");
        Settings.SetInt(StoredKeys.HighestLevel, 5);
        _videos[1].Reward!();
        Assert.Equal(5, Settings.GetInt(StoredKeys.HighestLevel));
    }

    [Fact]
    public void NoVideoGate_TheUnlockIsSkippedWithALogLine()
    {
        RewardedVideos.Gate = null;
        Settings.SetInt(StoredKeys.HighestLevel, 1);
        OpenMenu();
        // The component belongs to the menu scene, so it can be removed only after the menu is
        // open. With the recorder gone too, nothing is left to answer the request.
        EngineObject.DestroyImmediate(Menu.videoADhandler!);
        UIEvents.Click("Play Button");
        UIEvents.Click("Level 2 Button");
        UIEvents.Click("Unlock With Video Button");

        Assert.Contains(Logs.Lines, l => l.Contains("No rewarded-video gate", StringComparison.Ordinal));
        Assert.True(Locked(2));
    }

    [Fact]
    public void NextLevelSelection_OpensOnLevelSelectWithTheStoredLevel_Once_AndAsksForTheMidSceneAd()
    {
        var ads = Duoform.Platform.Ads.AdMediation.Instance;
        ads.Initialize(true);
        Settings.SetInt(StoredKeys.HighestLevel, 3);
        Settings.SetInt(StoredKeys.CurrentScene, 3);
        Settings.SetInt(StoredKeys.NextLevelSelection, 1);
        OpenMenu();
        // The banner strip would come 3 s after the menu opens, so waiting 4 s gives the check for
        // no banner request its meaning.
        Seconds(4f);

        Assert.Equal(MainUIState.LevelSelect, Menu.menuState);
        // The flag is used up by this opening, so the next one starts on the main menu again.
        Assert.Equal(0, Settings.GetInt(StoredKeys.NextLevelSelection));
        Assert.True(Highlighted(3));
        Assert.Equal(new[] { 1, 2 }, ads.Requests.Where(r => r.Call == Duoform.Platform.Ads.AdCall.ShowInterstitial).Select(r => r.Index));
        Assert.DoesNotContain(ads.Requests, r => r.Call == Duoform.Platform.Ads.AdCall.ShowBanner);
    }

    [Fact]
    public void WhileTheInterstitialCoversTheMenu_ConfirmClosesIt_AndPressesNothingUnderIt()
    {
        var ads = Duoform.Platform.Ads.AdMediation.Instance;
        ads.Initialize(true);
        // Today's reward was had, so no card of its own takes the keys.
        Settings.SetString(StoredKeys.LastDateTime, Time.LocalNow.ToString(System.Globalization.CultureInfo.CurrentCulture));
        OpenMenu();
        Assert.Equal(1, ads.ShownInterstitial);

        // Pressed as the ad came up: not an answer to it.
        PressOnce(Key.Enter);
        Assert.Equal(1, ads.ShownInterstitial);
        var focus = UIEvents.Find<Duoform.Platform.MenuFocus>("Menu Focus")!;
        // The outline must sit on the ad's own button, which shows that key focus has left the
        // menu underneath.
        Assert.Equal("Close Ad Button", UIEvents.Find<RectTransform>("Focus Frame") is { } frame && frame.GameObject.ActiveInHierarchy
            ? NameUnder(frame) : "no outline");

        // The same key that was ignored as the ad appeared closes it half a second later.
        Seconds(0.5f);
        PressOnce(Key.Enter);
        Assert.Null(ads.ShownInterstitial);
        // Still on the main menu: the press that closed the ad was not passed on to the button
        // below it. Only the next press opens level select.
        Assert.Equal(MainUIState.MainMenu, Menu.menuState);

        PressOnce(Key.Enter);
        Assert.Equal(MainUIState.LevelSelect, Menu.menuState);
        Assert.NotNull(focus.Focused);
    }

    /// <summary>The button whose rect the outline surrounds.</summary>
    private static string NameUnder(RectTransform frame)
    {
        // The outline and the button are separate rects, so positions less than one pixel apart
        // count as the same place. The text returned when none matches makes a failed comparison
        // readable.
        var at = frame.ScreenPosition;
        foreach (var b in EngineObject.FindObjectsOfType<Button>())
            if (b.GetComponent<RectTransform>() is { } r && Vector2.Distance(r.ScreenPosition, at) < 1f) return b.GameObject.Name;
        return "nothing";
    }

    [Fact]
    public void BackKey_TogglesTheExitPanelOnTheMainMenu_AndGoesBackOneScreenElsewhere()
    {
        OpenMenu();
        // The daily reward card is up when the menu opens and would take the keys, so it is
        // claimed before Back is pressed.
        UIEvents.Click("Claim Button");
        Back();
        Assert.True(Shown("Exit Panel"));
        Back();
        Assert.False(Shown("Exit Panel"));

        UIEvents.Click("Play Button");
        Back();
        Assert.Equal(MainUIState.MainMenu, Menu.menuState);
        Assert.False(Shown("Exit Panel"));

        UIEvents.Click("Play Button");
        UIEvents.Click("Next Button");
        Assert.Equal(MainUIState.CharacterSelect, Menu.menuState);
        Back();
        Assert.Equal(MainUIState.LevelSelect, Menu.menuState);
    }

    [Fact]
    public void ExitYes_QuitsTheGame()
    {
        OpenMenu();
        UIEvents.Click("Exit Button");
        Assert.True(UIEvents.Click("Exit Yes Button"));
        Assert.True(Runtime.QuitRequested);
    }

    [Fact]
    public void ReenteringLevelSelect_ReselectsTheStoredLevel_NotALockedThumbPressedBefore()
    {
        Settings.SetInt(StoredKeys.HighestLevel, 2);
        Settings.SetInt(StoredKeys.CurrentScene, 2);
        OpenMenu();
        UIEvents.Click("Play Button");
        UIEvents.Click("Level 3 Button");
        UIEvents.Click("Level Select Back Button");
        UIEvents.Click("Play Button");

        // The locked press on level 3 was never stored, so entering again falls back to level 2.
        Assert.Equal(2, Menu.currentlySelectedThumb);
        Assert.True(Highlighted(2));
        Assert.False(Highlighted(3));
        Assert.True(Shown("Next Button"));
    }

    [Fact]
    public void CharacterDisplay_IsShownOnCharacterSelect_AndHiddenFromLevelSelectOn()
    {
        OpenMenu();
        var guns = Menu.characterGuns!;
        Assert.True(guns.ActiveSelf);
        UIEvents.Click("Play Button");
        Assert.False(guns.ActiveSelf);
        UIEvents.Click("Next Button");
        Assert.True(guns.ActiveSelf);
        UIEvents.Click("Character Select Back Button");
        UIEvents.Click("Level Select Back Button");
        // Coming back to the main menu does not restore the display, although it was active when
        // the menu first opened.
        Assert.False(guns.ActiveSelf);
    }

    [Fact]
    public void RateAndMoreGames_OpenTheBuildsLinks()
    {
        OpenMenu();
        UIEvents.Click("Rate Button");
        UIEvents.Click("More Games Button");
        Assert.Equal(new[] { GameLinks.StorePage, GameLinks.MoreGamesPage }, OpenedLinks);
    }

    [Theory]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(3, 1)]
    public void ChoosingALevelAndACharacter_LoadsThatLevelBehindTheLoadingScreen(int highest, int chosen)
    {
        Settings.SetInt(StoredKeys.HighestLevel, highest);
        OpenMenu();
        UIEvents.Click("Play Button");
        Assert.True(UIEvents.Click($"Level {chosen} Button"));
        UIEvents.Click("Next Button");
        // Next already commits the choice, before a character is selected and before any loading
        // starts.
        Assert.Equal(chosen, ZebGlobalGameManager.Instance.currentLevel);
        UIEvents.Click("Select Button");
        // The second press comes while loading is under way. It must not start another load, which
        // the single "loaded" log line below confirms.
        UIEvents.Click("Select Button");

        Assert.True(Shown("Loading Panel"));
        var bar = UIEvents.Find<Slider>("Loading Bar")!;
        var progress = new List<float> { bar.Value };
        // One sample is taken per frame while the menu scene is still active, since the bar
        // belongs to that scene. The limit of 30 samples ends the loop if the load never finishes.
        while (SceneManager.ActiveScene.Name == GameScenes.MainMenu && progress.Count < 30)
        {
            Frames(1);
            if (SceneManager.ActiveScene.Name == GameScenes.MainMenu) progress.Add(bar.Value);
        }
        Assert.Equal(GameScenes.Gameplay, SceneManager.ActiveScene.Name);
        Assert.True(progress.Count >= 2 && progress[^1] > progress[0], "the bar never moved: " + string.Join(", ", progress));
        Assert.Single(Logs.Lines, l => l.Contains($"Scene \"{GameScenes.Gameplay}\" loaded", StringComparison.Ordinal));
        Assert.Equal(chosen, Settings.GetInt(StoredKeys.CurrentScene));

        Seconds(1.2f);
        var missions = LocalGameManager.Instance.customScenes;
        // Mission n sits at index n - 1, and the chosen one must be the only one active.
        for (int n = 1; n <= missions.Length; n++) Assert.Equal(n == chosen, missions[n - 1].GameObject.ActiveSelf);
    }

    [Fact]
    public void CompletedLevel_NextButton_ReturnsToLevelSelectWithTheNextLevelSelected()
    {
        Settings.SetInt(StoredKeys.CurrentScene, 1);
        SceneManager.LoadSceneNow(GameScenes.Gameplay);
        Seconds(1.2f);
        // ToArray takes a snapshot, so destroying children cannot disturb the loop. With its
        // emeralds gone, level 1 counts as complete.
        foreach (var t in LocalGameManager.Instance.customScenes[0].Transform.Children.ToArray())
            if (t.GameObject.CompareTag("Emerald")) EngineObject.Destroy(t.GameObject);
        Assert.True(StepUntil(() => GameObject.Find("Complete Panel") is not null, 15f));

        Assert.True(UIEvents.Click("Next Button"));
        Assert.True(StepUntil(() => SceneManager.ActiveScene.Name == GameScenes.MainMenu, 5f));
        Frames(1);

        Assert.Equal(MainUIState.LevelSelect, Menu.menuState);
        Assert.Equal(2, Menu.currentlySelectedThumb);
        Assert.False(Locked(2));
        // This is the level select's button, not the one of the same name pressed on the
        // completion panel. It shows because level 2 is now open.
        Assert.True(Shown("Next Button"));
    }

    [Theory]
    [InlineData("complete", "Next Button")]
    [InlineData("fail", "Back Button")]
    [InlineData("pause", "Back Button")]
    public void BackInTheMenuAfterALevel_TheMenuMusicPlaysAtFullVolume(string outcome, string button)
    {
        Settings.SetInt(StoredKeys.CurrentScene, 1);
        SceneManager.LoadSceneNow(GameScenes.Gameplay);
        Seconds(1.2f);
        // Each outcome leaves the level by a different panel, and all three have to end in the
        // same menu state.
        if (outcome == "complete")
        {
            foreach (var t in LocalGameManager.Instance.customScenes[0].Transform.Children.ToArray())
                if (t.GameObject.CompareTag("Emerald")) EngineObject.Destroy(t.GameObject);
            Assert.True(StepUntil(() => GameObject.Find("Complete Panel") is not null, 15f));
        }
        if (outcome == "fail") LocalGameManager.Instance.Fail(LevelFailReason.healthDown);
        if (outcome == "pause") Assert.True(UIEvents.Click("Pause Button"));
        Frames(1);

        Assert.True(UIEvents.Click(button));
        Assert.True(StepUntil(() => SceneManager.ActiveScene.Name == GameScenes.MainMenu, 5f));
        Frames(1);

        var music = SoundManager.Instance!;
        // The source held in bgAmbientCity has to carry the menu clip again after the level.
        Assert.Same(music.mmSound, music.bgAmbientCity!.Clip);
        Assert.True(music.bgAmbientCity.IsPlaying);
        Assert.Equal(SoundManager.MenuMusicVolume, music.bgAmbientCity.Volume);
        // Listener volume and time scale are global rather than owned by a scene, so a value left
        // over from a paused or finished level could still hold in the menu.
        Assert.Equal(1f, AudioListener.Volume);
        Assert.Equal(1f, Time.TimeScale);
    }
}
