/*
 * Checks two ways of hurting an NpcAgent: SonarScript's trigger cone and ParticleSonarCollision's
 * particles, each hit costing 100 health. Sonar hangs the cone on a weightless body, and Turn
 * swings it onto or off an agent, which produces the entries and exits. Agent can put its collider
 * on a child, because the two scripts search for the agent differently from the collider they
 * meet. The last test covers the visible cone object and the key that hides it.
 */
using System.Numerics;
using Duoform.Engine;
using Duoform.Game.world;
using Duoform.Platform.Agents;

namespace Duoform.Game.Tests.world;

public sealed class SonarTests : GameTest
{
    /// <summary>An agent standing at <paramref name="at"/>; its collider on its own object or on a child limb.</summary>
    private static NpcAgent Agent(Vector3 at, bool colliderOnChild = false)
    {
        var go = new GameObject("Agent") { Tag = "Emerald" };
        go.Transform.Position = at;
        var holder = colliderOnChild ? new GameObject("Agent Torso", go.Transform) : go;
        var c = holder.AddComponent<CapsuleCollider>();
        c.Center = new Vector3(0f, 1f, 0f);
        c.Height = 2f;
        c.Radius = 0.4f;
        var a = go.AddComponent<NpcAgent>();
        // The agent has far more health than any test takes away, and its movement, detection and
        // attack are set to zero, so it stays in place and only hits change its health.
        a.maxHealth = a.health = 1000f;
        a.wanderRadius = 0f;
        a.detectionRadius = 0f;
        a.attackDamage = 0;
        a.moveSpeed = 0f;
        return a;
    }

    /// <summary>A sonar on a floating body at the origin pointing along −Z, 9 m long, 3 m wide at its end.</summary>
    private static SonarScript Sonar(out Rigidbody body)
    {
        var carrier = new GameObject("Hero");
        carrier.Transform.Rotation = Rotations.Euler(0f, 180f, 0f); // looking away to begin with
        carrier.AddComponent<SphereCollider>().Radius = 0.3f;
        body = carrier.AddComponent<Rigidbody>();
        body.UseGravity = false;
        var go = new GameObject("Sonar", carrier.Transform);
        // At height 1 the cone points at the middle of the agents' capsules.
        go.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var volume = go.AddComponent<MeshCollider>();
        volume.IsTrigger = true;
        volume.SetCone(9f, 3f);
        go.AddComponent<Light>().Type = LightType.Spot;
        var s = go.AddComponent<SonarScript>();
        s.sonarObject = new GameObject("Sonar Cone", go.Transform);
        return s;
    }

    /// <summary>
    /// The time after the turn lets physics report the entries and exits it causes, so a caller can
    /// check health at once.
    /// </summary>
    private static void Turn(Rigidbody body, float yaw)
    {
        body.Rotation = Rotations.Euler(0f, yaw, 0f);
        Seconds(0.2f);
    }

    [Fact]
    public void Volume_HurtsAnAgentOncePerEntry_AndLogsEachExit()
    {
        var agent = Agent(new Vector3(0f, 0f, 5f));
        var sonar = Sonar(out var body);
        Turn(body, 180f); // looking away
        Assert.Equal(1000f, agent.health);
        Turn(body, 0f);
        Seconds(1f); // staying inside does nothing more
        Assert.Equal(900f, agent.health);
        Turn(body, 180f);
        Assert.Equal(1, Logs.Count("Other collider exit = Agent"));
        Turn(body, 0f);
        Assert.Equal(800f, agent.health);
        // The helper adds the Light without assigning it, so the sonar must have found it itself.
        Assert.NotNull(sonar.SpotLight);
    }

    [Fact]
    public void Volume_LooksAtTheEnteringCollidersOwnObject_AndIsOffWhileItsColliderIsOff()
    {
        var limbOnly = Agent(new Vector3(-1f, 0f, 5f), colliderOnChild: true);
        var plain = Agent(new Vector3(1f, 0f, 5f));
        var sonar = Sonar(out var body);
        Turn(body, 180f);
        // The collider goes off before the turn, so sweeping over both agents hurts neither.
        sonar.TurnOnOffCollider(false);
        Turn(body, 0f);
        Assert.Equal(1000f, plain.health);
        // Switching the collider on with agents already inside counts as an entry, though nothing
        // has moved.
        sonar.TurnOnOffCollider(true);
        Seconds(0.2f);
        Assert.Equal(900f, plain.health);
        // This agent's collider sits on a child without an NpcAgent, and the cone does not search
        // upward from there, so it loses nothing.
        Assert.Equal(1000f, limbOnly.health);
    }

    [Theory]
    [InlineData(false, 200f)] // the agent's own object: both lookups find it
    [InlineData(true, 100f)]  // a limb under the agent: only the search upward does
    public void SprayParticle_HurtsTheAgentItHits_TwiceOnItsOwnObject(bool colliderOnChild, float damage)
    {
        var agent = Agent(new Vector3(0f, 0f, 6f), colliderOnChild);
        var go = new GameObject("Sonar Spray");
        go.Transform.Position = new Vector3(0f, 1f, 0f);
        var e = go.AddComponent<ParticleEmitter>();
        // With no emission rate and no spread, the single particle from Emit flies straight ahead.
        // At speed 20 it reaches the agent in about 0.3 seconds.
        e.EmissionRate = 0f;
        e.ConeAngle = 0f;
        e.StartSpeed = 20f;
        go.AddComponent<ParticleSonarCollision>();
        e.Emit(1);
        Seconds(1f);
        Assert.Equal(1000f - damage, agent.health);
    }

    [Fact]
    public void SprayParticle_OnSomethingWithoutAnAgent_IsIgnored()
    {
        var wall = new GameObject("Wall");
        wall.Transform.Position = new Vector3(0f, 1f, 5f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4f, 4f, 1f);
        var go = new GameObject("Sonar Spray");
        go.Transform.Position = new Vector3(0f, 1f, 0f);
        var e = go.AddComponent<ParticleEmitter>();
        e.EmissionRate = 0f;
        e.ConeAngle = 0f;
        go.AddComponent<ParticleSonarCollision>();
        e.Emit(3);
        Seconds(2f);
        Assert.Equal(0, e.ParticleCount); // all three hit the wall
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void SonarObject_FollowsTheSonar_HiddenByReleasingK_ShownAgainOnTheNextActivation()
    {
        var sonar = Sonar(out _);
        var cone = sonar.sonarObject!;
        Frames(1);
        Assert.True(cone.ActiveSelf);
        // Keys are written to the next input state, so a frame must run before the sonar sees
        // them. Hiding is tied to the release, which is why the key is first held for two frames.
        Input.Next.Keys[(int)Key.K] = true;
        Frames(2);
        Input.Next.Keys[(int)Key.K] = false;
        Frames(1);
        Assert.False(cone.ActiveSelf);
        Assert.True(sonar.IsActiveAndEnabled, "the sonar itself stays on");
        sonar.GameObject.SetActive(false);
        Assert.False(cone.ActiveSelf);
        // ActiveSelf is the cone's own flag and does not follow its parent, so it becomes true
        // again only because activation sets it.
        sonar.GameObject.SetActive(true);
        Assert.True(cone.ActiveSelf);
    }
}
