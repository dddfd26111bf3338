/*
 * Checks which adverts are requested as the menu and gameplay scenes load, as a panel opens and
 * closes, and as a level is paused, failed or won. The tests initialize the shared mediation, move
 * the engine on by frames or seconds, then read its request log. Asked reduces that log to show
 * and hide calls, so load requests do not disturb the exact lists. Where earlier requests would
 * get in the way, a test notes the log's length first and passes it as the starting point.
 */
using Duoform.Engine;
using Duoform.Game.ads;
using Duoform.Game.core;
using Duoform.Game.level;
using Duoform.Game.scenes;
using Duoform.Platform.Ads;

namespace Duoform.Game.Tests.ads;

public sealed class AdPlacementTests : GameTest
{
    public AdPlacementTests() => GameScenes.Register();

    private static AdMediation Ads => AdMediation.Instance;

    /// <summary>
    /// Seconds from menu entry to its banner. The timing test stops 0.1 s short of it and then
    /// steps 0.2 s, so it checks both sides without depending on the exact frame.
    /// </summary>
    private const float MenuBannerDelay = 3f;

    /// <summary>The requests that showed or hid something, as "call index", from <paramref name="from"/> on.</summary>
    private static List<string> Asked(int from = 0) => Ads.Requests.Skip(from)
        .Where(r => r.Call is AdCall.ShowInterstitial or AdCall.ShowBanner or AdCall.HideBanner)
        .Select(r => $"{r.Call} {r.Index}").ToList();

    [Fact]
    public void MenuEntry_AsksForInterstitial1AtOnce_AndTheBannerThreeSecondsLater()
    {
        Ads.Initialize(true);
        SceneManager.LoadSceneNow(GameScenes.MainMenu);
        Frames(1);
        Assert.Equal(new[] { "ShowInterstitial 1" }, Asked());

        Seconds(MenuBannerDelay - 0.1f);
        Assert.Equal(new[] { "ShowInterstitial 1" }, Asked());
        Seconds(0.2f);
        // The hide comes before the show; the other way round, the new banner would be taken away
        // again and ShownBanner would not be 0.
        Assert.Equal(new[] { "ShowInterstitial 1", "HideBanner -1", "ShowBanner 0" }, Asked());
        Assert.Equal(0, Ads.ShownBanner);
        Assert.Contains(Logs.Lines, l => l.Contains("BannerAdShow", StringComparison.Ordinal));
    }

    [Fact]
    public void MenuEntryForLevelSelect_AsksForInterstitials1And2_AndNoBanner()
    {
        Ads.Initialize(true);
        Settings.SetInt(StoredKeys.NextLevelSelection, 1);
        SceneManager.LoadSceneNow(GameScenes.MainMenu);
        // Five seconds in all, two past the banner's delay, so a banner that was merely late would
        // still be in the list.
        Seconds(MenuBannerDelay + 2f);

        Assert.Equal(new[] { "ShowInterstitial 1", "ShowInterstitial 2" }, Asked());
        // The menu uses up the request for level select, so the next load counts as a plain entry.
        Assert.Equal(0, Settings.GetInt(StoredKeys.NextLevelSelection));
    }

    [Fact]
    public void LeavingTheMenuWithinThreeSeconds_AsksForNoBanner()
    {
        Ads.Initialize(true);
        Settings.SetInt(StoredKeys.CurrentScene, 1);
        SceneManager.LoadSceneNow(GameScenes.MainMenu);
        Seconds(MenuBannerDelay - 1f);
        SceneManager.LoadSceneNow(GameScenes.Gameplay);
        // The banner was due one second after the switch. Waiting three shows that its timer did
        // not outlive the menu scene.
        Seconds(3f);

        Assert.DoesNotContain(Asked(), r => r.StartsWith("ShowBanner"));
    }

    private static ShowHideBannerAds Panel(OnDisableAction action)
    {
        AdsRigForTests();
        var panel = new GameObject("Panel");
        // The panel is inactive before the component is added, so the swap waits for the test's
        // own SetActive(true), after the action is set and the log's length is noted.
        panel.SetActive(false);
        var swap = panel.AddComponent<ShowHideBannerAds>();
        swap.OnDisableAction = action;
        return swap;
    }

    private static void AdsRigForTests()
    {
        var go = new GameObject("Ads Manager");
        go.AddComponent<CustomAdsManager>();
        go.AddComponent<BannerAds>();
    }

    /// <summary>
    /// Closing hides the rectangle, index 1, in all three cases. Only SmartBanner then brings
    /// banner 0 back; a null bannerAfter means that nothing is shown.
    /// </summary>
    [Theory]
    [InlineData(OnDisableAction.Nothing, new[] { "HideBanner 1" }, null)]
    [InlineData(OnDisableAction.SimpleBanner, new[] { "HideBanner 1" }, null)]
    [InlineData(OnDisableAction.SmartBanner, new[] { "HideBanner 1", "HideBanner -1", "ShowBanner 0" }, 0)]
    public void PanelWithTheRectangle_SwapsItForTheBanner_AndTakesItAwayWhenItCloses(OnDisableAction action, string[] onClose, int? bannerAfter)
    {
        Ads.Initialize(true);
        Ads.ShowBanner(0);
        var panel = Panel(action);
        int before = Ads.Requests.Count;

        panel.GameObject.SetActive(true);
        Assert.Equal(new[] { "HideBanner -1", "ShowBanner 1" }, Asked(before));
        Assert.Equal(1, Ads.ShownBanner);

        before = Ads.Requests.Count;
        panel.GameObject.SetActive(false);
        Assert.Equal(onClose, Asked(before));
        Assert.Equal(bannerAfter, Ads.ShownBanner);
    }

    [Fact]
    public void Gameplay_TheMenusBannerGoesAtTheStart_PauseAndFailureShowTheRectangleOnlyWhileUp_AWinEndsOnInterstitial6()
    {
        Ads.Initialize(true);
        Ads.ShowBanner(0);
        Settings.SetInt(StoredKeys.CurrentScene, 1);
        SceneManager.LoadSceneNow(GameScenes.Gameplay);
        Seconds(1.5f);
        Assert.Null(Ads.ShownBanner);

        var lgm = LocalGameManager.Instance;
        lgm.OnPause();
        Frames(1);
        Assert.Equal(1, Ads.ShownBanner);
        lgm.OnResume();
        Frames(1);
        Assert.Null(Ads.ShownBanner);

        lgm.Fail(LevelFailReason.healthDown);
        Frames(1);
        Assert.Equal(1, Ads.ShownBanner);

        int before = Ads.Requests.Count;
        // The win is reported on the level that has just failed, and Contains allows for other
        // requests around the interstitial.
        lgm.OnComplete();
        Assert.Contains("ShowInterstitial 6", Asked(before));
    }
}
