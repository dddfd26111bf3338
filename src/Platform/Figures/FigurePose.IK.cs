using System.Numerics;
using Duoform.Engine;

namespace Duoform.Platform.Figures;

public sealed partial class FigurePose
{
    private void PinLimbs(Animator? anim, float alive)
    {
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
        float rw = anim.GetIKRotationWeight(goal);
        if (rw > 0f)
        {
            var end = bones[(int)upper + 2]!;
            end.Rotation = Quaternion.Slerp(end.Rotation, anim.GetIKRotation(goal), rw);
        }
    }

    /// <summary>
    /// Two-bone IK: turns <paramref name="upper"/> and the bone below it so the one below that
    /// (hand or foot) reaches <paramref name="target"/> as far as the limb allows. The middle joint
    /// bends the way the pose already bends it, or toward <paramref name="bend"/> (a world
    /// direction) where the limb is nearly straight.
    /// </summary>
    private void Solve(FigureBone upper, Vector3 target, Vector3 bend, float weight)
    {
        var a = bones[(int)upper]!;
        var b = bones[(int)upper + 1]!;
        var c = bones[(int)upper + 2]!;
        Vector3 pa = a.Position, pb = b.Position, pc = c.Position;
        target = Vector3.Lerp(pc, target, Mathf.Clamp01(weight));
        float lab = Vector3.Distance(pa, pb), lcb = Vector3.Distance(pb, pc);
        if (lab < 1e-4f || lcb < 1e-4f) return;
        var toTarget = target - pa;
        float lat = Mathf.Clamp(toTarget.Length(), MathF.Abs(lab - lcb) + 0.001f, lab + lcb - 0.001f);
        var at = Mathf.NormalizedOrZero(toTarget);
        if (at == Vector3.Zero) return;

        var side = pb - pa;
        var perp = side - at * Vector3.Dot(side, at);
        if (perp.LengthSquared() < 0.04f * lab * lab) perp = bend - at * Vector3.Dot(bend, at);
        perp = Mathf.NormalizedOrZero(perp);
        if (perp == Vector3.Zero) return;

        float cos = Mathf.Clamp((lab * lab + lat * lat - lcb * lcb) / (2f * lab * lat), -1f, 1f);
        var elbow = pa + at * (lab * cos) + perp * (lab * MathF.Sqrt(1f - cos * cos));
        var end = pa + at * lat;

        var turnA = FromTo(Vector3.Normalize(pb - pa), Vector3.Normalize(elbow - pa));
        a.Rotation = turnA * a.Rotation;
        var endNow = pa + Vector3.Transform(pc - pa, turnA);
        var turnB = FromTo(Mathf.NormalizedOrZero(endNow - elbow), Mathf.NormalizedOrZero(end - elbow));
        b.Rotation = turnB * b.Rotation;
    }

    /// <summary>The shortest rotation taking direction <paramref name="from"/> onto <paramref name="to"/> (both unit length).</summary>
    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float d = Vector3.Dot(from, to);
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f)
        {
            var ortho = Vector3.Cross(from, MathF.Abs(from.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(ortho), MathF.PI);
        }
        var axis = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(axis, 1f + d));
    }
}
