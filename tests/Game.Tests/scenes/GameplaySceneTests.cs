/*
 * Plays the real scenes from start to end: building, district placement, winning, failing,
 * pausing, shooting, aim help and progress between levels. PlayLevel stores the level and loads
 * the gameplay scene, and a wait of about a second lets the gang come out before a test touches
 * it. From there tests act through input, button clicks or destroyed enemies, step frames, and
 * read panels, labels and settings. Input, time scale, settings and the managers are static state
 * shared with the game, so a key or button stays as set until the test changes it.
 */
using Duoform.Engine;
using Duoform.Game.core;
using Duoform.Game.level;
using Duoform.Game.scenes;
using Duoform.Game.world;
using Duoform.Platform.Agents;
using Duoform.Platform.Characters;
using Duoform.Platform.Weapons;

namespace Duoform.Game.Tests.scenes;

/// <summary>The real scenes, built headless and played through their own paths.</summary>
public sealed class GameplaySceneTests : GameTest
{
    /// <summary>
    /// Runs before each test, since the framework makes a new instance every time, so the loads by
    /// name and by index find their scenes.
    /// </summary>
    public GameplaySceneTests() => GameScenes.Register();

    /// <summary>
    /// The level has to be stored before the load, which builds the scene for it. HighestLevel is
    /// left alone, so a test that depends on earlier progress must set it first.
    /// </summary>
    internal static void PlayLevel(int level)
    {
        Settings.SetInt(StoredKeys.CurrentScene, level);
        SceneManager.LoadSceneNow(GameScenes.Gameplay);
    }

    /// <summary>
    /// Gives null when the object is not found or has no Text, so a comparison with an expected
    /// string fails cleanly instead of throwing.
    /// </summary>
    private static string? Label(string name) => GameObject.Find(name)?.GetComponent<Text>()?.Value;

    /// <summary>
    /// True only for an object that is found and whose parents are active too; a missing object
    /// counts as not shown.
    /// </summary>
    private static bool Shown(string name) => GameObject.Find(name) is { ActiveInHierarchy: true };

    /// <summary>
    /// Turns the level number, which starts at 1, into an array index, so level 1 is entry 0.
    /// </summary>
    private static MissionManager Mission(int level) => (MissionManager)LocalGameManager.Instance.customScenes[level - 1];

    /// <summary>
    /// Lists the living, active gang members directly under the mission. A shot enemy is
    /// deactivated and so drops out at once. The result is a separate list, which lets callers
    /// destroy its members while looping over it.
    /// </summary>
    internal static List<GameObject> Enemies(int level) =>
        Mission(level).Transform.Children.Select(t => t.GameObject).Where(g => g.IsAlive && g.ActiveSelf && g.CompareTag("Emerald")).ToList();

    [Theory]
    [InlineData(GameScenes.Startup)]
    [InlineData(GameScenes.MainMenu)]
    [InlineData(GameScenes.Gameplay)]
    public void Scene_BuildsAndRunsHeadless_WithoutErrorsOrWarnings(string name)
    {
        Settings.SetInt(StoredKeys.CurrentScene, 1);
        SceneManager.LoadSceneNow(name);
        // Three seconds of play, so that errors from delayed work such as the first spawn are
        // caught as well as those from building.
        Seconds(3f);

        Assert.Empty(Logs.Errors);
        Assert.DoesNotContain(Logs.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void Reset_ClearsEveryServiceOfTheRun_ListedByTheEngine()
    {
        PlayLevel(3);
        Seconds(1.5f);
        // The values set from here on differ from the defaults on purpose; otherwise the checks
        // after the reset would pass even if nothing had been cleared.
        AudioListener.Volume = 0.25f;
        AudioListener.SetGroupVolume(AudioGroup.Music, 0.3f);
        Platform.TouchControls.UICompatibility = true;
        // Level 3 brings its own fog distance, 70, so the 60 read after the reset shows that a
        // scene's changes are undone as well.
        Assert.Equal(70f, RenderSettings.FogStartDistance);
        Physics.Gravity = new System.Numerics.Vector3(0f, -3f, 0f);
        Physics.IgnoreLayerCollision(0, 9);
        Assert.Equal(CityBuilder.GroundLayer, LayerMask.NameToLayer("Ground"));
        Assert.NotEmpty(NpcAgent.All);

        // Every per-run service this level used, of the engine and the layers above it, in frame order.
        Assert.Equal(
            new[] { "PhysicsWorld", "UIEventSystem", "TouchSystem", "AudioSystem", "InputDevices", "RenderSystem", "PhysicsSettings", "TagIndex", "HitLog", "AgentSystem", "ProjectileSystem", "EffectSystem", "NavigationSystem", "AdMediation", "AnimatorSystem", "FigurePoseSystem" },
            Runtime.Systems.Select(s => s.GetType().Name).ToArray());

        // Everything above must be in use before this call, and everything below is read without
        // loading a scene again, so the values are those the reset itself leaves.
        Runtime.Reset();

        Assert.Empty(Runtime.Systems);
        Assert.Equal(1f, AudioListener.Volume);
        Assert.Equal(1f, AudioListener.GetGroupVolume(AudioGroup.Music));
        Assert.False(Platform.TouchControls.UICompatibility);
        Assert.Equal(60f, RenderSettings.FogStartDistance);
        Assert.Equal(-9.81f, Physics.Gravity.Y);
        Assert.False(Physics.GetIgnoreLayerCollision(0, 9));
        // Minus one is the answer for an unknown layer name: the layer names given by the scene
        // are gone too.
        Assert.Equal(-1, LayerMask.NameToLayer("Ground"));
        Assert.Null(NavGrid.Current);
        Assert.Empty(NpcAgent.All);
        Assert.Empty(Renderer.AllEnabled);
        Assert.Null(Camera.Main);
        Assert.Null(GameObject.FindWithTag("Player"));
        Assert.Equal(0, Platform.Tween.ActiveCount);
    }

    [Fact]
    public void BuildList_HasStartupMenuAndGameplayInOrder_AndStartupGoesOnToTheMenu()
    {
        // The order matters as much as the names, because the load below picks the startup scene
        // by index 0.
        Assert.Equal(new[] { "Startup", "MainMenu", "KeshAITestScene 1" }, SceneManager.BuildList.Select(e => e.Name));

        Settings.SetInt(StoredKeys.TermsShown, 1);
        SceneManager.LoadSceneNow(0);
        // Startup has to move on by itself within 6.1 s; no input is given.
        Seconds(6.1f);

        Assert.Equal(GameScenes.MainMenu, SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void GameplayScene_HasTheLitCityHeroMissionsAndPanels()
    {
        PlayLevel(1);
        Seconds(1.2f);

        Assert.NotNull(Light.Sun);
        Assert.NotNull(Camera.Main);
        Assert.NotNull(NavGrid.Current);
        var hero = GameObject.FindWithTag("Player");
        Assert.NotNull(hero);
        Assert.Equal(LevelCatalog.Count, LocalGameManager.Instance.customScenes.Length);
        foreach (var name in new[] { "Gameplay Panel", "Enemy Counter", "Countdown Text", "Pause Button", "Health Bar", "Stamina Bar" })
            Assert.True(Shown(name), name + " is not shown in play");
        // Stricter than Shown: Find itself must come back empty for these panels while the level
        // is in play.
        foreach (var name in new[] { "Pause Panel", "Complete Panel", "Fail Panel", "Rate Panel" })
            Assert.Null(GameObject.Find(name));
        // The merged city keeps the draw list short (at most a draw per block of the six by six and
        // material, the ground and the water); its life adds a few draws a car and one a loose body.
        var cityRoot = GameObject.Find("City")!.Transform;
        // The upper limit is 6 * 6 * 3 + 2 = 110: three materials in each of 36 blocks, plus
        // ground and water. The lower one asks for at least one draw per block.
        Assert.InRange(Renderer.AllEnabled.Count(r => r.Transform.IsChildOf(cityRoot)), 36, 6 * 6 * 3 + 2);
        var traffic = GameObject.Find("Traffic")!.Transform;
        Assert.InRange(Renderer.AllEnabled.Count(r => r.Transform.IsChildOf(traffic)), 5, 6 * 5);
        Assert.InRange(Renderer.AllEnabled.Count, 20, 400);
        // Two fixed spots, one on a street and one inside a tower, show that the grid tells open
        // ground from buildings; moving either in the city layout means changing them here.
        Assert.True(NavGrid.Current!.IsWalkable(new System.Numerics.Vector3(-20f, 0f, 40f)), "a street is not walkable");
        Assert.False(NavGrid.Current.IsWalkable(new System.Numerics.Vector3(52f, 0f, 60f)), "a downtown tower is walkable");
    }

    // Each level is fought in its own district: the hero starts on its street, the gang spawns ahead and can walk to it.
    [Theory]
    [InlineData(1, CityDistrict.Residential)]
    [InlineData(2, CityDistrict.Downtown)]
    [InlineData(3, CityDistrict.Docks)]
    public void Level_StartsTheHeroInItsDistrict_FacingTheGangItSpawns_WithinWalkingReach(int level, CityDistrict district)
    {
        Assert.Equal(district, LevelCatalog.Levels[level - 1].District);
        PlayLevel(level);
        var hero = GameObject.FindWithTag("Player")!.Transform;
        // Taken before any frame runs, so it is the scene's own placement and can be compared with
        // where the mission puts the hero.
        var placed = hero.Position;
        // Just over a second, enough for the first wave to be out but too short for the gang to
        // have moved far.
        Seconds(1.05f);
        var enemies = Enemies(level);
        Assert.Equal(LevelCatalog.Levels[level - 1].EnemiesPerWave, enemies.Count);

        // The mission's start is where the scene placed the hero, so the first second shows the same street.
        Assert.True(System.Numerics.Vector3.Distance(placed, hero.Position) < 0.3f, $"the hero jumped from {placed} to {hero.Position}");
        Assert.Equal(district, CityBuilder.Quarter(hero.Position.X, hero.Position.Z));
        var path = new List<System.Numerics.Vector3>();
        foreach (var e in enemies)
        {
            var to = e.Transform.Position - hero.Position;
            // Height is dropped so that only the heading counts. Less than 50 degrees to either
            // side puts each enemy in a 100 degree wedge in front of the hero.
            Assert.True(Rotations.Angle(hero.Forward, to with { Y = 0f }) < 50f, $"{e.Name} at {e.Transform.Position} is not ahead of the hero");
            Assert.Equal(district, CityBuilder.Quarter(e.Transform.Position.X, e.Transform.Position.Z));
            // The path is asked for from the enemy to the hero, the way the gang has to walk. A
            // partial path would mean that it can never arrive.
            Assert.Equal(NavMeshPathStatus.PathComplete, NavGrid.Current!.CalculatePath(e.Transform.Position, hero.Position, path));
        }
    }

    [Fact]
    public void Level1_PlayedThrough_ReachesCompletionPanelAndStoresProgress()
    {
        PlayLevel(1);
        Seconds(1.2f);
        Assert.Equal(4, Enemies(1).Count);
        Assert.Equal("0/4", UIEvents.Find<Text>("Enemy Counter Text")!.Value);

        var enemies = Enemies(1);
        // Stops one short of the end, because the last elimination hides the counter. With four
        // enemies the loop sees 1/4, 2/4 and 3/4.
        for (int i = 0; i < enemies.Count - 1; i++)
        {
            EngineObject.Destroy(enemies[i]);
            // Destroying an enemy reaches the counter through the frame loop, so it is given two
            // frames to arrive.
            Frames(2);
            Assert.Equal($"{i + 1}/4", UIEvents.Find<Text>("Enemy Counter Text")!.Value);
        }
        EngineObject.Destroy(enemies[^1]);
        Frames(2);
        // The last elimination ends the mission: the counter goes, the banner types the end statement.
        Assert.False(Shown("Enemy Counter Text"));
        Assert.Equal("MISSION ACCOMPLISHED", UIEvents.Find<Text>("Objective Heading")!.Value);

        Assert.True(StepUntil(() => Shown("Complete Panel"), 15f), "the completion panel never showed");
        // Winning level 1 stores 2 in both settings, before any button on the completion panel is
        // pressed.
        Assert.Equal(2, Settings.GetInt(StoredKeys.CurrentScene));
        Assert.Equal(2, Settings.GetInt(StoredKeys.HighestLevel));
        Assert.False(Shown("Fail Panel"));
    }

    [Fact]
    public void Level2_FailsByTime_After180SecondsOfGameTime()
    {
        PlayLevel(2);
        Seconds(1.2f);
        Assert.False(Shown("Enemy Counter"));
        Assert.True(Mission(2).GameObject.ActiveSelf);
        // The gang still hunts the hero, but its shots do no harm here: only the clock can end this level.
        foreach (var npc in NpcAgent.All) npc.attackDamage = 0;

        // With the 1.2 s above this reaches about 171 s, so the 180 s clock is in its last minute
        // but not yet out.
        Seconds(170f, 1f / 30f);
        Assert.False(Shown("Fail Panel"));
        Assert.StartsWith("00:", UIEvents.Find<Text>("Countdown Text")!.Value);

        // The 12 s allowed carry the run to about 183 s, which leaves a small margin round the 180
        // s mark.
        Assert.True(StepUntil(() => Shown("Fail Panel"), 12f, 1f / 30f), "the level never failed");
        Assert.Equal(LevelFailReason.timeUp, LocalGameManager.Instance.levelFail);
        // The countdown may already be hidden behind the fail panel; the text is only compared
        // when the object can be found.
        Assert.Equal("00:00", GameObject.Find("Countdown Text") is null ? "00:00" : UIEvents.Find<Text>("Countdown Text")!.Value);
        Assert.Equal("Time is up!", UIEvents.Find<Text>("Fail Panel Subtitle")!.Value);
        Assert.Equal(LocalGameManager.StandStill, Time.TimeScale);
    }

    [Fact]
    public void Level2_GangClearedInTheLastSeconds_IsWon_EvenIfTheClockRunsOutDuringTheEndBanner()
    {
        PlayLevel(2);
        Seconds(1.2f);
        // Two seconds on the clock is less than the end banner needs, so time runs out after the
        // gang is gone and before the panel comes up.
        LocalGameManager.Instance.time = 2f;
        foreach (var e in Enemies(2)) EngineObject.Destroy(e);

        // Waits for whichever ending comes first, so a wrong failure is reported by the next line
        // with its reason and not as a timeout.
        Assert.True(StepUntil(() => Shown("Rate Panel") || Shown("Complete Panel") || Shown("Fail Panel"), 15f), "the level never ended");
        Assert.False(Shown("Fail Panel"), "a won level was failed by the clock: " + LocalGameManager.Instance.levelFail);
        Assert.Equal(3, Settings.GetInt(StoredKeys.CurrentScene));
    }

    [Fact]
    public void Escape_PausesAndResumeButtonResumes()
    {
        PlayLevel(1);
        Seconds(1.2f);

        // The key is down for one frame and up for the next, which makes a single press; left
        // down, it could affect later frames.
        Input.Next.Keys[(int)Key.Escape] = true;
        Frames(1);
        Input.Next.Keys[(int)Key.Escape] = false;
        Frames(1);

        Assert.True(Shown("Pause Panel"));
        Assert.False(Shown("Gameplay Panel"));
        // Compared with the game's own constant, so the test does not assume that a paused scale
        // is exactly zero.
        Assert.Equal(LocalGameManager.StandStill, Time.TimeScale);
        Assert.Equal(0f, AudioListener.Volume);

        Assert.True(UIEvents.Click("Resume Button"));
        Frames(1);

        Assert.False(Shown("Pause Panel"));
        Assert.True(Shown("Gameplay Panel"));
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(1f, AudioListener.Volume);
    }

    [Fact]
    public void PausedDuringTheEndBanner_TheBannerHidesBehindThePanel_AndTheLevelStillCompletesAfterResume()
    {
        PlayLevel(1);
        Seconds(1.2f);
        foreach (var e in Enemies(1)) EngineObject.Destroy(e);
        Frames(3);
        // Looks the heading up again on each call and reads its effective alpha, since the banner
        // is hidden by fading while its object stays active and findable.
        float BannerAlpha() => CanvasGroup.EffectiveAt(GameObject.Find("Objective Heading")!).Alpha;
        Assert.Equal("MISSION ACCOMPLISHED", Label("Objective Heading"));
        Assert.Equal(1f, BannerAlpha());

        Input.Next.Keys[(int)Key.Escape] = true;
        Frames(1);
        Input.Next.Keys[(int)Key.Escape] = false;
        // Longer than the 8 s allowed for completion after the resume, so if the banner kept
        // running during the pause, the completion panel would already be up here.
        Seconds(10f);
        Assert.True(Shown("Pause Panel"));
        Assert.Equal(0f, BannerAlpha());
        Assert.False(Shown("Complete Panel"));

        Assert.True(UIEvents.Click("Resume Button"));
        Frames(1);
        // The banner returns at full strength with the rest of its time still to run, which is
        // what the wait below depends on.
        Assert.Equal(1f, BannerAlpha());
        Assert.True(StepUntil(() => Shown("Complete Panel"), 8f), "the level never completed after the pause");
        Assert.Equal(2, Settings.GetInt(StoredKeys.CurrentScene));
    }

    [Fact]
    public void PauseButtonThenEscape_PausesAndResumes_AndBackReturnsToTheMenuWhilePaused()
    {
        PlayLevel(1);
        Seconds(1.2f);

        Assert.True(UIEvents.Click("Pause Button"));
        Frames(1);
        Assert.True(Shown("Pause Panel"));

        // Escape works as a toggle: the pause came from the button, and the key takes it back.
        Input.Next.Keys[(int)Key.Escape] = true;
        Frames(1);
        Input.Next.Keys[(int)Key.Escape] = false;
        Assert.True(Shown("Gameplay Panel"));

        UIEvents.Click("Pause Button");
        Frames(1);
        Assert.True(UIEvents.Click("Back Button"));
        // The menu is not expected on the next frame; stepping goes on for up to 5 s, although the
        // game was paused when the button was clicked.
        Assert.True(StepUntil(() => SceneManager.ActiveScene.Name == GameScenes.MainMenu, 5f), "back never reached the menu");
    }

    [Theory]
    [InlineData(0, "Hero Navy", false)]
    [InlineData(2, "Hero Charcoal", false)]
    [InlineData(9, "Hero Navy", true)]
    [InlineData(-1, "Hero Navy", true)]
    public void StoredCharacter_DressesTheHeroBody_AndUnknownOnesKeepTheDefault(int cc, string material, bool warned)
    {
        // Writes the raw setting, so numbers with no character behind them, 9 and -1, can be
        // stored. Both must give the default material and a logged warning, while 0 gives the same
        // material without one.
        Settings.SetInt(StoredKeys.CC, cc);
        PlayLevel(1);
        Frames(1);

        var body = GameObject.FindWithTag("Player")!.GetComponentInChildren<SkinnedMeshRenderer>()!;
        Assert.Equal(material, body.SharedMaterial!.Name);
        Assert.Equal(warned, Logs.Contains("keeping the default look"));
    }

    [Fact]
    public void RestartButton_OnTheFailPanel_PlaysTheSameLevelAgain()
    {
        PlayLevel(3);
        Seconds(1.2f);
        // Fails the level directly, so the test covers the panel and the restart without waiting
        // for the hero to be shot.
        LocalGameManager.Instance.Fail(LevelFailReason.healthDown);
        Frames(1);
        Assert.Equal("You were taken down!", UIEvents.Find<Text>("Fail Panel Subtitle")!.Value);

        Assert.True(UIEvents.Click("Restart Button"));
        Frames(1);
        // The failure had stopped the time scale, so the restart has to put it back before the new
        // level can run.
        Assert.Equal(1f, Time.TimeScale);
        Seconds(1.2f);

        Assert.False(Shown("Fail Panel"));
        Assert.True(Mission(3).GameObject.ActiveSelf);
        // A restart must leave the stored level where it was.
        Assert.Equal(3, Settings.GetInt(StoredKeys.CurrentScene));
    }

    /// <summary>Puts <paramref name="enemy"/> on the crosshair's line, <paramref name="distance"/> ahead of the camera, and keeps it there.</summary>
    internal static void StandOnCrosshair(GameObject enemy, float distance)
    {
        // The crosshair is the middle of the view, for example (640, 360) in a view of 1280 by
        // 720, and the enemy goes where the ray through it reaches the given distance.
        var cam = Camera.Main!;
        var ray = cam.ScreenPointToRay(new System.Numerics.Vector2(cam.PixelWidth * 0.5f, cam.PixelHeight * 0.5f));
        var spot = ray.Origin + ray.Direction * distance;
        var nav = enemy.GetComponent<NavMeshAgent>()!;
        // Only X and Z of the point on the ray are kept; the height is set near the ground so that
        // the agent stands and does not hang in the air.
        nav.Warp(spot with { Y = 0.15f });
        // It stays on the line: no side steps, no running for cover.
        nav.Speed = 0f;
        var npc = enemy.GetComponent<NpcAgent>()!;
        // Its shots do no harm, so the hero cannot be taken down while the test is aiming.
        npc.attackDamage = 0;
    }

    [Fact]
    public void HoldingTheLeftMouseButton_ShootsTheEnemyOnTheCrosshair_AndTheCounterMovesOnTheFrameItFalls()
    {
        PlayLevel(1);
        Seconds(1.2f);
        var target = Enemies(1)[0];
        StandOnCrosshair(target, 14f);
        var npc = target.GetComponent<NpcAgent>()!;
        // One frame for the move to take effect before the trigger is pulled.
        Frames(1);

        Input.Next.MousePosition = new System.Numerics.Vector2(640, 360);
        Input.Next.MouseButtons[0] = true;
        // StepUntil stops on the frame the condition first holds: nothing more has run since the fall.
        Assert.True(StepUntil(() => npc.isDead, 2f), $"the enemy survived with {npc.health} health");
        Input.Next.MouseButtons[0] = false;
        Assert.Equal("1/4", UIEvents.Find<Text>("Enemy Counter Text")!.Value);
        // The enemy is switched off on the frame it dies, and a separate body object takes its
        // place in the scene.
        Assert.False(target.ActiveSelf);
        Assert.Equal(3, Enemies(1).Count);
        var body = npc.Body!;
        Assert.True(body.GameObject.ActiveInHierarchy);
        // The body must not carry this callback, inactive children included, or its later removal
        // could be reported as another elimination.
        Assert.Null(body.GetComponentInChildren<Duoform.Game.world.CallBackSciptOnDestroy>(includeInactive: true));
        var cries = Duoform.Game.audio.SoundManager.Instance!.maleDeathSounds.Concat(Duoform.Game.audio.SoundManager.Instance.femaleDeathSounds);
        // Either set of cries is accepted, so the check does not depend on which voice the enemy
        // has.
        Assert.Contains(Duoform.Game.audio.SoundManager.Instance.effects!.ActiveOneShots, o => cries.Contains(o.Clip));

        // The body falls and goes, in a puff of dust where it lay; the count stays.
        var lay = body.Transform.Position;
        // The resting place is saved first, because the body's transform cannot be relied on once
        // the body has been destroyed.
        Assert.True(StepUntil(() => !body.IsAlive, 4f), "the body was never removed");
        var dust = ParticleEmitter.AllEnabled.Single(e => e.GameObject.Name == "Impact dust");
        // At least ten particles have to be within 2.5 m of where the body lay; dust left over
        // elsewhere does not satisfy this.
        Assert.True(dust.Particles.ToArray().Count(p => System.Numerics.Vector3.Distance(p.Position, lay) < 2.5f) >= 10, "the body blinked out without its dust");
        Assert.False(target.IsAlive);
        Frames(1);
        Assert.Equal("1/4", UIEvents.Find<Text>("Enemy Counter Text")!.Value);
        Assert.Equal(3, Enemies(1).Count);
    }

    // The panel switcher alone, at full time scale: the camera must not rely on the pause's stand-still.
    [Theory]
    [InlineData(UIState.pause, "Pause Panel")]
    [InlineData(UIState.levelComplete, "Complete Panel")]
    [InlineData(UIState.levelFail, "Fail Panel")]
    [InlineData(UIState.rateUS, "Rate Panel")]
    public void Camera_HoldsStill_AndNothingFires_BehindAPanel_WhateverThePointerAndSticksDo(UIState state, string panel)
    {
        PlayLevel(1);
        Seconds(1.2f);
        var cam = Camera.Main!.Transform;
        var follow = cam.GetComponent<ThirdPersonCamera>()!;
        var gun = GameObject.FindWithTag("Player")!.GetComponent<GunWeapon>()!;
        // Switches the panel directly and leaves the time scale alone, so only the panel state can
        // be holding the camera and the gun.
        UIManager.instance!.UIHandler(state);
        Frames(1);
        Assert.True(Shown(panel));
        float yaw = follow.yaw, pitch = follow.pitch;
        var rotation = cam.Rotation;
        int shots = gun.ShotsFired;

        for (int f = 0; f < 60; f++)
        {
            // Mouse, sticks and trigger are all pushed on every frame, so a panel that blocked
            // just one device would still let the view turn or a shot out.
            Input.Next.MouseDelta = new System.Numerics.Vector2(25f, -12f);
            Input.Next.MousePosition = new System.Numerics.Vector2(640 + f, 360);
            Input.Next.MouseButtons[0] = true;
            Input.Next.GamepadAxes[(int)GamepadAxis.RightX] = 1f;
            Input.Next.GamepadAxes[(int)GamepadAxis.RightY] = 0.8f;
            Input.Next.GamepadAxes[(int)GamepadAxis.RightTrigger] = 1f;
            Frames(1);
        }
        // Exact equality is meant: the angles must be untouched, not merely close.
        Assert.Equal(yaw, follow.yaw);
        Assert.Equal(pitch, follow.pitch);
        Assert.Equal(rotation, cam.Rotation);
        Assert.Equal(shots, gun.ShotsFired);

        // Back in play the pointer turns the view again.
        Input.Next.MouseButtons[0] = false;
        // The switcher and the time scale are both put back to play by hand, as no Resume button
        // is clicked here.
        UIManager.instance.UIHandler(UIState.resume);
        Time.TimeScale = 1f;
        // A frame in play with the button released comes first, so the movement fed next is read
        // in the resumed state.
        Frames(1);
        Input.Next.MouseDelta = new System.Numerics.Vector2(25f, 0f);
        Frames(1);
        Assert.NotEqual(yaw, follow.yaw);
    }

    [Fact]
    public void FireInput_WhilePaused_FiresNothing()
    {
        PlayLevel(1);
        Seconds(1.2f);
        var gun = GameObject.FindWithTag("Player")!.GetComponent<GunWeapon>()!;
        UIEvents.Click("Pause Button");
        Frames(1);

        // The fire key goes down during the pause and is never released, so the same held key must
        // fire nothing now and start firing after the resume.
        Input.Next.Keys[(int)Key.LeftControl] = true;
        Frames(30);
        Assert.Equal(0, gun.ShotsFired);

        UIEvents.Click("Resume Button");
        Frames(30);
        // Thirty frames are half a second at 60 a second. The range proves that the input works
        // and that the gun keeps its rate of fire, with no burst saved up from the pause.
        Assert.InRange(gun.ShotsFired, 2, 4);
    }

    [Fact]
    public void HeroStandingInTheOpen_IsHuntedAndShotDown_AndTheLevelFailsByHealth()
    {
        PlayLevel(1);
        var hero = ThirdPersonController.Current!;
        // The hero gets no input at all, so any loss of health comes from the gang finding and
        // hitting it.
        Assert.True(StepUntil(() => hero.currentHealth < hero.maxHealth, 60f, 1f / 30f), "no enemy ever hit the hero");
        Assert.True(UIEvents.Find<Slider>("Health Bar")!.Value < 1f);

        Assert.True(StepUntil(() => Shown("Fail Panel"), 180f, 1f / 30f), "the hero was never taken down");
        Assert.True(hero.isDead);
        Assert.Equal(LevelFailReason.healthDown, LocalGameManager.Instance.levelFail);
        Assert.Equal("You were taken down!", UIEvents.Find<Text>("Fail Panel Subtitle")!.Value);
        // The failure must be handled once, even if more shots land as the hero goes down.
        Assert.Equal(1, Logs.Count("Fail"));
    }

    /// <summary>Fire input of one device: the left mouse button, or the pad's right trigger (which also tells the game a pad is in use).</summary>
    private static void HoldFire(bool pad, bool held)
    {
        if (pad)
        {
            // The pad stays connected after the trigger is let go; only the axis returns to zero,
            // so releasing does not switch the game back to the mouse.
            Input.Next.GamepadConnected = true;
            Input.Next.GamepadAxes[(int)GamepadAxis.RightTrigger] = held ? 1f : 0f;
        }
        else
        {
            Input.Next.MousePosition = new System.Numerics.Vector2(640, 360);
            Input.Next.MouseButtons[0] = held;
        }
    }

    // An Emerald a little off the crosshair: the pad's aim help takes it, a mouse shot goes where the crosshair points.
    [Theory]
    [InlineData(false, 3f, false)]
    [InlineData(true, 3f, true)]
    [InlineData(true, 6f, false)]
    public void AimHelp_PicksAnEnemyNearTheCrosshair_OnlyForThePad(bool pad, float degreesOff, bool helped)
    {
        PlayLevel(1);
        Seconds(1.2f);
        var enemies = Enemies(1);
        var target = enemies[0];
        // The rest of the gang leaves, so none of it stands nearer the crosshair.
        foreach (var other in enemies.Skip(1)) other.GetComponent<NpcAgent>()!.Remove();
        // The target's health and aim point are read from here. Its own damage is set to zero, so
        // that the fight does not disturb the aim.
        var npc = target.GetComponent<NpcAgent>()!;
        npc.attackDamage = 0;
        var cam = Camera.Main!;
        var ray = cam.ScreenPointToRay(new System.Numerics.Vector2(cam.PixelWidth * 0.5f, cam.PixelHeight * 0.5f));
        // The direction is flattened before it is turned, so the offset is purely sideways. At 14
        // m, 3 degrees is about 0.73 m off the line and 6 degrees about 1.47 m; the first is
        // expected to get help and the second is not.
        var flat = System.Numerics.Vector3.Normalize(ray.Direction with { Y = 0f });
        var side = System.Numerics.Vector3.Transform(flat, System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, degreesOff * Mathf.Deg2Rad));
        var spot = ray.Origin + side * 14f;
        var nav = target.GetComponent<NavMeshAgent>()!;
        nav.Warp(spot with { Y = 0.15f });
        nav.Speed = 0f;
        Frames(1);

        HoldFire(pad, true);
        Frames(20);
        var gun = GameObject.FindWithTag("Player")!.GetComponent<Duoform.Game.player.HeroGun>()!;
        // Aim help is on whenever the pad is in use, even in the 6 degree case where it finds
        // nobody to take.
        Assert.Equal(pad, gun.AimAssistActive);
        // Sampled while fire is still held, because the aim may change once it is released.
        bool aimedAtIt = System.Numerics.Vector3.Distance(gun.AimPoint, npc.AimPoint) < 0.05f;
        HoldFire(pad, false);
        Assert.Equal(helped, aimedAtIt);
        // Aim and damage must agree: the enemy is hurt when the help picks it, and untouched by
        // shots that go to the crosshair.
        Assert.Equal(helped, npc.health < npc.maxHealth || npc.isDead);
    }

    [Fact]
    public void Level3_ThreeWavesCleared_AsksForARating_AndRateOpensTheStorePage()
    {
        // Level 3 has to be the highest reached so far, so that winning it can be seen to raise
        // the record to 4.
        Settings.SetInt(StoredKeys.HighestLevel, 3);
        PlayLevel(3);
        Seconds(1.2f);
        for (int wave = 1; wave <= 3; wave++)
        {
            // The HUD says which wave is on, and each new one is announced on the banner.
            Assert.Equal($"WAVE {wave}/3", Label("Wave Text"));
            // The first wave is skipped, since only the later ones are announced on the banner in
            // this form.
            if (wave > 1) Assert.Equal($"WAVE {wave} OF 3", Label("Objective Heading"));
            // Gives the wave time to come out in full before its four enemies are counted.
            Seconds(4f);
            var enemies = Enemies(3);
            Assert.Equal(4, enemies.Count);
            foreach (var e in enemies) EngineObject.Destroy(e);
            Frames(3);
            // The number moves on as soon as a wave is cleared but stops at the last: 2 after the
            // first, 3 after the second and still 3 after the third.
            Assert.Equal(Math.Min(wave + 1, 3), Mission(3).currentWaves);
        }
        Assert.Equal("MISSION ACCOMPLISHED", Label("Objective Heading"));

        Assert.True(StepUntil(() => Shown("Rate Panel"), 15f), "the rating prompt never showed");
        // The rating prompt stands in front of the completion panel, which appears only after the
        // Rate button is clicked.
        Assert.False(Shown("Complete Panel"));
        Assert.True(UIEvents.Click("Rate Button"));
        Frames(1);

        Assert.True(Shown("Complete Panel"));
        // Compares the whole list, so a second link opened by the same click would fail.
        Assert.Equal(new[] { GameLinks.StorePage }, OpenedLinks);
        Assert.Equal(1, Settings.GetInt(StoredKeys.Rate));
        // Winning moves progress on to the next level.
        Assert.Equal(4, Settings.GetInt(StoredKeys.CurrentScene));
        Assert.Equal(4, Settings.GetInt(StoredKeys.HighestLevel));
    }
}
