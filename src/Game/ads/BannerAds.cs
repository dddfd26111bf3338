using Duoform.Engine;
using Duoform.Platform.Ads;

namespace Duoform.Game.ads;

/// <summary>The two banners: the standard strip (index 0) and the medium rectangle (index 1).</summary>
public sealed class BannerAds : Component
{
    /// <summary>The first live instance.</summary>
    public static BannerAds? instance;

    protected override void Awake()
    {
        if (!Alive(instance)) instance = this;
    }

    /// <summary>The live instance, or null (with a log line) when the scene holds none.</summary>
    internal static BannerAds? Live
    {
        get
        {
            if (Alive(instance)) return instance;
            Log.Info("No banner manager in this scene; the banner request is dropped.");
            return null;
        }
    }

    public void MainMenuBanner()
    {
        HideBanner();
        AdMediation.Instance.ShowBanner(0);
    }

    public void MediumRactBanner() => AdMediation.Instance.ShowBanner(1);

    public void HideBanner() => AdMediation.Instance.HideBanner();

    /// <summary>Takes the medium rectangle away (and nothing else), so it does not outlive the panel that showed it.</summary>
    public void HideMediumRectBanner() => AdMediation.Instance.HideBanner(1);
}
