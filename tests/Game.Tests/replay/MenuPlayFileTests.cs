/*
 * Plays menu files that use one input device and checks where they lead. The theory runs the same
 * path by keyboard and by gamepad, from startup to level 1 with the second hero chosen, and notes
 * passing events frame by frame: the interstitial and the turning carousel. The other test stops
 * as soon as the exit question's answer has asked the engine to quit.
 */
using Duoform.Engine;
using Duoform.Game.core;
using Duoform.Game.level;
using Duoform.Game.scenes;
using Duoform.Game.ui;
using Duoform.Platform.Ads;

namespace Duoform.Game.Tests.replay;

/// <summary>Play files that work the menus with the keyboard or the gamepad alone.</summary>
public sealed class MenuPlayFileTests : GameTest
{
    public MenuPlayFileTests() => GameScenes.Register();

    [Theory]
    [InlineData("menu-keyboard.play")]
    [InlineData("menu-gamepad.play")]
    public void FromStartup_PlayLevel1NextTheCarouselAndSelect_StartTheLevelDressedAsTheChosenHero(string file)
    {
        var player = PlayFiles.Start(file);
        bool turned = false;
        // -1 means not seen yet. If the ad came up but never went, adGone stays -1 and the
        // difference is negative, which fails the range check below.
        double adUp = -1, adGone = -1;
        while (!player.Done)
        {
            PlayFiles.Step(player);
            // Selected counts from 0, so 1 is the second hero. The pattern is false on frames
            // without a selector.
            if (EngineObject.FindObjectOfType<ZebSelectorManager>() is { IsTurning: true, Selected: 1 }) turned = true;
            bool ad = AdMediation.Instance.ShownInterstitial is not null;
            if (ad && adUp < 0) adUp = Time.RealtimeSinceStartup;
            // Keeps the first frame without the ad after it came up; later frames don't move it.
            if (!ad && adUp >= 0 && adGone < 0) adGone = Time.RealtimeSinceStartup;
        }

        Assert.Null(player.Failure);
        Assert.True(adUp >= 0, "no interstitial came up");
        // Closed by the key or the pad, well before it would close by itself.
        Assert.InRange(adGone - adUp, 0.0, 1.0);
        Assert.True(turned, "the carousel never turned to the second hero");
        Assert.Equal(GameScenes.Gameplay, SceneManager.ActiveScene.Name);
        Assert.Equal(1, Settings.GetInt(StoredKeys.CurrentScene));
        Assert.Equal(1, StoredKeys.GetCC());
        var jacket = GameObject.FindWithTag("Player")!.GetComponentInChildren<SkinnedMeshRenderer>()!;
        // Compares by reference, so the jacket must wear the very material at index 1, the hero
        // selected above.
        Assert.Same(LocalGameManager.Instance.PlayerMaterials[1], jacket.SharedMaterial);
        Assert.True(LocalGameManager.Instance.customScenes[0].GameObject.ActiveSelf);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void TheExitQuestionsYes_ByKeyboard_EndsTheRun()
    {
        var player = PlayFiles.Start("menu-exit.play");
        // Stops at the quit request as well, so no frame is stepped after it.
        while (!player.Done && !Runtime.QuitRequested)
        {
            PlayFiles.Step(player);
        }
        Assert.True(Runtime.QuitRequested);
        Assert.Equal(GameScenes.MainMenu, SceneManager.ActiveScene.Name);
    }
}
