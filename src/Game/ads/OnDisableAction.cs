namespace Duoform.Game.ads;

/// <summary>What a panel with a medium rectangle shows when it goes away.</summary>
public enum OnDisableAction
{
    Nothing = 0,
    SimpleBanner = 1,
    SmartBanner = 2,
}
