/*
 * Fails the real gameplay scene by health or by time, then takes the failure panel's offer of a
 * rewarded video and checks that play resumes. Play prepares the ad supply and loads a level;
 * WatchTheOffer clicks through the panel and the gate and stops on the frame the gameplay panel
 * returns. Other tests cover the gamepad route, a supply that never delivers, and button presses
 * made as the panel appears. Panel visibility is read by object name, so renaming a panel breaks
 * these checks.
 */
using Duoform.Engine;
using Duoform.Game.core;
using Duoform.Game.level;
using Duoform.Game.player;
using Duoform.Game.scenes;
using Duoform.Platform.Ads;
using Duoform.Platform.Characters;

namespace Duoform.Game.Tests.level;

/// <summary>The failure panel's second chance in the real level: a video through the gate, then back into play.</summary>
public sealed class ReviveOfferTests : GameTest
{
    public ReviveOfferTests() => GameScenes.Register();

    private static LocalGameManager Lgm => LocalGameManager.Instance;

    /// <summary>
    /// The supply setting is written before the mediation is initialised, and both happen before
    /// the scene loads, so the level starts with the chosen ad behaviour. Passing "never" gives the
    /// case where no video arrives.
    /// </summary>
    private static void Play(int level, string supply = "ready")
    {
        Settings.SetString(AdMediation.SupplySetting, supply);
        AdMediation.Instance.Initialize(true);
        Settings.SetInt(StoredKeys.CurrentScene, level);
        SceneManager.LoadSceneNow(GameScenes.Gameplay);
        Seconds(1.5f);
    }

    /// <summary>
    /// A missing object and one hidden by an inactive parent both count as not shown, so a false
    /// result does not tell them apart.
    /// </summary>
    private static bool Shown(string name) => GameObject.Find(name) is { ActiveInHierarchy: true };

    /// <summary>The failure panel's video button, then the gate's watch button, then the gate's 2 s.</summary>
    private static void WatchTheOffer()
    {
        Assert.True(UIEvents.Click("Video Button"));
        Frames(1);
        Assert.Equal("Revive", UIEvents.Find<Text>("Watch Video Title")!.Value);
        Assert.Equal("Watch Video ad to get another chance.", UIEvents.Find<Text>("Watch Video Message")!.Value);
        Assert.True(UIEvents.Click("Video Gate Watch Button"));
        // Back in play the gang shoots again: look at the frame the reward came in.
        Assert.True(StepUntil(() => Shown("Gameplay Panel"), 2.1f), "no reward within 2 s");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void HealthFailure_AWatchedVideo_PutsTheHeroBackAtFullHealth_InEitherForm(bool inTheCar)
    {
        Play(1);
        var hero = ThirdPersonController.Current!;
        if (inTheCar)
        {
            // The form change gets two frames before currentPlayer is read, so the damage lands on
            // the car and not on the hero on foot. Damage of 10,000 is meant to exceed any health
            // either form has.
            TransformerManager.Instance.TransformPlayer();
            Frames(2);
            TransformerManager.Instance.currentPlayer!.GetComponent<PlayerCarHealth>()!.ApplyDamage(10_000);
        }
        else hero.ApplyDamage(10_000);
        Frames(2);
        Assert.True(Shown("Fail Panel"));
        Assert.Equal(LevelFailReason.healthDown, Lgm.levelFail);

        WatchTheOffer();

        // Failing slows time almost to a stop, so the revive must restore the scale as well as
        // swap the panels.
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(Shown("Fail Panel"));
        Assert.True(Shown("Gameplay Panel"));
        if (inTheCar)
        {
            var car = TransformerManager.Instance.currentPlayer!.GetComponent<PlayerCarHealth>()!;
            Assert.Equal(car.totalHealth, car.currentHealth);
        }
        else
        {
            Assert.False(hero.isDead);
            Assert.Equal(hero.maxHealth, hero.currentHealth);
        }
    }

    [Fact]
    public void ThePadAlone_TakesTheOffer_AndWatchesTheVideo_TheWayTheMouseDoes()
    {
        Play(2);
        Lgm.Fail(LevelFailReason.timeUp);
        // The panel takes no confirm in its first moment.
        Seconds(0.5f);

        // The first press opens the gate from the failure panel and the second confirms watching.
        // No pointer click is involved, so this relies on the right button having focus on both
        // panels.
        PressOnce(GamepadButton.South);
        Assert.True(Shown("Watch Video Panel"), "the failure panel's first button is the video");
        PressOnce(GamepadButton.South);
        Assert.True(StepUntil(() => Shown("Gameplay Panel"), 2.1f), "no reward within 2 s");
        // The countdown is already running when the panel returns, so slightly less than the 120 s
        // granted is accepted.
        Assert.InRange(Lgm.time, 119f, 120f);
        Assert.False(Shown("Fail Panel"));
    }

    [Fact]
    public void TimeUp_AWatchedVideo_Gives120sMore_AndTheCountdownRunsFrom0200_UntilItFailsAgain()
    {
        Play(2);
        Lgm.time = 0.3f;
        Seconds(0.2f);
        Assert.True(Shown("Fail Panel"));
        Assert.Equal(LevelFailReason.timeUp, Lgm.levelFail);

        WatchTheOffer();
        Assert.True(Shown("Gameplay Panel"));
        Assert.InRange(Lgm.time, 119.8f, 120f);
        Seconds(1.5f);
        // About 118.5 s remain after 1.5 s of play. The text drops the fraction, giving 01:58, and
        // even the lowest accepted start of 119.8 s leaves 118.3 s and the same text.
        Assert.Equal("01:58", UIEvents.Find<Text>("Countdown Text")!.Value);

        // Runs the clock down again to show that the revive extends the time limit without
        // switching it off.
        Lgm.time = 0.3f;
        Seconds(0.2f);
        Assert.True(Shown("Fail Panel"));
        Assert.Equal(LevelFailReason.timeUp, Lgm.levelFail);
    }

    [Fact]
    public void NoVideo_TheGateSaysSo_AndTheFailurePanelStays()
    {
        Play(1, supply: "never");
        ThirdPersonController.Current!.ApplyDamage(10_000);
        Frames(2);

        Assert.True(UIEvents.Click("Video Button"));
        Assert.True(UIEvents.Click("Video Gate Watch Button"));
        // Three seconds is longer than the 2 s in which a reward would arrive. Both panels stay
        // up, the hero stays dead and time stays almost frozen.
        Seconds(3f);
        Assert.True(Shown("Fail Panel"));
        Assert.True(Shown("Watch Video Panel"));
        Assert.True(ThirdPersonController.Current!.isDead);
        Assert.True(Time.TimeScale < 0.01f);
    }

    /// <summary>A jump the player was making as the failure panel came up is no choice on it; a press once the panel is there is.</summary>
    [Theory]
    [InlineData("held through", false)]
    [InlineData("at once", false)]
    [InlineData("0.2 s after", false)]
    [InlineData("pad 0.2 s after", false)]
    [InlineData("0.5 s after", true)]
    [InlineData("pad 0.5 s after", true)]
    public void AJumpPressedAsTheFailurePanelComesUp_PressesNothingOnIt(string when, bool opensTheGate)
    {
        Play(1);
        bool pad = when.StartsWith("pad", StringComparison.Ordinal);
        // The key goes down before the damage and is never released, so it is held while the panel
        // appears and for the following second. A held key must not count as a fresh press.
        if (when == "held through") Input.Next.Keys[(int)Key.Space] = true;
        ThirdPersonController.Current!.ApplyDamage(10_000);
        Assert.True(StepUntil(() => Shown("Fail Panel"), 1f));
        if (when == "held through") Seconds(1f);
        else
        {
            // The delay is the third word from the end, which works with and without the prefix:
            // "0.2 s after" and "pad 0.2 s after" both give 0.2. "at once" does not match and
            // presses without waiting. The invariant culture keeps the dot a decimal point on any
            // machine.
            if (when.EndsWith("s after", StringComparison.Ordinal)) Seconds(float.Parse(when.Split(' ')[^3], System.Globalization.CultureInfo.InvariantCulture));
            if (pad) PressOnce(GamepadButton.South);
            else PressOnce(Key.Space);
        }
        // Presses at 0 s and 0.2 s are ignored while those at 0.5 s open the gate, so the panel's
        // lockout ends between 0.2 s and 0.5 s.
        Assert.Equal(opensTheGate, Shown("Watch Video Panel"));
        Assert.True(Shown("Fail Panel"));
    }
}

