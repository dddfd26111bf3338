using Duoform.Engine;
using Duoform.Game.audio;
using Duoform.Game.core;
using Duoform.Game.frontend;
using Duoform.Game.level;
using Duoform.Game.scenes;

namespace Duoform.Game.Tests.frontend;

public sealed class MainMenuSceneTests : GameTest
{
    public MainMenuSceneTests() => GameScenes.Register();

    private static LevelListMenu Menu => GameObject.Find("Level List Menu")!.GetComponent<LevelListMenu>()!;

    [Fact]
    public void FirstRun_StoresLevel1_AndOnlyLevel1IsOpen()
    {
        SceneManager.LoadSceneNow(GameScenes.MainMenu);
        Frames(1);

        Assert.Equal(1, Settings.GetInt(StoredKeys.CurrentScene));
        Assert.True(UIEvents.FindButton("Level 1 Button")!.Interactable);
        Assert.False(UIEvents.FindButton("Level 2 Button")!.Interactable);
        Assert.False(UIEvents.FindButton("Level 3 Button")!.Interactable);
    }

    [Theory]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(3, 1)]
    public void ClickingAnOpenLevel_StoresItAndStartsThatLevelsMission(int highest, int chosen)
    {
        Settings.SetInt(StoredKeys.HighestLevel, highest);
        SceneManager.LoadSceneNow(GameScenes.MainMenu);
        Frames(1);

        Assert.True(UIEvents.Click($"Level {chosen} Button"));
        Assert.True(StepUntil(() => SceneManager.ActiveScene.Name == GameScenes.Gameplay, 2f), "the level never loaded");
        Assert.Equal(chosen, Settings.GetInt(StoredKeys.CurrentScene));

        Seconds(1.2f);
        var missions = LocalGameManager.Instance.customScenes;
        for (int n = 1; n <= missions.Length; n++) Assert.Equal(n == chosen, missions[n - 1].GameObject.ActiveSelf);
    }

    [Fact]
    public void LockedLevel_IsNotStarted()
    {
        Settings.SetInt(StoredKeys.HighestLevel, 1);
        SceneManager.LoadSceneNow(GameScenes.MainMenu);
        Frames(1);

        UIEvents.Click("Level 3 Button");
        Menu.PlayLevel(2);
        Frames(5);

        Assert.Equal(GameScenes.MainMenu, SceneManager.ActiveScene.Name);
        Assert.Equal(1, Settings.GetInt(StoredKeys.CurrentScene));
    }

    [Fact]
    public void NextLevelSelection_IsUsedOnce_AndPreselectsTheStoredLevel()
    {
        Settings.SetInt(StoredKeys.HighestLevel, 3);
        Settings.SetInt(StoredKeys.CurrentScene, 3);
        Settings.SetInt(StoredKeys.NextLevelSelection, 1);
        SceneManager.LoadSceneNow(GameScenes.MainMenu);
        Frames(1);

        Assert.Equal(0, Settings.GetInt(StoredKeys.NextLevelSelection));
        Assert.Equal(3, Menu.selected);

        Input.Next.Keys[(int)Key.Enter] = true;
        Assert.True(StepUntil(() => SceneManager.ActiveScene.Name == GameScenes.Gameplay, 2f));
        Assert.Equal(3, Settings.GetInt(StoredKeys.CurrentScene));
    }

    [Fact]
    public void CompletedLevel_NextButton_ReturnsToTheMenuWithTheNextLevelSelected()
    {
        Settings.SetInt(StoredKeys.CurrentScene, 1);
        SceneManager.LoadSceneNow(GameScenes.Gameplay);
        Seconds(1.2f);
        foreach (var t in LocalGameManager.Instance.customScenes[0].Transform.Children.ToArray())
            if (t.GameObject.CompareTag("Emerald")) EngineObject.Destroy(t.GameObject);
        Assert.True(StepUntil(() => GameObject.Find("Complete Panel") is not null, 15f));

        Assert.True(UIEvents.Click("Next Button"));
        Assert.True(StepUntil(() => SceneManager.ActiveScene.Name == GameScenes.MainMenu, 5f));
        Frames(1);

        Assert.Equal(2, Menu.selected);
        Assert.True(UIEvents.FindButton("Level 2 Button")!.Interactable);
    }

    [Theory]
    [InlineData("complete", "Next Button")]
    [InlineData("fail", "Back Button")]
    [InlineData("pause", "Back Button")]
    public void BackInTheMenuAfterALevel_TheMenuMusicPlaysAtFullVolume(string outcome, string button)
    {
        Settings.SetInt(StoredKeys.CurrentScene, 1);
        SceneManager.LoadSceneNow(GameScenes.Gameplay);
        Seconds(1.2f);
        if (outcome == "complete")
        {
            foreach (var t in LocalGameManager.Instance.customScenes[0].Transform.Children.ToArray())
                if (t.GameObject.CompareTag("Emerald")) EngineObject.Destroy(t.GameObject);
            Assert.True(StepUntil(() => GameObject.Find("Complete Panel") is not null, 15f));
        }
        if (outcome == "fail") LocalGameManager.Instance.Fail(LevelFailReason.healthDown);
        if (outcome == "pause") Assert.True(UIEvents.Click("Pause Button"));
        Frames(1);

        Assert.True(UIEvents.Click(button));
        Assert.True(StepUntil(() => SceneManager.ActiveScene.Name == GameScenes.MainMenu, 5f));
        Frames(1);

        var music = SoundManager.Instance!;
        Assert.Same(music.mmSound, music.bgAmbientCity!.Clip);
        Assert.True(music.bgAmbientCity.IsPlaying);
        Assert.Equal(SoundManager.MenuMusicVolume, music.bgAmbientCity.Volume);
        Assert.Equal(1f, AudioListener.Volume);
    }
}
