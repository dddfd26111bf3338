using System.Numerics;
using Duoform.Engine;
using Duoform.Platform.Weapons;

namespace Duoform.Platform.Agents;

/// <summary>
/// Lines of sight against the static city: buildings, walls, the ground. Agents, the player and
/// loose bodies with rigid bodies do not block a view; the looker's own colliders are passed through.
/// </summary>
internal static class Sight
{
    /// <summary>Whether nothing static stands between <paramref name="from"/> and <paramref name="to"/>.</summary>
    public static bool IsClear(Vector3 from, Vector3 to, Transform? target, Transform? ignore, int layerMask)
    {
        var d = to - from;
        float dist = d.Length();
        if (!float.IsFinite(dist)) return false;
        if (dist < 1e-4f) return true;
        var filter = new ViewFilter(target, ignore);
        if (!RayWalk.First(from, d, dist, layerMask, ref filter, out var hit)) return true;
        return target is not null && hit.Collider.Transform.IsChildOf(target);
    }

    private readonly struct ViewFilter : IRayFilter
    {
        private readonly Transform? _target;
        private readonly Transform? _ignore;

        public ViewFilter(Transform? target, Transform? ignore) { _target = target; _ignore = ignore; }

        // Stops at the target itself or at static geometry.
        public bool Stops(Collider c)
        {
            var t = c.Transform;
            if (_target is not null && t.IsChildOf(_target)) return true;
            if (_ignore is not null && t.IsChildOf(_ignore)) return false;
            return c.AttachedRigidbody is null && !c.CompareTag("Player") && c.GetComponentInParent<NpcAgent>() is null;
        }
    }
}
