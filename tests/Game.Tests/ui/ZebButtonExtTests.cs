/*
 * Checks that a ZebButtonExt runs its click handlers first and then plays its own clip through the
 * global sound manager. Make builds a small canvas with one button and returns the audio source
 * the sound should land on, and the tests click by object name through UIEvents. The last test
 * does the same in the real gameplay scene.
 */
using Duoform.Engine;
using Duoform.Game.audio;
using Duoform.Game.core;
using Duoform.Game.scenes;
using Duoform.Game.ui;

namespace Duoform.Game.Tests.ui;

public sealed class ZebButtonExtTests : GameTest
{
    private static readonly AudioClip Click = ClipSynth.Click();

    private static (ZebButtonExt Button, AudioSource Clicks) Make(AudioClip? sound, bool interactable = true)
    {
        // The sound manager and its source are set up before the button, and one frame runs before
        // a test clicks.
        var player = new GameObject("GlobalSoundManager").AddComponent<GlobalSoundManager>();
        player.audioSource = new GameObject("Clicks").AddComponent<AudioSource>();
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var go = new GameObject("Framework Button", canvas.Transform);
        go.AddComponent<Image>().RectTransform.Place(new System.Numerics.Vector2(0.5f, 0.5f), default, new System.Numerics.Vector2(200, 60));
        var button = go.AddComponent<ZebButtonExt>();
        button.btnSound = sound;
        button.Interactable = interactable;
        Frames(1);
        return (button, player.audioSource);
    }

    [Theory]
    [InlineData(true, true, 1)]    // clicked: handlers, then the sound
    [InlineData(false, true, 0)]   // no sound set: a plain button
    [InlineData(true, false, 1)]   // not interactable: no handlers, the sound all the same
    public void Click_RunsTheHandlersOfAnActiveButton_ThenPlaysItsSoundIfItHasOne(bool withSound, bool interactable, int sounds)
    {
        var (button, clicks) = Make(withSound ? Click : null, interactable);
        var heard = new List<int>();
        // Records how many one-shots were playing when the handler ran. A 0 here with a final
        // count of 1 proves that the handler came before the sound.
        button.OnClick.AddListener(() => heard.Add(clicks.ActiveOneShots.Count));

        Assert.True(UIEvents.Click("Framework Button"));

        Assert.Equal(interactable ? new[] { 0 } : Array.Empty<int>(), heard);
        Assert.Equal(sounds, clicks.ActiveOneShots.Count);
        if (sounds > 0) Assert.Same(Click, clicks.ActiveOneShots[0].Clip);
    }

    [Fact]
    public void InTheGame_PanelButtonsPlayTheirClickOnTheClickChannel()
    {
        GameScenes.Register();
        Settings.SetInt(StoredKeys.CurrentScene, 1);
        SceneManager.LoadSceneNow(GameScenes.Gameplay);
        Frames(2);
        var clicks = GlobalSoundManager.Instance.audioSource!;

        // Nothing is wired by hand here: the button type and its sound come from the scene's own
        // setup.
        Assert.IsType<ZebButtonExt>(UIEvents.FindButton("Pause Button"));
        Assert.True(UIEvents.Click("Pause Button"));
        Assert.Single(clicks.ActiveOneShots);
        Assert.Equal("Clicks", clicks.GameObject.Name);
    }
}
