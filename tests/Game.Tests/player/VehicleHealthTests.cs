/*
 * Checks how the vehicle takes damage, shows it on its bar, fires, rams agents and is healed by a
 * pickup. Vehicle builds a lone vehicle with a health bar, and Level loads a level for the test
 * that needs a failure to be recorded. The ramming and pickup tests build colliders and step
 * physics, so their results come from real contacts and not from direct calls. HealthUpCounter, at
 * the end, stands in for a player object and counts the messages a pickup sends.
 */
using System.Numerics;
using Duoform.Engine;
using Duoform.Game.core;
using Duoform.Game.level;
using Duoform.Game.player;
using Duoform.Platform.Agents;
using static Duoform.Game.Tests.LevelFixture;

namespace Duoform.Game.Tests.player;

/// <summary>The vehicle's health in a bare level, its ramming, and the health pickup on either form.</summary>
public sealed class VehicleHealthTests : GameTest
{
    private static PlayerCarHealth Vehicle(float total = 100f)
    {
        // Set up parked, as the scene does: the fields are in before the first activation.
        var go = new GameObject("Bat") { Tag = "Player" };
        go.SetActive(false);
        var bar = new GameObject("Bar").AddComponent<Slider>();
        var h = go.AddComponent<PlayerCarHealth>();
        h.totalHealth = total;
        // The bar and the full health must be in place before activation, which is when the bar is
        // scaled to them.
        h.val = bar;
        go.SetActive(true);
        return h;
    }

    private static void Level()
    {
        var fixture = new LevelFixture { Levels = 1 };
        fixture.Register();
        // The scene number is stored before the load, so it is already there when the fixture
        // brings the level up.
        Settings.SetInt(StoredKeys.CurrentScene, 1);
        fixture.Load();
        Seconds(1.1f);
    }

    [Fact]
    public void Damage_DownToZero_FailsTheLevelOnce_AndLaterHitsChangeNothing()
    {
        Level();
        var h = Vehicle();
        Frames(1);
        h.currentHealth = 5f;

        h.GameObject.SendMessage("ApplyDamage", 10);
        // The hit takes 5 down to -5 and is not clamped at zero. The same value after two more
        // hits shows that a vehicle already down takes no further damage.
        Assert.Equal(-5f, h.currentHealth);
        Assert.Equal(LevelFailReason.healthDown, Lgm.levelFail);
        Assert.Contains("levelFail", ShownPanels());
        h.GameObject.SendMessage("ApplyDamage", 10);
        h.ApplyDamage();

        Assert.Equal(-5f, h.currentHealth);
        // Counts the failure's log line after all three hits, so a level failed a second time
        // would be caught.
        Assert.Equal(1, Logs.Count("Fail"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-25)]
    public void Damage_OfNothingOrLess_IsNotAHit(int amount)
    {
        var h = Vehicle();
        Frames(1);
        // 40 is neither empty nor full, so a negative amount that healed, or was applied with its
        // sign dropped, would move it.
        h.currentHealth = 40f;
        h.ApplyDamage(amount);
        Assert.Equal(40f, h.currentHealth);
    }

    [Fact]
    public void Bar_IsScaledToTheFullHealthAtCreation_AndGlidesToTheHealth_ThenBackUpOnRevive()
    {
        var h = Vehicle(total: 80f);
        // Checked before any frame has run, so the scaling has to happen on activation.
        Assert.Equal(80f, h.val!.MaxValue);
        Assert.Equal(80f, h.val.Value);
        Frames(1);
        h.ApplyDamage(40);
        Frames(1);
        // A fixed share of the gap a frame: 4 % of 40.
        Assert.Equal(80f - 40f * 0.04f, h.val.Value, 3);
        Seconds(3f);
        // Each frame closes 4 % of the remaining gap, so the bar nears 40 without jumping to it. A
        // gap of 40 falls below 1 after about 91 frames, as 0.96^91 is about 0.024.
        Assert.InRange(h.val.Value, 40f, 41f);

        // Raising the full health later does not rescale the bar. The revive fills the health to
        // 200 while the bar's maximum stays 80, so the bar can glide no further than its own end.
        h.totalHealth = 200f;
        h.GameObject.SendMessage("RevivePlayer");
        Assert.Equal(200f, h.currentHealth);
        Assert.Equal(80f, h.val.MaxValue);
        Seconds(3f);
        Assert.True(h.val.Value > 79f);
    }

    [Fact]
    public void FireControl_FiresWhileHeld_AndStopsOnReleaseOrWhenTheVehicleIsParked()
    {
        var h = Vehicle();
        var weapons = h.GameObject.AddComponent<VehicleWeaponController>();
        var gun = h.GameObject.AddComponent<Platform.Weapons.GunWeapon>();
        gun.fireRate = 10f;
        weapons.weapons.Add(gun);
        h.weaponL = weapons;
        Frames(1);

        h.OnEventDown();
        Seconds(1f);
        // Ten shots a second for one second, with one either way for where the frames fall.
        Assert.InRange(gun.ShotsFired, 9, 11);
        h.OnEventUp();
        int shots = gun.ShotsFired;
        Seconds(0.5f);
        Assert.Equal(shots, gun.ShotsFired);

        h.OnEventDown();
        // Parked with the trigger still held: the shooting flag must drop at once, and
        // reactivation must not take up the fire again without a new press.
        h.GameObject.SetActive(false);
        Assert.False(h.shooting);
        h.GameObject.SetActive(true);
        Seconds(0.5f);
        Assert.Equal(shots, gun.ShotsFired);
        Assert.Same(weapons, VehicleWeaponController.Instance);
    }

    [Fact]
    public void Ramming_AnAgent_Deals100FromThePlayer_AndOtherCollisionsNothing()
    {
        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        var car = new GameObject("Bat") { Tag = "Player" };
        car.Transform.Position = new Vector3(0f, 0.6f, 0f);
        car.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 4f);
        var rb = car.AddComponent<Rigidbody>();
        rb.Mass = 1200f;
        car.AddComponent<CarHitDamage>();
        var crate = new GameObject("Crate");
        crate.Transform.Position = new Vector3(-6f, 0.5f, 0f);
        crate.AddComponent<BoxCollider>().Size = Vector3.One;
        var npcs = new NpcAgent[2];
        for (int i = 0; i < 2; i++)
        {
            var go = new GameObject("Gang " + i);
            // The agents stand at z = 6 and z = 36, so the first is in the car's path and the
            // second is far out of reach.
            go.Transform.Position = new Vector3(0f, 0f, 6f + i * 30f);
            var c = go.AddComponent<CapsuleCollider>();
            (c.Center, c.Radius, c.Height) = (new Vector3(0f, 0.9f, 0f), 0.4f, 1.8f);
            npcs[i] = go.AddComponent<NpcAgent>();
            npcs[i].maxHealth = npcs[i].health = 250f;
            npcs[i].detectionRadius = 0f;
            // Without detection or wandering the agents stay where they were put, and the contact
            // depends on the car alone.
            npcs[i].wanderRadius = 0f;
        }
        Frames(2);

        // The car's front is at z = 2 and the agent's capsule begins at 5.6, a gap of 3.6 m that
        // 12 m/s covers in 0.3 s. The hit takes 100 from 250.
        rb.Velocity = new Vector3(0f, 0f, 12f);
        Seconds(0.5f);
        Assert.Equal(150f, npcs[0].health);
        Assert.Equal(250f, npcs[1].health);

        // A sideways run, away from both agents, must leave the first one's health at 150.
        rb.Velocity = new Vector3(-12f, 0f, 0f);
        Seconds(0.6f);
        Assert.Equal(150f, npcs[0].health);
        Assert.Empty(Logs.Errors);
    }

    // The pickup's "HealthUp" goes to the player object it touches; each form passes it to the form switcher.
    [Theory]
    [InlineData(PlayerState.car)]
    [InlineData(PlayerState.bat)]
    public void HealthPickup_TouchedByEitherForm_RestoresItToFullHealth(PlayerState form)
    {
        var f = new FormsFixture(form);
        var carBody = f.Forms.bat!;
        // The fixture's vehicle has no collider or body, so it gets both here to be able to touch
        // the pickup's trigger. Without gravity it stays in place.
        carBody.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 4f);
        carBody.AddComponent<Rigidbody>().UseGravity = false;
        Frames(2);
        // Both forms are lowered, so the active one cannot pass by having been full already.
        f.Hero.currentHealth = 30f;
        f.Vehicle.currentHealth = 30f;
        var player = f.Forms.currentPlayer!;

        var pickup = new GameObject("Health Pickup");
        // With a radius of 1.5 and a height of 0.8 m above the player's position, the trigger
        // overlaps the player from the start.
        pickup.Transform.Position = player.Transform.Position + new Vector3(0f, 0.8f, 0f);
        var zone = pickup.AddComponent<SphereCollider>();
        zone.Radius = 1.5f;
        zone.IsTrigger = true;
        pickup.AddComponent<HealthUpScript>();
        Frames(3);

        Assert.Equal(100f, form == PlayerState.car ? f.Hero.currentHealth : f.Vehicle.currentHealth);
        // The pickup's own object must still be active after it has healed the player.
        Assert.True(pickup.ActiveSelf);
    }

    [Fact]
    public void HealthPickup_TouchedByAnUntaggedBody_SendsNothing()
    {
        var probe = new GameObject("Crate");
        probe.AddComponent<BoxCollider>();
        probe.AddComponent<Rigidbody>().UseGravity = false;
        var counter = probe.AddComponent<HealthUpCounter>();
        var pickup = new GameObject("Health Pickup");
        var zone = pickup.AddComponent<SphereCollider>();
        zone.IsTrigger = true;
        pickup.AddComponent<HealthUpScript>();
        Frames(3);
        // The crate has overlapped the trigger for three frames, so the zero is due to the missing
        // tag and not to a missed contact.
        Assert.Equal(0, counter.Count);
        probe.Tag = "Player";
        // Tagging alone is not relied on to send anything: the crate is moved out of the zone and
        // back, which makes a fresh entry with the tag in place.
        probe.Transform.Position = new Vector3(5f, 0f, 0f);
        Frames(2);
        probe.Transform.Position = Vector3.Zero;
        Frames(2);
        Assert.Equal(1, counter.Count);
    }
}

/// <summary>
/// Counts deliveries of the pickup's message. The method is found by its name, so it must stay
/// HealthUp and accept the amount, although the amount is not used.
/// </summary>
public sealed class HealthUpCounter : Component
{
    public int Count;
    public void HealthUp(int amount) => Count++;
}
