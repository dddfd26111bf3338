using System.Collections;
using System.Numerics;
using Duoform.Engine;
using Duoform.Game.ads;
using Duoform.Game.audio;
using Duoform.Game.core;

namespace Duoform.Game.level;

/// <summary>
/// Drives one play of one level: reads the stored level, starts its mission 1 s after the scene
/// starts, runs the countdown on the timer level (level 2), and turns completion or failure into
/// panels, sounds, time scale, stored progress and the way back to the menu. Also owns pause,
/// resume, the rate prompt and restart. The panel buttons call the public handlers.
/// </summary>
public sealed partial class LocalGameManager : ComponentSingleton<LocalGameManager>
{
    public LevelFailReason levelFail;
    public GameEvent OnStart = new();
    public GameEvent OnEnd = new();
    public MissionParent[] customScenes = Array.Empty<MissionParent>();
    [NonSerialized] public int currentScene;
    public WatchVideoAdHandler? videoADhandler;
    public Material[] PlayerMaterials = Array.Empty<Material>();
    public GameObject? PlayerMesh;
    public bool isCompleted;
    public GameObject? enemCounter;
    public Text? TimeText;
    public bool IsTimerLevel;
    public float time = 180f;

    /// <summary>Scene name of the menu the level returns to.</summary>
    public const string MenuScene = "MainMenu";

    /// <summary>Time scale while paused or failed: not 0, so nothing that divides by it breaks.</summary>
    public const float StandStill = 1e-5f;

    // Whether this scene's completion moved "CurrentScene" on, so restart can step it back, and from where.
    [NonSerialized] private bool _advancedOnComplete;
    [NonSerialized] private int _advancedFrom;
    private static readonly WaitForSecondsRealtime BackDelay = new(2f);

    protected override void Awake()
    {
        ApplyCharacterMaterial();
        StoredKeys.SetTu(1);
    }

    private void ApplyCharacterMaterial()
    {
        if (!Alive(PlayerMesh) || PlayerMaterials.Length == 0) return;
        int cc = StoredKeys.GetCC();
        if (cc < 0 || cc >= PlayerMaterials.Length || PlayerMaterials[cc] is null)
        {
            Log.Warning($"Stored character {cc} has no body material (0..{PlayerMaterials.Length - 1}); keeping the default look.");
            return;
        }
        var body = PlayerMesh!.GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true);
        if (body is null) { Log.Warning($"'{PlayerMesh.Name}' has no skinned mesh to dress."); return; }
        body.SharedMaterial = PlayerMaterials[cc];
    }

    protected override void Start()
    {
        currentScene = PlayableLevel(StoredKeys.GetCurrentScene());
        Invoke(nameof(StartMission), 1f);
        var sound = SoundManager.Instance;
        if (sound is not null)
        {
            sound.SetBackgroundVolume(0.8f);
            sound.CityBgSound(sound.citybg);
        }
        AudioListener.Volume = 1f;
        Time.TimeScale = 1f;
        isCompleted = false;
    }

    // A stored level without a mission (out of range, or its level file left out) plays the next
    // level that has one, else the last before it; the key stays as stored.
    private int PlayableLevel(int stored)
    {
        if (customScenes.Length == 0)
        {
            Log.Error("The level controller has no missions; nothing can be played.");
            return stored;
        }
        if (HasMission(stored)) return stored;
        int level = NextWithMission(Math.Max(stored, 1) - 1);
        if (level == 0) for (int n = customScenes.Length; n >= 1 && level == 0; n--) if (HasMission(n)) level = n;
        if (level == 0) level = Math.Clamp(stored, 1, customScenes.Length);
        Log.Warning($"Stored level {stored} has no mission (1..{customScenes.Length}); playing level {level}.");
        return level;
    }

    private bool HasMission(int level) => level >= 1 && level <= customScenes.Length && Alive(customScenes[level - 1]);

    // The first level after <paramref name="level"/> that has a mission, or 0.
    private int NextWithMission(int level)
    {
        for (int n = level + 1; n <= customScenes.Length; n++) if (HasMission(n)) return n;
        return 0;
    }

    private void StartMission()
    {
        SoundManager.Instance?.SetBackgroundVolume(0.3f);
        int index = currentScene - 1;
        if (index >= 0 && index < customScenes.Length && Alive(customScenes[index]))
        {
            customScenes[index].GameObject.SetActive(true);
            _running = customScenes[index];
        }
        OnStart.Invoke();
        IsTimerLevel = currentScene == 2;
        if (Alive(enemCounter)) enemCounter!.SetActive(currentScene != 2);
    }

    // The started mission switches itself off when its last enemy falls; the level is won from then
    // on, though the end banner still runs for a few seconds before the completion.
    [NonSerialized] private MissionParent? _running;
    private bool MissionAccomplished => _running is not null && _running.IsAlive && !_running.GameObject.ActiveSelf;

    protected override void Update()
    {
        if (!IsTimerLevel) return;
        if (MissionAccomplished)
        {
            // The clock stops with the last elimination, not when the banner is done.
            IsTimerLevel = false;
            return;
        }
        if (time >= 0.2f)
        {
            time -= Time.DeltaTime;
            if (Alive(TimeText)) ShowTime();
        }
        else
        {
            Fail(LevelFailReason.timeUp);
            IsTimerLevel = false;
        }
    }

    // The display changes once a second; the text is rebuilt only then.
    [NonSerialized] private int _shownSecond = -1;
    [NonSerialized] private Text? _shownOn;

    private void ShowTime()
    {
        int whole = time > 0f ? (int)MathF.Floor(time) : 0;
        if (whole == _shownSecond && ReferenceEquals(_shownOn, TimeText)) return;
        _shownSecond = whole;
        _shownOn = TimeText;
        TimeText!.Value = FormatTime(time);
    }

    /// <summary>"mm:ss" of whole minutes and seconds left; never negative.</summary>
    internal static string FormatTime(float seconds)
    {
        if (!(seconds > 0f)) seconds = 0f;
        int minutes = (int)MathF.Floor(seconds / 60f);
        int secs = (int)MathF.Floor(seconds % 60f);
        return minutes.ToString("00") + ":" + secs.ToString("00");
    }

    /// <summary>The level is lost: failure sound and panel, the game stands still.</summary>
    public void Fail(LevelFailReason levelFailReason)
    {
        if (isCompleted || MissionAccomplished)
        {
            Log.Info($"Fail ({levelFailReason}) after the level was won; ignored.");
            return;
        }
        PlayEndSound();
        levelFail = levelFailReason;
        Time.TimeScale = StandStill;
        Panels(UIState.levelFail);
        Log.Info("Fail");
    }

    /// <summary>The level is won: progress is stored, then the completion panel or the rate prompt.</summary>
    public void OnComplete()
    {
        OnEnd.Invoke();
        isCompleted = true;
        // A won level has no time left to lose.
        IsTimerLevel = false;
        PlayEndSound();
        if (StoredKeys.GetRate() == 1 || currentScene < 2) OnLevelComple();
        else Invoke(nameof(CheckingRateUS), 1f);
        // The next level is the next one there is: a number whose level file was left out is passed over.
        if (NextWithMission(currentScene) is var next and > 0)
        {
            _advancedFrom = currentScene;
            currentScene = next;
            StoredKeys.SetCurrentScene(currentScene);
            _advancedOnComplete = true;
            if (StoredKeys.GetHighestLevel() < currentScene) StoredKeys.SetHighestLevel(currentScene);
        }
    }

    private void CheckingRateUS()
    {
        PlayEndSound();
        Panels(UIState.rateUS);
    }

    public void OnRateUS()
    {
        var sound = SoundManager.Instance;
        sound?.StopObjectiveSound();
        Panels(UIState.levelComplete);
        sound?.SetBackgroundVolume(0f);
        LinkOpener.Open(GameLinks.StorePage);
        StoredKeys.SetRate(1);
    }

    public void OnLater()
    {
        var sound = SoundManager.Instance;
        sound?.StopObjectiveSound();
        Panels(UIState.levelComplete);
        sound?.SetBackgroundVolume(0f);
    }

    public void OnLevelComple() => Panels(UIState.levelComplete);

    public void OnPause()
    {
        AudioListener.Volume = 0f;
        Time.TimeScale = StandStill;
        SoundManager.Instance?.PauseAll();
        Panels(UIState.pause);
    }

    public void OnResume()
    {
        SoundManager.Instance?.ResumeAll();
        AudioListener.Volume = 1f;
        Time.TimeScale = 1f;
        Panels(UIState.resume);
    }

    public void OnLevelFail()
    {
        Time.TimeScale = 1e-6f;
        Panels(UIState.levelFail);
    }

    public void OnClose()
    {
        ButtonSound();
        Panels(UIState.levelFail);
    }

    public void OnCloseHealthUp()
    {
        Panels(UIState.levelFail);
        ButtonSound();
    }

    public void OnBack()
    {
        ButtonSound();
        StartCoroutine(BackToMenu());
    }

    public void OnClickNextLevel()
    {
        ButtonSound();
        StoredKeys.SetNextLevelSelection(1);
        StartCoroutine(BackToMenu());
    }

    // Real time, so the way back works while the game stands still.
    private IEnumerator BackToMenu()
    {
        yield return BackDelay;
        SceneManager.LoadSceneAsync(MenuScene);
    }

    /// <summary>Restart: plays the same level again.</summary>
    public void Reset()
    {
        Time.TimeScale = 1f;
        if (isCompleted && _advancedOnComplete)
        {
            currentScene = _advancedFrom;
            StoredKeys.SetCurrentScene(currentScene);
            _advancedOnComplete = false;
        }
        SceneManager.LoadScene(SceneManager.ActiveScene.BuildIndex);
    }

    /// <summary>Drops destroyed entries from <paramref name="enemies"/> and returns the nearest to <paramref name="fromThis"/>.</summary>
    public Transform? GetClosestEnemy(List<Transform> enemies, Transform fromThis)
    {
        enemies.RemoveAll(t => !Alive(t));
        Transform? best = null;
        float bestDistance = float.PositiveInfinity;
        var from = fromThis.Position;
        foreach (var t in enemies)
        {
            float d = Vector3.DistanceSquared(t.Position, from);
            if (d < bestDistance) { bestDistance = d; best = t; }
        }
        if (best is not null) Log.Info("best target" + best.Name);
        return best;
    }

    private void PlayEndSound()
    {
        var sound = SoundManager.Instance;
        if (sound is null) return;
        sound.SetBackgroundVolume(0f);
        sound.EffectsSounds(sound.onComplete);
    }

    private static void ButtonSound()
    {
        var sound = SoundManager.Instance;
        sound?.EffectsSounds(sound.buttonSound);
    }

    private static void Panels(UIState state)
    {
        var ui = UIManager.Live;
        if (ui is null) { Log.Warning($"No in-game panel switcher to show {state}."); return; }
        ui.UIHandler(state);
    }
}
