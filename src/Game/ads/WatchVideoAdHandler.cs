using Duoform.Engine;

namespace Duoform.Game.ads;

/// <summary>
/// The rewarded-video gate: asks to watch a video and runs the caller's reward when one was
/// watched. No video service is connected yet, so every request reports that no video is
/// available and no reward runs.
/// </summary>
public sealed class WatchVideoAdHandler : Component
{
    public void CallWatchVideoAd(string title, string text, Action? onComplete, Action? onCancel)
    {
        Log.Info($"Rewarded video \"{title}\" requested; no video is available.");
    }
}
