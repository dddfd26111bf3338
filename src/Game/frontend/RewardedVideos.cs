using Duoform.Engine;
using Duoform.Game.ads;

namespace Duoform.Game.frontend;

/// <summary>
/// How the menus ask for a rewarded video: through the scene's gate, or, with no gate wired, one
/// log line and no reward. <see cref="Gate"/> stands in for the gate where a run needs the reward
/// without a video (tests, scripted play).
/// </summary>
public static class RewardedVideos
{
    /// <summary>When set, takes every request in place of the scene's gate.</summary>
    public static Action<string, string, Action?, Action?>? Gate { get; set; }

    public static void Call(WatchVideoAdHandler? handler, string title, string text, Action? onComplete)
    {
        if (Gate is { } gate) { gate(title, text, onComplete, null); return; }
        if (!EngineObject.Alive(handler)) { Log.Warning($"No rewarded-video gate in the scene: \"{title}\" skipped."); return; }
        handler!.CallWatchVideoAd(title, text, onComplete, null);
    }
}
