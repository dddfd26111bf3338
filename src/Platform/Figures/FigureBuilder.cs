using System.Numerics;
using Duoform.Engine;

namespace Duoform.Platform.Figures;

/// <summary>A figure as built: its model object, skeleton, two renderers and pose.</summary>
public sealed class Figure
{
    public required GameObject Model { get; init; }
    /// <summary>The bones, indexed by <see cref="FigureBone"/>.</summary>
    public required Transform[] Bones { get; init; }
    /// <summary>The top (torso and sleeves), drawn with the figure's own material.</summary>
    public required SkinnedMeshRenderer Outfit { get; init; }
    /// <summary>Skin, face, hair, trousers, shoes and props, in vertex colours.</summary>
    public required SkinnedMeshRenderer Body { get; init; }
    public required FigurePose Pose { get; init; }
    /// <summary>The end of the held pistol's barrel, on the right hand, pointing along it; null without one.</summary>
    public Transform? Muzzle { get; init; }

    public Transform Bone(FigureBone bone) => Bones[(int)bone];
}

/// <summary>
/// Builds the low-poly humanoid every person of the game is: a skeleton of plain transforms under
/// a model object (<see cref="FigureSkeleton"/>), two skinned meshes over it, one per material
/// (<see cref="FigureMeshes"/>), and a <see cref="FigurePose"/> that poses it from an animator.
/// </summary>
public static class FigureBuilder
{
    /// <summary>
    /// A figure named <paramref name="name"/> under <paramref name="parent"/>, dressed in
    /// <paramref name="outfit"/>, its top drawn with <paramref name="topMaterial"/>. The outfit
    /// renderer comes first under the model, so a lookup of the figure's skinned mesh finds it.
    /// </summary>
    /// <summary>Metres from the camera at which a figure is drawn with its far mesh.</summary>
    public const float FarFrom = 30f;

    /// <summary>Metres from the camera at which a figure is drawn with its farthest mesh, about a dozen pixels tall.</summary>
    public const float FarthestFrom = 50f;

    public static Figure Build(Transform? parent, string name, FigureOutfit outfit, Material topMaterial, Material? bodyMaterial = null)
    {
        var model = parent is null ? new GameObject(name) : new GameObject(name, parent);
        var (topMesh, bodyMesh) = FigureMeshes.For(outfit);
        var outfitRenderer = new GameObject("Outfit", model.Transform).AddComponent<SkinnedMeshRenderer>();
        var bodyRenderer = new GameObject("Body", model.Transform).AddComponent<SkinnedMeshRenderer>();

        var bones = new Transform[FigureSkeleton.BoneCount];
        for (int i = 0; i < bones.Length; i++)
        {
            var bone = (FigureBone)i;
            int p = FigureSkeleton.Parent(bone);
            var go = new GameObject(FigureSkeleton.Name(bone), p < 0 ? model.Transform : bones[p]);
            go.Transform.LocalPosition = FigureSkeleton.RestOffset(bone, outfit.Body);
            bones[i] = go.Transform;
        }

        var (distantTop, distantBody) = FigureMeshes.Distant(outfit);
        var (farTop, farBody) = FigureMeshes.Far(outfit);
        var (farthestTop, farthestBody) = FigureMeshes.Farthest(outfit);
        outfitRenderer.Mesh = topMesh;
        outfitRenderer.DistantMesh = distantTop;
        outfitRenderer.FarMesh = farTop;
        outfitRenderer.FarthestMesh = farthestTop;
        outfitRenderer.SharedMaterial = topMaterial;
        bodyRenderer.Mesh = bodyMesh;
        bodyRenderer.DistantMesh = distantBody;
        bodyRenderer.FarMesh = farBody;
        bodyRenderer.FarthestMesh = farthestBody;
        bodyRenderer.SharedMaterial = bodyMaterial ?? new Material(outfit.Name + " Body", Color.White) { Smoothness = 0.25f };
        foreach (var r in new[] { outfitRenderer, bodyRenderer })
        {
            // Past this a figure stands a few dozen pixels tall: its limbs are a pixel or two wide.
            r.FarFrom = FarFrom;
            r.FarthestFrom = FarthestFrom;
            r.bones = (Transform?[])bones.Clone();
            r.SetBindPosesFromBones();
        }

        Transform? muzzle = null;
        if (outfit.Prop == FigureProp.Pistol)
        {
            muzzle = new GameObject("Muzzle", bones[(int)FigureBone.RightHand]).Transform;
            muzzle.LocalPosition = FigureMeshes.PistolMuzzle(outfit.Body);
            muzzle.LocalRotation = Rotations.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        }

        var pose = model.AddComponent<FigurePose>();
        pose.bones = (Transform?[])bones.Clone();
        pose.TakeRest();
        return new Figure { Model = model, Bones = bones, Outfit = outfitRenderer, Body = bodyRenderer, Pose = pose, Muzzle = muzzle };
    }
}
