using System.Numerics;
using Duoform.Engine;

namespace Duoform.Platform.Agents;

/// <summary>
/// Lines of sight against the static city: buildings, walls, the ground. Agents, the player and
/// loose bodies with rigid bodies do not block a view; the looker's own colliders are passed through.
/// </summary>
internal static class Sight
{
    private const int MaxSkips = 6;

    /// <summary>Whether nothing static stands between <paramref name="from"/> and <paramref name="to"/>.</summary>
    public static bool IsClear(Vector3 from, Vector3 to, Transform? target, Transform? ignore, int layerMask)
    {
        var d = to - from;
        float dist = d.Length();
        if (!float.IsFinite(dist)) return false;
        if (dist < 1e-4f) return true;
        var dir = d / dist;
        var origin = from;
        float left = dist;
        for (int i = 0; i <= MaxSkips; i++)
        {
            if (!Physics.Raycast(origin, dir, out var hit, left, layerMask, QueryTriggerInteraction.Ignore)) return true;
            var t = hit.Collider.Transform;
            if (target is not null && t.IsChildOf(target)) return true;
            bool passable = (ignore is not null && t.IsChildOf(ignore)) || !IsStatic(hit.Collider);
            if (!passable) return false;
            float step = hit.Distance + 0.02f;
            origin += dir * step;
            left -= step;
            if (left <= 0f) return true;
        }
        return false;
    }

    private static bool IsStatic(Collider c) =>
        c.AttachedRigidbody is null && !c.CompareTag("Player") && c.GetComponentInParent<NpcAgent>() is null;
}
