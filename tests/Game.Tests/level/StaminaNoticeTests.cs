/*
 * Exhausts stamina in the real gameplay scene and follows the mid-screen notice through its
 * states: showing for about two seconds, then animating out, then idle and hidden. One test drains
 * the hero, while the others call the level manager's OnStaminaEnd directly to control the timing.
 * They also cover a repeated request and a paused game.
 */
using Duoform.Engine;
using Duoform.Game.core;
using Duoform.Game.level;
using Duoform.Game.scenes;
using Duoform.Game.ui;
using Duoform.Platform.Characters;

namespace Duoform.Game.Tests.level;

/// <summary>Running out of stamina in the real level shows the mid-screen notice through the messaging system.</summary>
public sealed class StaminaNoticeTests : GameTest
{
    public StaminaNoticeTests() => GameScenes.Register();

    /// <summary>
    /// Fetched from the messaging system on each use, so it works once the gameplay scene is loaded
    /// and not before.
    /// </summary>
    private static ZEBUIPanel Mid => ZebMessagingSystem.Instance!.Panel("OnScreenMessageMid")!;

    private static void Play()
    {
        Settings.SetInt(StoredKeys.CurrentScene, 1);
        SceneManager.LoadSceneNow(GameScenes.Gameplay);
        Seconds(1f);
    }

    [Fact]
    public void StaminaRunningOut_ShowsTheNoticeMidScreen_ForTwoSeconds()
    {
        Play();
        var hero = ThirdPersonController.Current!;

        // Taking one more than the current amount guarantees that stamina runs out, whatever the
        // hero starts with.
        hero.ReduceStamina(hero.currentStamina + 1f);
        Seconds(1f);

        Assert.True(Mid.GameObject.ActiveInHierarchy);
        Assert.Equal(ZEBMessageState.showing, Mid.messageState);
        Assert.Equal("Out Of stamina!", Mid.headingText!.Value);
        Assert.Equal("", Mid.contentText!.Value);
        var at = Mid.Transform.Position;
        Assert.InRange(at.X, 639f, 641f);
        Assert.InRange(at.Y, 200f, 360f); // a little above the centre of the 720-pixel screen
        // Brings the total to 2.1 s, just past the two-second display. The further 0.6 s covers
        // the exit animation, after which the panel is inactive.
        Seconds(1.1f);
        Assert.Equal(ZEBMessageState.animatingOut, Mid.messageState);
        Seconds(0.6f);
        Assert.False(Mid.GameObject.ActiveInHierarchy);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void TwoStaminaEnds_WithinTwoSeconds_ShowTheNoticeOnce()
    {
        Play();
        var lgm = LocalGameManager.Instance;
        lgm.OnStaminaEnd();
        Seconds(1.2f);

        lgm.OnStaminaEnd();
        // 2.1 s after the first request but just 0.9 s after the second. Had the second restarted
        // the notice, it would still be showing here.
        Seconds(0.9f);

        // The first notice's own two seconds are up: the second request was dropped, not queued or restarted.
        Assert.Equal(ZEBMessageState.animatingOut, Mid.messageState);
        Seconds(0.6f);
        Assert.Equal(ZEBMessageState.idle, Mid.messageState);
        // A queued request would appear once the panel became free, so the state is checked again
        // after another three seconds.
        Seconds(3f);
        Assert.Equal(ZEBMessageState.idle, Mid.messageState);
    }

    [Fact]
    public void Notice_WhilePaused_StillDropsIn_AndWaitsForPlayToGoOn()
    {
        Play();
        var lgm = LocalGameManager.Instance;
        lgm.OnPause();

        lgm.OnStaminaEnd();
        // Three seconds exceed the notice's normal display time. It still reaches the showing
        // state, so its entrance runs during a pause, but its two-second countdown does not.
        Seconds(3f);
        Assert.Equal(ZEBMessageState.showing, Mid.messageState);

        lgm.OnResume();
        // The full two seconds are still owed after resuming, so the wait is slightly longer than
        // that.
        Seconds(2.1f);
        Assert.NotEqual(ZEBMessageState.showing, Mid.messageState);
    }
}
