using Duoform.Engine;
using Duoform.Game.frontend;
using Duoform.Platform.Ads;

namespace Duoform.Game.ads;

/// <summary>
/// The game's interstitial placements, each an index into the ad service's list of ad scenes,
/// and shortcuts to the banner for scene bindings. Requests are fire-and-forget: whether an ad
/// is ready or shown is the service's business. It fills in the menu's ad calls (<see cref="MenuAds"/>).
/// </summary>
public sealed class CustomAdsManager : Component
{
    /// <summary>The first live instance.</summary>
    public static CustomAdsManager? instance;

    protected override void Awake()
    {
        if (!Alive(instance)) instance = this;
        // The menu asks for its ads through these calls; built before the menu, this is in place when
        // it wakes. Calls already filled in (by a test) are left alone.
        MenuAds.MainMenuAD ??= MainMenuAD;
        MenuAds.MidScene1 ??= MidScene1;
        MenuAds.MainMenuBanner ??= MainMenuBanner;
    }

    protected override void OnDestroy()
    {
        if (MenuAds.MainMenuAD?.Target == this) MenuAds.MainMenuAD = null;
        if (MenuAds.MidScene1?.Target == this) MenuAds.MidScene1 = null;
        if (MenuAds.MainMenuBanner?.Target == this) MenuAds.MainMenuBanner = null;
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
