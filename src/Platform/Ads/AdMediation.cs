using System.Globalization;
using Duoform.Engine;

namespace Duoform.Platform.Ads;

/// <summary>
/// The ad mediation service, simulated in the game's own window so every ad path can be played
/// offline: interstitials, a banner strip (index 0) or a medium rectangle (index 1), and rewarded
/// videos, all addressed by placement index. Requests made before <see cref="Initialize"/> are
/// logged and dropped, as a real service would ignore them. An interstitial is a full-screen card
/// naming its placement that closes by its button or by itself after
/// <see cref="InterstitialSeconds"/> of real time, so unattended runs go on; requests that come
/// while one shows wait their turn. A rewarded video is a card that counts down and then grants
/// its reward (<see cref="RewardedVideoCompleted"/>). Whether a video is ready follows the
/// <see cref="SupplySetting"/> setting: "ready", "never", or "reload" (none until loaded, then
/// ready <see cref="ReloadSetting"/> seconds after each load). Times are real time, so the cards
/// run while the game stands still. The service never pauses the game.
/// </summary>
public sealed partial class AdMediation : IFrameSystem
{
    /// <summary>Setting that chooses the rewarded-video supply: "ready" (default), "never" or "reload".</summary>
    public const string SupplySetting = "AdsRewardedVideo";
    /// <summary>Setting with the reload delay of the "reload" supply, in seconds (default 3).</summary>
    public const string ReloadSetting = "AdsRewardedReloadSeconds";

    public const float InterstitialSeconds = 5f;
    public const float RewardedVideoSeconds = 4f;
    /// <summary>How long the "reward earned" card stays before it closes by itself.</summary>
    public const float RewardShownSeconds = 1.5f;
    public const float DefaultReloadSeconds = 3f;

    /// <summary>The run's service.</summary>
    public static AdMediation Instance => Runtime.GetOrAddSystem<AdMediation>();

    private readonly List<string> _testDevices = new();
    // Room for a long session: a request in play appends without growing the list.
    private readonly List<AdRequest> _requests = new(1024);
    private readonly Queue<int> _waitingInterstitials = new();
    // Placement index -> real time a loaded video becomes ready (the "reload" supply).
    private readonly Dictionary<int, double> _loaded = new();
    private double _interstitialCloses, _videoEnds, _videoCloses;

    public int Order => 50;

    public bool IsInitialized { get; private set; }
    public bool HasConsent { get; private set; }
    public RewardedVideoSupply Supply { get; set; } = RewardedVideoSupply.Ready;
    public float ReloadSeconds { get; set; } = DefaultReloadSeconds;

    /// <summary>Every request of this run, in order.</summary>
    public IReadOnlyList<AdRequest> Requests => _requests;
    public IReadOnlyList<string> TestDevices => _testDevices;

    /// <summary>The banner on screen (0 strip, 1 medium rectangle), or null.</summary>
    public int? ShownBanner { get; private set; }
    /// <summary>The placement of the interstitial on screen, or null.</summary>
    public int? ShownInterstitial { get; private set; }
    /// <summary>The placement of the rewarded video playing or showing its reward, or null.</summary>
    public int? PlayingVideo { get; private set; }
    public bool VideoRewardGranted { get; private set; }
    /// <summary>How many interstitials and videos have come up on screen this run (each one a new ad to answer).</summary>
    public int ScreensShown { get; private set; }
    /// <summary>Whether an interstitial or a rewarded video covers the screen.</summary>
    public bool CoversScreen => ShownInterstitial is not null || PlayingVideo is not null;

    /// <summary>Raised with the placement index when a rewarded video has played to its end.</summary>
    public event Action<int>? RewardedVideoCompleted;
    /// <summary>Raised with the placement index when an interstitial closes.</summary>
    public event Action<int>? InterstitialClosed;

    private static double Now => Time.RealtimeSinceStartup;

    /// <summary>Registers a device whose requests get test ads.</summary>
    public void AddTestDevice(string? deviceId)
    {
        bool ok = !string.IsNullOrWhiteSpace(deviceId);
        if (ok && !_testDevices.Contains(deviceId!)) _testDevices.Add(deviceId!);
        Note(AdCall.AddTestDevice, -1, ok);
        Log.Info(ok ? $"Ad service: test device \"{deviceId}\" registered." : "Ad service: an empty test device id was not registered.");
    }

    /// <summary>Starts the service, or changes its consent when it runs already; reads the rewarded-video supply settings.</summary>
    public void Initialize(bool consent)
    {
        bool again = IsInitialized;
        IsInitialized = true;
        HasConsent = consent;
        ReadSupplySettings();
        Note(AdCall.Initialize, -1, true);
        string supply = Supply == RewardedVideoSupply.AfterReload
            ? string.Create(CultureInfo.InvariantCulture, $"after a {ReloadSeconds:0.##} s reload")
            : Supply.ToString().ToLowerInvariant();
        Log.Info($"Ad service {(again ? "consent changed" : "initialized")}: {(consent ? "personalised ads (consent given)" : "non-personalised ads (no consent)")}; rewarded videos {supply}.");
    }

    public void ShowInterstitial(int index)
    {
        if (Dropped(AdCall.ShowInterstitial, index)) return;
        Note(AdCall.ShowInterstitial, index, true);
        if (ShownInterstitial is not null || PlayingVideo is not null)
        {
            _waitingInterstitials.Enqueue(index);
            Log.Info($"Ad service: interstitial {index} waits for the ad on screen to close.");
            return;
        }
        OpenInterstitial(index);
    }

    /// <summary>Shows banner <paramref name="index"/> in place of any banner on screen.</summary>
    public void ShowBanner(int index)
    {
        if (Dropped(AdCall.ShowBanner, index)) return;
        Note(AdCall.ShowBanner, index, true);
        ShownBanner = index;
        Screen.ShowBanner(index, HasConsent);
        Log.Info(BannerLine(index, shown: true));
    }

    // Made once per banner: a panel that brings its banner up in play logs it without allocating.
    private static readonly string?[] ShownLines = new string?[8], HiddenLines = new string?[8];

    private static string BannerLine(int index, bool shown)
    {
        var lines = shown ? ShownLines : HiddenLines;
        if ((uint)index < (uint)lines.Length && lines[index] is { } line) return line;
        line = shown ? $"Ad service: banner {index} shown." : $"Ad service: banner {index} hidden.";
        if ((uint)index < (uint)lines.Length) lines[index] = line;
        return line;
    }

    /// <summary>Hides the banner on screen, whichever it is.</summary>
    public void HideBanner() => HideBanner(-1);

    /// <summary>Hides banner <paramref name="index"/> if it is the one on screen (−1: any).</summary>
    public void HideBanner(int index)
    {
        if (Dropped(AdCall.HideBanner, index)) return;
        bool hides = ShownBanner is { } shown && (index < 0 || index == shown);
        Note(AdCall.HideBanner, index, hides);
        if (!hides) return;
        Log.Info(BannerLine(ShownBanner!.Value, shown: false));
        ShownBanner = null;
        Screen.HideBanner();
    }

    public bool IsRewardedVideoAvailable(int index)
    {
        if (Dropped(AdCall.IsRewardedVideoAvailable, index)) return false;
        bool ready = VideoReady(index);
        Note(AdCall.IsRewardedVideoAvailable, index, ready);
        return ready;
    }

    /// <summary>Plays a ready video: a card counts down, then grants the reward and closes.</summary>
    public void ShowRewardedVideo(int index)
    {
        if (Dropped(AdCall.ShowRewardedVideo, index)) return;
        bool ready = VideoReady(index) && PlayingVideo is null;
        Note(AdCall.ShowRewardedVideo, index, ready);
        if (!ready)
        {
            Log.Info(PlayingVideo is null ? $"Ad service: no rewarded video {index} is ready to show." : $"Ad service: rewarded video {PlayingVideo} is still playing.");
            return;
        }
        if (Supply == RewardedVideoSupply.AfterReload) _loaded.Remove(index);
        if (ShownInterstitial is not null) CloseInterstitial();
        PlayingVideo = index;
        ScreensShown++;
        VideoRewardGranted = false;
        _videoEnds = Now + RewardedVideoSeconds;
        _videoCloses = double.PositiveInfinity;
        Screen.ShowVideo(index, RewardedVideoSeconds);
        Log.Info($"Ad service: rewarded video {index} playing.");
    }

    /// <summary>Asks for a video to be made ready (the "reload" supply makes one ready after its delay).</summary>
    public void LoadRewardedVideo(int index)
    {
        if (Dropped(AdCall.LoadRewardedVideo, index)) return;
        bool loads = Supply == RewardedVideoSupply.AfterReload && !_loaded.ContainsKey(index);
        Note(AdCall.LoadRewardedVideo, index, loads);
        if (!loads) return;
        _loaded[index] = Now + ReloadSeconds;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Ad service: rewarded video {index} loading, ready in {ReloadSeconds:0.##} s."));
    }

    /// <summary>The interstitial's close button (and its own timer).</summary>
    public void CloseInterstitial()
    {
        if (ShownInterstitial is not { } index) return;
        ShownInterstitial = null;
        Screen.HideInterstitial();
        Log.Info($"Ad service: interstitial {index} closed.");
        InterstitialClosed?.Invoke(index);
        if (PlayingVideo is null && _waitingInterstitials.Count > 0) OpenInterstitial(_waitingInterstitials.Dequeue());
    }

    /// <summary>The video card's close button, once the reward is granted.</summary>
    public void CloseVideo()
    {
        if (PlayingVideo is not { } index || !VideoRewardGranted) return;
        PlayingVideo = null;
        Screen.HideVideo();
        Log.Info($"Ad service: rewarded video {index} closed.");
        if (_waitingInterstitials.Count > 0) OpenInterstitial(_waitingInterstitials.Dequeue());
    }

    public void AfterUpdate()
    {
        double now = Now;
        if (ShownInterstitial is not null)
        {
            Screen.InterstitialLeft(_interstitialCloses - now);
            if (now >= _interstitialCloses) CloseInterstitial();
        }
        if (PlayingVideo is { } video)
        {
            if (!VideoRewardGranted)
            {
                Screen.VideoLeft(_videoEnds - now);
                if (now >= _videoEnds)
                {
                    VideoRewardGranted = true;
                    _videoCloses = now + RewardShownSeconds;
                    Screen.VideoDone();
                    Log.Info($"Ad service: rewarded video {video} watched; reward granted.");
                    try { RewardedVideoCompleted?.Invoke(video); }
                    catch (Exception e) { Log.Report(null, "Rewarded video listener", e); }
                }
            }
            else if (now >= _videoCloses) CloseVideo();
        }
    }

    public void Reset()
    {
        // The engine's reset destroys the ad canvas with everything else; this system goes with it.
        _screen = null;
        RewardedVideoCompleted = null;
        InterstitialClosed = null;
    }

    private void OpenInterstitial(int index)
    {
        ShownInterstitial = index;
        ScreensShown++;
        _interstitialCloses = Now + InterstitialSeconds;
        Screen.ShowInterstitial(index, HasConsent, InterstitialSeconds);
        Log.Info($"Ad service: interstitial {index} shown.");
    }

    private bool VideoReady(int index) => Supply switch
    {
        RewardedVideoSupply.Ready => true,
        RewardedVideoSupply.AfterReload => _loaded.TryGetValue(index, out var at) && Now >= at,
        _ => false,
    };

    private bool Dropped(AdCall call, int index)
    {
        if (IsInitialized) return false;
        Note(call, index, false);
        Log.Info($"Ad service is not initialized yet: {call} {index} dropped.");
        return true;
    }

    private void Note(AdCall call, int index, bool served) => _requests.Add(new AdRequest(call, index, Now, served));

    private void ReadSupplySettings()
    {
        string supply = Settings.GetString(SupplySetting, "ready");
        switch (supply.Trim().ToLowerInvariant())
        {
            case "ready": Supply = RewardedVideoSupply.Ready; break;
            case "never": Supply = RewardedVideoSupply.Never; break;
            case "reload": Supply = RewardedVideoSupply.AfterReload; break;
            default:
                Log.Warning($"Setting {SupplySetting} \"{supply}\" is none of ready, never, reload; rewarded videos are always ready.");
                Supply = RewardedVideoSupply.Ready;
                break;
        }
        float reload = Settings.GetFloat(ReloadSetting, DefaultReloadSeconds);
        if (float.IsFinite(reload) && reload >= 0f && reload <= 3600f) ReloadSeconds = reload;
        else
        {
            Log.Warning(string.Create(CultureInfo.InvariantCulture, $"Setting {ReloadSetting} {reload} is no delay of 0 to 3600 s; using {DefaultReloadSeconds} s."));
            ReloadSeconds = DefaultReloadSeconds;
        }
    }
}
