using Duoform.Game.ads;

namespace Duoform.Game.frontend;

/// <summary>
/// The ads the main menu asks for, through the scene's ad managers. A scene without them asks for
/// nothing (the managers' lookups say so in the log), so the menu works the same with no ads at all.
/// </summary>
public static class MenuAds
{
    /// <summary>The interstitial on every entry into the menu.</summary>
    public static void MainMenuAD() => CustomAdsManager.Live?.MainMenuAD();

    /// <summary>The interstitial when a level returns straight to level select.</summary>
    public static void MidScene1() => CustomAdsManager.Live?.MidScene1();

    /// <summary>Hides any banner and shows the menu's standard one.</summary>
    public static void MainMenuBanner() => BannerAds.Live?.MainMenuBanner();
}
