namespace Duoform.Platform.Ads;

/// <summary>The operations of the ad mediation service, as its request log names them.</summary>
public enum AdCall
{
    AddTestDevice,
    Initialize,
    ShowInterstitial,
    ShowBanner,
    HideBanner,
    IsRewardedVideoAvailable,
    ShowRewardedVideo,
    LoadRewardedVideo,
}

/// <summary>
/// One request to the service: what was asked, for which placement index (−1 where none applies),
/// at which real time, and whether the service acted on it (false when it came before
/// initialization, or when nothing was there to show or hide).
/// </summary>
public readonly record struct AdRequest(AdCall Call, int Index, double RealTime, bool Served);
