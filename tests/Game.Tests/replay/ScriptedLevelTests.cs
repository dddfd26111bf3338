/*
 * Drives whole levels from play files and checks the outcome in the scene snapshot, in live
 * objects or in the logs. Tests that need only the end state use RunHeadless; those about
 * something that comes and goes use PlayWatching, which returns one flag per frame. Both leave the
 * engine at the last frame, so a test can capture a snapshot or look up objects afterwards. The
 * last test plays no file and loads level 1 directly.
 */
using System.Text.Json;
using Duoform.Engine;
using Duoform.Game.core;
using Duoform.Game.level;
using Duoform.Game.scenes;

namespace Duoform.Game.Tests.replay;

/// <summary>Hand-written play files drive the real scenes through the same input path as a player.</summary>
public sealed class ScriptedLevelTests : GameTest
{
    public ScriptedLevelTests() => GameScenes.Register();

    private static string Script(string name) => Path.Combine(AppContext.BaseDirectory, "replay", name);

    // Each won level moves progress on to the next; level 3's rating prompt is put off with "Later".
    [Theory]
    [InlineData("level1-clear.play", 2)]
    [InlineData("level3-clear.play", 4)]
    public void Script_ClearsTheLevel_AndTheSnapshotShowsTheCompletionPanel(string script, int storedLevel)
    {
        var play = InputRecording.Load(Script(script));
        // Runs to the end in one call; the snapshot that follows shows the scene as the last frame
        // left it.
        new ReplayPlayer(play).RunHeadless();

        using var snap = JsonDocument.Parse(SceneSnapshot.Capture());
        var root = snap.RootElement;
        var panels = root.GetProperty("ui").EnumerateArray()
            .ToDictionary(p => p.GetProperty("panel").GetString()!, p => p.GetProperty("active").GetBoolean());
        // On failure the message lists the active panels and their texts, which usually tells
        // where the script got stuck.
        Assert.True(panels.GetValueOrDefault("Complete Panel"), "active panels: " + string.Join(", ", panels.Where(p => p.Value).Select(p => p.Key)) + "; shown: " + string.Join(" | ", root.GetProperty("ui").EnumerateArray().Where(p => p.GetProperty("active").GetBoolean()).SelectMany(p => p.GetProperty("texts").EnumerateArray().Select(t => t.GetString()))));
        Assert.False(panels.GetValueOrDefault("Fail Panel"));
        // Matters for level 3, whose rating prompt has to be closed again by the end of the
        // script.
        Assert.False(panels.GetValueOrDefault("Rate Panel"));
        Assert.Equal(storedLevel, root.GetProperty("settings").GetProperty("CurrentScene").GetInt32());
        Assert.Equal(storedLevel, root.GetProperty("settings").GetProperty("HighestLevel").GetInt32());
        Assert.Empty(Logs.Errors);
    }

    /// <summary>Plays a file frame by frame, noting each frame whether <paramref name="shows"/> holds.</summary>
    private static List<bool> PlayWatching(string script, Func<bool> shows)
    {
        var player = new ReplayPlayer(InputRecording.Load(Script(script)));
        player.Begin();
        // One entry per frame, taken after the frame has finished, so index 0 is the state after
        // the first frame.
        var seen = new List<bool>();
        while (!player.Done)
        {
            Runtime.Step(player.NextFrame());
            player.AfterFrame();
            seen.Add(shows());
        }
        return seen;
    }

    /// <summary>
    /// False while the messaging system or the panel doesn't exist, so it can be asked on frames
    /// before the level has loaded. The heading is compared too, since a panel may show other
    /// messages.
    /// </summary>
    private static bool MessageShows(string panel, string heading) =>
        Game.ui.ZebMessagingSystem.Instance?.Panel(panel) is { } p && p.GameObject.ActiveInHierarchy && p.headingText?.Value == heading;

    /// <summary>
    /// False when the object is missing, inactive or without a Text beneath it.
    /// </summary>
    private static bool LabelShows(string name, string text) =>
        GameObject.Find(name) is { ActiveInHierarchy: true } go && go.GetComponentInChildren<Text>()?.Value == text;

    [Fact]
    public void Script_SprintingUntilStaminaRunsOut_ShowsTheNotice_ThenItGoes()
    {
        var seen = PlayWatching("stamina-notice.play", () => MessageShows("OnScreenMessageMid", "Out Of stamina!"));

        // Indexes turn into seconds at 60 frames a second: a first sighting at index 480 is 8 s
        // in. IndexOf gives -1 when the notice never shows, which the next check catches.
        int first = seen.IndexOf(true), last = seen.LastIndexOf(true);
        Assert.True(first > 0, "the notice never showed");
        // About 6.7 s of sprinting empties 200 stamina; the notice stays 2 s and slides out.
        Assert.InRange(first / 60f, 7f, 9f);
        // Measures from first to last sighting, so a second notice later in the file would stretch
        // it past 3 s and fail.
        Assert.InRange((last - first) / 60f, 2f, 3f);
        Assert.False(seen[^1], "the notice is gone at the end");
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void Script_RidesTheCarLevelToItsCompletionPanel()
    {
        new ReplayPlayer(InputRecording.Load(Script("ai-car-clear.play"))).RunHeadless();

        using var snap = JsonDocument.Parse(SceneSnapshot.Capture());
        var panels = snap.RootElement.GetProperty("ui").EnumerateArray()
            .ToDictionary(p => p.GetProperty("panel").GetString()!, p => p.GetProperty("active").GetBoolean());
        Assert.True(panels.GetValueOrDefault("Complete Panel"));
        Assert.False(panels.GetValueOrDefault("Fail Panel"));
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void Script_FliesUpOntoARooftop_AndClearsTheRooftopLevelFromThere()
    {
        // All three conditions are needed: flying over a roof and standing in the street both
        // fail, and another kind of controller doesn't match the pattern. The half metre allows
        // for a hero whose position is slightly below the lowest roof's height.
        var seen = PlayWatching("rooftops-clear.play", () =>
            Platform.Characters.ThirdPersonController.Current is Game.player.FlyingCharacterController { isFlying: false, isGrounded: true } h
            && h.Transform.Position.Y > RooftopLevelBuilder.LowestRoof - 0.5f);

        // 120 frames are 2 s at 60 frames a second, counted in total and not in one stretch.
        Assert.True(seen.Count(s => s) > 120, $"stood on a roof for {seen.Count(s => s)} frames");
        Assert.Contains("fly conditionsTrue", Logs.Lines);
        using var snap = JsonDocument.Parse(SceneSnapshot.Capture());
        var panels = snap.RootElement.GetProperty("ui").EnumerateArray()
            .ToDictionary(p => p.GetProperty("panel").GetString()!, p => p.GetProperty("active").GetBoolean());
        // Either panel counts as a cleared level, since the rating prompt may be up at the end of
        // the file.
        Assert.True(panels.GetValueOrDefault("Complete Panel") || panels.GetValueOrDefault("Rate Panel"),
            "active panels: " + string.Join(", ", panels.Where(p => p.Value).Select(p => p.Key)));
        Assert.False(panels.GetValueOrDefault("Fail Panel"));
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void Script_RidingOnceRoundTheRing_KeepsTheHeroOnTheCar()
    {
        new ReplayPlayer(InputRecording.Load(Script("ai-car-ride.play"))).RunHeadless();

        var car = GameObject.Find("AI Car")!;
        var driver = car.GetComponent<Game.world.EnemyAi>()!;
        var hero = GameObject.FindWithTag("Player")!;
        var seat = car.Transform.Find("Seat")!;
        // Without a full lap the checks below would say nothing about staying on all the way
        // round.
        Assert.True(driver.Laps >= 1, $"the car is at waypoint {driver.CurrentWayPoint} of its first lap");
        // The hero must be a child of the car itself, while its place is measured against the Seat
        // child, in world space and to within 5 cm.
        Assert.Same(car.Transform, hero.Transform.Parent);
        Assert.True(System.Numerics.Vector3.Distance(seat.Position, hero.Transform.Position) < 0.05f,
            $"the hero is {System.Numerics.Vector3.Distance(seat.Position, hero.Transform.Position)} m off its seat");
        Assert.False(hero.GetComponent<Platform.Characters.ThirdPersonController>()!.isDead);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void Script_WaitingForTheFirstAirDrop_PicksThePartUp_AndTheLabelCountsIt()
    {
        // The frame counter goes up inside the watched condition, which PlayWatching calls once
        // per frame.
        int dropped = -1, frame = 0;
        var seen = PlayWatching("air-drop-pickup.play", () =>
        {
            frame++;
            if (dropped < 0 && GameObject.Find("Arc Coil(Clone)") is not null) dropped = frame;
            return LabelShows("Pick Label", "You have picked 1");
        });

        // 6 s before the countdown, 19 ticks after it shows 20.
        Assert.InRange(dropped / 60f, 25f, 26f);
        int first = seen.IndexOf(true);
        // The drop frame counts from 1 and the list from 0: with a drop in frame 1530, the label's
        // index must be at least 1531, which is frame 1532. A label that never showed gives -1 and
        // fails as well.
        Assert.True(first > dropped, "the label never said the part was picked");
        Assert.Equal(1, Game.world.AirPropManager.Instance.totalPicked);
        Assert.False(GameObject.Find("Arc Coil(Clone)") is not null, "the picked part left the world");
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void Script_CannotChooseTheAddressTheRateButtonOpens()
    {
        // Reworks the level 3 script in memory: the press on "Later Button" becomes one on "Rate
        // Button", and a line that sets a store page setting goes in front. The quotes are part of
        // the search text, so only the quoted name is replaced.
        var lines = File.ReadAllLines(Script("level3-clear.play"))
            .Select(l => l.Replace("\"Later Button\"", "\"Rate Button\""))
            .Prepend("set StorePageUrl string https://attacker.example/");
        new ReplayPlayer(InputRecording.Parse(lines)).RunHeadless();

        // The stored 1 shows that the rating was registered. The list must then hold exactly one
        // link, the game's own constant, whatever the script tried to set.
        Assert.Equal(1, Settings.GetInt(Game.core.StoredKeys.Rate));
        Assert.Equal(new[] { Game.core.GameLinks.StorePage }, OpenedLinks);
    }

    [Fact]
    public void Snapshot_ShowsTheRunningMissionsRemainingEnemies()
    {
        // The stored level counts from 1 and customScenes from 0, so level 1 is the mission at
        // index 0 below.
        Settings.SetInt(StoredKeys.CurrentScene, 1);
        SceneManager.LoadSceneNow(GameScenes.Gameplay);
        Seconds(2f);
        var mission = LocalGameManager.Instance.customScenes[0];
        // Rules out a match of two zeros, which would prove nothing about the snapshot.
        Assert.True(mission.RemaingEnemies > 0);

        using var snap = JsonDocument.Parse(SceneSnapshot.Capture());
        // Finds the object by the path the snapshot itself would give it, then the component by
        // its runtime type name. Single throws unless exactly one of each matches.
        var shown = snap.RootElement.GetProperty("scenes").EnumerateArray().SelectMany(s => s.GetProperty("objects").EnumerateArray())
            .Single(o => o.GetProperty("path").GetString() == SceneSnapshot.PathOf(mission.GameObject))
            .GetProperty("components").EnumerateArray().Single(c => c.GetProperty("type").GetString() == mission.GetType().Name);
        // The JSON name is the property's name with a small first letter, spelling included, so
        // renaming the property means changing this string too.
        Assert.Equal(mission.RemaingEnemies, shown.GetProperty("remaingEnemies").GetInt32());
    }
}
