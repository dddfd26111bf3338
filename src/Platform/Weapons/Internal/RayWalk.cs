using System.Numerics;
using Duoform.Engine;

namespace Duoform.Platform.Weapons;

/// <summary>Decides, hit by hit along a ray, whether the ray stops there or passes on.</summary>
internal interface IRayFilter
{
    bool Stops(Collider collider);
}

/// <summary>
/// Walks a ray through what it crosses, nearest first, until a filter stops it: each passed
/// collider restarts the ray from just inside it (a ray that starts inside a collider does not
/// hit it). Nearest-hit casts are used because they allocate nothing.
/// </summary>
internal static class RayWalk
{
    /// <summary>Colliders passed before giving up (a dense crowd in the way counts as no hit).</summary>
    private const int MaxPasses = 12;

    /// <summary>The first hit within <paramref name="maxDistance"/> that <paramref name="filter"/> stops at.</summary>
    public static bool First<TFilter>(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, ref TFilter filter, out RaycastHit hit)
        where TFilter : struct, IRayFilter
    {
        hit = default;
        float len = direction.Length();
        if (!float.IsFinite(len) || len < 1e-6f || !(maxDistance > 0f) || !Finite(origin)) return false;
        var dir = direction / len;
        float travelled = 0f;
        var from = origin;
        for (int i = 0; i <= MaxPasses; i++)
        {
            float left = maxDistance - travelled;
            if (left <= 0f) return false;
            if (!Physics.Raycast(from, dir, out hit, left, layerMask, QueryTriggerInteraction.Ignore)) return false;
            if (filter.Stops(hit.Collider))
            {
                hit.Distance += travelled;
                return true;
            }
            float step = hit.Distance + 0.02f;
            from += dir * step;
            travelled += step;
        }
        hit = default;
        return false;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
