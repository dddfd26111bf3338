using Duoform.Engine;
using Duoform.Game.audio;
using Duoform.Game.core;
using Duoform.Game.scenes;

namespace Duoform.Game.frontend;

/// <summary>
/// Scaffolding until the real main menu exists: lists the levels up to "HighestLevel" and starts
/// the chosen one by storing "CurrentScene" and loading the gameplay scene.
/// </summary>
public sealed class LevelListMenu : Component
{
    public Button[] cards = Array.Empty<Button>();
    public Text[] lockLabels = Array.Empty<Text>();
    public Image? selection;

    /// <summary>Cards in a row of the list: up and down move by a row.</summary>
    public const int Columns = 3;

    /// <summary>The highlighted level, 1-based.</summary>
    public int selected = 1;

    [NonSerialized] private bool _starting;

    /// <summary>Levels 1 to this one may be played.</summary>
    public int Highest => Math.Clamp(StoredKeys.GetHighestLevel(1), 1, Math.Max(1, cards.Length));

    protected override void Awake()
    {
        if (!StoredKeys.HasCurrentScene) StoredKeys.SetCurrentScene(1);
        if (StoredKeys.GetNextLevelSelection() == 1) StoredKeys.SetNextLevelSelection(0);
        selected = Math.Clamp(StoredKeys.GetCurrentScene(1), 1, Highest);
        for (int i = 0; i < cards.Length; i++)
        {
            bool open = i + 1 <= Highest;
            cards[i].Interactable = open;
            if (i < lockLabels.Length) lockLabels[i].GameObject.SetActive(!open);
        }
        var sound = SoundManager.Instance;
        sound?.CityBgSound(sound.mmSound);
        sound?.SetCityBgVolume(SoundManager.MenuMusicVolume);
        Time.TimeScale = 1f;
        AudioListener.Volume = 1f;
        ShowSelection();
    }

    protected override void Update()
    {
        if (_starting) return;
        if (Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.D) || Input.GetGamepadButtonDown(GamepadButton.DpadRight)) Move(1);
        if (Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.A) || Input.GetGamepadButtonDown(GamepadButton.DpadLeft)) Move(-1);
        if (Input.GetKeyDown(Key.Down) || Input.GetKeyDown(Key.S) || Input.GetGamepadButtonDown(GamepadButton.DpadDown)) Move(Columns);
        if (Input.GetKeyDown(Key.Up) || Input.GetKeyDown(Key.W) || Input.GetGamepadButtonDown(GamepadButton.DpadUp)) Move(-Columns);
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space) || Input.GetGamepadButtonDown(GamepadButton.South)) PlayLevel(selected);
        for (int n = 1; n <= Math.Min(9, cards.Length); n++)
            if (Input.GetKeyDown(Key.Alpha0 + n)) PlayLevel(n);
    }

    private void Move(int step)
    {
        selected = Math.Clamp(selected + step, 1, Highest);
        ShowSelection();
    }

    private void ShowSelection()
    {
        if (!Alive(selection) || selected - 1 >= cards.Length) return;
        var card = cards[selected - 1].GetComponent<RectTransform>()!;
        selection!.RectTransform.AnchoredPosition = card.AnchoredPosition;
    }

    /// <summary>Stores <paramref name="level"/> as the level to play and loads the gameplay scene; locked levels are refused.</summary>
    public void PlayLevel(int level)
    {
        if (_starting) return;
        if (level < 1 || level > Highest)
        {
            Log.Info($"Level {level} is locked (open: 1..{Highest}).");
            return;
        }
        _starting = true;
        selected = level;
        ShowSelection();
        StoredKeys.SetCurrentScene(level);
        var sound = SoundManager.Instance;
        sound?.EffectsSounds(sound.buttonSound);
        SceneManager.LoadSceneAsync(GameScenes.Gameplay);
    }

    public void QuitGame() => Runtime.Quit();
}
