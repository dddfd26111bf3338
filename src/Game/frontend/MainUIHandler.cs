using Duoform.Engine;
using Duoform.Game.ads;
using Duoform.Game.audio;
using Duoform.Game.core;
using Duoform.Game.scenes;
using Duoform.Game.ui;
using Duoform.Platform;

namespace Duoform.Game.frontend;

/// <summary>
/// The main menu: main screen with its exit confirmation, level select (levels open one by one,
/// the first locked one can be opened by a video) and character select, one screen at a time; the
/// chosen level and character start the gameplay scene, loaded in the background behind a loading
/// screen. The back key (Escape, the pad's east button) closes what is open: the exit panel on the
/// main screen, and a sub-screen goes back one step.
/// </summary>
public sealed partial class MainUIHandler : Component
{
    public static MainUIHandler? instance;

    public MainUIState menuState = MainUIState.MainMenu;
    public GameObject? mainMenuPanel;
    public GameObject? exitPanel;
    public GameObject? levelSelectPanel;
    public UILevelSelectThumb[] allThumbs = Array.Empty<UILevelSelectThumb>();
    public GameObject? unlockWithVideoButton;
    public GameObject? nextButton;
    public int currentlySelectedThumb = 1;
    public PagedScrollView? scSnap;
    public GameObject? characterSelectPanel;
    public GameObject? characterGuns;
    public WatchVideoAdHandler? videoADhandler;

    /// <summary>Shown while the gameplay scene loads; <see cref="loadingBar"/> follows the load's progress.</summary>
    public GameObject? loadingPanel;
    public Slider? loadingBar;
    /// <summary>The menu's keyboard and pad focus, pointed at the selected level when level select opens.</summary>
    public MenuFocus? menuFocus;
    /// <summary>The settings panel over the main screen; the back key closes it while it is open.</summary>
    public SettingsMenu? settingsMenu;

    [NonSerialized] private SceneLoadOperation? _loading;

    /// <summary>True once the gameplay scene has begun to load.</summary>
    public bool IsLoading => _loading is not null;

    protected override void Awake()
    {
        if (!Alive(instance)) instance = this;
        if (!StoredKeys.HasCurrentScene) StoredKeys.SetCurrentScene(1);
        MenuAds.MainMenuAD();
        characterGuns?.SetActive(true);
        if (Alive(loadingPanel)) loadingPanel!.SetActive(false);
        if (StoredKeys.GetNextLevelSelection() == 1)
        {
            StoredKeys.SetNextLevelSelection(0);
            menuState = MainUIState.LevelSelect;
            switchScreen();
            MenuAds.MidScene1();
        }
        else
        {
            menuState = MainUIState.MainMenu;
            switchScreen();
            Invoke(nameof(InvokeShowBannerAd), 3f);
        }
        var sound = SoundManager.Instance;
        sound?.CityBgSound(sound.mmSound);
        sound?.SetCityBgVolume(SoundManager.MenuMusicVolume);
        Time.TimeScale = 1f;
        AudioListener.Volume = 1f;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Update()
    {
        if (_loading is { } op)
        {
            if (Alive(loadingBar)) loadingBar!.Value = op.Progress;
            return;
        }
        if (!BackDown()) return;
        // A card or an ad over the screen takes the back key for itself.
        if (Alive(menuFocus) && menuFocus!.Back()) return;
        if (Alive(settingsMenu) && settingsMenu!.IsOpen) { settingsMenu.Back(); return; }
        switch (menuState)
        {
            case MainUIState.MainMenu when Alive(mainMenuPanel) && mainMenuPanel!.ActiveSelf: Exit(); break;
            case MainUIState.LevelSelect: lspBackButtonPressed(); break;
            case MainUIState.CharacterSelect: cspBackButtonPressed(); break;
        }
    }

    private static bool BackDown() => Input.BackPressed || Input.GetGamepadButtonDown(GamepadButton.East);

    private void ButtonSound()
    {
        var sound = SoundManager.Instance;
        sound?.EffectsSounds(sound.buttonSound);
    }

    private void InvokeShowBannerAd()
    {
        MenuAds.MainMenuBanner();
        Log.Info("BannerAdShow");
    }

    // ----- main menu -----

    public void showMainMenuPanel()
    {
        menuState = MainUIState.MainMenu;
        switchScreen();
    }

    public void mmpPlayButtonPressed()
    {
        menuState = MainUIState.LevelSelect;
        switchScreen();
        ButtonSound();
    }

    public void mmpRateUsPressed()
    {
        ButtonSound();
        LinkOpener.Open(GameLinks.StorePage);
    }

    public void mmpMoreGamesPressed()
    {
        ButtonSound();
        LinkOpener.Open(GameLinks.MoreGamesPage);
    }

    /// <summary>Opens the settings over the main screen.</summary>
    public void mmpSettingsPressed()
    {
        ButtonSound();
        if (Alive(settingsMenu)) settingsMenu!.Open();
    }

    /// <summary>Opens the exit confirmation, or closes it with the button sound.</summary>
    public void Exit()
    {
        if (!Alive(exitPanel)) return;
        if (exitPanel!.ActiveSelf) ButtonSound();
        exitPanel.SetActive(!exitPanel.ActiveSelf);
    }

    public void OnYesExit()
    {
        Runtime.Quit();
        ButtonSound();
    }

    // ----- screens -----

    private void switchScreen()
    {
        switch (menuState)
        {
            case MainUIState.MainMenu:
                SetActive(mainMenuPanel, true);
                SetActive(levelSelectPanel, false);
                SetActive(characterSelectPanel, false);
                break;
            case MainUIState.LevelSelect:
                SetActive(mainMenuPanel, false);
                lspOpenLevelSelectPanel();
                SetActive(characterSelectPanel, false);
                SetActive(characterGuns, false);
                break;
            case MainUIState.CharacterSelect:
                SetActive(mainMenuPanel, false);
                SetActive(levelSelectPanel, false);
                SetActive(characterSelectPanel, true);
                SetActive(characterGuns, true);
                break;
            case MainUIState.Misc:
                SetActive(mainMenuPanel, false);
                SetActive(levelSelectPanel, false);
                SetActive(characterSelectPanel, false);
                SetActive(characterGuns, false);
                break;
        }
        // The exit question and the settings belong to the main screen only.
        if (menuState != MainUIState.MainMenu)
        {
            SetActive(exitPanel, false);
            if (Alive(settingsMenu)) SetActive(settingsMenu!.GameObject, false);
        }
    }

    private static void SetActive(GameObject? go, bool on)
    {
        if (Alive(go)) go!.SetActive(on);
    }

    private static int Highest => ZebGlobalGameManager.Instance.getHighestUnlockedLevel();
}
