using Duoform.Engine;

namespace Duoform.Game.ads;

/// <summary>
/// On a panel: while the panel is shown the medium rectangle takes the standard banner's place;
/// when it goes the rectangle goes too, and with <see cref="OnDisableAction.SmartBanner"/> the
/// standard banner comes back.
/// </summary>
public sealed class ShowHideBannerAds : Component
{
    public OnDisableAction OnDisableAction;

    protected override void OnEnable()
    {
        var banners = BannerAds.Live;
        if (banners is null) return;
        banners.HideBanner();
        banners.MediumRactBanner();
    }

    protected override void OnDisable() => PanelGone(BannerAds.Live);

    // A scene being torn down may have taken the banner manager first; then there is nothing to say.
    protected override void OnDestroy() => PanelGone(Alive(BannerAds.instance) ? BannerAds.instance : null);

    private void PanelGone(BannerAds? banners)
    {
        if (banners is null) return;
        banners.HideMediumRectBanner();
        if (OnDisableAction == OnDisableAction.SmartBanner) banners.MainMenuBanner();
    }
}
