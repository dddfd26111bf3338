/*
 * Creates one GameObject that carries both the ads manager and the banners, and returns the
 * manager to the caller.
 */
using Duoform.Engine;
using Duoform.Game.ads;

namespace Duoform.Game.scenes;

/// <summary>The scene's ad placements and banners.</summary>
internal static class AdsRig
{
    public static CustomAdsManager Build()
    {
        var go = new GameObject("Ads Manager");
        var ads = go.AddComponent<CustomAdsManager>();
        go.AddComponent<BannerAds>();
        return ads;
    }
}
