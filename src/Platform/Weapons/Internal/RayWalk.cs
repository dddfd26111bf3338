using System.Numerics;
using Duoform.Engine;

namespace Duoform.Platform.Weapons;

/// <summary>Decides, collider by collider along a ray, whether the ray stops there or passes on.</summary>
internal interface IRayFilter
{
    bool Stops(Collider collider);
}

/// <summary>
/// The first collider along a ray that a filter stops at: one filtered cast, so the colliders passed
/// on the way (a crowd, the shooter's own parts) cost a filter call each, not a cast each.
/// </summary>
internal static class RayWalk
{
    /// <summary>The first hit within <paramref name="maxDistance"/> that <paramref name="filter"/> stops at.</summary>
    public static bool First<TFilter>(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, ref TFilter filter, out RaycastHit hit)
        where TFilter : struct, IRayFilter
    {
        hit = default;
        float len = direction.Length();
        if (!float.IsFinite(len) || len < 1e-6f || !(maxDistance > 0f) || !Finite(origin)) return false;
        var bridge = Bridge<TFilter>.Rent(filter);
        try { return Physics.Raycast(origin, direction / len, out hit, maxDistance, layerMask, QueryTriggerInteraction.Ignore, bridge); }
        finally
        {
            filter = bridge.Filter;
            Bridge<TFilter>.Return(bridge);
        }
    }

    /// <summary>The engine's filter over a struct filter, one reused per filter type and thread.</summary>
    private sealed class Bridge<TFilter> : IRaycastFilter where TFilter : struct, IRayFilter
    {
        [ThreadStatic] private static Bridge<TFilter>? _free;
        public TFilter Filter;

        public bool CanHit(Collider collider) => Filter.Stops(collider);

        public static Bridge<TFilter> Rent(TFilter filter)
        {
            // A filter casting rays of its own finds the spare taken and gets a new one.
            var b = _free ?? new Bridge<TFilter>();
            _free = null;
            b.Filter = filter;
            return b;
        }

        public static void Return(Bridge<TFilter> b)
        {
            b.Filter = default;
            _free = b;
        }
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
