using System.Numerics;
using Duoform.Engine;
using Duoform.Game.ads;
using Duoform.Game.core;
using Duoform.Game.level;
using Duoform.Game.player;
using Duoform.Game.ui;
using Duoform.Game.world;
using Duoform.Platform.Characters;

namespace Duoform.Game.scenes;

/// <summary>
/// The gameplay scene "KeshAITestScene 1": the city in daylight, the hero, the enemy templates,
/// the level controller with one mission per level, the in-game panels and the sound manager.
/// Each level is played in its own district: its mission puts the hero at that district's start
/// and spawns the gang round the crossing ahead.
/// </summary>
internal static class GameplayScene
{
    public static void Build(Scene scene)
    {
        CityBuilder.Daylight();
        var city = CityBuilder.Build();
        SoundRig.Build();
        MessagingRig.Build();

        // The hero and the camera stand where the stored level starts, so its first second already shows that street.
        var openingLevel = LevelCatalog.Playable(StoredKeys.GetCurrentScene(1));
        var opening = openingLevel is null ? city.ArenaOf(CityDistrict.Residential) : CityBuilder.Layout.ArenaOf(openingLevel);
        var hero = HeroRig.Build(opening.HeroStart, opening.HeroFacing);
        var cameraGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = cameraGo.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        // Beyond the fog's end nothing shows, so nothing farther is drawn.
        camera.FarClip = RenderSettings.FogEndDistance + 20f;
        camera.ClearFlags = CameraClearFlags.Skybox;
        var behind = Vector3.Transform(new Vector3(0f, 3.4f, -6.5f), opening.HeroFacing);
        cameraGo.Transform.Position = opening.HeroStart + behind;
        cameraGo.Transform.LookAt(opening.HeroStart + Vector3.Transform(new Vector3(0f, 1.6f, 4f), opening.HeroFacing));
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
        lgm.videoADhandler = VideoGateRig.Build();
        lgm.PlayerMaterials = hero.Materials;
        lgm.PlayerMesh = hero.Root;

        var hud = GameplayHud.Build(lgm);
        var ads = AdsRig.Build();
        // The menu's banner does not follow into play; a won level ends on an interstitial.
        lgm.OnStart.Bind(ads, nameof(CustomAdsManager.HideBanner));
        lgm.OnEnd.Bind(ads, nameof(CustomAdsManager.GameEnd));
        hud.Ui.pause!.AddComponent<ShowHideBannerAds>();
        hud.Ui.levelFail!.AddComponent<ShowHideBannerAds>();
        var life = CityLifeBuilder.Build(city, hero, hud, templates, openingLevel?.Route);
        // The character's death loses the level.
        hero.Controller.OnDead.Bind(lgm, nameof(LocalGameManager.Fail), LevelFailReason.healthDown);
        hero.Controller.OnStaminaEnd.Bind(lgm, nameof(LocalGameManager.OnStaminaEnd));
        var status = hud.Ui.GameObject.AddComponent<HeroStatus>();
        status.hero = hero.Controller;
        status.healthBar = hud.HealthBar;
        status.staminaBar = hud.StaminaBar;
        status.ui = hud.Ui;
        status.followCamera = follow;
        hud.Feedback.hero = hero.Controller;
        hud.Feedback.followCamera = follow;
        hud.Feedback.forms = forms;
        lgm.enemCounter = hud.EnemyCounter;
        lgm.TimeText = hud.TimeText;
        var vehicle = VehicleRig.Build(city, opening, hero, follow, forms, hud);
        vehicle.Weapons.particleEffect = hero.FlightEffects;
        vehicle.Weapons.TurnOff = hero.GroundEffects;
        vehicle.Weapons.weakAttack = hero.Attacks.weakAttack;
        vehicle.Weapons.strongAttack = hero.Attacks.strongAttack;
        PickupsBuilder.AirDrops(opening, hud, hero, openingLevel?.DropSpots);
        var health = PickupsBuilder.HealthDrops(opening, lgm, openingLevel?.HealthSets);
        LevelScriptsBuilder.Build(opening, openingLevel, health);
        lgm.customScenes = Missions(controller, city, templates, hud, life);
        vehicle.WireMissions(lgm.customScenes.Where(m => m is not null));
    }

    /// <summary>
    /// One mission object per level, inactive until the level controller starts the stored one; the
    /// entry of a number whose file was left out stays empty.
    /// </summary>
    private static MissionParent[] Missions(GameObject controller, CityBuilder.Layout city, GameObject[] templates, GameplayHud hud, CityLifeBuilder life)
    {
        var spawnRoot = new GameObject("Spawn Points");
        var roofGang = RooftopLevelBuilder.Templates(templates);
        var missions = new MissionParent[LevelCatalog.Count];
        foreach (var level in LevelCatalog.Levels)
        {
            int n = level.Number;
            var arena = CityBuilder.Layout.ArenaOf(level);
            var start = new GameObject($"Level {n} Start", spawnRoot.Transform);
            start.Transform.SetPositionAndRotation(arena.HeroStart, arena.HeroFacing);
            // The gang appears round the crossing ahead, each member turned towards the hero.
            var points = new Transform[level.EnemiesPerWave];
            for (int i = 0; i < points.Length; i++)
            {
                var at = arena.SpawnPoints[i % arena.SpawnPoints.Count];
                var p = new GameObject($"Level {n} Spawn Point {i + 1}", spawnRoot.Transform);
                p.Transform.Position = at;
                p.Transform.LookAt(arena.HeroStart with { Y = at.Y });
                points[i] = p.Transform;
            }

            var go = new GameObject($"Mission {n}", controller.Transform);
            go.SetActive(false);
            var m = go.AddComponent<MissionManager>();
            m.objectiveHeadingStart = $"LEVEL {n}: {level.Title.ToUpperInvariant()}";
            m.objectiveHeadingEnd = "MISSION ACCOMPLISHED";
            m.missionStartStatement = level.Start;
            m.missionEndStatement = level.End;
            m.translate = true;
            m.translatePosition = start.Transform;
            m.totalEnemiesToSpawn = level.EnemiesPerWave;
            m.spawnPosition = points;
            m.spawnWaves = level.Waves > 1;
            m.totalWaves = level.Waves;
            m.joystickEnable = true;
            m.totalEnemies = hud.EnemyCounter;
            m.txt = hud.CounterValue;
            life.Configure(m, level, roofGang);
            if (level.Kind == LevelCatalog.LevelKind.Rooftops && level.SpawnPoints is null) RooftopLevelBuilder.Configure(m, level, city);
            missions[n - 1] = m;
        }
        return missions;
    }
}
