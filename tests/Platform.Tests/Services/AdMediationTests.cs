/*
 * Drives the ad service through its public calls and checks both its state and the test ads it
 * puts on screen, found by object name. Except where a test is about calls made too early,
 * Initialize comes before any request, and stored settings are written before it. Frames and
 * Seconds then run the engine, so countdowns, reloads and closing happen as in play. Two tests
 * nearly stop the game's time to show that ads run on real time.
 */
using Duoform.Engine;
using Duoform.Platform.Ads;

namespace Duoform.Platform.Tests.Services;

public sealed class AdMediationTests : PlatformTest
{
    private static AdMediation Ads => AdMediation.Instance;

    /// <summary>
    /// False both for an object that does not exist and for one that is inactive, itself or through
    /// a parent, so it does not matter how an ad is taken off the screen.
    /// </summary>
    private static bool Shown(string name) => GameObject.Find(name) is { ActiveInHierarchy: true };

    private static string TextOf(string name) => GameObject.Find(name)!.GetComponent<Text>()!.Value;

    /// <summary>
    /// Four calls come too early and log one message each: the interstitial, the banner, the
    /// availability query and the video. Registering a test device is accepted before Initialize
    /// and is still there after it.
    /// </summary>
    [Fact]
    public void Requests_BeforeInitialize_AreLoggedAndDropped_ThenServed()
    {
        Ads.AddTestDevice("TEST-DEVICE-1");
        Ads.ShowInterstitial(1);
        Ads.ShowBanner(0);
        Assert.False(Ads.IsRewardedVideoAvailable(6));
        Ads.ShowRewardedVideo(6);
        Frames(2);

        Assert.Equal(4, Logs.Entries.Count(e => e.Message.StartsWith("Ad service is not initialized yet")));
        // Skips the first request, the test device's, which was not dropped.
        Assert.All(Ads.Requests.Skip(1), r => Assert.False(r.Served));
        Assert.Null(Ads.ShownInterstitial);
        Assert.Null(Ads.ShownBanner);
        Assert.False(Shown("Test Interstitial"));

        Ads.Initialize(consent: false);
        Ads.ShowInterstitial(1);
        Frames(1);

        Assert.True(Ads.Requests[^1].Served);
        Assert.Equal(new[] { "TEST-DEVICE-1" }, Ads.TestDevices);
        Assert.True(Shown("Test Interstitial"));
        Assert.Equal("Interstitial \u00b7 placement 1", TextOf("Test Interstitial Placement"));
        Assert.Contains("no consent", TextOf("Test Interstitial Consent"));
    }

    /// <summary>
    /// With the time scale at 1e-5 a second of play adds almost nothing to game time, so a
    /// countdown on scaled time would stand still and fail here.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Interstitial_ClosesByItsButton_OrByItselfAfterItsRealSeconds_WhileTheGameStandsStill(bool byButton)
    {
        Ads.Initialize(true);
        Time.TimeScale = 1e-5f;
        Ads.ShowInterstitial(2);
        Seconds(1f);
        Assert.Equal("Closes by itself in 4 s", TextOf("Test Interstitial Countdown"));

        if (byButton)
        {
            PointerClicks.Click("Close Ad Button");
            Assert.Null(Ads.ShownInterstitial);
        }
        else
        {
            // One second has passed, so this stops 0.1 s before the end and the next wait goes 0.1
            // s beyond it. For a 5 s ad that is 4.9 s and 5.1 s.
            Seconds(AdMediation.InterstitialSeconds - 1f - 0.1f);
            Assert.Equal(2, Ads.ShownInterstitial);
            Seconds(0.2f);
            Assert.Null(Ads.ShownInterstitial);
        }
        Assert.False(Shown("Test Interstitial"));
    }

    /// <summary>
    /// The button behind fills the canvas, so a click that got past the ad would be counted.
    /// </summary>
    [Fact]
    public void Interstitial_TakesTheClicksMeantForWhatIsBehindIt()
    {
        Ads.Initialize(true);
        var canvas = new GameObject("Game Canvas").AddComponent<Canvas>();
        var behind = new GameObject("Behind", canvas.Transform).AddComponent<Image>();
        behind.RectTransform.Stretch();
        behind.RaycastTarget = true;
        int clicks = 0;
        behind.GameObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        Ads.ShowInterstitial(1);
        Frames(1);

        PointerClicks.ClickAt(new System.Numerics.Vector2(100, 600));
        Assert.Equal(0, clicks);

        Ads.CloseInterstitial();
        // The same point again with the ad gone: the count of 1 shows that the first click was
        // held back by the ad and had not simply missed the button.
        PointerClicks.ClickAt(new System.Numerics.Vector2(100, 600));
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The second request waits while the first is on screen. Closing brings up the next one within
    /// the same call, as no frame runs between the close and the checks.
    /// </summary>
    [Fact]
    public void Interstitials_AskedForTogether_ShowOneAfterAnother()
    {
        Ads.Initialize(true);
        Ads.ShowInterstitial(1);
        Ads.ShowInterstitial(2);
        Frames(1);
        Assert.Equal(1, Ads.ShownInterstitial);

        Ads.CloseInterstitial();
        Assert.Equal(2, Ads.ShownInterstitial);
        Assert.Equal("Interstitial \u00b7 placement 2", TextOf("Test Interstitial Placement"));
        Ads.CloseInterstitial();
        Assert.Null(Ads.ShownInterstitial);
    }

    /// <summary>
    /// Index 0 is the strip and 1 the rectangle, and one of them at most is shown at a time.
    /// </summary>
    [Fact]
    public void Banners_TheStripAndTheRectangle_TakeEachOthersPlace_AndHideByIndex()
    {
        Ads.Initialize(true);
        Ads.ShowBanner(0);
        Assert.True(Shown("Test Banner"));

        Ads.ShowBanner(1);
        Assert.False(Shown("Test Banner"));
        Assert.True(Shown("Test Medium Rectangle"));

        // The strip has already been replaced, so hiding it must leave the rectangle alone and be
        // recorded as not served.
        Ads.HideBanner(0);
        Assert.Equal(1, Ads.ShownBanner);
        Assert.False(Ads.Requests[^1].Served);
        Ads.HideBanner(1);
        Assert.Null(Ads.ShownBanner);
        Assert.False(Shown("Test Medium Rectangle"));

        Ads.ShowBanner(0);
        // Without an index, whichever banner is up gets hidden.
        Ads.HideBanner();
        Assert.False(Shown("Test Banner"));
    }

    /// <summary>
    /// The three flags are the availability before a load, 1 s after it and 2.1 s after it, against
    /// a reload time of 2 s. With "reload" only the last is true; "ready" needs no load, and
    /// "never" ignores it.
    /// </summary>
    [Theory]
    [InlineData("ready", true, true, true)]
    [InlineData("never", false, false, false)]
    [InlineData("reload", false, false, true)]
    public void RewardedVideo_Availability_FollowsTheSupplySetting(string supply, bool atFirst, bool justAfterLoad, bool afterTheDelay)
    {
        Settings.SetString(AdMediation.SupplySetting, supply);
        Settings.SetFloat(AdMediation.ReloadSetting, 2f);
        Ads.Initialize(true);
        Assert.Equal(atFirst, Ads.IsRewardedVideoAvailable(6));

        Ads.LoadRewardedVideo(6);
        Seconds(1f);
        Assert.Equal(justAfterLoad, Ads.IsRewardedVideoAvailable(6));
        Seconds(1.1f);
        Assert.Equal(afterTheDelay, Ads.IsRewardedVideoAvailable(6));
        // Other placements load on their own.
        Assert.Equal(supply == "ready", Ads.IsRewardedVideoAvailable(3));
    }

    /// <summary>
    /// No reload time is stored here, so the default applies and the wait goes just beyond it.
    /// Showing the video spends the load, and placement 6 is unavailable while it plays.
    /// </summary>
    [Fact]
    public void RewardedVideo_AfterReload_IsUsedUpByShowingIt()
    {
        Settings.SetString(AdMediation.SupplySetting, "reload");
        Ads.Initialize(true);
        Ads.LoadRewardedVideo(6);
        Seconds(AdMediation.DefaultReloadSeconds + 0.1f);
        Ads.ShowRewardedVideo(6);

        Assert.Equal(6, Ads.PlayingVideo);
        Assert.False(Ads.IsRewardedVideoAvailable(6));
    }

    [Fact]
    public void RewardedVideo_CountsDown_GrantsItsReward_ThenClosesItself_InRealTime()
    {
        Ads.Initialize(true);
        Time.TimeScale = 1e-5f;
        // Collects each grant, so a reward given twice would fail the comparison below as surely
        // as one not given.
        var rewarded = new List<int>();
        Ads.RewardedVideoCompleted += rewarded.Add;
        Ads.ShowRewardedVideo(6);
        Seconds(1.05f);
        Assert.Equal("3", TextOf("Test Rewarded Video Countdown"));
        Assert.False(Shown("Close Video Button"));
        Assert.Empty(rewarded);

        // Together with the 1.05 s above this ends 0.05 s after the video does: the reward is
        // granted and the close button appears, but the ad is still up.
        Seconds(AdMediation.RewardedVideoSeconds - 1f);
        Assert.Equal(new[] { 6 }, rewarded);
        Assert.Equal("Reward earned!", TextOf("Test Rewarded Video Caption"));
        Assert.True(Shown("Close Video Button"));

        Seconds(AdMediation.RewardShownSeconds + 0.1f);
        Assert.Null(Ads.PlayingVideo);
        Assert.False(Shown("Test Rewarded Video"));
    }

    /// <summary>
    /// Two settings are bad, the supply text and the negative reload time, so two warnings are
    /// expected, one for each. The service falls back to its defaults without overwriting the
    /// stored text.
    /// </summary>
    [Theory]
    [InlineData("sometimes")]
    [InlineData("")]
    public void SupplySetting_ThatIsNoSupply_IsOneWarning_AndVideosAreReady_TheSettingStays(string stored)
    {
        Settings.SetString(AdMediation.SupplySetting, stored);
        Settings.SetFloat(AdMediation.ReloadSetting, -1f);
        Ads.Initialize(true);

        Assert.Equal(RewardedVideoSupply.Ready, Ads.Supply);
        Assert.Equal(AdMediation.DefaultReloadSeconds, Ads.ReloadSeconds);
        Assert.Equal(2, Logs.Entries.Count(e => e.Level == LogLevel.Warning));
        Assert.Equal(stored, Settings.GetString(AdMediation.SupplySetting));
    }
}
