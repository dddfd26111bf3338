using System.Numerics;
using Duoform.Engine;

namespace Duoform.Platform.Weapons;

/// <summary>Decides, hit by hit along a ray, whether the ray stops there or passes on.</summary>
internal interface IRayFilter
{
    bool Stops(Collider collider);
}

/// <summary>
/// Walks a ray through everything it crosses, nearest first, until a filter stops it. One query
/// gathers the hits (a crowd of agents in the way costs one query, not one per agent).
/// </summary>
internal static class RayWalk
{
    private static readonly RaycastHit[] Buffer = new RaycastHit[32];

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
        // A full buffer may hide nearer hits further on; carry on from just past its last one.
        for (int round = 0; round < 8; round++)
        {
            float left = maxDistance - travelled;
            if (left <= 0f) return false;
            int n = Physics.RaycastNonAlloc(from, dir, Buffer, left, layerMask, QueryTriggerInteraction.Ignore);
            try
            {
                for (int i = 0; i < n; i++)
                {
                    if (!filter.Stops(Buffer[i].Collider)) continue;
                    hit = Buffer[i];
                    hit.Distance += travelled;
                    return true;
                }
                if (n < Buffer.Length) return false;
                float step = Buffer[n - 1].Distance + 0.02f;
                from += dir * step;
                travelled += step;
            }
            finally { Array.Clear(Buffer, 0, n); }
        }
        return false;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
