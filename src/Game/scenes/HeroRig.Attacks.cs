using System.Numerics;
using Duoform.Engine;
using Duoform.Game.player;
using Duoform.Game.world;
using Duoform.Platform.Effects;
using Duoform.Platform.Figures;
using Duoform.Platform.Weapons;

namespace Duoform.Game.scenes;

internal sealed partial class HeroRig
{
    /// <summary>The attack objects (switched by <see cref="Attacks"/>) and their switches, for the weapon controller.</summary>
    public WeaponInstantiateSystem Attacks = null!; // set by BuildAttacks
    public HeroAttackControls AttackControls = null!;

    private static readonly Color Energy = new(0.55f, 0.9f, 1f);

    /// <summary>
    /// The hero's two attacks on foot. Weak: a blast of energy from the fists, a shock sphere with
    /// sparks ahead of the hero and a glow on the hand, hurting what it meets once. Strong: a stream
    /// of fire ahead while its control is held (the fire effect is <see cref="FirScript"/>'s), burning
    /// what stays in it. The controls' events switch them through <see cref="WeaponInstantiateSystem"/>.
    /// </summary>
    private void BuildAttacks(GameObject root, Figure figure)
    {
        HeroInputs.Map();
        var blast = new GameObject("Weak Attack Blast", root.Transform);
        blast.Transform.LocalPosition = new Vector3(0f, 1.25f, 1.2f);
        var zone = blast.AddComponent<SphereCollider>();
        zone.IsTrigger = true;
        zone.Radius = 1.1f;
        var hurt = blast.AddComponent<ContactDamage>();
        hurt.damage = 50f;
        hurt.owner = root.Transform;
        var shock = new GameObject("Weak Attack Shock", blast.Transform);
        var shell = shock.AddComponent<MeshRenderer>();
        shell.Mesh = Mesh.Sphere();
        shell.SharedMaterial = new Material("Weak Attack Shock", Energy.WithAlpha(0.6f)) { Unlit = true, Emission = Energy };
        var grow = shock.AddComponent<GrowAndFade>();
        grow.look = shell;
        grow.fromScale = 0.3f;
        grow.toScale = 2.2f;
        grow.duration = 0.3f;
        var sparks = new GameObject("Weak Attack Sparks", blast.Transform);
        sparks.Transform.LocalPosition = new Vector3(0f, 0f, -0.6f);
        var burst = ParticleLooks.SparkBurst(sparks, Energy, 60, 30f);
        burst.detach = false;
        blast.SetActive(false);

        var hand = new GameObject("Weak Attack Glow", figure.Bone(FigureBone.RightHand));
        hand.Transform.LocalPosition = new Vector3(0f, -0.06f, 0f);
        hand.Transform.LocalScale = new Vector3(0.16f);
        var glow = hand.AddComponent<MeshRenderer>();
        glow.Mesh = Mesh.Sphere();
        glow.SharedMaterial = new Material("Fist Glow", Energy.WithAlpha(0.7f)) { Unlit = true, Emission = Energy };
        var light = hand.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = Energy;
        light.Intensity = 1.5f;
        light.Range = 3f;
        hand.SetActive(false);

        // The stream of fire leaves at chest height ahead of the hero, as wide as a doorway.
        var flame = new GameObject("Strong Attack Flame", root.Transform);
        flame.Transform.LocalPosition = new Vector3(0.2f, 1.3f, 0.6f);
        var reach = flame.AddComponent<BoxCollider>();
        reach.IsTrigger = true;
        reach.Center = new Vector3(0f, 0f, 3.6f);
        reach.Size = new Vector3(1.8f, 1.8f, 7f);
        var burn = flame.AddComponent<ContactDamage>();
        burn.damage = 20f;
        burn.repeatInterval = 0.25f;
        burn.owner = root.Transform;
        var heat = new GameObject("Strong Attack Heat", flame.Transform);
        heat.Transform.LocalPosition = new Vector3(0f, 0f, 2.5f);
        var fireLight = heat.AddComponent<Light>();
        fireLight.Type = LightType.Point;
        fireLight.Color = new Color(1f, 0.55f, 0.2f);
        fireLight.Intensity = 2.2f;
        fireLight.Range = 7f;
        flame.SetActive(false);

        var fire = new GameObject("Fire", root.Transform);
        fire.Transform.LocalPosition = new Vector3(0.2f, 1.3f, 0.6f);
        ParticleLooks.Flame(fire);
        fire.SetActive(false);

        var attacks = root.AddComponent<WeaponInstantiateSystem>();
        attacks.weakAttack = new[] { blast, hand };
        attacks.strongAttack = flame;
        var firing = root.AddComponent<FirScript>();
        firing.fire = fire;
        var controls = root.AddComponent<HeroAttackControls>();
        controls.controller = Controller;
        controls.onWeakAttack.Bind(attacks, nameof(WeaponInstantiateSystem.WeakAttackEnable));
        controls.onWeakAttackEnd.Bind(attacks, nameof(WeaponInstantiateSystem.WeakAttackDisable));
        controls.onStrongAttack.Bind(attacks, nameof(WeaponInstantiateSystem.StrongAttackEnable));
        controls.onStrongAttack.Bind(firing, nameof(FirScript.OnTurnOnOfFire), true);
        controls.onStrongAttackEnd.Bind(attacks, nameof(WeaponInstantiateSystem.StrongAttackDisable));
        controls.onStrongAttackEnd.Bind(firing, nameof(FirScript.OnTurnOnOfFire), false);
        Attacks = attacks;
        AttackControls = controls;
    }
}
