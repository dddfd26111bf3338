/*
 * Runs agents in small built scenes and checks whom they target, how they attack, and what damage,
 * death and removal leave behind. Each test places ground, walls, players and agents through
 * AgentScene, advances simulated time with Frames or Seconds, then reads the agent's public state
 * or the hits counted by the player's DamageProbe. Distances and times are chosen so that a single
 * rule decides the outcome. NpcAgent.All is shared by the agents of a scene, so tests that compare
 * it depend on which agents they have created.
 */
using System.Numerics;
using Duoform.Engine;
using Duoform.Platform.Agents;

namespace Duoform.Platform.Tests.Agents;

/// <summary>Part of how a body looks: kept on the body an agent leaves.</summary>
public sealed class BodyLook : Component, IBodyVisual
{
}

public sealed class NpcAgentTests : PlatformTest
{
    /// <summary>
    /// The square is centred on the origin with sides of twice the half size. The comparison is
    /// strict, so a point exactly on the wall's face counts as outside.
    /// </summary>
    private static bool InsideFootprint(Vector3 p, float half) => MathF.Abs(p.X) < half && MathF.Abs(p.Z) < half;

    [Fact]
    public void Enemy_SeesPlayer_ChasesItAroundABuilding_AndShootsIt()
    {
        AgentScene.Ground();
        AgentScene.Building(Vector3.Zero, new Vector3(10f, 6f, 10f));
        var player = AgentScene.Player(new Vector3(13f, 0f, 4f));
        // The enemy faces roughly towards the player, about 16.4 m away: inside the 30 m detection
        // radius but beyond the 8 m attack range, so it has to walk before it can shoot. Memory of
        // 30 s outlasts the 25 s chase below, so losing sight cannot end the hunt.
        var enemy = AgentScene.Agent(new Vector3(0f, 0f, 14f), facing: new Vector3(0.7f, 0f, -0.7f), setup: a =>
        {
            a.attackRange = 8f;
            a.detectionRadius = 30f;
            a.memoryTime = 30f;
            a.aimError = 0f;
        });
        Seconds(0.5f);
        Assert.Same(player.Transform, enemy.CurrentTarget);

        // The player slips behind the building: the enemy has to walk round it to get a shot.
        player.Transform.Position = new Vector3(0f, 0f, -12f);
        Assert.False(NavGrid.Current!.LineOfSight(enemy.Transform.Position, player.Transform.Position));
        Vector3? firstShotFrom = null;
        // The limit is 1500 frames, 25 s at 60 frames a second, and the loop stops at the first
        // hit. Checking the position on every frame catches a path that cuts a corner only
        // briefly.
        for (int i = 0; i < 60 * 25 && player.Count == 0; i++)
        {
            Frames(1);
            Assert.False(InsideFootprint(enemy.Transform.Position, 5f), $"walked through the building at {enemy.Transform.Position}");
            if (firstShotFrom is null && Duoform.Platform.Weapons.Projectiles.InFlight > 0) firstShotFrom = enemy.Transform.Position;
        }

        Assert.True(player.Count > 0, "the player was never hit");
        // Total divided by hits gives the damage of one shot, 10 by default, however many hits
        // landed in the last frame.
        Assert.Equal(10, player.Total / player.Count);
        Assert.Same(player.Transform, enemy.CurrentTarget);
        Assert.NotNull(firstShotFrom);
        // The building's near face is at z = 5 and the enemy started at z = 14. A first shot from
        // below 5 shows it had moved past that face.
        Assert.True(firstShotFrom!.Value.Z < 5f, $"shot from {firstShotFrom} without going round");
    }

    /// <summary>
    /// Each row gives the looker's faction and the one of three candidates it should pick. All
    /// three stand ahead of it, the player at 10 m and the other two at about 10.4 m, so faction
    /// decides and not visibility.
    /// </summary>
    [Theory]
    [InlineData(AgentFaction.enemy, "player")]
    [InlineData(AgentFaction.police, "criminal")]
    [InlineData(AgentFaction.criminal, "police")]
    [InlineData(AgentFaction.civilian, "none")]
    public void Agent_Targets_TheRightSide(AgentFaction faction, string expected)
    {
        AgentScene.Ground();
        var player = AgentScene.Player(new Vector3(0f, 0f, 10f));
        // A detection radius of 1 m keeps the criminal and the police agent from noticing anyone,
        // as their nearest neighbour is 3 m away. They stay passive candidates and do not start a
        // fight of their own.
        var criminal = AgentScene.Agent(new Vector3(3f, 0f, 10f), AgentFaction.criminal, name: "Criminal", facing: -Vector3.UnitZ,
            setup: a => a.detectionRadius = 1f);
        var police = AgentScene.Agent(new Vector3(-3f, 0f, 10f), AgentFaction.police, name: "Police", facing: -Vector3.UnitZ,
            setup: a => a.detectionRadius = 1f);
        var looker = AgentScene.Agent(Vector3.Zero, faction, name: "Looker");

        Seconds(0.5f);

        var want = expected switch
        {
            "player" => player.Transform,
            "criminal" => criminal.Transform,
            "police" => police.Transform,
            _ => null,
        };
        Assert.Same(want, looker.CurrentTarget);
    }

    /// <summary>
    /// Each player is ruled out by one cause only. The first is ahead at 10 m but behind the wall,
    /// the second is at 10 m in the open but at the enemy's back, and the third is about 28.3 m
    /// away against a radius of 15 m.
    /// </summary>
    [Fact]
    public void Enemy_DoesNotSee_ThroughWalls_BehindItsBack_OrBeyondItsRadius()
    {
        AgentScene.Ground();
        AgentScene.Building(new Vector3(0f, 0f, 6f), new Vector3(6f, 4f, 1f));
        AgentScene.Player(new Vector3(0f, 0f, 10f), "Behind wall");
        AgentScene.Player(new Vector3(0f, 0f, -10f), "Behind back");
        AgentScene.Player(new Vector3(20f, 0f, 20f), "Far");
        var enemy = AgentScene.Agent(Vector3.Zero, setup: a => a.detectionRadius = 15f);

        Seconds(1f);

        Assert.Null(enemy.CurrentTarget);
    }

    [Fact]
    public void ClearTargets_MakesEnemies_TurnToTheActivePlayerForm()
    {
        AgentScene.Ground();
        var car = AgentScene.Player(new Vector3(-6f, 0f, 10f), "car");
        var bat = AgentScene.Player(new Vector3(6f, 0f, 10f), "bat");
        bat.GameObject.SetActive(false);
        // The long memory means the old target would not lapse by itself within this test, so the
        // switch below is due to ClearTargets.
        var enemy = AgentScene.Agent(Vector3.Zero, setup: a => a.memoryTime = 30f);
        Seconds(0.5f);
        Assert.Same(car.Transform, enemy.CurrentTarget);

        // The form switch: the other form takes the place of the first, and agents forget the old one.
        bat.Transform.Position = car.Transform.Position + new Vector3(0f, 2f, 0f);
        car.GameObject.SetActive(false);
        bat.GameObject.SetActive(true);
        enemy.ClearTargets();
        Assert.Null(enemy.CurrentTarget);
        // One frame is enough to pick the new form. The single entry in targets then shows that
        // the old form was not kept beside it.
        Frames(1);

        Assert.Same(bat.Transform, enemy.CurrentTarget);
        Assert.Single(enemy.targets);
    }

    /// <summary>
    /// The alert is heard within 30 m of the player. The near enemy is 10 m away and reacts; the
    /// far one is 70 m away and does not. The police agent, at about 10.4 m, is within earshot too,
    /// so only its faction keeps it out.
    /// </summary>
    [Fact]
    public void Alert_BringsUnawareEnemiesWithinEarshot_ButNotOthers()
    {
        AgentScene.Ground();
        AgentScene.Building(new Vector3(0f, 0f, 6f), new Vector3(12f, 4f, 1f));
        var player = AgentScene.Player(new Vector3(0f, 0f, 10f));
        var near = AgentScene.Agent(Vector3.Zero, nav: false, setup: a => a.memoryTime = 30f);
        var far = AgentScene.Agent(new Vector3(0f, 0f, -60f), nav: false);
        var police = AgentScene.Agent(new Vector3(3f, 0f, 0f), nav: false, setup: a => a.faction = AgentFaction.police);
        Seconds(0.5f);
        Assert.Null(near.CurrentTarget); // the wall hides the player

        NpcAgent.Alert(player.Transform.Position, 30f, player.Transform);
        Seconds(0.5f);

        Assert.Same(player.Transform, near.CurrentTarget);
        Assert.Null(far.CurrentTarget);
        Assert.Null(police.CurrentTarget);
    }

    [Fact]
    public void Target_OutOfSightLongerThanMemory_IsDropped()
    {
        AgentScene.Ground();
        var wall = AgentScene.Building(new Vector3(0f, 0f, 6f), new Vector3(8f, 4f, 1f));
        wall.SetActive(false);
        var player = AgentScene.Player(new Vector3(0f, 0f, 10f));
        // With no speed the enemy cannot walk round the wall and see the player again, and at 10 m
        // the player is beyond its 6 m attack range. Only the memory timer is left to act.
        var enemy = AgentScene.Agent(Vector3.Zero, nav: false, setup: a =>
        {
            a.memoryTime = 1f;
            a.attackRange = 6f;
            a.moveSpeed = 0f;
        });
        Seconds(0.5f);
        Assert.Same(player.Transform, enemy.CurrentTarget);

        wall.SetActive(true);
        // Memory lasts 1 s. After 0.8 s behind the wall the target is held though unseen; after
        // 1.4 s in all it is gone.
        Seconds(0.8f);
        Assert.Same(player.Transform, enemy.CurrentTarget);
        Assert.False(enemy.IsTargetVisible);
        Seconds(0.6f);
        Assert.Null(enemy.CurrentTarget);
    }

    [Fact]
    public void Melee_InRange_SendsApplyDamage_AtItsAttackRate()
    {
        AgentScene.Ground();
        var player = AgentScene.Player(new Vector3(0f, 0f, 1.2f));
        AgentScene.Agent(Vector3.Zero, setup: a =>
        {
            a.isRanged = false;
            a.attackRange = 2f;
            a.attackRate = 2f;
            a.attackDamage = 7;
        });

        Seconds(3f);

        // A rate of 2 attacks a second gives 6 in 3 s. Five is accepted as well, since the enemy
        // needs a moment to notice the player before its first blow.
        Assert.InRange(player.Count, 5, 6);
        Assert.Equal(7 * player.Count, player.Total);
    }

    [Fact]
    public void All_ListsLiveAgents_InCreationOrder_AndDropsDeadRemovedAndDestroyedOnes()
    {
        AgentScene.Ground();
        var a = AgentScene.Agent(new Vector3(-6f, 0f, 0f), name: "a");
        var b = AgentScene.Agent(new Vector3(-2f, 0f, 0f), name: "b");
        var c = AgentScene.Agent(new Vector3(2f, 0f, 0f), name: "c");
        var d = AgentScene.Agent(new Vector3(6f, 0f, 0f), name: "d");
        Assert.Equal(new[] { a, b, c, d }, NpcAgent.All);

        // Destroy takes effect with the frame, so one has to run before the list is compared.
        // Death and Remove below take the agent off the list at once.
        EngineObject.Destroy(b.GameObject);
        Frames(1);
        Assert.Equal(new[] { a, c, d }, NpcAgent.All);

        c.Damage(1000f, AttackerKind.NotAgent);
        Assert.Equal(new[] { a, d }, NpcAgent.All);

        d.Remove();
        Assert.Equal(new[] { a }, NpcAgent.All);
        // Remove splits in two: the agent has already left the list but still exists until the
        // next frame has run, and then its whole object goes with it.
        Assert.True(d.IsAlive);
        Frames(1);
        Assert.False(d.IsAlive);
        Assert.False(d.GameObject.IsAlive);
    }

    [Fact]
    public void Death_RaisesOnDeathOnce_SwitchesTheAgentOffAtOnce_AndLeavesABodyThatFallsAndIsRemovedAfterTheDelay()
    {
        AgentScene.Ground();
        var agent = AgentScene.Agent(Vector3.Zero, facing: Vector3.UnitX, setup: a => a.health = 30f);
        var go = agent.GameObject;
        // The arm gives the body a second renderer and a BodyLook to carry over. The DamageProbe
        // on the root is there to show that other components are left behind.
        var arm = new GameObject("Arm", go.Transform);
        arm.Transform.LocalPosition = new Vector3(0.4f, 1.3f, 0f);
        arm.AddComponent<MeshRenderer>().Mesh = Mesh.Cube();
        arm.AddComponent<BodyLook>();
        go.AddComponent<DamageProbe>();
        int deaths = 0;
        bool activeAtDeath = false;
        // The listener notes whether the object is still active, which proves that OnDeath is
        // raised before the agent is switched off.
        agent.OnDeath.AddListener(() => { deaths++; activeAtDeath = go.ActiveSelf; });
        Frames(2);

        agent.Damage(10f, AttackerKind.NotAgent);
        Assert.Equal(20f, agent.health);
        Assert.False(agent.isDead);
        Assert.True(agent.IsStaggered);
        Assert.True(go.ActiveSelf);

        // Health goes from 20 to 0 and not to -5, as it stops at zero. The second hit finds the
        // agent dead and must not raise OnDeath again.
        agent.Damage(25f, AttackerKind.Agent);
        agent.Damage(25f, AttackerKind.Agent);
        Assert.True(agent.isDead);
        Assert.Equal(0f, agent.health);
        Assert.Equal(1, deaths);
        Assert.True(activeAtDeath);
        // Off on the frame it dies, gone at the frame's end; the body stands in for it.
        Assert.False(go.ActiveSelf);
        Assert.Empty(NpcAgent.All);
        var body = agent.Body!;
        Assert.True(body.GameObject.ActiveInHierarchy);
        Assert.Equal("Agent Body", body.Name);
        Assert.Equal("Untagged", body.GameObject.Tag);
        Assert.Null(body.Transform.Parent);
        Assert.Equal(go.Transform.Position, body.Transform.Position);
        // The two renderers are the agent's own capsule and the arm's cube.
        Assert.Equal(2, body.GameObject.GetComponentsInChildren<Renderer>().Length);
        Assert.NotNull(body.GetComponentInChildren<BodyLook>());
        Assert.Null(body.GetComponentInChildren<NpcAgent>(includeInactive: true));
        Assert.Null(body.GetComponentInChildren<NavMeshAgent>(includeInactive: true));
        Assert.Null(body.GetComponentInChildren<Collider>(includeInactive: true));
        Assert.Null(body.GetComponentInChildren<DamageProbe>(includeInactive: true));
        Frames(1);
        Assert.False(go.IsAlive);

        // Without an animator the body tips over.
        Seconds(1f);
        // A dot product under 0.1 means the body's up axis has tilted by more than about 84
        // degrees.
        Assert.True(Vector3.Dot(body.Transform.Up, Vector3.UnitY) < 0.1f, $"the body still stands: up {body.Transform.Up}");
        // The body is still there about 2.8 s after death and gone by about 3.1 s, so the removal
        // delay must fall between the two.
        Seconds(1.8f);
        Assert.True(body.IsAlive);
        Seconds(0.3f);
        Assert.False(body.GameObject.IsAlive);
        Assert.Equal(1, deaths);
    }

    /// <summary>
    /// NaN makes every ordering comparison false, so a plain "amount &lt;= 0" check would let it
    /// through, and infinity would kill at one blow. Full health of 100 shows that neither was
    /// applied.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-5f)]
    [InlineData(0f)]
    public void Damage_ThatIsNotAPositiveNumber_IsIgnored(float amount)
    {
        var agent = AgentScene.Agent(Vector3.Zero, nav: false);
        agent.Damage(amount, AttackerKind.NotAgent);
        Assert.Equal(100f, agent.health);
        Assert.False(agent.isDead);
    }

    [Fact]
    public void Hurt_Enemy_TurnsOnThePlayer_EvenBehindIt_AndAHurtCivilianFlees()
    {
        AgentScene.Ground();
        // The player stands behind both agents, which face +Z, so neither has seen it before being
        // hurt. No attacker is passed to Damage, yet the enemy must still turn on the player.
        var player = AgentScene.Player(new Vector3(0f, 0f, -8f));
        var enemy = AgentScene.Agent(new Vector3(-3f, 0f, 0f));
        var civilian = AgentScene.Agent(new Vector3(3f, 0f, 0f), AgentFaction.civilian);
        Seconds(0.5f);
        Assert.Null(enemy.CurrentTarget);

        enemy.Damage(5f, AttackerKind.NotAgent);
        civilian.Damage(5f, AttackerKind.NotAgent);
        // Taken after the hits but before any frame runs, so the whole flight counts towards the 3
        // m gain.
        float before = Vector3.Distance(civilian.Transform.Position, player.Transform.Position);
        Seconds(2f);

        Assert.Same(player.Transform, enemy.CurrentTarget);
        Assert.True(civilian.IsFleeing);
        Assert.True(Vector3.Distance(civilian.Transform.Position, player.Transform.Position) > before + 3f);
        Assert.Null(civilian.CurrentTarget);
    }

    [Fact]
    public void Drone_HoversAtItsBaseOffset_WhileChasing_AndFallsWhenItDies()
    {
        AgentScene.Ground();
        AgentScene.Player(new Vector3(0f, 0f, 20f));
        // The base offset of 10 m is what makes this agent a flyer. The player is 20 m ahead and
        // the attack range 12 m, so the drone has to advance.
        var drone = AgentScene.Agent(Vector3.Zero, setup: a =>
        {
            a.GetComponent<NavMeshAgent>()!.BaseOffset = 10f;
            a.detectionRadius = 40f;
            a.attackRange = 12f;
        });
        float minY = float.MaxValue, maxY = float.MinValue;
        for (int i = 0; i < 180; i++)
        {
            Frames(1);
            minY = MathF.Min(minY, drone.Transform.Position.Y);
            maxY = MathF.Max(maxY, drone.Transform.Position.Y);
        }
        Assert.True(drone.IsFlying);
        Assert.NotNull(drone.CurrentTarget);
        Assert.True(drone.Transform.Position.Z > 3f, "the drone did not move");
        // The height must swing to both sides of 10 m without passing the hover amplitude. The
        // total spread has to exceed one amplitude, which a drone hanging still would fail.
        Assert.InRange(minY, 10f - drone.hoverAmplitude - 0.01f, 10f);
        Assert.InRange(maxY, 10f, 10f + drone.hoverAmplitude + 0.01f);
        Assert.True(maxY - minY > drone.hoverAmplitude, "the drone does not hover");

        drone.Damage(500f, AttackerKind.NotAgent);
        var body = drone.Body!;
        // Two seconds are enough to reach the ground and still short of the body's removal after
        // about 3 s.
        Seconds(2f);
        Assert.Equal(0f, body.Transform.Position.Y, 2);
    }

    [Fact]
    public void Templates_AreNotAgentsUntilCopied_AndCopiesStartAlive()
    {
        AgentScene.Ground();
        // Setup runs inside the batch, so the template is switched off before it ever becomes
        // active and does not enter NpcAgent.All.
        var template = AgentScene.Agent(Vector3.Zero, name: "Template", setup: a => a.GameObject.SetActive(false));
        Assert.Empty(NpcAgent.All);

        var copy = EngineObject.Instantiate(template.GameObject, new Vector3(4f, 0f, 0f), Quaternion.Identity);
        // Activating the copy is what lists it as an agent; the template stays off the list.
        copy.SetActive(true);

        var agent = Assert.Single(NpcAgent.All);
        Assert.Same(copy, agent.GameObject);
        Assert.Equal(100f, agent.health);
    }
}
