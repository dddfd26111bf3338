/*
 * Checks the panel that offers a reward for watching a video: when the reward is paid, what
 * happens when no video is available, and what cancelling undoes. Gate sets up the supply of
 * videos and builds the panel, Open shows it with a callback that records its title in _paid, and
 * the tests then press its buttons and let time pass. Most checks compare _paid with the expected
 * payments, so both a missing and a double reward are caught.
 */
using Duoform.Engine;
using Duoform.Game.ads;
using Duoform.Game.scenes;
using Duoform.Platform.Ads;

namespace Duoform.Game.Tests.ads;

public sealed class WatchVideoAdHandlerTests : GameTest
{
    /// <summary>
    /// Collects the titles of rewards paid, and in one test the mark left by the cancel callback.
    /// </summary>
    private readonly List<string> _paid = new();
    private static readonly string Stars = new('*', 82);

    private static AdMediation Ads => AdMediation.Instance;

    /// <summary>
    /// The supply and reload settings are written before Initialize so they are in place when the
    /// mediation starts up; the last frame lets the panel's own start run.
    /// </summary>
    private WatchVideoAdHandler Gate(string supply = "ready", float reload = 1f)
    {
        Settings.SetString(AdMediation.SupplySetting, supply);
        Settings.SetFloat(AdMediation.ReloadSetting, reload);
        Ads.Initialize(true);
        var gate = VideoGateRig.Build();
        Frames(1);
        return gate;
    }

    private void Open(WatchVideoAdHandler gate, string title = "Revive", string text = "Watch Video ad to get another chance.") =>
        gate.CallWatchVideoAd(title, text, () => _paid.Add(title), null);

    private static string Message => UIEvents.Find<Text>("Watch Video Message")!.Value;

    /// <summary>
    /// Counts served requests only, so a press that found no video does not count as one shown.
    /// </summary>
    private static int VideosShown => Ads.Requests.Count(r => r.Call == AdCall.ShowRewardedVideo && r.Served);

    /// <summary>
    /// At a time scale of 1e-5 a two-second wait on game time would last 200,000 real seconds, so
    /// the second case passes only if the delay runs on real time. This matters when the offer
    /// appears while the game is all but frozen.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(1e-5f)]
    public void VideoReady_TheRewardComesTwoRealSecondsAfterWatch_Once_AndThePanelCloses(float timeScale)
    {
        var gate = Gate();
        Open(gate);
        Assert.Equal("Revive", UIEvents.Find<Text>("Watch Video Title")!.Value);
        Assert.Equal("Watch Video ad to get another chance.", Message);
        Time.TimeScale = timeScale;

        Assert.True(UIEvents.Click("Video Gate Watch Button"));
        Assert.Contains(Logs.Entries, e => e.Message == Stars + "Showing video");
        Assert.Equal(6, Ads.PlayingVideo);
        Seconds(WatchVideoAdHandler.RewardDelay - 0.1f);
        Assert.Empty(_paid);
        Seconds(0.2f);

        Assert.Equal(new[] { "Revive" }, _paid);
        Assert.False(gate.GameObject.ActiveSelf);
        // Waits well past the delay again, so a second payment from a timer still running would
        // show up.
        Seconds(3f);
        Assert.Single(_paid);
    }

    [Fact]
    public void NoVideo_SaysSoForASecond_ThenTheMessageComesBack_AndAVideoIsAskedToLoad_NoReward()
    {
        var gate = Gate("never");
        Open(gate);
        UIEvents.Click("Video Gate Watch Button");

        Assert.Equal(WatchVideoAdHandler.NotAvailableText, Message);
        Assert.Contains(Logs.Entries, e => e.Message == Stars + "failed video");
        Seconds(WatchVideoAdHandler.NoticeSeconds - 0.1f);
        Assert.Equal(WatchVideoAdHandler.NotAvailableText, Message);
        Seconds(0.2f);
        Assert.Equal("Watch Video ad to get another chance.", Message);
        // The load is for index 6, the same video that the ready case plays.
        Assert.Contains(Ads.Requests, r => r.Call == AdCall.LoadRewardedVideo && r.Index == 6);
        Seconds(3f);
        Assert.Empty(_paid);
        Assert.True(gate.GameObject.ActiveSelf);
    }

    [Fact]
    public void VideoAfterReload_TheSecondPressAfterTheNoticesLoad_PaysTheReward()
    {
        var gate = Gate("reload", reload: 1f);
        Open(gate);
        UIEvents.Click("Video Gate Watch Button");
        // The load is asked for once the notice ends and takes 1 s; the extra 0.1 s leaves room
        // for frame steps before the second press.
        Seconds(WatchVideoAdHandler.NoticeSeconds + 1.1f);
        UIEvents.Click("Video Gate Watch Button");
        Seconds(WatchVideoAdHandler.RewardDelay + 0.1f);

        Assert.Equal(new[] { "Revive" }, _paid);
    }

    [Theory]
    [InlineData("ready")]
    [InlineData("never")]
    public void Cancel_WithinTheDelay_PaysNothing_AndTheNextOpeningShowsItsOwnMessage(string supply)
    {
        var gate = Gate(supply);
        Open(gate);
        UIEvents.Click("Video Gate Watch Button");
        // Half a second falls inside both waits: the reward's delay when a video is ready, and the
        // one-second notice when there is none.
        Seconds(0.5f);
        Assert.True(UIEvents.Click("Video Gate Cancel Button"));
        Assert.False(gate.GameObject.ActiveSelf);
        Seconds(3f);
        Assert.Empty(_paid);

        Open(gate, "Unlock Level", "Watch Video ad to unlock this Level.");
        Assert.Equal("Watch Video ad to unlock this Level.", Message);
        // Long enough for a notice timer left from the first opening to run out; had it survived
        // the cancel, it would put the old message back.
        Seconds(2f);
        Assert.Equal("Watch Video ad to unlock this Level.", Message);
    }

    [Fact]
    public void QuickPresses_AskForOneVideo_AndPayOnce()
    {
        var gate = Gate();
        Open(gate);
        // Two direct calls within one frame, then clicks in later frames: this covers presses
        // before the button can react as well as those while the delay runs.
        gate.WatchVideoAd();
        gate.WatchVideoAd();
        Frames(1);
        UIEvents.Click("Video Gate Watch Button");
        Frames(1);
        UIEvents.Click("Video Gate Watch Button");
        Seconds(WatchVideoAdHandler.RewardDelay + 1f);

        Assert.Equal(new[] { "Revive" }, _paid);
        Assert.Equal(1, VideosShown);
    }

    [Fact]
    public void ControlsAreWired_OnlyWhileShown_OneListenerEach_HoweverOftenItIsOpened()
    {
        var gate = Gate();
        Assert.Equal(0, gate.WatchVideo!.OnClick.ListenerCount);
        Open(gate);
        // Opened again without closing. The count stays at one because the earlier listeners are
        // replaced; if they piled up, one press would run the handler twice.
        Open(gate, "Unlock Character", "Watch Video ad to unlock this character.");

        Assert.Equal(1, gate.WatchVideo.OnClick.ListenerCount);
        Assert.Equal(1, gate.Cancel!.OnClick.ListenerCount);
        Assert.Equal("Unlock Character", UIEvents.Find<Text>("Watch Video Title")!.Value);

        // A cancel callback adds a second listener beside the panel's own. Cancelling runs it and
        // clears both buttons, and a null reward callback is accepted.
        gate.CallWatchVideoAd("Revive", "again", null, () => _paid.Add("cancelled"));
        Assert.Equal(2, gate.Cancel.OnClick.ListenerCount);
        UIEvents.Click("Video Gate Cancel Button");
        Assert.Equal(new[] { "cancelled" }, _paid);
        Assert.Equal(0, gate.WatchVideo.OnClick.ListenerCount);
        Assert.Equal(0, gate.Cancel.OnClick.ListenerCount);
    }
}
