/*
 * Replays play files of the consent, ad and rewarded-video flows and checks the state they leave
 * behind. The constructor registers the game's scenes; a test then opens a file with
 * PlayFiles.Start and steps it until the player is Done. The results are read from shared engine
 * state: the active scene, the stored settings, the ad mediation and the logs. The timer test also
 * looks at the level after every frame, because the failure it needs to see is over by the end.
 */
using Duoform.Engine;
using Duoform.Game.core;
using Duoform.Game.level;
using Duoform.Game.scenes;
using Duoform.Platform.Ads;

namespace Duoform.Game.Tests.replay;

/// <summary>Play files through the consent screen, the ads and the rewarded-video gate, as a player meets them.</summary>
public sealed class AdPlayFileTests : GameTest
{
    public AdPlayFileTests() => GameScenes.Register();

    [Fact]
    public void FirstRun_AcceptsTheTerms_ClosesTheInterstitial_ClaimsTheDailyReward_AndReachesTheMenu()
    {
        var player = PlayFiles.Start("first-run.play");
        while (!player.Done) PlayFiles.Step(player);

        Assert.Null(player.Failure);
        Assert.Equal(GameScenes.MainMenu, SceneManager.ActiveScene.Name);
        Assert.Equal(1, Settings.GetInt(StoredKeys.TermsShown));
        Assert.Equal(1, Settings.GetInt(StoredKeys.UserConsent));
        // The request list still holds the interstitial after it closes, so this line shows that
        // it was served and the next that it is no longer up.
        Assert.Contains(AdMediation.Instance.Requests, r => r.Call == AdCall.ShowInterstitial && r.Index == 1 && r.Served);
        Assert.Null(AdMediation.Instance.ShownInterstitial);
        Assert.Null(GameObject.Find("Daily Reward Panel"));
        Assert.True(UIEvents.IsReachable(GameObject.Find("Play Button")!), "the menu is still covered");
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void TimerLevel_FailedByTime_IsContinuedByAVideo_WithTheCountdownBackAt0200()
    {
        var player = PlayFiles.Start("timer-video.play");
        bool failedByTime = false;
        string? shownOnReturn = null;
        while (!player.Done)
        {
            PlayFiles.Step(player);
            var lgm = EngineObject.FindObjectOfType<LocalGameManager>();
            // Frames without a level manager, such as those in a menu, have nothing to watch.
            if (lgm is null) continue;
            var fail = GameObject.Find("Fail Panel");
            if (fail is not null && lgm.levelFail == LevelFailReason.timeUp) failedByTime = true;
            // Taken once, on the first frame after the failure that has the gameplay panel back; a
            // later frame would already read less than 02:00.
            if (failedByTime && shownOnReturn is null && GameObject.Find("Gameplay Panel") is not null)
                shownOnReturn = UIEvents.Find<Text>("Countdown Text")!.Value;
        }

        Assert.Null(player.Failure);
        Assert.True(failedByTime, "the level never failed by time");
        Assert.Equal("02:00", shownOnReturn);
        var level = LocalGameManager.Instance;
        Assert.True(level.IsTimerLevel);
        // 02:00 is 120 s, and the file may play up to one second more after the level resumes.
        Assert.InRange(level.time, 119f, 120f);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Null(GameObject.Find("Fail Panel"));
        Assert.Empty(Logs.Errors);
    }
}
