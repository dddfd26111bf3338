/*
 * Tests the consent question from first run to later changes in the menu, and the links in the
 * terms text. The consent tests set the stored answer, load the startup or menu scene, let game
 * time pass, and then check the settings, the ad service, the log and the active scene. The link
 * tests build a small text of their own and read OpenedLinks to see what was opened. Settings must
 * be written before the scene loads, since the answer is acted on as the scene starts.
 */
using Duoform.Engine;
using Duoform.Game.core;
using Duoform.Game.frontend;
using Duoform.Game.scenes;
using Duoform.Platform;
using Duoform.Platform.Ads;
using Duoform.Platform.Analytics;
using Duoform.Platform.UI;

namespace Duoform.Game.Tests.frontend;

public sealed class UserConsentManagerTests : GameTest
{
    /// <summary>
    /// All scenes are registered so that startup has a next scene to go on to; the build list test
    /// replaces this list with its own.
    /// </summary>
    public UserConsentManagerTests() => GameScenes.Register();

    /// <summary>
    /// A missing object fails the pattern just as an inactive one does, so false covers both.
    /// ActiveInHierarchy also counts a hidden parent.
    /// </summary>
    private static bool Shown(string name) => GameObject.Find(name) is { ActiveInHierarchy: true };

    private static string Scene => SceneManager.ActiveScene.Name;

    /// <summary>
    /// The consent column is used twice: as the number that must be stored and, compared with 1, as
    /// the consent the ads must report. Each button has its own wait before the menu.
    /// </summary>
    [Theory]
    [InlineData("Accept Button", 1, UserConsentManager.AcceptWait)]
    [InlineData("Decline Button", 0, UserConsentManager.DeclineWait)]
    public void FirstRun_AsksFirst_AndTheAnswerIsStored_StartsTheAds_AndLeadsToTheMenu(string button, int consent, float wait)
    {
        SceneManager.LoadSceneNow(GameScenes.Startup);
        // Ten seconds without an answer show that time alone does not move the game on.
        Seconds(10f);

        Assert.Equal(GameScenes.Startup, Scene);
        Assert.True(Shown("Terms Panel"));
        Assert.True(Shown("Background"));
        // Nothing loads while the question waits for its answer.
        Assert.False(Shown("Background Loading"));
        Assert.False(AdMediation.Instance.IsInitialized);
        Assert.Equal(new[] { "DUOFORM-DESKTOP-TEST-DEVICE" }, AdMediation.Instance.TestDevices);
        Assert.Equal(new[] { "Game Starts" }, AnalyticsService.Instance.Events);

        Assert.True(UIEvents.Click(button));
        // The default of -1 keeps a decline, stored as 0, apart from an answer that was never
        // stored.
        Assert.Equal(consent, Settings.GetInt(StoredKeys.UserConsent, -1));
        Assert.Equal(1, Settings.GetInt(StoredKeys.TermsShown));
        Assert.True(AdMediation.Instance.IsInitialized);
        Assert.Equal(consent == 1, AdMediation.Instance.HasConsent);
        Assert.False(Shown("Terms Panel"));
        Assert.True(Shown("Background Loading"));
        Assert.Contains(Logs.Entries, e => e.Message == $"User consent: {(consent == 1 ? "given" : "declined")}.");

        // The two steps bracket the wait: 0.1 s before its end the startup scene is still active,
        // and 0.1 s after it the menu is.
        Seconds(wait - 0.1f);
        Assert.Equal(GameScenes.Startup, Scene);
        Seconds(0.2f);
        Assert.Equal(GameScenes.MainMenu, Scene);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void AnsweredRun_StartsTheAdsWithTheStoredAnswer_AndGoesOnAfterSixSeconds(int stored, bool consent)
    {
        // With TermsShown at 1 the question is skipped, and the ads start from the stored answer
        // within the first frame.
        Settings.SetInt(StoredKeys.TermsShown, 1);
        Settings.SetInt(StoredKeys.UserConsent, stored);
        SceneManager.LoadSceneNow(GameScenes.Startup);
        Frames(1);

        Assert.False(Shown("Terms Panel"));
        Assert.True(Shown("Background"));
        Assert.True(Shown("Background Loading"));
        Assert.True(AdMediation.Instance.IsInitialized);
        Assert.Equal(consent, AdMediation.Instance.HasConsent);
        Seconds(UserConsentManager.LaterRunWait - 0.1f);
        Assert.Equal(GameScenes.Startup, Scene);
        Seconds(0.2f);
        Assert.Equal(GameScenes.MainMenu, Scene);
    }

    [Fact]
    public void EnteredFromAPausedGame_StillGoesOnAfterSixSeconds()
    {
        Settings.SetInt(StoredKeys.TermsShown, 1);
        Settings.SetInt(StoredKeys.UserConsent, 1);
        // At this scale a wait in game time would last 100,000 times as long, so the scene could
        // not go on unless loading it put the time scale back.
        Time.TimeScale = 1e-5f;
        SceneManager.LoadSceneNow(GameScenes.Startup);

        // Checked before any frame runs, so the reset has to happen during the load itself.
        Assert.Equal(1f, Time.TimeScale);
        Seconds(UserConsentManager.LaterRunWait + 0.1f);
        Assert.Equal(GameScenes.MainMenu, Scene);
    }

    [Fact]
    public void StoredConsentThatIsNeither0Nor1_IsOneWarning_AdsWithoutConsent_TheValueStays()
    {
        Settings.SetInt(StoredKeys.TermsShown, 1);
        // 7 stands for any value that is neither answer: it counts as no consent, gives exactly
        // one warning and is not overwritten.
        Settings.SetInt(StoredKeys.UserConsent, 7);
        SceneManager.LoadSceneNow(GameScenes.Startup);
        Frames(1);

        Assert.False(AdMediation.Instance.HasConsent);
        Assert.Single(Logs.Entries, e => e.Level == LogLevel.Warning);
        Assert.Equal(7, Settings.GetInt(StoredKeys.UserConsent));
    }

    /// <summary>
    /// Goes straight to the menu, past the startup scene, so the ads are not yet initialised when a
    /// test begins.
    /// </summary>
    private static void OpenMenuAfterADecline()
    {
        Settings.SetInt(StoredKeys.TermsShown, 1);
        Settings.SetInt(StoredKeys.UserConsent, 0);
        SceneManager.LoadSceneNow(GameScenes.MainMenu);
        Frames(1);
    }

    [Fact]
    public void InTheMenu_OnlyThePrivacyButtonShows_AndAnsweringThereStoresIt_WithoutLeaving()
    {
        OpenMenuAfterADecline();

        Assert.True(Shown("Privacy Button"));
        Assert.False(Shown("Terms Panel"));
        Assert.Null(GameObject.Find("Background"));
        Assert.False(AdMediation.Instance.IsInitialized);
        Assert.Equal(new[] { "Game Starts" }, AnalyticsService.Instance.Events);

        Assert.True(UIEvents.Click("Privacy Button"));
        Frames(1);
        Assert.True(Shown("Terms Panel"));
        Assert.True(UIEvents.Click("Accept Button"));
        // At first run an answer leads to another scene after a delay, so time has to pass here
        // before the unchanged scene means anything.
        Seconds(8f);

        Assert.Equal(GameScenes.MainMenu, Scene);
        Assert.Equal(1, Settings.GetInt(StoredKeys.UserConsent));
        Assert.True(AdMediation.Instance.HasConsent);
        Assert.False(Shown("Terms Panel"));
    }

    /// <summary>A key or a pad button by its name, as the tables give them.</summary>
    private static void Press(string control)
    {
        // The pad is tried first and the keyboard takes what is left: "South" is a pad button,
        // "Enter" a key. A name found in both enums would go to the pad, and one found in neither
        // throws.
        if (Enum.TryParse<GamepadButton>(control, out var button)) PressOnce(button);
        else PressOnce(Enum.Parse<Key>(control));
    }

    /// <summary>
    /// Takes the name of the object that holds the MenuFocus, and gives null when that focus is on
    /// nothing.
    /// </summary>
    private static string? Focused(string focus) => GameObject.Find(focus)!.GetComponent<MenuFocus>()!.Focused?.Name;

    /// <summary>
    /// Enter alone answers 0, so the card starts out on Decline; consent takes a deliberate move to
    /// the right first.
    /// </summary>
    [Theory]
    [InlineData("Enter", 0)]
    [InlineData("Right Right Enter", 1)]
    [InlineData("DpadRight DpadRight South", 1)]
    public void FirstRun_TheTermsCardIsAnsweredByKeysOrPad(string controls, int consent)
    {
        SceneManager.LoadSceneNow(GameScenes.Startup);
        Frames(1);
        foreach (var c in controls.Split(' ')) Press(c);

        Assert.Equal(consent, Settings.GetInt(StoredKeys.UserConsent, -1));
        Assert.False(Shown("Terms Panel"));
    }

    [Fact]
    public void InTheMenu_KeysClaimTheDailyReward_ReachThePrivacyButton_AndAnswerTheCardItBrings()
    {
        OpenMenuAfterADecline();
        Assert.True(Shown("Daily Reward Panel"));

        // Enter claims without any move before it, so the reward card must already have the focus
        // on its button. The focus then passes to Play.
        Press("Enter");
        Assert.False(Shown("Daily Reward Panel"));
        Assert.Equal("Play Button", Focused("Menu Focus"));

        Press("Left");
        Press("Left");
        Assert.Equal("Privacy Button", Focused("Menu Focus"));
        Press("Enter");
        Assert.True(Shown("Terms Panel"));
        Assert.Equal("Decline Button", Focused("Menu Focus"));
        Press("Right");
        Press("Enter");

        Assert.Equal(1, Settings.GetInt(StoredKeys.UserConsent));
        Assert.False(Shown("Terms Panel"));
        Assert.Equal(GameScenes.MainMenu, Scene);
        // Once the card is gone the focus returns to the button that opened it.
        Assert.Equal("Privacy Button", Focused("Menu Focus"));
    }

    [Fact]
    public void LoadNextScene_PastTheEndOfTheBuildList_IsALogLine_AndTheSceneStays()
    {
        // Clearing the list leaves startup as its only scene, so the load that follows the wait
        // has no next one.
        SceneManager.ClearBuildList();
        SceneManager.Register(GameScenes.Startup, StartupScene.Build);
        Settings.SetInt(StoredKeys.TermsShown, 1);
        SceneManager.LoadSceneNow(GameScenes.Startup);
        Seconds(UserConsentManager.LaterRunWait + 1f);

        Assert.Equal(GameScenes.Startup, Scene);
        Assert.Single(Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("past the end"));
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void TermsText_ItsLinksOpenTheirPages()
    {
        SceneManager.LoadSceneNow(GameScenes.Startup);
        Frames(2);

        Assert.Equal(new[] { "privacy", "terms" }, GameObject.Find("Terms Text")!.GetComponent<RichText>()!.LinkNames);
        Assert.True(UIEvents.Click("Link terms"));
        // Clicked in the opposite order to the text, so the opened pages show that each link goes
        // by its name and not its place.
        Assert.True(UIEvents.Click("Link privacy"));
        Assert.Equal(new[] { GameLinks.TermsPage, GameLinks.PrivacyPage }, OpenedLinks);
    }
}

/// <summary>
/// Tests how a clicked link name is turned into an opened page, using the text and entries from
/// Make.
/// </summary>
public sealed class HrefManagerTests : GameTest
{
    /// <summary>
    /// Sets up one link for each case: "a" has two entries, "missing" has none, and "bad" has one
    /// that is not a web address.
    /// </summary>
    private static (RichText Text, HrefManager Links) Make()
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var go = new GameObject("Terms", canvas.Transform);
        go.AddComponent<RectTransform>().Place(new System.Numerics.Vector2(0.5f, 0.5f), default, new System.Numerics.Vector2(800, 200));
        var text = go.AddComponent<RichText>();
        text.markup = "<link=a>A</link> <link=missing>M</link> <link=bad>B</link>";
        var links = go.AddComponent<HrefManager>();
        links.hyperLinkDetails.Add(new HyperLinkDetails("a", "https://a.example/first"));
        links.hyperLinkDetails.Add(new HyperLinkDetails("a", "https://a.example/second"));
        links.hyperLinkDetails.Add(new HyperLinkDetails("bad", "javascript:alert(1)"));
        return (text, links);
    }

    [Theory]
    [InlineData("a", "https://a.example/first")]
    [InlineData("missing", null)]
    [InlineData("bad", null)]
    public void Click_OpensTheFirstEntryOfThatName_OnlyWhenItIsAWebPage(string name, string? opened)
    {
        var (text, _) = Make();
        Frames(1);
        // The event is raised directly, so the test depends on the name alone and not on where the
        // link is drawn.
        text.OnLinkClick.Invoke(name);

        Assert.Equal(opened is null ? Array.Empty<string>() : new[] { opened }, OpenedLinks);
        // The click is logged for every name in the table, even when nothing opens; only "bad"
        // adds the warning about the scheme.
        Assert.Contains(Logs.Entries, e => e.Message == "Click on the " + name);
        Assert.Equal(name == "bad", Logs.Entries.Any(e => e.Level == LogLevel.Warning && e.Message.Contains("only http and https")));
    }

    [Fact]
    public void TextHiddenAndShownAgain_KeepsItsLinks_EachOpeningOnce()
    {
        var (text, _) = Make();
        Frames(1);
        text.GameObject.SetActive(false);
        // While the text is hidden, even a directly raised click must open nothing.
        text.OnLinkClick.Invoke("a");
        Assert.Empty(OpenedLinks);

        // Showing it repeatedly would expose a handler added each time and not taken off: one
        // click would then open the page more than once.
        text.GameObject.SetActive(true);
        text.GameObject.SetActive(false);
        text.GameObject.SetActive(true);
        Frames(1);
        Assert.True(UIEvents.Click("Link a"));
        Assert.Equal(new[] { "https://a.example/first" }, OpenedLinks);
    }
}
