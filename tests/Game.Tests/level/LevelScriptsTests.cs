/*
 * Tests small level components in scenes built by hand, plus one run through the real first level.
 * Banner and Trigger set up the objects for the trigger tests, and WalkThrough moves a collider in
 * and out to cause entries; the outcome is read from the list of fired events, the banner and the
 * log. The other tests build just the component they need and step time with Frames or Seconds.
 * Objects are created and wired inside Runtime.Batch, so the references a component needs are set
 * in the same batch that adds it.
 */
using System.Numerics;
using Duoform.Engine;
using Duoform.Game.core;
using Duoform.Game.level;
using Duoform.Game.scenes;
using Duoform.Game.world;
using Duoform.Platform.Characters;

namespace Duoform.Game.Tests.level;

/// <summary>The small scripts a level designer places: route triggers, the physics-time counter, starting over, the J key and the parts pop-up.</summary>
public sealed class LevelScriptsTests : GameTest
{
    private static ObjectiveManager Banner()
    {
        // Filled in by the lambda, which the compiler can't follow, hence the null! to satisfy it.
        ObjectiveManager banner = null!;
        Runtime.Batch(() =>
        {
            banner = new GameObject("Banner").AddComponent<ObjectiveManager>();
            banner.panel = new GameObject("Panel", banner.Transform);
            // Switched off to begin with, so a visible panel later can only come from an
            // announcement.
            banner.panel.SetActive(false);
            banner.txt = new GameObject("Text", banner.Transform).AddComponent<Text>();
            banner.missionStatement = new GameObject("Heading", banner.Transform).AddComponent<Text>();
        });
        return banner;
    }

    /// <summary>
    /// Returns the trigger with a list that gains one entry per event raised, so its length is the
    /// number of firings.
    /// </summary>
    private static (Level_Trigger Trigger, List<int> Fired) Trigger(string nameOfCollider)
    {
        Level_Trigger t = null!;
        var fired = new List<int>();
        Runtime.Batch(() =>
        {
            var go = new GameObject("Route Trigger");
            var box = go.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            // Centred on the origin, the box reaches 2 units each way.
            box.Size = new Vector3(4f, 4f, 4f);
            t = go.AddComponent<Level_Trigger>();
            t.nameOfCollider = nameOfCollider;
            t.nextObjectiveText = "Head for the crossing";
            t.eventOnTrigger.AddListener(() => fired.Add(Time.FrameCount));
        });
        return (t, fired);
    }

    /// <summary>An object of that name with a collider, walked into the trigger and out again <paramref name="times"/> times.</summary>
    private static void WalkThrough(string name, int times = 1)
    {
        GameObject walker = null!;
        Runtime.Batch(() =>
        {
            walker = new GameObject(name);
            // Starts 10 units off, well outside the box, so being created doesn't count as an
            // entry.
            walker.Transform.Position = new Vector3(0f, 0f, -10f);
            walker.AddComponent<CapsuleCollider>();
        });
        for (int i = 0; i < times; i++)
        {
            // The walker jumps in and out instead of moving, and stays three frames at each place
            // so that physics can notice the change. Without the step outside, the next round
            // wouldn't be a new entry.
            walker.Transform.Position = Vector3.Zero;
            Frames(3);
            walker.Transform.Position = new Vector3(0f, 0f, -10f);
            Frames(3);
        }
    }

    /// <summary>
    /// The name is matched as a case-sensitive substring: "PlayerCar" and "The Player 2" contain
    /// "Player", while "player" doesn't.
    /// </summary>
    [Theory]
    [InlineData("Player", "Player", true)]
    [InlineData("Player", "PlayerCar", true)]
    [InlineData("Player", "The Player 2", true)]
    [InlineData("Player", "player", false)]
    [InlineData("Player", "Emerald Man", false)]
    [InlineData("", "Emerald Man", true)]
    public void Trigger_FiresForNamesContainingItsName_AndAnnouncesTheObjective(string nameOfCollider, string entering, bool fires)
    {
        var banner = Banner();
        var (_, fired) = Trigger(nameOfCollider);

        WalkThrough(entering);

        Assert.Equal(fires ? 1 : 0, fired.Count);
        Assert.Equal(fires ? "Head for the crossing" : "", banner.objectivetext);
        Assert.Equal(fires, banner.panel!.ActiveSelf);
    }

    [Fact]
    public void Trigger_IsNotUsedUp_AndFiresOnEveryEntry()
    {
        // The result isn't needed, but without a banner in the scene the trigger would log a
        // warning.
        Banner();
        var (_, fired) = Trigger("Player");

        WalkThrough("Player", times: 3);

        Assert.Equal(3, fired.Count);
    }

    [Fact]
    public void Trigger_WithoutABanner_SaysSo_AndStillRaisesItsEvent()
    {
        // No banner is built here on purpose. The missing one costs a warning, not an error, and
        // must not keep the event from being raised.
        var (_, fired) = Trigger("Player");

        WalkThrough("Player");

        Assert.Single(fired);
        var warning = Assert.Single(Logs.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains("no objective banner", warning.Message);
        Assert.Empty(Logs.Errors);
    }

    /// <summary>
    /// Two real seconds at scale 0.5 count as 1.0. At 1e-5 they count as 0.00002, which rounds to
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1e-5f, 0f)]
    public void MiscGameManager_CountsPhysicsTime(float timeScale, float perSecond)
    {
        var misc = new GameObject("Misc").AddComponent<MiscGameManager>();
        Time.TimeScale = timeScale;
        Seconds(2f);

        // The last argument is the number of decimals compared. Physics time grows in fixed steps,
        // so the total may be off by a step.
        Assert.Equal(2f * perSecond, misc.timeCounter, 1);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(LocalGameManager.StandStill)]
    public void ResetSc_LoadsTheFirstScene_AtFullSpeed(float timeScale)
    {
        // The order of registration matters: the scene registered first is the one ResetSc has to
        // land in.
        SceneManager.Register("First", _ => new GameObject("First Marker"));
        SceneManager.Register("Level", _ => new GameObject("Reset").AddComponent<ResetScene>());
        SceneManager.LoadSceneNow("Level");
        // Set after the load, so that ResetSc and not the loading of "Level" has to bring the
        // scale back to 1.
        Time.TimeScale = timeScale;

        GameObject.Find("Reset")!.GetComponent<ResetScene>()!.ResetSc();
        Frames(1);

        Assert.Equal("First", SceneManager.ActiveScene.Name);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void JKey_PlacesTheFirstHealthSetAgain()
    {
        Runtime.Batch(() =>
        {
            // The template sits under a switched-off holder and so takes no part in the scene,
            // while its own ActiveSelf stays true.
            var holder = new GameObject("Templates");
            holder.SetActive(false);
            var m = new GameObject("Health").AddComponent<HealthDropManager>();
            m.healthPrafab = new GameObject("Cross", holder.Transform);
            var point = new GameObject("Point").Transform;
            // Two crosses for a single drop point, so the set must place both even though there
            // are fewer points than crosses.
            m.dropInfo = new[] { new HealthDropPoints { totalHealthToSpawn = 2, dropPoints = { point } } };
            new GameObject("Checks").AddComponent<CustomScriptForChecking>();
        });
        var health = HealthDropManager.Instance;
        health.Init();
        // A copy is needed, because the manager's own list grows when J is pressed.
        var first = health.spawnedHealthPrefabs.ToList();

        // Held for one frame and then released, so the set is placed again once.
        Input.Next.Keys[(int)Key.J] = true;
        Frames(1);
        Input.Next.Keys[(int)Key.J] = false;
        Frames(2);

        // Two old and two new. The old crosses stay in the list but are switched off, and the new
        // ones follow from index 2.
        Assert.Equal(4, health.spawnedHealthPrefabs.Count);
        Assert.All(first, c => Assert.False(c.ActiveSelf));
        Assert.All(health.spawnedHealthPrefabs.Skip(2), c => Assert.True(c.ActiveSelf));
    }

    [Fact]
    public void PartsPopUp_ShowsTheCountForFourSeconds_AndIgnoresASecondSwitchOn()
    {
        Text own = null!, second = null!;
        GameObject popup = null!;
        Runtime.Batch(() =>
        {
            var m = new GameObject("Air").AddComponent<AirPropManager>();
            m.totalPicked = 3;
            second = new GameObject("Second").AddComponent<Text>();
            m.textreference = second;
            popup = new GameObject("Popup");
            // Kept off while its text is wired up, so the pop-up starts with the SetActive(true)
            // below.
            popup.SetActive(false);
            own = new GameObject("Own", popup.Transform).AddComponent<Text>();
            popup.AddComponent<ObjectMovementUp>().txt = own;
        });
        popup.SetActive(true);
        Assert.Equal("You have picked 3", own.Value);
        Assert.Equal("You have picked 3", second.Value);

        Seconds(2f);
        AirPropManager.Instance.totalPicked = 4;
        // Switching on an object that is already on must not restart it: at 2 + 1.9 = 3.9 seconds
        // it still shows the old count of 3, and at 4.1 it is gone. A restart would have kept it
        // up until 6.
        popup.SetActive(true);
        Seconds(1.9f);
        Assert.True(popup.ActiveSelf);
        Assert.Equal("You have picked 3", own.Value);
        Seconds(0.2f);

        Assert.False(popup.ActiveSelf);
        Assert.Equal("", own.Value);
    }

    [Fact]
    public void StreetLevel_RouteTrigger_AnnouncesTheFight_AndMovesTheHealthCrossesUp()
    {
        GameScenes.Register();
        Settings.SetInt(StoredKeys.CurrentScene, 1);
        SceneManager.LoadSceneNow(GameScenes.Gameplay);
        Seconds(5f);
        var trigger = GameObject.Find("Route Trigger")!;
        var health = HealthDropManager.Instance;
        Assert.Equal(0, health.CurrentIndex);

        var hero = ThirdPersonController.Current!;
        // Height is kept, so the hero is moved along the ground only and not to the middle of the
        // trigger box.
        hero.Transform.Position = trigger.Transform.Position with { Y = hero.Transform.Position.Y };
        Frames(3);

        Assert.Equal(LevelCatalog.Find(1)!.Trigger!.Text, ObjectiveManager.instance!.objectivetext);
        Assert.Equal(1, health.CurrentIndex);
        // Counting active crosses only shows that the first set was switched off when the second
        // was placed.
        Assert.Equal(health.dropInfo[1].totalHealthToSpawn, health.spawnedHealthPrefabs.Count(c => c.ActiveSelf));
        // Level_Trigger by itself fires on every entry, so here the object has to be switched off
        // after the announcement.
        Assert.False(trigger.ActiveSelf, "the route trigger announces the fight once");
        Assert.Empty(Logs.Errors);
    }
}
