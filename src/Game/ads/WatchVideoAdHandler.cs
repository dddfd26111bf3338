using System.Collections;
using Duoform.Engine;
using Duoform.Platform.Ads;

namespace Duoform.Game.ads;

/// <summary>
/// The rewarded-video gate: every reward paid for a video goes through this confirm panel. A
/// caller opens it with a title, a message and the reward; Watch asks the ad service for a video
/// and, when one is ready, pays the reward 2 s of real time later and closes (the service's own
/// completion is not waited for); when none is ready the message says so for 1 s and a video is
/// asked to load. Cancel closes the panel, and closing ends whatever was pending, reward
/// included. The controls are wired only while the panel is shown.
/// </summary>
public sealed class WatchVideoAdHandler : Component
{
    public Text? TitleText;
    public Text? RewardforText;
    public Button? WatchVideo;
    public Button? Cancel;
    [NonSerialized] private Action? OnSuccess;
    [NonSerialized] private string Rewardfor = "";
    // A video was asked for and its reward is pending: further presses ask for nothing more.
    [NonSerialized] private bool _videoRequested;
    [NonSerialized] private Action? _close, _watch;

    public const int RewardedVideoIndex = 6;
    public const string NotAvailableText = "Rewarded Video not available";
    public const float RewardDelay = 2f;
    public const float NoticeSeconds = 1f;

    private static readonly string Stars = new('*', 82);
    private static readonly WaitForSecondsRealtime WaitForReward = new(RewardDelay);
    private static readonly WaitForSecondsRealtime WaitForNotice = new(NoticeSeconds);

    /// <summary>Opens the panel for one request; the latest request's reward is the one paid.</summary>
    public void CallWatchVideoAd(string title = "WatchVideo", string rewardforMessage = "To get free coins", Action? OnComplete = null, Action? OnCancel = null)
    {
        GameObject.SetActive(true);
        if (Alive(TitleText)) TitleText!.Value = title;
        if (Alive(RewardforText)) RewardforText!.Value = rewardforMessage;
        OnSuccess = OnComplete;
        Rewardfor = rewardforMessage;
        if (OnCancel is not null && Alive(Cancel)) Cancel!.OnClick.AddListener(OnCancel);
    }

    protected override void OnEnable()
    {
        Unbind();
        _close ??= Close;
        _watch ??= WatchVideoAd;
        if (Alive(Cancel)) Cancel!.OnClick.AddListener(_close);
        if (Alive(WatchVideo)) WatchVideo!.OnClick.AddListener(_watch);
    }

    protected override void OnDisable()
    {
        Unbind();
        _videoRequested = false;
    }

    private void Unbind()
    {
        if (Alive(Cancel)) Cancel!.OnClick.RemoveAllListeners();
        if (Alive(WatchVideo)) WatchVideo!.OnClick.RemoveAllListeners();
    }

    private void Close() => GameObject.SetActive(false);

    /// <summary>The watch control.</summary>
    public void WatchVideoAd()
    {
        if (_videoRequested)
        {
            Log.Info("A rewarded video is already on its way; the press is ignored.");
            return;
        }
        var ads = AdMediation.Instance;
        if (ads.IsRewardedVideoAvailable(RewardedVideoIndex))
        {
            Log.Info(Stars + "Showing video");
            _videoRequested = true;
            ads.ShowRewardedVideo(RewardedVideoIndex);
            StartCoroutine(PayReward());
        }
        else
        {
            Log.Info(Stars + "failed video");
            if (Alive(RewardforText)) RewardforText!.Value = NotAvailableText;
            StartCoroutine(EndNotice());
        }
    }

    private IEnumerator PayReward()
    {
        yield return WaitForReward;
        var reward = OnSuccess;
        OnSuccess = null;
        try { reward?.Invoke(); }
        catch (Exception e) { Log.Report(this, "Rewarded video reward", e); }
        GameObject.SetActive(false);
    }

    private IEnumerator EndNotice()
    {
        yield return WaitForNotice;
        if (Alive(RewardforText)) RewardforText!.Value = Rewardfor;
        AdMediation.Instance.LoadRewardedVideo(RewardedVideoIndex);
    }
}
