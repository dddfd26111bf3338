/*
 * Builds small scenes to check what a kill zone removes and what an object's activation and
 * deactivation run. The kill tests make a trigger box and an agent, move the agent into the box
 * with Drop, then read whether it is alive or how many enemies the mission still counts. The
 * switch tests bind named calls to a Probe and compare the recorded order. Frames have to run
 * between an action and its check where the engine works at frame time.
 */
using System.Numerics;
using Duoform.Engine;
using Duoform.Game.level;
using Duoform.Game.world;
using Duoform.Platform.Agents;

namespace Duoform.Game.Tests.world;

/// <summary>The kill zone, and the component that runs scene actions as its object goes on and off.</summary>
public sealed class ZoneTests : GameTest
{
    private static void KillZone()
    {
        Runtime.Batch(() =>
        {
            var go = new GameObject("Kill Zone");
            // The box is 10 m high round y = -20, so it spans y from -25 to -15. Drop moves agents
            // to y = -18, inside it; change the two together.
            go.Transform.Position = new Vector3(0f, -20f, 0f);
            var box = go.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(40f, 10f, 40f);
            go.AddComponent<Triggers>();
        });
    }

    /// <summary>An agent whose collider sits on its own object or, with <paramref name="onChild"/>, on a child part.</summary>
    private static GameObject Agent(string tag, bool onChild = false, string childTag = "Untagged")
    {
        GameObject go = null!;
        Runtime.Batch(() =>
        {
            go = new GameObject("Agent") { Tag = tag };
            go.AddComponent<NpcAgent>().wanderRadius = 0f;
            go.AddComponent<CallBackSciptOnDestroy>();
            var holder = onChild ? new GameObject("Legs", go.Transform) { Tag = childTag } : go;
            holder.AddComponent<SphereCollider>().Radius = 0.5f;
        });
        return go;
    }

    /// <summary>
    /// The first two frames run with the agent still outside the box, so the later move counts as
    /// an entry. The next three leave time for the contact and the removal.
    /// </summary>
    private static void Drop(GameObject go)
    {
        Frames(2);
        go.Transform.Position = new Vector3(0f, -18f, 0f);
        Frames(3);
    }

    /// <summary>
    /// An "Emerald" tag on either the root or the touching child is enough to remove the whole
    /// agent. "Player" and a wholly untagged agent survive.
    /// </summary>
    [Theory]
    [InlineData("Emerald", false, "Untagged", false)]
    [InlineData("Emerald", true, "Untagged", false)]
    [InlineData("Emerald", true, "Emerald", false)]
    [InlineData("Untagged", true, "Emerald", false)]
    [InlineData("Player", false, "Untagged", true)]
    [InlineData("Untagged", false, "Untagged", true)]
    public void KillZone_RemovesTheWholeGangMember_WhicheverPartTouchesIt_AndNothingElse(string tag, bool onChild, string childTag, bool survives)
    {
        KillZone();
        var agent = Agent(tag, onChild, childTag);

        Drop(agent);

        Assert.Equal(survives, agent.IsAlive);
        if (onChild && !survives) Assert.DoesNotContain(NpcAgent.All, a => a.GameObject == agent);
    }

    [Fact]
    public void KillZone_Removal_LowersTheRunningMissionsCount()
    {
        var m = LevelFixture.RunningMission(3);
        KillZone();
        var agent = Agent("Emerald", onChild: true);

        Drop(agent);

        Assert.Equal(2, m.RemaingEnemies);
    }

    /// <summary>Records the actions bound to it, in order.</summary>
    public sealed class Probe : Component
    {
        public readonly List<string> Calls = new();
        public void Note(string what) => Calls.Add(what);
    }

    [Fact]
    public void EnableDisable_RunsItsListsInOrder_OnEveryActivationAndDeactivation_DestructionIncluded()
    {
        var probe = new GameObject("Probe").AddComponent<Probe>();
        GameObject go = null!;
        // The bindings are made inside the batch because the first activation must already find
        // them: the expected list opens with "on 1", "on 2".
        Runtime.Batch(() =>
        {
            go = new GameObject("Switch");
            var e = go.AddComponent<EnableDisable>();
            e.OnEnnableCall.Bind(probe, nameof(Probe.Note), "on 1").Bind(probe, nameof(Probe.Note), "on 2");
            e.OnDisableCall.Bind(probe, nameof(Probe.Note), "off");
        });
        go.SetActive(false);
        go.SetActive(true);
        // The object is active here, so destroying it adds the last "off"; the frame lets the
        // destruction finish.
        EngineObject.Destroy(go);
        Frames(1);

        Assert.Equal(new[] { "on 1", "on 2", "off", "on 1", "on 2", "off" }, probe.Calls);
    }

    [Fact]
    public void EnableDisable_WithEmptyLists_DoesNothing()
    {
        var go = new GameObject("Switch");
        go.AddComponent<EnableDisable>();
        go.SetActive(false);
        go.SetActive(true);

        Assert.Empty(Logs.Entries);
    }
}
