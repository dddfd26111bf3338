/*
 * Checks the hero's attacks from the control press down to the damage dealt.
 * WeaponInstantiateSystem and FirScript only switch objects on and off; HeroAttackControls decides
 * when, and reaches them through bound events; ContactDamage hurts what its trigger touches while
 * its object is active. Controls and Attacker build these rigs, Press writes the coming input
 * state, and a test must run a frame before that input has any effect. The damage tests read the
 * result from an agent's health or from a DamageCounter.
 */
using System.Numerics;
using Duoform.Engine;
using Duoform.Game.player;
using Duoform.Game.world;
using Duoform.Platform.Agents;
using Duoform.Platform.Characters;
using Duoform.Platform.Weapons;

namespace Duoform.Game.Tests.world;

/// <summary>Counts the "ApplyDamage" messages its object receives.</summary>
public sealed class DamageCounter : Component
{
    public int Total;
    /// <summary>
    /// The amount arrives as a whole number although ContactDamage.damage is set as a float, so 30f
    /// is counted as 30.
    /// </summary>
    public void ApplyDamage(int damage) => Total += damage;
}

public sealed class AttackTests : GameTest
{
    /// <summary>
    /// The objects start inactive, so finding one active proves that the code under test switched
    /// it on.
    /// </summary>
    private static GameObject[] Objects(int n) => Enumerable.Range(1, n).Select(i =>
    {
        var go = new GameObject("Attack " + i);
        go.SetActive(false);
        return go;
    }).ToArray();

    [Fact]
    public void WeaponInstantiateSystem_SwitchesTheWeakGroupTogether_AndTheStrongOneApart()
    {
        var weak = Objects(3);
        var strong = Objects(1)[0];
        var w = new GameObject("Weapons").AddComponent<WeaponInstantiateSystem>();
        w.weakAttack = weak;
        w.strongAttack = strong;
        w.WeakAttackEnable();
        // The second call in a row must leave the group on: enabling sets a state and does not
        // toggle it.
        w.WeakAttackEnable();
        Assert.All(weak, o => Assert.True(o.ActiveSelf));
        w.StrongAttackEnable();
        Assert.True(strong.ActiveSelf);
        Assert.All(weak, o => Assert.True(o.ActiveSelf)); // the strong attack leaves the weak one alone
        w.WeakAttackDisable();
        Assert.All(weak, o => Assert.False(o.ActiveSelf));
        Assert.True(strong.ActiveSelf);
        w.StrongAttackDisable();
        Assert.False(strong.ActiveSelf);
        Assert.DoesNotContain(Logs.Lines, l => l.Contains("WeaponInstantiateSystem"));
    }

    [Fact]
    public void WeaponInstantiateSystem_WithoutObjects_DoesNothing_AndSaysSoOnceEach()
    {
        // The strong object stays unset and the weak group is an empty array, so both forms of
        // having nothing are covered.
        var w = new GameObject("Weapons").AddComponent<WeaponInstantiateSystem>();
        w.weakAttack = Array.Empty<GameObject>();
        // Three rounds of enable and disable make six calls for each attack, yet each may log its
        // message only once.
        for (int i = 0; i < 3; i++)
        {
            w.WeakAttackEnable();
            w.WeakAttackDisable();
            w.StrongAttackEnable();
            w.StrongAttackDisable();
        }
        Assert.Equal(1, Logs.Count("no weak-attack objects"));
        Assert.Equal(1, Logs.Count("no strong-attack object"));
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void FirScript_SwitchesItsFire_AndWithoutOneChangesAndReportsNothing()
    {
        var fire = Objects(1)[0];
        var f = new GameObject("Fire Holder").AddComponent<FirScript>();
        f.fire = fire;
        f.OnTurnOnOfFire(true);
        Assert.True(fire.ActiveSelf);
        f.OnTurnOnOfFire(false);
        Assert.False(fire.ActiveSelf);
        // Unlike the weapon system, a holder without a fire stays silent, so the log must be
        // empty.
        var empty = new GameObject("No Fire").AddComponent<FirScript>();
        empty.OnTurnOnOfFire(false);
        empty.OnTurnOnOfFire(true);
        Assert.Empty(Logs.Lines);
    }

    /// <summary>The hero's controls bound to a weapon system, as the hero rig binds them.</summary>
    private static (HeroAttackControls Controls, GameObject Weak, GameObject Strong, GameObject Fire) Controls()
    {
        // The inputs are mapped before the controls exist and before the first frame in which they
        // could be read.
        HeroInputs.Map();
        var weak = Objects(1)[0];
        var strong = Objects(1)[0];
        var fire = Objects(1)[0];
        var go = new GameObject("Hero");
        var w = go.AddComponent<WeaponInstantiateSystem>();
        w.weakAttack = new[] { weak };
        w.strongAttack = strong;
        var f = go.AddComponent<FirScript>();
        f.fire = fire;
        var c = go.AddComponent<HeroAttackControls>();
        // The events find their methods by name, and nameof keeps these bindings correct through a
        // rename. FirScript has one method for both directions, so its bindings also carry the
        // true or false to pass.
        c.onWeakAttack.Bind(w, nameof(WeaponInstantiateSystem.WeakAttackEnable));
        c.onWeakAttackEnd.Bind(w, nameof(WeaponInstantiateSystem.WeakAttackDisable));
        c.onStrongAttack.Bind(w, nameof(WeaponInstantiateSystem.StrongAttackEnable));
        c.onStrongAttack.Bind(f, nameof(FirScript.OnTurnOnOfFire), true);
        c.onStrongAttackEnd.Bind(w, nameof(WeaponInstantiateSystem.StrongAttackDisable));
        c.onStrongAttackEnd.Bind(f, nameof(FirScript.OnTurnOnOfFire), false);
        Frames(1);
        return (c, weak, strong, fire);
    }

    /// <summary>
    /// Sets one control in the input state for the next frame. The state stays as written until
    /// another call changes it, so a control is held by leaving it down and running time.
    /// </summary>
    private static void Press(string device, bool down, bool strong)
    {
        var s = Input.Next;
        switch (device)
        {
            case "key": s.Keys[(int)(strong ? Key.G : Key.R)] = down; break;
            case "mouse": s.MouseButtons[(int)(strong ? MouseButton.Middle : MouseButton.Right)] = down; break;
            default:
                // The pad's buttons are given together with a connected pad, and it stays
                // connected after the release.
                s.GamepadConnected = true;
                s.GamepadButtons[(int)(strong ? GamepadButton.DpadRight : GamepadButton.RightStick)] = down;
                break;
        }
    }

    [Theory]
    [InlineData("key")]
    [InlineData("mouse")]
    [InlineData("pad")]
    public void WeakAttack_OnAPress_LastsItsTime_AndAPressAgainStartsItAfresh(string device)
    {
        var (c, weak, _, _) = Controls();
        Press(device, true, strong: false);
        Frames(1);
        // The release is already written here, so the attack lasts from now on by its own time and
        // not by the held control.
        Press(device, false, strong: false);
        Assert.True(weak.ActiveSelf);
        Seconds(0.2f);
        Assert.True(weak.ActiveSelf, "held for its time after the release");
        Press(device, true, strong: false);
        Frames(1);
        Press(device, false, strong: false);
        // About half a second has passed since the first press but only 0.3 since the second. The
        // attack ends within the next 0.1 seconds, so without the fresh start it would be over by
        // now.
        Seconds(0.3f);
        Assert.True(weak.ActiveSelf, "the second press started the time again");
        Seconds(0.1f);
        Assert.False(weak.ActiveSelf);
        Assert.False(c.WeakAttacking);
    }

    [Theory]
    [InlineData("key")]
    [InlineData("mouse")]
    [InlineData("pad")]
    public void StrongAttack_LastsWhileHeld_UpToItsLongest_WithTheFire(string device)
    {
        var (_, _, strong, fire) = Controls();
        Press(device, true, strong: true);
        Seconds(1f);
        Assert.True(strong.ActiveSelf && fire.ActiveSelf);
        Press(device, false, strong: true);
        Frames(1);
        Assert.False(strong.ActiveSelf || fire.ActiveSelf);

        // After the release a new press starts a new attack with its full time.
        Press(device, true, strong: true);
        // Still on after 2.4 seconds and off by 2.6, which brackets the longest time a strong
        // attack may last.
        Seconds(2.4f);
        Assert.True(strong.ActiveSelf);
        Seconds(0.2f);
        Assert.False(strong.ActiveSelf || fire.ActiveSelf); // held too long
        Seconds(0.5f);
        Assert.False(strong.ActiveSelf, "a held control does not start it again");
    }

    [Fact]
    public void Attacks_AreNotForAPausedGame_NorADeadHero_AndSwitchingTheHeroOffEndsThem()
    {
        var (c, weak, strong, _) = Controls();
        // A pause is a tiny time scale here, not zero, so the controls must not test for exactly
        // zero.
        Time.TimeScale = 1e-5f;
        Press("key", true, strong: false);
        Frames(2);
        Press("key", false, strong: false);
        Assert.False(weak.ActiveSelf);
        Time.TimeScale = 1f;

        Press("key", true, strong: true);
        Frames(2);
        Assert.True(strong.ActiveSelf);
        // The strong object is not a child of the hero, so it goes off only because the controls
        // end the attack when they are disabled.
        c.GameObject.SetActive(false);
        Assert.False(strong.ActiveSelf);
        c.GameObject.SetActive(true);
        Press("key", false, strong: true);
        // The released key gets a frame of its own, so the press further down counts as a new one
        // and only the hero's death can stop it.
        Frames(1);

        // The controller is added only now; until this point the controls worked without one.
        var hero = c.GameObject.AddComponent<ThirdPersonController>();
        c.controller = hero;
        hero.ApplyDamage(1000);
        Press("key", true, strong: true);
        Frames(2);
        Assert.False(strong.ActiveSelf);
    }

    /// <summary>A gang member standing at <paramref name="at"/>, its collider on its own object.</summary>
    private static NpcAgent Agent(Vector3 at, string name = "Agent")
    {
        var go = new GameObject(name) { Tag = "Emerald" };
        go.Transform.Position = at;
        var c = go.AddComponent<CapsuleCollider>();
        // Centre 1 and height 2 make the capsule stand from y = 0 to 2, level with the attacker's
        // trigger at y = 1.
        c.Center = new Vector3(0f, 1f, 0f);
        c.Height = 2f;
        c.Radius = 0.4f;
        var a = go.AddComponent<NpcAgent>();
        a.wanderRadius = 0f;
        a.detectionRadius = 0f;
        // It may turn on the attacker; here it only stands and takes what comes.
        a.attackDamage = 0;
        a.moveSpeed = 0f;
        return a;
    }

    /// <summary>A moving attacker (a dynamic body) with a trigger ahead that deals <paramref name="damage"/> on contact.</summary>
    private static ContactDamage Attacker(float damage, float repeat = 0f)
    {
        var hero = new GameObject("Hero");
        // From z = -3 the trigger of radius 1.2 reaches z = -1.8. It misses an agent at the
        // origin, whose capsule begins at -0.4, but touches one at z = -1.5, which begins at -1.9.
        hero.Transform.Position = new Vector3(0f, 0f, -3f);
        hero.AddComponent<CapsuleCollider>().Center = new Vector3(0f, 1f, 0f);
        var rb = hero.AddComponent<Rigidbody>();
        // The tests have no ground, so gravity would pull the hero and its trigger away from the
        // targets.
        rb.UseGravity = false;
        var blast = new GameObject("Blast", hero.Transform);
        blast.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var zone = blast.AddComponent<SphereCollider>();
        zone.IsTrigger = true;
        zone.Radius = 1.2f;
        var hurt = blast.AddComponent<ContactDamage>();
        hurt.damage = damage;
        hurt.repeatInterval = repeat;
        // The trigger sits on the hero's own collider, so it needs the owner to know whom to
        // spare.
        hurt.owner = hero.Transform;
        // Starts switched off; a test begins an activation by switching the object on.
        blast.SetActive(false);
        return hurt;
    }

    [Fact]
    public void ContactDamage_HurtsWhatItMeetsOncePerActivation_NotItsOwner()
    {
        var agent = Agent(new Vector3(0f, 0f, 0f));
        var crate = new GameObject("Crate");
        crate.Transform.Position = new Vector3(1.6f, 1f, -2.2f);
        crate.AddComponent<BoxCollider>();
        var counter = crate.AddComponent<DamageCounter>();
        var hurt = Attacker(30f);
        var owner = hurt.owner!.GameObject.AddComponent<DamageCounter>();
        Frames(2);
        // No damage is dealt while the trigger's object is inactive.
        Assert.Equal(100f, agent.health);

        // Switched on with the agent already inside, then moved through it.
        hurt.owner!.GetComponent<Rigidbody>()!.Position = new Vector3(0f, 0f, -1f);
        Frames(2);
        hurt.GameObject.SetActive(true);
        Seconds(0.5f);
        Assert.Equal(70f, agent.health);
        Assert.Equal(0, owner.Total);
        // Backs off from z = -1 to about -3 within the second. The trigger loses the agent near z
        // = -1.6 and passes the crate's centre, 1.6 to the side, at z = -2.2.
        hurt.owner!.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, -2f);
        Seconds(1f);
        Assert.Equal(70f, agent.health); // stayed, left, came back within one activation: once
        Assert.Equal(30, counter.Total);  // the crate it swept past on the way back

        // Switching off ends the activation, so the agent can be hurt again after the next one: 70
        // - 30 = 40.
        hurt.GameObject.SetActive(false);
        hurt.owner!.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        hurt.owner!.GetComponent<Rigidbody>()!.Position = new Vector3(0f, 0f, -1f);
        Frames(2);
        hurt.GameObject.SetActive(true);
        Seconds(0.3f);
        Assert.Equal(40f, agent.health);
        // The count belongs to the current activation: the crate was hit in the one before and is
        // not included.
        Assert.Equal(1, hurt.TargetsHit);
    }

    [Fact]
    public void ContactDamage_WithARepeat_BurnsWhatStaysInside_AtItsPace()
    {
        var agent = Agent(new Vector3(0f, 0f, -1.5f));
        var hurt = Attacker(10f, repeat: 0.25f);
        Frames(2);
        hurt.GameObject.SetActive(true);
        // Runs slightly past the full second so that the hit due at 1.0 is included.
        Seconds(1.01f);
        // At once, then every quarter second: 5 times in a second.
        Assert.Equal(50f, agent.health, 0);
    }
}
