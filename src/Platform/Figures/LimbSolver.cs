using System.Numerics;
using Duoform.Engine;

namespace Duoform.Platform.Figures;

/// <summary>
/// Two-bone inverse kinematics for a limb of three joints (shoulder, elbow, hand or hip, knee,
/// foot) held as plain transforms: turns the upper bone and the middle one so the end reaches a
/// target as far as the limb allows. Allocates nothing.
/// </summary>
public static class LimbSolver
{
    /// <summary>
    /// Turns <paramref name="upper"/> and <paramref name="middle"/> so <paramref name="end"/> moves
    /// <paramref name="weight"/> (0..1) of the way to <paramref name="target"/>, clamped to the limb's
    /// reach. The middle joint bends the way the pose already bends it, or toward
    /// <paramref name="bend"/> (a world direction) where the limb is nearly straight.
    /// </summary>
    public static void Solve(Transform upper, Transform middle, Transform end, Vector3 target, Vector3 bend, float weight)
    {
        Vector3 pa = upper.Position, pb = middle.Position, pc = end.Position;
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z)) return;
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
        var reach = pa + at * lat;

        var turnA = FromTo(Vector3.Normalize(pb - pa), Vector3.Normalize(elbow - pa));
        upper.Rotation = turnA * upper.Rotation;
        var endNow = pa + Vector3.Transform(pc - pa, turnA);
        var turnB = FromTo(Mathf.NormalizedOrZero(endNow - elbow), Mathf.NormalizedOrZero(reach - elbow));
        middle.Rotation = turnB * middle.Rotation;
    }

    /// <summary>The shortest rotation taking direction <paramref name="from"/> onto <paramref name="to"/> (both unit length).</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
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
