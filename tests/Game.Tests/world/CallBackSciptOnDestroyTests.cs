/*
 * Checks that an object carrying CallBackSciptOnDestroy lowers the enemy count of the running
 * mission by one when it is removed, in whichever way that happens. The component takes the
 * mission that is running when it is activated, so the order in which a test creates mission and
 * enemy decides what is reported.
 */
using Duoform.Engine;
using Duoform.Game.level;
using Duoform.Game.world;

namespace Duoform.Game.Tests.world;

public sealed class CallBackSciptOnDestroyTests : GameTest
{
    private static MissionManager RunningMission(string name, int count) => LevelFixture.RunningMission(count, name);

    private static GameObject Enemy(Transform? parent = null)
    {
        var e = new GameObject("Enemy", parent) { Tag = "Emerald" };
        // The component becomes active here if the parents are active, so a mission that should
        // hear of the removal must already be running.
        e.AddComponent<CallBackSciptOnDestroy>();
        return e;
    }

    /// <summary>
    /// The holder made by the test serves as the parent that one of these entries switches off.
    /// </summary>
    public static TheoryData<string, Action<GameObject>> Removals => new()
    {
        { "destroyed", e => EngineObject.Destroy(e) },
        { "destroyed at once", e => EngineObject.DestroyImmediate(e) },
        { "switched off", e => e.SetActive(false) },
        { "parent switched off", e => e.Transform.Parent!.GameObject.SetActive(false) },
        { "component destroyed", e => EngineObject.Destroy(e.GetComponent<CallBackSciptOnDestroy>()) },
    };

    [Theory]
    [MemberData(nameof(Removals))]
    public void Removal_LowersRunningMissionCountByOne(string how, Action<GameObject> remove)
    {
        var mission = RunningMission("m", 5);
        var holder = new GameObject("holder");
        var enemy = Enemy(holder.Transform);

        remove(enemy);
        // Destroy takes effect only as a frame runs, so one step is needed before the count is
        // read.
        Runtime.Step(1f / 60f);

        Assert.True(4 == mission.RemaingEnemies, how);
    }

    [Fact]
    public void Removal_WithNoMissionAtActivation_ReportsNothing()
    {
        var enemy = Enemy();
        // This mission starts after the enemy's activation, so its count must stay at 5.
        var mission = RunningMission("later", 5);

        EngineObject.DestroyImmediate(enemy);

        Assert.Equal(5, mission.RemaingEnemies);
    }

    [Fact]
    public void Reactivation_ReportsToMissionActiveAtLatestActivation()
    {
        var first = RunningMission("first", 5);
        var enemy = Enemy();
        enemy.SetActive(false);
        Assert.Equal(4, first.RemaingEnemies);
        // The first mission is switched off so that the second is the running one at the next
        // activation.
        first.GameObject.SetActive(false);
        var second = RunningMission("second", 5);

        enemy.SetActive(true);
        enemy.SetActive(false);

        Assert.Equal(4, first.RemaingEnemies);
        Assert.Equal(4, second.RemaingEnemies);
    }

    [Fact]
    public void TemplateThatNeverWasActive_ReportsNothing()
    {
        var mission = RunningMission("m", 3);
        var shelf = new GameObject("shelf");
        shelf.SetActive(false);
        // Created under an inactive parent, the enemy is never activated, so even its destruction
        // must not count.
        var template = Enemy(shelf.Transform);

        EngineObject.DestroyImmediate(shelf);

        Assert.False(template.IsAlive);
        Assert.Equal(3, mission.RemaingEnemies);
    }
}
