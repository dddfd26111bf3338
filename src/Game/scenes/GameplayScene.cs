using System.Numerics;
using Duoform.Engine;
using Duoform.Game.ads;
using Duoform.Game.level;
using Duoform.Game.player;
using Duoform.Game.ui;
using Duoform.Platform.Characters;

namespace Duoform.Game.scenes;

/// <summary>
/// The gameplay scene "KeshAITestScene 1": the city in daylight, the hero, the enemy templates,
/// the level controller with one mission per level, the in-game panels and the sound manager.
/// </summary>
internal static class GameplayScene
{
    public static void Build(Scene scene)
    {
        CityBuilder.Daylight();
        var city = CityBuilder.Build();
        SoundRig.Build();

        var hero = HeroRig.Build(city);
        var cameraGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = cameraGo.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.FarClip = 500f;
        camera.ClearFlags = CameraClearFlags.Skybox;
        cameraGo.Transform.Position = city.HeroStart + new Vector3(0f, 3.4f, -6.5f);
        cameraGo.Transform.LookAt(city.HeroStart + new Vector3(0f, 1.6f, 4f));
        var follow = cameraGo.AddComponent<ThirdPersonCamera>();
        follow.target = hero.Root.Transform;
        follow.distance = 4.6f;
        follow.height = 1.7f;
        follow.rightOffset = 0.9f;
        follow.pitch = 4f;
        follow.mouseOrbitNeedsRightButton = false;
        hero.Controller.cameraTransform = cameraGo.Transform;

        var templates = EnemyRig.BuildTemplates(out _);

        var controller = new GameObject("Level Controller");
        var lgm = controller.AddComponent<LocalGameManager>();
        var forms = controller.AddComponent<TransformerManager>();
        forms.byDefaultState = PlayerState.car;
        forms.car = hero.Root;
        lgm.videoADhandler = controller.AddComponent<WatchVideoAdHandler>();
        lgm.PlayerMaterials = hero.Materials;
        lgm.PlayerMesh = hero.Root;

        var hud = GameplayHud.Build(lgm);
        // The character's death loses the level.
        hero.Controller.OnDead.Bind(lgm, nameof(LocalGameManager.Fail), LevelFailReason.healthDown);
        hero.Controller.OnStaminaEnd.Bind(lgm, nameof(LocalGameManager.OnStaminaEnd));
        var status = hud.Ui.GameObject.AddComponent<HeroStatus>();
        status.hero = hero.Controller;
        status.healthBar = hud.HealthBar;
        status.staminaBar = hud.StaminaBar;
        status.ui = hud.Ui;
        status.followCamera = follow;
        lgm.enemCounter = hud.EnemyCounter;
        lgm.TimeText = hud.TimeText;
        lgm.customScenes = Missions(controller, city, templates, hero, hud);
    }

    /// <summary>One mission object per level, inactive until the level controller starts the stored one.</summary>
    private static MissionParent[] Missions(GameObject controller, CityBuilder.Layout city, GameObject[] templates, HeroRig hero, GameplayHud hud)
    {
        var spawnRoot = new GameObject("Spawn Points");
        var points = new Transform[city.SpawnPoints.Count];
        for (int i = 0; i < points.Length; i++)
        {
            var p = new GameObject($"Spawn Point {i + 1}", spawnRoot.Transform);
            p.Transform.Position = city.SpawnPoints[i];
            p.Transform.LookAt(city.HeroStart with { Y = city.SpawnPoints[i].Y });
            points[i] = p.Transform;
        }

        var missions = new MissionParent[LevelCatalog.Count];
        for (int n = 1; n <= LevelCatalog.Count; n++)
        {
            var level = LevelCatalog.Levels[n - 1];
            var go = new GameObject($"Mission {n}", controller.Transform);
            go.SetActive(false);
            var m = go.AddComponent<MissionManager>();
            m.objectiveHeadingStart = $"LEVEL {n}: {level.Title.ToUpperInvariant()}";
            m.objectiveHeadingEnd = "MISSION ACCOMPLISHED";
            m.missionStartStatement = level.Start;
            m.missionEndStatement = level.End;
            m.translate = true;
            m.translatePosition = hero.Start;
            m.totalEnemiesToSpawn = level.EnemiesPerWave;
            // Each level draws its spawn points from a different place in the ring, so the fights differ.
            m.spawnPosition = Enumerable.Range(0, level.EnemiesPerWave).Select(i => points[(i * 2 + n - 1) % points.Length]).ToArray();
            m.enemies = templates;
            m.spawnWaves = level.Waves > 1;
            m.totalWaves = level.Waves;
            m.joystickEnable = true;
            m.totalEnemies = hud.EnemyCounter;
            m.txt = hud.CounterValue;
            missions[n - 1] = m;
        }
        return missions;
    }
}
