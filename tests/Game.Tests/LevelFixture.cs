using System.Numerics;
using Duoform.Engine;
using Duoform.Game.audio;
using Duoform.Game.level;
using Duoform.Game.world;

namespace Duoform.Game.Tests;

/// <summary>
/// A bare gameplay scene: the level controller, panel switcher, banner and sound manager wired as
/// the real scene wires them, one kill mission per level with its own spawn points and an enemy
/// template that reports its removal. No city, hero or physics.
/// </summary>
public sealed class LevelFixture
{
    public const string SceneName = "KeshAITestScene 1";

    public int Levels = 3;
    public int EnemiesPerWave = 2;
    /// <summary>A level number whose mission entry stays empty, as when its level file was left out (0: none).</summary>
    public int LeftOut;
    public Action<MissionManager, int>? ConfigureMission;
    public Material[] Materials = Array.Empty<Material>();

    /// <summary>Registers the level scene at index 0 and an empty "MainMenu" at index 1.</summary>
    public void Register()
    {
        SceneManager.Register(SceneName, Build);
        SceneManager.Register("MainMenu", _ => new GameObject("MenuMarker"));
    }

    public void Load() => SceneManager.LoadSceneNow(SceneName);

    private void Build(Engine.Scene scene)
    {
        var soundGo = new GameObject("SoundManager");
        var sound = soundGo.AddComponent<SoundManager>();
        sound.bgAmbientCity = Source(soundGo, "bgAmbientCity");
        sound.bgMission = Source(soundGo, "bgMission");
        sound.effects = Source(soundGo, "effects");
        sound.citybg = Tone("citybg", 4f);
        sound.onComplete = Tone("onComplete", 1f);
        sound.buttonSound = Tone("button", 0.2f);

        var ui = new GameObject("UIManager").AddComponent<UIManager>();
        GameObject Panel(string name) => new GameObject(name, ui.Transform);
        ui.pause = Panel("pause");
        ui.gamePlay = Panel("gamePlay");
        ui.levelComplete = Panel("levelComplete");
        ui.levelFail = Panel("levelFail");
        ui.rewardedVideo = Panel("rewardedVideo");
        ui.levelCompleteVideoPane = Panel("levelCompleteVideoPane");
        ui.rateUsPanel = Panel("rateUsPanel");
        foreach (var p in new[] { ui.pause, ui.levelComplete, ui.levelFail, ui.rewardedVideo, ui.levelCompleteVideoPane, ui.rateUsPanel })
            p.SetActive(false);

        var banner = new GameObject("Objective").AddComponent<ObjectiveManager>();
        banner.panel = new GameObject("BannerPanel", banner.Transform);
        banner.panel.SetActive(false);
        banner.txt = new GameObject("BannerText", banner.Transform).AddComponent<Text>();
        banner.missionStatement = new GameObject("BannerHeading", banner.Transform).AddComponent<Text>();

        var counter = new GameObject("EnemyCounter", ui.gamePlay!.Transform);
        counter.SetActive(false);
        var counterText = new GameObject("CounterText", counter.Transform);
        var counterTxt = counterText.AddComponent<Text>();

        var lgm = new GameObject("LocalGameManager").AddComponent<LocalGameManager>();
        lgm.enemCounter = counter;
        lgm.TimeText = new GameObject("TimeText", ui.gamePlay.Transform).AddComponent<Text>();
        lgm.PlayerMaterials = Materials;
        var hero = new GameObject("Hero");
        var body = new GameObject("Body", hero.Transform).AddComponent<SkinnedMeshRenderer>();
        body.SharedMaterial = new Material("Default", Color.Gray);
        lgm.PlayerMesh = hero;

        var templates = new GameObject("Templates");
        templates.SetActive(false);
        var enemyTemplate = new GameObject("Enemy", templates.Transform) { Tag = "Emerald" };
        enemyTemplate.AddComponent<CallBackSciptOnDestroy>();

        var missions = new MissionParent[Levels];
        for (int level = 1; level <= Levels; level++)
        {
            if (level == LeftOut) continue;
            var go = new GameObject("Mission" + level);
            go.SetActive(false);
            var m = go.AddComponent<MissionManager>();
            m.totalEnemiesToSpawn = EnemiesPerWave;
            m.enemies = new[] { enemyTemplate };
            m.enemy = enemyTemplate;
            m.spawnPosition = Enumerable.Range(0, EnemiesPerWave)
                .Select(i => new GameObject($"Spawn{level}_{i}") { }.Transform).ToArray();
            for (int i = 0; i < m.spawnPosition.Length; i++) m.spawnPosition[i].Position = new Vector3(i * 3f, 0f, 10f);
            m.totalEnemies = counterText;
            m.txt = counterTxt;
            m.missionStartStatement = "Go" + level;
            m.missionEndStatement = "Done" + level;
            ConfigureMission?.Invoke(m, level);
            missions[level - 1] = m;
        }
        lgm.customScenes = missions;
    }

    private static AudioSource Source(GameObject go, string name)
    {
        var child = new GameObject(name, go.Transform);
        var s = child.AddComponent<AudioSource>();
        s.PlayOnAwake = false;
        return s;
    }

    public static AudioClip Tone(string name, float seconds) =>
        AudioClip.Create(name, new float[(int)(seconds * 1000)], 1000, 1);

    /// <summary>A kill mission on its own, already running, counting <paramref name="count"/> enemies placed in the scene by others.</summary>
    public static MissionManager RunningMission(int count, string name = "Mission")
    {
        MissionManager m = null!; // set inside the batch
        Runtime.Batch(() =>
        {
            var go = new GameObject(name);
            go.SetActive(false);
            m = go.AddComponent<MissionManager>();
            m.notSpawm = true;
            m.totalEnemiesToSpawn = count;
        });
        m.GameObject.SetActive(true);
        return m;
    }

    // ----- handles into the loaded scene -----
    public static LocalGameManager Lgm => LocalGameManager.Instance;
    public static UIManager Ui => UIManager.instance!;
    public static ObjectiveManager Banner => ObjectiveManager.instance!;
    public static SoundManager Sound => SoundManager.Instance!;
    public static MissionManager Mission(int level) => (MissionManager)Lgm.customScenes[level - 1];

    /// <summary>Names of the panels shown now.</summary>
    public static string[] ShownPanels()
    {
        var ui = Ui;
        return new[] { ui.pause, ui.gamePlay, ui.levelComplete, ui.levelFail, ui.rewardedVideo, ui.levelCompleteVideoPane, ui.rateUsPanel }
            .Where(p => p!.ActiveSelf).Select(p => p!.Name).ToArray();
    }

    /// <summary>The live enemies of a mission (its spawned children).</summary>
    public static List<GameObject> Enemies(int level) =>
        Mission(level).Transform.Children.Select(t => t.GameObject).Where(g => g.IsAlive && g.CompareTag("Emerald")).ToList();

    /// <summary>Destroys every live enemy of the mission and lets the frame end.</summary>
    public static void KillAll(int level)
    {
        foreach (var e in Enemies(level)) EngineObject.Destroy(e);
        Runtime.Step(1f / 60f);
    }
}
