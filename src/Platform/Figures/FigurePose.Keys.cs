using System.Numerics;
using Duoform.Engine;

namespace Duoform.Platform.Figures;

// The key poses. Angles are degrees. A limb hanging at rest swings forward for a negative pitch,
// knees bend for a positive one, elbows for a negative one; a positive yaw turns toward the
// figure's right; an arm's roll times its side (−1 left, +1 right) takes it out from the body.
public sealed partial class FigurePose
{
    private void Evaluate(FigureState state, float t, Pose p)
    {
        p.Clear();
        switch (state)
        {
            case FigureState.Walk: Stride(p, _phase, StrideKind.Walk); break;
            case FigureState.Run: Stride(p, _phase, StrideKind.Run); break;
            case FigureState.Sprint: Stride(p, _phase, StrideKind.Sprint); break;
            case FigureState.Jump: Jump(p, t); break;
            case FigureState.Fall: Fall(p, t); break;
            case FigureState.Land: Land(p, t); break;
            case FigureState.Aim: Aim(p, 0f); break;
            case FigureState.Shoot: Aim(p, 1f - t); break;
            case FigureState.Hit: Hit(p, t); break;
            case FigureState.Death: Death(p, t); break;
            case FigureState.Fly: Fly(p, t, Mathf.Clamp01(_speed / FlightLeanSpeed)); break;
            default: Idle(p, t); break;
        }
    }

    private static void Arm(Pose p, int side, float forward, float outward, float elbow, float inward = 0f)
    {
        p.Set(side < 0 ? FigureBone.LeftUpperArm : FigureBone.RightUpperArm, -forward, -side * inward, side * outward);
        p.Set(side < 0 ? FigureBone.LeftForearm : FigureBone.RightForearm, -elbow);
    }

    // The foot keeps level with the ground unless told to point.
    private static void Leg(Pose p, int side, float forward, float knee, float toe = 0f, float outward = 0f)
    {
        p.Set(side < 0 ? FigureBone.LeftThigh : FigureBone.RightThigh, -forward, 0f, side * outward);
        p.Set(side < 0 ? FigureBone.LeftShin : FigureBone.RightShin, knee);
        p.Set(side < 0 ? FigureBone.LeftFoot : FigureBone.RightFoot, forward - knee + toe);
    }

    private static void Idle(Pose p, float t)
    {
        float breath = MathF.Sin(MathF.Tau * t * 2f);
        float look = MathF.Sin(MathF.Tau * t);
        p.Set(FigureBone.Hips, 0f, 0f, 1.5f);
        p.Set(FigureBone.Spine, 1f + 0.6f * breath);
        p.Set(FigureBone.Chest, -1f - 1.2f * breath, 0f, -1.5f);
        p.Set(FigureBone.Head, -2f, 9f * look);
        Arm(p, -1, 3f, 6f + breath, 12f);
        Arm(p, 1, 2f, 6f + breath, 14f);
        Leg(p, -1, 4f, 7f, 0f, 3f);
        Leg(p, 1, -2f, 2f, 0f, 2f);
    }

    private enum StrideKind { Walk, Run, Sprint }

    private static void Stride(Pose p, float phase, StrideKind kind)
    {
        float s = MathF.Sin(MathF.Tau * phase), c = MathF.Cos(MathF.Tau * phase);
        var (swing, knee, stance, lean, arm, elbow) = kind switch
        {
            StrideKind.Walk => (24f, 40f, 6f, 3f, 20f, 16f),
            StrideKind.Run => (38f, 78f, 16f, 9f, 32f, 78f),
            _ => (50f, 98f, 20f, 15f, 48f, 88f),
        };
        float ahead = kind == StrideKind.Walk ? 0f : kind == StrideKind.Run ? 8f : 12f;
        // Each knee folds while its leg swings through (left: cos > 0), and stays near straight under the body.
        float kneeL = stance + knee * MathF.Pow(MathF.Max(0f, c), 1.3f);
        float kneeR = stance + knee * MathF.Pow(MathF.Max(0f, -c), 1.3f);
        Leg(p, -1, swing * s + ahead, kneeL, kind == StrideKind.Walk ? 0f : 6f * MathF.Max(0f, -s));
        Leg(p, 1, -swing * s + ahead, kneeR, kind == StrideKind.Walk ? 0f : 6f * MathF.Max(0f, s));
        float twist = kind == StrideKind.Walk ? 5f : 8f;
        p.Set(FigureBone.Hips, 0f, twist * s, 0f);
        p.Set(FigureBone.Spine, lean * 0.5f, -twist * 0.5f * s);
        p.Set(FigureBone.Chest, lean * 0.5f, -twist * 1.1f * s);
        p.Set(FigureBone.Head, -lean * 0.8f, twist * 0.5f * s);
        // Arms swing against the legs: the left back while the left leg is ahead.
        float bendL = elbow + (kind == StrideKind.Walk ? 12f : 10f) * MathF.Max(0f, -s);
        float bendR = elbow + (kind == StrideKind.Walk ? 12f : 10f) * MathF.Max(0f, s);
        Arm(p, -1, -arm * s, kind == StrideKind.Walk ? 5f : 9f, bendL, kind == StrideKind.Walk ? 0f : 12f);
        Arm(p, 1, arm * s, kind == StrideKind.Walk ? 5f : 9f, bendR, kind == StrideKind.Walk ? 0f : 12f);
    }

    private static void Jump(Pose p, float t)
    {
        float k = Smooth(0f, 0.4f, t);
        Leg(p, -1, 50f * k, 88f * k, 20f * k);
        Leg(p, 1, 20f * k, 75f * k, 25f * k);
        Arm(p, -1, 40f * k, 28f * k, 30f * k);
        Arm(p, 1, 32f * k, 28f * k, 30f * k);
        p.Set(FigureBone.Spine, 6f * k);
        p.Set(FigureBone.Head, -8f * k);
        p.Grounded = 1f - k;
    }

    private static void Fall(Pose p, float t)
    {
        float w = MathF.Sin(MathF.Tau * t);
        Arm(p, -1, 10f, 62f + 8f * w, 25f);
        Arm(p, 1, 10f, 62f - 8f * w, 25f);
        Leg(p, -1, 26f + 8f * w, 48f + 8f * w, 15f);
        Leg(p, 1, 4f - 8f * w, 24f - 6f * w, 15f);
        p.Set(FigureBone.Spine, -4f);
        p.Set(FigureBone.Head, 8f);
        p.Grounded = 0f;
    }

    private static void Land(Pose p, float t)
    {
        float c = t < 0.25f ? Smooth(0f, 0.25f, t) : 1f - Smooth(0.25f, 1f, t);
        Leg(p, -1, 58f * c, 100f * c);
        Leg(p, 1, 52f * c, 96f * c);
        p.Set(FigureBone.Spine, 16f * c);
        p.Set(FigureBone.Chest, 10f * c);
        p.Set(FigureBone.Head, -16f * c);
        Arm(p, -1, 22f * c, 20f * c, 30f * c);
        Arm(p, 1, 22f * c, 20f * c, 30f * c);
    }

    /// <summary>
    /// Standing to aim, both arms out to the front meeting at the grip: the right arm level and
    /// turned in toward the middle, the gun on the line of the forearm; <paramref name="kick"/> is a
    /// shot's recoil (1 as it fires). The left hand is put on the grip by the IK pass.
    /// </summary>
    private static void Aim(Pose p, float kick)
    {
        kick = Ease(Mathf.Clamp01(kick));
        p.Set(FigureBone.Hips, 0f, -5f);
        p.Set(FigureBone.Spine, 2f, -2f);
        p.Set(FigureBone.Chest, 2f - 3f * kick, 0f);
        p.Set(FigureBone.Head, 5f, 6f);
        Arm(p, 1, 88f + 10f * kick, 0f, 10f + 7f * kick, 13f);
        p.Set(FigureBone.RightHand, 8f);
        Arm(p, -1, 70f, 0f, 20f, 30f);
        Leg(p, -1, 10f, 14f, 0f, 4f);
        Leg(p, 1, -8f, 6f, 0f, 6f);
        p.AimUpper = 1f;
    }

    private static void Hit(Pose p, float t)
    {
        float f = t < 0.12f ? Smooth(0f, 0.12f, t) : 1f - Smooth(0.12f, 1f, t);
        p.Set(FigureBone.Spine, -8f * f);
        p.Set(FigureBone.Chest, -12f * f);
        p.Set(FigureBone.Neck, -6f * f);
        p.Set(FigureBone.Head, -14f * f, 10f * f);
        Arm(p, -1, 15f * f, 10f + 25f * f, 15f + 45f * f);
        Arm(p, 1, 15f * f, 10f + 25f * f, 15f + 45f * f);
        Leg(p, -1, 8f * f, 16f * f);
        Leg(p, 1, -4f * f, 10f * f);
        p.Hips = new Vector3(0f, 0f, -0.04f * f);
    }

    // Falls back over its heels, knees buckling on the way, and lies on its back.
    private void Death(Pose p, float t)
    {
        float k = t < 0.72f ? (t / 0.72f) * (t / 0.72f) : 1f;
        float settle = Smooth(0.72f, 1f, t);
        float buckle = MathF.Sin(MathF.PI * MathF.Min(1f, t / 0.72f));
        float a = 90f * k * Mathf.Deg2Rad;
        var rest = _rest[(int)FigureBone.Hips];
        // The hips swing round the feet and come to rest a body's half-thickness above the ground.
        const float lying = 0.12f;
        var hips = new Vector3(0f, lying + (rest.Y - lying) * MathF.Cos(a), -(rest.Y - 0.06f) * MathF.Sin(a));
        p.Hips = hips - rest;
        p.Set(FigureBone.Hips, -90f * k);
        p.Set(FigureBone.Spine, -4f * k);
        p.Set(FigureBone.Chest, -6f * k);
        p.Set(FigureBone.Head, -12f * k, 22f * settle);
        Arm(p, -1, 20f * k, 20f + 55f * k, 20f + 10f * buckle);
        Arm(p, 1, 10f * k, 20f + 62f * k, 30f);
        Leg(p, -1, 32f * buckle + 4f * settle, 44f * buckle + 6f * settle, 0f, 5f * k);
        Leg(p, 1, 22f * buckle, 36f * buckle, 0f, 8f * k);
        p.Grounded = 0f;
    }

    /// <summary>Ground speed, metres a second, at which a flying figure lies flat into its flight.</summary>
    private const float FlightLeanSpeed = 9f;

    /// <summary>
    /// Flying: hovering upright with the legs hanging and the arms a little out, rocking gently;
    /// leaning into the flight as it goes faster (<paramref name="k"/> 0..1), body near level, one
    /// arm reaching ahead and the other back along the side, legs trailing with the toes pointed.
    /// </summary>
    private static void Fly(Pose p, float t, float k)
    {
        float rock = MathF.Sin(MathF.Tau * t);
        float L(float hover, float fast) => hover + (fast - hover) * k;
        p.Set(FigureBone.Hips, L(3f, 68f), 0f, L(2f * rock, 0f));
        p.Set(FigureBone.Spine, L(-2f, 4f));
        p.Set(FigureBone.Chest, L(-2f, 4f));
        p.Set(FigureBone.Head, L(-4f, -58f));
        Arm(p, 1, L(12f, 150f), L(22f + 4f * rock, 4f), L(22f, 6f));
        Arm(p, -1, L(12f, -18f), L(22f - 4f * rock, 12f), L(22f, 10f));
        Leg(p, -1, L(10f + 3f * rock, -4f), L(24f, 8f), L(28f, 42f));
        Leg(p, 1, L(-2f - 3f * rock, -10f), L(14f, 16f), L(32f, 45f));
        p.Grounded = 0f;
    }

    private static float Smooth(float from, float to, float x)
    {
        float t = Mathf.Clamp01((x - from) / (to - from));
        return t * t * (3f - 2f * t);
    }
}
