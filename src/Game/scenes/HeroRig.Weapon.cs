using System.Numerics;
using Duoform.Engine;
using Duoform.Game.world;
using Duoform.Platform.Figures;

namespace Duoform.Game.scenes;

internal sealed partial class HeroRig
{
    /// <summary>The hero's two-handed blaster, carried across the chest; its muzzle is where shots leave.</summary>
    public TumblerWeapon Weapon = null!; // set by BuildWeapon
    public IKSetterScript Hands = null!;

    private static readonly Color32 Gunmetal = new(52, 56, 64, 255);
    private static readonly Color32 Stock = new(30, 31, 35, 255);
    private static readonly Color32 Coil = new(120, 225, 255, 255);

    /// <summary>
    /// The blaster on the chest, so it follows the body as it turns and aims, with a grip for each
    /// hand; both hands are pinned to the grips through the animator's inverse kinematics.
    /// </summary>
    private Transform BuildWeapon(GameObject root, Figure figure)
    {
        var chest = figure.Bone(FigureBone.Chest);
        var gun = new GameObject("Hero Blaster", chest);
        gun.Transform.LocalPosition = new Vector3(0.1f, 0f, 0.3f);
        var b = new MeshBuilder();
        MeshParts.Append(b, Mesh.Cube(), Matrix4x4.CreateScale(0.08f, 0.1f, 0.42f) * Matrix4x4.CreateTranslation(0f, 0f, 0.08f), Gunmetal);
        MeshParts.Append(b, Mesh.Cube(), Matrix4x4.CreateScale(0.06f, 0.12f, 0.07f) * Matrix4x4.CreateTranslation(0f, -0.09f, -0.02f), Stock);
        MeshParts.Append(b, Mesh.Cube(), Matrix4x4.CreateScale(0.05f, 0.08f, 0.05f) * Matrix4x4.CreateTranslation(0f, -0.08f, 0.13f), Stock);
        MeshParts.Append(b, Mesh.Cube(), Matrix4x4.CreateScale(0.07f, 0.08f, 0.16f) * Matrix4x4.CreateTranslation(0f, 0.01f, -0.2f), Stock);
        MeshParts.Cylinder(b, new Vector3(0f, 0.01f, 0.28f), 0.028f, 0.22f, Gunmetal, Matrix4x4.CreateRotationX(MathF.PI / 2f));
        MeshParts.Append(b, Mesh.Cube(), Matrix4x4.CreateScale(0.085f, 0.03f, 0.22f) * Matrix4x4.CreateTranslation(0f, 0.06f, 0.08f), Coil);
        var shell = gun.AddComponent<MeshRenderer>();
        shell.Mesh = b.ToMesh("Hero Blaster");
        shell.SharedMaterial = new Material("Hero Blaster", Color.White) { Smoothness = 0.6f };

        var muzzle = new GameObject("Hero Blaster Muzzle", gun.Transform);
        muzzle.Transform.LocalPosition = new Vector3(0f, 0.01f, 0.52f);
        // The wrists sit just behind the grips; each hand's bone points along its fingers (−Y), here forward.
        var right = new GameObject("Right Hand Grip", gun.Transform);
        right.Transform.LocalPosition = new Vector3(0.01f, -0.04f, -0.08f);
        right.Transform.LocalRotation = Rotations.Euler(-75f, 0f, 10f);
        var left = new GameObject("Left Hand Grip", gun.Transform);
        left.Transform.LocalPosition = new Vector3(-0.05f, -0.05f, 0.06f);
        left.Transform.LocalRotation = Rotations.Euler(-80f, 0f, -30f);

        var weapon = gun.AddComponent<TumblerWeapon>();
        weapon.lookAt = muzzle.Transform;
        weapon.notTaget = root.Transform;
        var hands = root.AddComponent<IKSetterScript>();
        hands.leftHandPosition = left;
        hands.rightHandPostiion = right;
        Weapon = weapon;
        Hands = hands;
        return muzzle.Transform;
    }
}
