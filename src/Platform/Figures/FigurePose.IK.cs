/*
 * Bends the arms and legs onto their targets as the last step of a pose. Apply calls PinLimbs
 * after Write has set the bones and the animator's IK pass has run, so the goals are read after
 * that pass. While aiming, the left hand is first drawn to the right, then weighted goals are
 * solved over that result.
 */
using System.Numerics;
using Duoform.Engine;

namespace Duoform.Platform.Figures;

public sealed partial class FigurePose
{
    private void PinLimbs(Animator? anim, float alive)
    {
        // With AimUpper 0.25 and _aim 1 this is max(0.25, 0.75) = 0.75, and it fades out as the
        // figure dies.
        float aimed = MathF.Max(_a.AimUpper, _aim * (1f - _a.AimUpper)) * alive;
        if (twoHandedAim && aimed > 0.01f) SupportHand(aimed);
        if (anim is null) return;
        Pin(anim, AvatarIKGoal.LeftHand, FigureBone.LeftUpperArm, new Vector3(-0.2f, -0.6f, -0.3f));
        Pin(anim, AvatarIKGoal.RightHand, FigureBone.RightUpperArm, new Vector3(0.2f, -0.6f, -0.3f));
        Pin(anim, AvatarIKGoal.LeftFoot, FigureBone.LeftThigh, new Vector3(0f, 0f, 1f));
        Pin(anim, AvatarIKGoal.RightFoot, FigureBone.RightThigh, new Vector3(0f, 0f, 1f));
    }

    // The left hand closes round the grip, under and inside the right.
    private void SupportHand(float weight)
    {
        var chest = bones[(int)FigureBone.Chest]!.Rotation;
        var right = bones[(int)FigureBone.RightHand]!;
        // The offset turns with the chest, so twisting the right wrist does not swing it.
        var target = right.Position + Vector3.Transform(new Vector3(-0.045f, -0.035f, -0.03f), chest);
        Solve(FigureBone.LeftUpperArm, target, Vector3.Transform(new Vector3(-0.4f, -0.6f, 0.1f), chest), weight);
        var hand = bones[(int)FigureBone.LeftHand]!;
        hand.Rotation = Quaternion.Slerp(hand.Rotation, right.Rotation * Rotations.Euler(0f, 0f, -35f), weight);
    }

    private void Pin(Animator anim, AvatarIKGoal goal, FigureBone upper, Vector3 bendLocal)
    {
        float w = anim.GetIKPositionWeight(goal);
        if (w > 0f)
        {
            var root = bones[(int)FigureBone.Hips]!.Rotation;
            Solve(upper, anim.GetIKPosition(goal), Vector3.Transform(bendLocal, root), w);
        }
        // Rotation has its own weight, so a goal can turn the hand or foot without moving it.
        float rw = anim.GetIKRotationWeight(goal);
        if (rw > 0f)
        {
            // Relies on bone order: LeftThigh is 13, so 15 is the left foot.
            var end = bones[(int)upper + 2]!;
            end.Rotation = Quaternion.Slerp(end.Rotation, anim.GetIKRotation(goal), rw);
        }
    }

    // The limb from the upper bone down two bones (the hand or the foot) reaches for the target.
    private void Solve(FigureBone upper, Vector3 target, Vector3 bend, float weight) =>
        LimbSolver.Solve(bones[(int)upper]!, bones[(int)upper + 1]!, bones[(int)upper + 2]!, target, bend, weight);
}
