/*
 * Checks the flying drones, first alone and then in the real gameplay scene. Ground lays a floor
 * with a walk grid, and Drone builds a drone whose NavMeshAgent moves over that grid while
 * NavMeshFollow keeps setting its destination. The height comes from the agent's base offset,
 * which SetNavOffset sets on each activation through a bound event. The last test loads a drone
 * level and follows a kill through to the mission count, the burst and the fallen wreck.
 */
using System.Numerics;
using Duoform.Engine;
using Duoform.Game.core;
using Duoform.Game.level;
using Duoform.Game.scenes;
using Duoform.Game.world;
using Duoform.Platform.Agents;
using Duoform.Platform.Effects;

namespace Duoform.Game.Tests.world;

public sealed class DroneTests : GameTest
{
    /// <summary>Flat walkable ground round the origin with a walk grid over it.</summary>
    private static void Ground()
    {
        Runtime.Batch(() =>
        {
            var g = new GameObject("Ground");
            // A box one unit high with its centre at -0.5 has its top at y = 0, where the agents
            // walk.
            g.Transform.Position = new Vector3(0f, -0.5f, 0f);
            g.AddComponent<BoxCollider>().Size = new Vector3(80f, 1f, 80f);
        });
        // The grid is built from the ground that is already there, so the batch has to be finished
        // first.
        NavGrid.Build(new Vector3(-40f, -1f, -40f), new Vector3(40f, 20f, 40f), 1f);
    }

    private static (DroneEnemyAI Drone, NavMeshAgent Nav) Drone(Vector3 at, Transform? follow = null)
    {
        DroneEnemyAI drone = null!;
        NavMeshAgent nav = null!;
        Runtime.Batch(() =>
        {
            var go = new GameObject("Drone");
            go.Transform.Position = at;
            nav = go.AddComponent<NavMeshAgent>();
            nav.Speed = 6f;
            drone = go.AddComponent<DroneEnemyAI>();
            // Height is set by the activation event, as nothing else in this rig calls
            // SetNavOffset.
            go.AddComponent<EnableDisable>().OnEnnableCall.Bind(drone, nameof(DroneEnemyAI.SetNavOffset));
            if (follow is not null) go.AddComponent<NavMeshFollow>().target = follow;
            drone.DestroyParticle = new GameObject("Destroy Particle", go.Transform);
            // Starts hidden, so that finding it active after OnDead proves the call showed it.
            drone.DestroyParticle.SetActive(false);
        });
        return (drone, nav);
    }

    [Fact]
    public void SetNavOffset_BoundToTheDronesActivation_HoldsItTenUpWhileItFlies()
    {
        Ground();
        var target = new GameObject("Target").Transform;
        target.Position = new Vector3(20f, 0f, 10f);
        var (drone, nav) = Drone(new Vector3(-10f, 0f, -10f), target);

        // The way is about 36 units (30 along x and 20 along z), and six seconds at speed 6 cover
        // 36, hence the tolerance of 3 at the end.
        for (int s = 0; s < 6; s++)
        {
            Seconds(1f);
            Assert.Equal(DroneEnemyAI.FlyingHeight, nav.BaseOffset);
            Assert.Equal(10f, drone.Transform.Position.Y, 1);
        }
        // It got there by following its target over the walk grid.
        var flat = drone.Transform.Position with { Y = 0f };
        Assert.True(Vector3.Distance(flat, target.Position) < 3f, $"at {drone.Transform.Position}");

        drone.GameObject.SetActive(false);
        // Cleared while the drone is off, so the height can only come back through the new
        // activation.
        nav.BaseOffset = 0f;
        drone.GameObject.SetActive(true);
        Assert.Equal(DroneEnemyAI.FlyingHeight, nav.BaseOffset);
    }

    [Fact]
    public void Follow_TracksAMovingTarget_AndWithoutOneOrAnAgentSteersNothing()
    {
        Ground();
        var target = new GameObject("Target").Transform;
        target.Position = new Vector3(5f, 0f, 5f);
        var (_, nav) = Drone(Vector3.Zero, target);
        Frames(2);
        // The height is left out because only the place on the ground is compared.
        Assert.Equal(new Vector3(5f, 0f, 5f), nav.Destination with { Y = 0f });

        target.Position = new Vector3(-12f, 0f, 3f);
        Frames(2);
        Assert.Equal(new Vector3(-12f, 0f, 3f), nav.Destination with { Y = 0f });

        // The follower has to cope with a target that is destroyed while being followed, and then
        // with having a target but no NavMeshAgent beside it.
        EngineObject.DestroyImmediate(target.GameObject);
        Frames(2);
        var lonely = new GameObject("Lonely").AddComponent<NavMeshFollow>();
        lonely.target = new GameObject("Somewhere").Transform;
        Frames(2);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void OnDead_ShowsTheDestructionEffect_AndWithoutOneDoesNothing()
    {
        var (drone, _) = Drone(Vector3.Zero);

        drone.OnDead();
        Assert.True(drone.DestroyParticle!.ActiveSelf);

        drone.DestroyParticle = null;
        drone.OnDead();
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void SceneDrone_ShotDown_Bursts_DropsItsWreck_AndCountsForTheMission()
    {
        GameScenes.Register();
        // The level number counts from one, so its mission is found at level - 1 in customScenes.
        // It is stored before the scene loads so that the scene opens this level.
        int level = Duoform.Game.Tests.scenes.CityLifeSceneTests.Level(LevelCatalog.LevelKind.Drones);
        Settings.SetInt(StoredKeys.CurrentScene, level);
        SceneManager.LoadSceneNow(GameScenes.Gameplay);
        Seconds(3f);
        var mission = (MissionManager)LocalGameManager.Instance.customScenes[level - 1];
        var drones = mission.GetComponentsInChildren<DroneEnemyAI>();
        Assert.Equal(mission.totalEnemiesToSpawn, drones.Length);
        // Flying at its height over the street, on the walk grid.
        Assert.All(drones, d => Assert.InRange(d.Transform.Position.Y, 9f, 11.5f));
        int before = mission.RemaingEnemies;
        // Other effects may already be running, so the burst is recognised by a rise in the count
        // and not by a fixed number.
        int effects = EffectPool.ActiveCount;

        var npc = drones[0].GetComponent<NpcAgent>()!;
        npc.Damage(1000f, AttackerKind.Agent);
        Frames(2);

        Assert.Equal(before - 1, mission.RemaingEnemies);
        Assert.True(EffectPool.ActiveCount > effects, "no burst");
        Assert.NotNull(npc.Body);
        // Gives the wreck time to fall from its height of about ten to the street near y = 0.
        Seconds(2f);
        Assert.InRange(npc.Body!.Transform.Position.Y, -0.1f, 0.6f);
    }
}
