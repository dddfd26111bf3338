namespace Duoform.Platform.Ads;

/// <summary>How the simulated service has rewarded videos to show.</summary>
public enum RewardedVideoSupply
{
    /// <summary>A video is always ready.</summary>
    Ready,
    /// <summary>No video is ever ready; loading changes nothing.</summary>
    Never,
    /// <summary>None at first; a load makes one ready after the reload delay, and showing it uses it up.</summary>
    AfterReload,
}
