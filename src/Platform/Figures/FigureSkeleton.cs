using System.Numerics;

namespace Duoform.Platform.Figures;

/// <summary>
/// The shape of the skeleton every figure shares: each bone's parent, its name in the scene and
/// where it sits on its parent in the rest pose (standing, arms hanging, feet at the origin, facing
/// +Z). Every bone's rest rotation is the identity, so a pose is the bones' rotations away from
/// standing. <see cref="FigureBody"/> scales the lengths and widths.
/// </summary>
public static class FigureSkeleton
{
    public const int BoneCount = 19;

    private static readonly int[] ParentOf =
    {
        -1, 0, 1, 2, 3,
        2, 5, 6, 7,
        2, 9, 10, 11,
        0, 13, 14,
        0, 16, 17,
    };

    private static readonly string[] Names =
    {
        "Hips", "Spine", "Chest", "Neck", "Head",
        "Left Shoulder", "Left Upper Arm", "Left Forearm", "Left Hand",
        "Right Shoulder", "Right Upper Arm", "Right Forearm", "Right Hand",
        "Left Thigh", "Left Shin", "Left Foot",
        "Right Thigh", "Right Shin", "Right Foot",
    };

    /// <summary>The bone's parent, or −1 for the hips (whose parent is the figure's model object).</summary>
    public static int Parent(FigureBone bone) => ParentOf[(int)bone];

    /// <summary>The name of the bone's object in the scene.</summary>
    public static string Name(FigureBone bone) => Names[(int)bone];

    /// <summary>Whether the bone is on the left of the body (the side at −X).</summary>
    public static bool IsLeft(FigureBone bone) => bone is >= FigureBone.LeftShoulder and <= FigureBone.LeftHand or >= FigureBone.LeftThigh and <= FigureBone.LeftFoot;

    /// <summary>Where each bone sits on its parent at rest, for a body of <paramref name="body"/>'s proportions.</summary>
    public static Vector3 RestOffset(FigureBone bone, FigureBody body)
    {
        float h = body.Height, s = body.ShoulderWidth, w = body.HipWidth;
        float side = IsLeft(bone) ? -1f : 1f;
        return bone switch
        {
            FigureBone.Hips => new Vector3(0f, body.HipHeight * h, 0f),
            FigureBone.Spine => new Vector3(0f, 0.1f * h, 0f),
            FigureBone.Chest => new Vector3(0f, 0.19f * h, 0f),
            FigureBone.Neck => new Vector3(0f, 0.21f * h, 0f),
            FigureBone.Head => new Vector3(0f, 0.066f * h, 0.01f),
            FigureBone.LeftShoulder or FigureBone.RightShoulder => new Vector3(side * 0.06f * s, 0.165f * h, 0f),
            FigureBone.LeftUpperArm or FigureBone.RightUpperArm => new Vector3(side * 0.135f * s, 0.005f * h, 0f),
            FigureBone.LeftForearm or FigureBone.RightForearm => new Vector3(0f, -body.UpperArm * h, 0f),
            FigureBone.LeftHand or FigureBone.RightHand => new Vector3(0f, -body.Forearm * h, 0f),
            FigureBone.LeftThigh or FigureBone.RightThigh => new Vector3(side * 0.095f * w, -0.06f * h, 0f),
            FigureBone.LeftShin or FigureBone.RightShin => new Vector3(0f, -body.Thigh * h, 0f),
            _ => new Vector3(0f, -body.Shin * h, 0f),
        };
    }
}
