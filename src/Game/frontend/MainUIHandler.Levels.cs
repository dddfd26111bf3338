using Duoform.Engine;
using Duoform.Game.core;
using Duoform.Game.level;
using Duoform.Game.scenes;
using Duoform.Game.ui;

namespace Duoform.Game.frontend;

public sealed partial class MainUIHandler
{
    public void lspShowLevelSelectPanel()
    {
        menuState = MainUIState.LevelSelect;
        switchScreen();
    }

    /// <summary>Selects level <paramref name="thumbNum"/> when it is open, or offers its video unlock when it is the first locked one.</summary>
    public void lspLevelThumbPressed(int thumbNum)
    {
        if (thumbNum < 1 || thumbNum > allThumbs.Length)
        {
            Log.Warning($"Level thumb {thumbNum} does not exist (1..{allThumbs.Length}); ignored.");
            return;
        }
        if (LevelCatalog.Find(thumbNum) is null)
        {
            Log.Warning($"Level {thumbNum} was left out (its file could not be read); its thumb does nothing.");
            return;
        }
        int h = Highest;
        if (thumbNum <= h)
        {
            currentlySelectedThumb = thumbNum;
            Log.Info("currentlySelectedThumb" + thumbNum);
            deselectAllThumbsExcept(thumbNum);
            SetActive(unlockWithVideoButton, false);
            SetActive(nextButton, true);
            StoredKeys.SetCurrentScene(thumbNum);
        }
        else if (thumbNum == h + 1)
        {
            currentlySelectedThumb = thumbNum;
            deselectAllThumbsExcept(thumbNum);
            SetActive(unlockWithVideoButton, true);
            SetActive(nextButton, false);
        }
    }

    public void lspNextLevelScrollPressed()
    {
        scSnap?.NextScreen();
        ButtonSound();
    }

    public void lspPreviousLevelScrollPressed()
    {
        scSnap?.PreviousScreen();
        ButtonSound();
    }

    public void scSnapNextScreen() => scSnap?.NextScreen();

    public void lspNextButtonPressed()
    {
        ButtonSound();
        ZebGlobalGameManager.Instance.currentLevel = currentlySelectedThumb;
        menuState = MainUIState.CharacterSelect;
        switchScreen();
    }

    public void lspBackButtonPressed()
    {
        ButtonSound();
        menuState = MainUIState.MainMenu;
        switchScreen();
    }

    /// <summary>
    /// Offers the video for the selected locked level. The level is taken now: the reward comes
    /// later, and a thumb pressed meanwhile must not change which level it opens.
    /// </summary>
    public void lspUnlockWithWatchVideoPressed()
    {
        ButtonSound();
        int level = currentlySelectedThumb;
        RewardedVideos.Call(videoADhandler, "Unlock Level", "Watch Video ad to unlock this Level.", () => LevelUnlockWatched(level));
    }

    private void LevelUnlockWatched(int level)
    {
        if (!IsAlive) return;
        // The reward only ever opens levels: one already open (another unlock, a won level) stays open.
        if (Math.Clamp(level + 1, 0, ZebGlobalGameManager.MaxLevel) > Highest)
            ZebGlobalGameManager.Instance.forceSetHighestLevel(level);
        setupLevelLockUnlockStatus();
        lspLevelThumbPressed(level);
    }

    private void lspOpenLevelSelectPanel()
    {
        SetActive(levelSelectPanel, true);
        setupLevelLockUnlockStatus();
        deselectAllThumbsExcept(-1);
        currentlySelectedThumb = StoredKeys.GetCurrentScene();
        lspLevelThumbPressed(currentlySelectedThumb);
        // Open on the screen of the chosen level, with the focus on it.
        if (currentlySelectedThumb >= 1 && currentlySelectedThumb <= allThumbs.Length && Alive(allThumbs[currentlySelectedThumb - 1]))
        {
            var thumb = allThumbs[currentlySelectedThumb - 1];
            if (Alive(scSnap) && thumb.GetComponent<RectTransform>() is { } rect) scSnap!.GoToScreen(scSnap.ScreenOf(rect), instant: true);
            menuFocus?.Focus(thumb.GetComponent<Button>());
        }
    }

    private void setupLevelLockUnlockStatus()
    {
        setAllLockSprites();
        int h = Highest;
        for (int i = 0; i < allThumbs.Length && i < h; i++)
            if (Alive(allThumbs[i]) && Alive(allThumbs[i].lockImage)) allThumbs[i].lockImage!.GameObject.SetActive(false);
    }

    private void setAllLockSprites()
    {
        foreach (var t in allThumbs)
            if (Alive(t) && Alive(t.lockImage)) t.lockImage!.GameObject.SetActive(true);
    }

    private void deselectAllThumbsExcept(int thumbNumber)
    {
        for (int i = 0; i < allThumbs.Length; i++)
            if (Alive(allThumbs[i]) && Alive(allThumbs[i].selectedImage)) allThumbs[i].selectedImage!.GameObject.SetActive(i + 1 == thumbNumber);
    }

    // ----- character select -----

    public void cspShowLevelSelectPanel()
    {
        menuState = MainUIState.CharacterSelect;
        switchScreen();
    }

    /// <summary>The chosen character starts the level: the gameplay scene loads in the background, once, behind the loading screen.</summary>
    public void cspNextButtonPressed(int weaponIndex, string weaponName)
    {
        if (_loading is not null) return;
        ButtonSound();
        _loading = SceneManager.LoadSceneAsync(GameScenes.Gameplay);
        if (_loading is null) return;
        SetActive(loadingPanel, true);
        if (Alive(loadingBar)) loadingBar!.Value = _loading.Progress;
    }

    public void cspBackButtonPressed()
    {
        ButtonSound();
        menuState = MainUIState.LevelSelect;
        switchScreen();
    }
}
