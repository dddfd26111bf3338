using System.Numerics;
using Duoform.Engine;
using Duoform.Game.player;
using Duoform.Platform.Characters;
using Duoform.Platform.Weapons;

namespace Duoform.Game.scenes;

/// <summary>The hero in character form: a primitive body whose torso takes the selected character's material.</summary>
internal sealed class HeroRig
{
    public GameObject Root = null!;       // all set by Build
    public SkinnedMeshRenderer Body = null!;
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

        var skin = new Material("Hero Skin", new Color(0.93f, 0.74f, 0.6f));
        var dark = new Material("Hero Boots", new Color(0.12f, 0.12f, 0.14f));
        var gunMetal = new Material("Hero Gun", new Color(0.2f, 0.21f, 0.24f)) { Smoothness = 0.7f };

        var model = new GameObject("Hero Model", root.Transform);
        rig.Body = Primitives.Part<SkinnedMeshRenderer>(model, "Hero Body", Mesh.Capsule(), rig.Materials[0], new Vector3(0, 1.0f, 0), new Vector3(0.62f, 0.48f, 0.42f));
        rig.Body.BlobShadow = true;
        rig.Body.BlobShadowRadius = 0.55f;
        Primitives.Part<MeshRenderer>(model, "Hero Head", Mesh.Sphere(), skin, new Vector3(0, 1.68f, 0), new Vector3(0.36f, 0.38f, 0.36f));
        Primitives.Part<MeshRenderer>(model, "Hero Hair", Mesh.Sphere(), dark, new Vector3(0, 1.76f, -0.03f), new Vector3(0.37f, 0.26f, 0.37f));
        var leftArm = Primitives.Limb(model, "Hero Left Arm", rig.Materials[0], new Vector3(-0.4f, 1.42f, 0), new Vector3(0.16f, 0.3f, 0.16f));
        var rightArm = Primitives.Part<MeshRenderer>(model, "Hero Right Arm", Mesh.Capsule(), rig.Materials[0], new Vector3(0.38f, 1.28f, 0.22f), new Vector3(0.16f, 0.3f, 0.16f));
        rightArm.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 80f * Mathf.Deg2Rad);
        var leftLeg = Primitives.Limb(model, "Hero Left Leg", dark, new Vector3(-0.15f, 0.68f, 0), new Vector3(0.2f, 0.34f, 0.2f));
        var rightLeg = Primitives.Limb(model, "Hero Right Leg", dark, new Vector3(0.15f, 0.68f, 0), new Vector3(0.2f, 0.34f, 0.2f));
        var walk = root.AddComponent<LimbSwing>();
        walk.leftLeg = leftLeg;
        walk.rightLeg = rightLeg;
        walk.swingArm = leftArm;
        Primitives.Part<MeshRenderer>(model, "Hero Gun", Mesh.Cube(), gunMetal, new Vector3(0.38f, 1.3f, 0.62f), new Vector3(0.1f, 0.14f, 0.5f));

        var muzzle = new GameObject("Hero Muzzle", root.Transform);
        muzzle.Transform.LocalPosition = new Vector3(0.38f, 1.32f, 0.9f);
        rig.Muzzle = muzzle.Transform;

        // The body: a capsule on a rotation-frozen rigid body, driven by the character controller.
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.35f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 70f;
        var controller = root.AddComponent<ThirdPersonController>();
        controller.visualRoot = model.Transform;
        rig.Controller = controller;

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
        return rig;
    }
}
