/*
 * Fires the gun, rocket and arc weapons at probes and agents in a stepped headless engine and
 * checks rate, damage, pushes and clean-up. Shooter builds a rig of weapon, launcher and trigger,
 * and Target a box whose DamageProbe tallies hits. Tests of fire rate hold TriggerFinger, which
 * asks the launcher from its own Update; others call Launch, or Explosions.Explode for a bare
 * blast, and the arc is switched by its own fire flag. Time is stepped between shots so that the
 * weapon is ready again and rockets can land.
 */
using System.Numerics;
using Duoform.Engine;
using Duoform.Platform.Agents;
using Duoform.Platform.Effects;
using Duoform.Platform.Tests.Agents;
using Duoform.Platform.Weapons;

namespace Duoform.Platform.Tests.Weapons;

/// <summary>Holds a launcher's trigger from its Update, the way the vehicle's fire control does.</summary>
public sealed class TriggerFinger : Component
{
    public WeaponLauncher? launcher;
    public bool hold;
    /// <summary>
    /// Must not be 0: it is a divisor, and 0 would throw once the trigger is held with a launcher
    /// set.
    /// </summary>
    public int everyNthFrame = 1;

    protected override void Update()
    {
        if (hold && launcher is not null && Time.FrameCount % everyNthFrame == 0) launcher.Launch();
    }
}

public sealed class WeaponTests : PlatformTest
{
    /// <summary>A shooter at the origin facing +Z, its own body collider in front of its muzzle.</summary>
    private static (WeaponLauncher Launcher, TriggerFinger Finger, T Weapon) Shooter<T>(Action<T>? setup = null, Vector3? at = null) where T : Weapon, new()
    {
        WeaponLauncher launcher = null!;
        TriggerFinger finger = null!;
        T weapon = null!;
        Runtime.Batch(() =>
        {
            var go = new GameObject("Shooter");
            go.Transform.Position = at ?? new Vector3(0f, 1f, 0f);
            go.AddComponent<BoxCollider>().Size = new Vector3(1.5f, 1.5f, 1.5f);
            var muzzle = new GameObject("Muzzle", go.Transform);
            // The box reaches from -0.75 to 0.75 along Z, so a muzzle at -1 lies behind it and a
            // forward shot must cross the shooter's own collider.
            muzzle.Transform.LocalPosition = new Vector3(0f, 0f, -1f);
            weapon = go.AddComponent<T>();
            setup?.Invoke(weapon);
            launcher = go.AddComponent<WeaponLauncher>();
            launcher.muzzle = muzzle.Transform;
            finger = go.AddComponent<TriggerFinger>();
            finger.launcher = launcher;
        });
        return (launcher, finger, weapon);
    }

    private static DamageProbe Target(Vector3 centre, Vector3 size, string name = "Target", bool body = false)
    {
        DamageProbe probe = null!;
        Runtime.Batch(() =>
        {
            var go = new GameObject(name);
            go.Transform.Position = centre;
            go.AddComponent<BoxCollider>().Size = size;
            if (body) go.AddComponent<Rigidbody>().UseGravity = false;
            probe = go.AddComponent<DamageProbe>();
        });
        return probe;
    }

    [Theory]
    [InlineData(30, 10f)]
    [InlineData(60, 10f)]
    [InlineData(240, 10f)]
    [InlineData(60, 7f)]
    [InlineData(30, 100f)]
    public void Gun_HeldEveryFrame_FiresAtItsRate_WhateverTheFrameRate(int fps, float rate)
    {
        var (_, finger, gun) = Shooter<GunWeapon>(g => g.fireRate = rate);
        finger.hold = true;
        float dt = 1f / fps;

        // Covers 3 s. At 60 fps and 7 shots a second, (3 - 1/60) × 7 = 20.88 gives 20 + 1 = 21
        // shots. At 30 fps and 100 a second it is 297 shots in 90 frames, so one held frame must
        // be able to fire several. The 1e-3 below keeps float rounding from losing a shot when the
        // product is a whole number.
        Runtime.StepFrames(3 * fps, dt);

        // A shot on the first frame, then one every 1/rate seconds up to the last frame.
        int expected = (int)MathF.Floor((3f - dt) * rate + 1e-3f) + 1;
        Assert.Equal(expected, gun.ShotsFired);
    }

    [Fact]
    public void Launch_FiresAtOnceAfterAPause_ButIdleTimeBanksNoShots_AndTapsCannotBeatTheRate()
    {
        var (_, finger, gun) = Shooter<GunWeapon>(g => g.fireRate = 4f);
        // If idle time were banked, these 2 s would release eight extra shots as soon as the
        // trigger is held.
        Seconds(2f);
        finger.hold = true;
        Frames(1);
        Assert.Equal(1, gun.ShotsFired);
        Seconds(1f - Frame);
        Assert.Equal(4, gun.ShotsFired);

        finger.hold = false;
        Seconds(1f);
        finger.hold = true;
        finger.everyNthFrame = 2; // asking every other frame, faster than 4 a second, still fires 4 a second
        // Two seconds at 4 a second make 8 shots, with room for one more at the edge of the
        // interval; the 4 earlier shots are subtracted.
        Seconds(2f);
        Assert.InRange(gun.ShotsFired - 4, 8, 9);
    }

    [Fact]
    public void Gun_Shot_PassesItsOwner_DamagesAgentsAndSendsApplyDamageToTheRest()
    {
        AgentScene.Ground();
        var (launcher, _, gun) = Shooter<GunWeapon>(g => { g.spread = 0f; g.damage = 12; });
        var crate = Target(new Vector3(0f, 1f, 10f), new Vector3(1f, 1f, 1f), "Crate", body: true);

        Assert.True(launcher.Launch());
        Frames(1);
        Assert.Equal(12, crate.Total);
        Assert.True(crate.GetComponent<Rigidbody>()!.Velocity.Z > 0f, "the crate was not pushed");
        Assert.Equal(new Vector3(0f, 1f, 9.5f).Z, gun.LastShotEnd.Z, 2);

        // The agent stands between shooter and crate, so it takes the second shot and the crate's
        // total stays at 12. It faces away from the shooter, yet has it as target after the hit.
        var agent = AgentScene.Agent(new Vector3(0f, 0f, 5f), nav: false, facing: Vector3.UnitZ);
        Frames(1);
        Seconds(0.5f);
        launcher.Launch();
        Assert.Equal(88f, agent.health);
        Assert.Equal(12, crate.Total);
        Assert.Same(launcher.Transform, agent.CurrentTarget);
        Assert.True(EffectPool.ActiveCount > 0);
    }

    [Fact]
    public void Rocket_Explosion_HurtsAnAgent_ThenKillsIt_OnceAndForAll_AndItIsRemoved()
    {
        AgentScene.Ground();
        // With 150 health, one rocket of 100 damage cannot kill it, so the first blast tests
        // weakened damage alone.
        var agent = AgentScene.Agent(new Vector3(0f, 0f, 15f), nav: false, setup: a => a.maxHealth = a.health = 150f);
        int deaths = 0;
        agent.OnDeath.AddListener(() => deaths++);
        var (launcher, _, rockets) = Shooter<RocketWeapon>(r => { r.radius = 5f; r.damage = 100; r.speed = 40f; });

        // Short of the agent: the blast on the ground reaches it weakened.
        launcher.Transform.Rotation = Rotations.LookRotation(new Vector3(0f, -1f, 12f));
        // Sloping down 1 in 12 from height 1, the rocket meets the ground near Z 12, about 3 short
        // of the agent and inside the radius of 5.
        launcher.Launch();
        Seconds(1f);
        Assert.InRange(agent.health, 51f, 149f);
        Assert.False(agent.isDead);

        launcher.Transform.Rotation = Rotations.LookRotation(new Vector3(0f, 0f, 1f));
        Seconds(1f);
        launcher.Launch();
        Seconds(0.6f);
        Assert.True(agent.isDead);
        Assert.Equal(1, deaths);
        // The dead agent must have left the list by now; its object is required to be gone only
        // some 3.3 s later.
        Assert.DoesNotContain(agent, NpcAgent.All);

        // Another blast on the body changes nothing.
        Seconds(0.2f);
        launcher.Launch();
        Seconds(0.6f);
        Assert.Equal(1, deaths);
        Seconds(2.5f);
        Assert.False(agent.GameObject.IsAlive);
        Assert.Equal(0, Projectiles.InFlight);
    }

    [Fact]
    public void Rocket_ThatHitsNothing_ExplodesWhenItsLifetimeEnds()
    {
        // The rocket starts at Z -1 and flies 20 × 0.5 = 10 units, so it bursts near Z 9. The
        // bystander's face at 11.5 is 2.5 away, within the radius of 3.
        var (launcher, _, _) = Shooter<RocketWeapon>(r => { r.lifetime = 0.5f; r.speed = 20f; r.radius = 3f; r.damage = 40; });
        var bystander = Target(new Vector3(0f, 1f, 12f), new Vector3(1f, 1f, 1f));
        launcher.Launch();
        Seconds(0.4f);
        Assert.Equal(1, Projectiles.InFlight);
        Assert.Equal(0, bystander.Count);
        Seconds(0.2f);
        Assert.Equal(0, Projectiles.InFlight);
        Assert.Equal(1, bystander.Count);
        Assert.InRange(bystander.Total, 10, 40);
    }

    /// <summary>
    /// Distance runs to the nearest face, 0.5 before the target's centre. Damage falls in a
    /// straight line from 100 at no distance to a quarter of that at the edge, 8 units out, then
    /// stops; 62.5 is rounded up to 63 and 25.9 to 26.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 100)]   // touching the centre
    [InlineData(4.5f, 63)]    // its near face half way out: 1 − 0.5 × 0.75 = 0.625
    [InlineData(8.4f, 26)]    // its near face just inside the edge: 1 − 0.9875 × 0.75
    [InlineData(9.5f, 0)]     // outside
    public void Explosion_DamageFallsOffWithDistance(float centreDistance, int expected)
    {
        var probe = Target(new Vector3(centreDistance, 0f, 0f), new Vector3(1f, 1f, 1f));
        Explosions.Explode(Vector3.Zero, 8f, 100f, 0f, 0f, null, AttackerKind.NotAgent);
        Assert.Equal(expected, probe.Total);
        Assert.Equal(expected > 0 ? 1 : 0, probe.Count);
    }

    [Fact]
    public void Explosion_HitsEachBodyOnce_PushesItAway_AndSparesTheShooter()
    {
        Rigidbody body = null!;
        DamageProbe probe = null!;
        Runtime.Batch(() =>
        {
            var go = new GameObject("Crate");
            go.Transform.Position = new Vector3(2f, 0f, 0f);
            go.AddComponent<BoxCollider>().Size = Vector3.One;
            // A second collider on the same body: the blast reaches both, but the probe must be
            // hit once.
            var part = new GameObject("Lid", go.Transform);
            part.Transform.LocalPosition = new Vector3(0f, 0.75f, 0f);
            part.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.5f, 1f);
            body = go.AddComponent<Rigidbody>();
            body.UseGravity = false;
            probe = go.AddComponent<DamageProbe>();
        });
        var shooter = Target(new Vector3(-1.5f, 0f, 0f), Vector3.One, "Shooter");

        // The shooter's face is 1 unit from the centre, well inside the radius of 6, so it is
        // spared because its transform is passed in, not by distance.
        Explosions.Explode(Vector3.Zero, 6f, 50f, 10f, 0f, shooter.Transform, AttackerKind.NotAgent);

        Assert.Equal(1, probe.Count);
        Assert.True(body.Velocity.X > 1f, $"velocity {body.Velocity}");
        Assert.Equal(0, shooter.Count);
    }

    [Fact]
    public void Arc_DamagesOnlyWhileFireIsSet_AndOnlyAgentsInFront()
    {
        AgentScene.Ground();
        var front = AgentScene.Agent(new Vector3(0f, 0f, 6f), nav: false, name: "Front", setup: a => a.maxHealth = a.health = 1000f);
        var side = AgentScene.Agent(new Vector3(8f, 0f, 1f), nav: false, name: "Side", setup: a => a.maxHealth = a.health = 1000f);
        var behind = AgentScene.Agent(new Vector3(0f, 0f, -6f), nav: false, name: "Behind", setup: a => a.maxHealth = a.health = 1000f);
        var (_, _, arc) = Shooter<ArcLightningWeapon>(a => a.damagePerSecond = 60f, at: new Vector3(0f, 1.2f, 0f));
        Frames(2);
        var beam = GameObject.Find("Arc beam");
        Assert.Null(beam); // made, but inactive

        Seconds(1f);
        Assert.Equal(1000f, front.health);

        arc.fire = true;
        Seconds(1f);
        // 60 a second for 1 s takes 1000 to 940; a frame deals 1, so the margin of 2 allows for
        // two frames.
        Assert.InRange(front.health, 938f, 942f);
        Assert.Equal(1000f, side.health);
        Assert.Equal(1000f, behind.health);
        Assert.True(arc.IsFiring);
        Assert.Equal(1, arc.AgentsStruck);
        Assert.NotNull(GameObject.Find("Arc beam"));

        arc.fire = false;
        float after = front.health;
        Seconds(1f);
        Assert.Equal(after, front.health);
        Assert.False(arc.IsFiring);
        Assert.Null(GameObject.Find("Arc beam"));
    }

    [Fact]
    public void Launcher_WithNoWeapons_SaysSoOnce_AndRefusesAWeaponItDoesNotHave()
    {
        var go = new GameObject("Empty");
        var launcher = go.AddComponent<WeaponLauncher>();
        Assert.False(launcher.Launch());
        Assert.False(launcher.Launch());
        // One entry for two failed launches, so a held trigger does not flood the log.
        Assert.Equal(1, Logs.Count("has no weapon"));

        // Weapons added later are found on the next launch.
        go.AddComponent<GunWeapon>();
        Assert.True(launcher.Launch());

        var other = new GameObject("Armed").AddComponent<WeaponLauncher>();
        other.GameObject.AddComponent<GunWeapon>();
        other.GameObject.AddComponent<RocketWeapon>();
        Assert.IsType<GunWeapon>(other.CurrentWeapon);
        // Index 5 is out of range for two weapons and must leave the gun selected, as the step on
        // to the rocket shows.
        Assert.False(other.SelectWeapon(5));
        other.NextWeapon();
        Assert.IsType<RocketWeapon>(other.CurrentWeapon);
    }
}
