using Duoform.Engine;
using Duoform.Platform.Ads;

namespace Duoform.Game.ads;

/// <summary>
/// The game's interstitial placements, each an index into the ad service's list of ad scenes,
/// and shortcuts to the banner for scene bindings. Requests are fire-and-forget: whether an ad
/// is ready or shown is the service's business.
/// </summary>
public sealed class CustomAdsManager : Component
{
    /// <summary>The first live instance.</summary>
    public static CustomAdsManager? instance;

    protected override void Awake()
    {
        if (!Alive(instance)) instance = this;
    }

    /// <summary>The live instance, or null (with a log line) when the scene holds none.</summary>
    internal static CustomAdsManager? Live
    {
        get
        {
            if (Alive(instance)) return instance;
            Log.Info("No ads manager in this scene; the interstitial request is dropped.");
            return null;
        }
    }

    public void MainMenuAD() => AdMediation.Instance.ShowInterstitial(1);
    public void MidScene1() => AdMediation.Instance.ShowInterstitial(2);
    public void MidScene2() => AdMediation.Instance.ShowInterstitial(3);
    public void MidScene3() => AdMediation.Instance.ShowInterstitial(4);
    public void GamePlay() => AdMediation.Instance.ShowInterstitial(5);
    public void GameEnd() => AdMediation.Instance.ShowInterstitial(6);

    public void MainMenuBanner() => BannerAds.Live?.MainMenuBanner();
    public void HideBanner() => BannerAds.Live?.HideBanner();
}
