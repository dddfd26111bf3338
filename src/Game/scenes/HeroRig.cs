using System.Numerics;
using Duoform.Engine;
using Duoform.Game.player;
using Duoform.Platform.Figures;
using Duoform.Platform.Characters;
using Duoform.Platform.Weapons;

namespace Duoform.Game.scenes;

/// <summary>The hero in character form: an articulated figure whose jacket takes the selected character's material.</summary>
internal sealed partial class HeroRig
{
    public GameObject Root = null!;       // all set by Build
    /// <summary>The jacket: the renderer that takes the selected character's material.</summary>
    public SkinnedMeshRenderer Body = null!;
    public Figure Figure = null!;
    public Transform Muzzle = null!;
    public Material[] Materials = Array.Empty<Material>();
    public WeaponLauncher Launcher = null!;
    public ThirdPersonController Controller = null!;

    /// <summary>One body material per selectable character, indexed by the stored "CC".</summary>
    public static Material[] CharacterMaterials() => new[]
    {
        new Material("Hero Navy", new Color(0.16f, 0.3f, 0.62f)) { Smoothness = 0.35f },
        new Material("Hero Crimson", new Color(0.7f, 0.14f, 0.16f)) { Smoothness = 0.35f },
        new Material("Hero Charcoal", new Color(0.16f, 0.17f, 0.2f)) { Smoothness = 0.5f },
        new Material("Hero Gold", new Color(0.85f, 0.64f, 0.18f)) { Smoothness = 0.6f },
    };

    /// <summary>The hero standing at <paramref name="start"/>, turned to <paramref name="facing"/>.</summary>
    public static HeroRig Build(Vector3 start, Quaternion facing)
    {
        var rig = new HeroRig { Materials = CharacterMaterials() };
        var root = new GameObject("Hero") { Tag = "Player" };
        root.Transform.SetPositionAndRotation(start, facing);
        rig.Root = root;

        // The body: an articulated figure whose jacket takes the selected character's material.
        var animator = root.AddComponent<Animator>();
        animator.Controller = FigureAnimation.ForCharacter();
        var figure = FigureBuilder.Build(root.Transform, "Hero Model", Outfits.Hero, rig.Materials[0]);
        figure.Pose.animator = animator;
        // The blaster rides on the chest and shots leave its muzzle: the body is posed on every frame.
        figure.Pose.poseEveryFrame = true;
        rig.Figure = figure;
        var model = figure.Model;
        rig.Body = figure.Outfit;
        rig.Body.BlobShadow = true;
        rig.Body.BlobShadowRadius = 0.55f;
        FigureAnimation.UseCharacterParameters(figure.Pose);

        // Shots leave the blaster the hero holds in both hands.
        var muzzle = rig.BuildWeapon(root, figure).GameObject;
        rig.Muzzle = muzzle.Transform;

        // The body: a capsule on a rotation-frozen rigid body, driven by the character controller.
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.35f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 70f;
        var controller = root.AddComponent<FlyingCharacterController>();
        controller.visualRoot = model.Transform;
        rig.Controller = controller;
        rig.BuildFlight(figure);

        // The sidearm: quick ray shots; four hits take an Emerald down.
        var launcher = root.AddComponent<WeaponLauncher>();
        launcher.muzzle = muzzle.Transform;
        launcher.owner = root;
        var gun = root.AddComponent<GunWeapon>();
        gun.fireRate = 6f;
        gun.damage = 25;
        gun.spread = 1f;
        gun.range = 120f;
        launcher.weapons.Add(gun);
        var trigger = root.AddComponent<HeroGun>();
        trigger.launcher = launcher;
        trigger.body = root.Transform;
        trigger.controller = controller;
        var report = muzzle.AddComponent<AudioSource>();
        report.PlayOnAwake = false;
        trigger.audioSource = report;
        trigger.shotSound = ClipSynth.Gunshot();
        rig.Launcher = launcher;
        rig.BuildAttacks(root, figure);
        rig.BuildSonar(root);
        return rig;
    }
}
