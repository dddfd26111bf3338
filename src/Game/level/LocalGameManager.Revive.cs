using Duoform.Engine;
using Duoform.Game.audio;
using Duoform.Game.player;
using Duoform.Game.ui;

namespace Duoform.Game.level;

// The failure panel's second chance, paid for by a rewarded video, and the out-of-stamina notice.
public sealed partial class LocalGameManager
{
    /// <summary>The video button of the failure panel: revive after a health failure, 120 s more after a time-up.</summary>
    public void OnWacthVideo()
    {
        if (!Alive(videoADhandler))
        {
            Log.Info("No rewarded-video gate in this scene; the second chance is not offered.");
            return;
        }
        if (levelFail == LevelFailReason.healthDown)
            videoADhandler!.CallWatchVideoAd("Revive", "Watch Video ad to get another chance.", revivePlayer, null);
        else if (levelFail == LevelFailReason.timeUp)
            videoADhandler!.CallWatchVideoAd("Revive", "Watch Video ad to get another chance.", ExtraTime, null);
    }

    private void revivePlayer()
    {
        // Back into play means alive again: the active form gets its health back.
        TransformerManager.Instance.HealthUp();
        var sound = SoundManager.Instance;
        sound?.SetBackgroundVolume(0.8f);
        Panels(UIState.gamePlay);
        Time.TimeScale = 1f;
        sound?.EffectsSounds(sound.buttonSound);
    }

    private void ExtraTime()
    {
        time = 120f;
        IsTimerLevel = true;
        if (Alive(TimeText)) ShowTime();
        revivePlayer();
    }

    /// <summary>Bound to the character's out-of-stamina event: a mid-screen notice for 2 s, dropped while the panel is busy.</summary>
    public void OnStaminaEnd()
    {
        var messages = ZebMessagingSystem.Instance;
        if (messages is null)
        {
            Log.Info("Out Of stamina! (no messaging system in this scene to show it)");
            return;
        }
        messages.showPanel("OnScreenMessageMid", null, "Out Of stamina!", null, 2, ShowAnimationType.none, null, 0, false);
    }
}
