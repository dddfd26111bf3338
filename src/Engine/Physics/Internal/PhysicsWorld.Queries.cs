/*
 * Answers ray, sphere-sweep and overlap queries by searching Jitter's dynamic tree and mapping the
 * shapes found back to colliders through _shapeOwners. Mask-and-trigger queries start with
 * BeginQuery, which syncs transforms moved by code and stores the settings that Accept later
 * checks for each candidate. OverlapStaticBox and Columns sync on their own and apply their own
 * selection. The candidate, hit and overlap lists are reused between calls, so results are copied
 * out before a query returns.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Duoform.Engine;

internal sealed partial class PhysicsWorld
{
    /// <summary>
    /// Kept in fields so that a cast hands the tree an existing delegate instead of allocating a
    /// new one.
    /// </summary>
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private readonly DynamicTree.SweepCastFilterPost _sweepPost;
    private readonly List<RaycastHit> _hits = new();
    private readonly List<Collider> _overlaps = new();
    /// <summary>
    /// BeginQuery sets these two before the tree is searched; Accept reads them from here because a
    /// tree filter is passed only the proxy.
    /// </summary>
    private int _queryMask;
    private bool _queryTriggers;
    private IRaycastFilter? _rayFilter;

    // A cached delegate: sorting through an IComparer wraps it in a new delegate on every call.
    private static readonly Comparison<RaycastHit> NearestFirst = static (x, y) => x.Distance.CompareTo(y.Distance);

    /// <summary>Origin-inside hits come back with a zero normal; those colliders are not hit.</summary>
    private static bool ValidHit(in JVector normal) => normal.X != 0f || normal.Y != 0f || normal.Z != 0f;

    /// <summary>
    /// Decides whether a proxy counts for the current query, and sets the collider only when it
    /// returns true. The layer number selects a mask bit: layer 3 tests 1 &lt;&lt; 3 = 8, so mask
    /// 12 lets it through and mask 7 does not.
    /// </summary>
    private bool Accept(IDynamicTreeProxy proxy, out Collider collider)
    {
        collider = null!;
        if (proxy is not RigidBodyShape s || !_shapeOwners.TryGetValue(s.ShapeId, out var c)) return false;
        if ((_queryMask & (1 << c.GameObject.Layer)) == 0) return false;
        if (c.IsTrigger && !_queryTriggers) return false;
        collider = c;
        return true;
    }

    /// <summary>
    /// The caller's filter runs last, so it is asked only about colliders that passed the mask and
    /// trigger tests.
    /// </summary>
    private bool RayPre(IDynamicTreeProxy proxy) => Accept(proxy, out var c) && (_rayFilter is null || _rayFilter.CanHit(c));
    private static bool RayPost(DynamicTree.RayCastResult r) => ValidHit(r.Normal);
    private bool SweepPre(IDynamicTreeProxy proxy) => Accept(proxy, out _);
    /// <summary>
    /// Only a hit some way along the sweep counts; a result at lambda 0 is passed over.
    /// </summary>
    private static bool SweepPost(DynamicTree.SweepCastResult r) => r.Lambda > 0f;

    /// <summary>
    /// Shared start of the queries. It normalises the direction in place, so a lambda found later
    /// is a distance in world units: (0, 0, 5) with a maxDistance of 10 becomes (0, 0, 1) and
    /// reaches 10 units, not 50. False means there is nothing to search, and the caller returns its
    /// empty result.
    /// </summary>
    private bool BeginQuery(ref Vector3 direction, ref float maxDistance, int mask, QueryTriggerInteraction q)
    {
        if (_disposed) return false;
        SyncTransforms(pollParentsOncePerFrame: true);
        _queryMask = mask;
        _queryTriggers = q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && _settings.QueriesHitTriggers);
        // NaN needs its own test, since comparing it with zero is false and would let it through.
        if (float.IsNaN(maxDistance) || maxDistance <= 0f) return false;
        float len = direction.Length();
        if (!float.IsFinite(len) || len < 1e-8f) return false;
        direction /= len;
        // Infinity passes the check above and is cut to a finite length here.
        if (maxDistance > 1e30f) maxDistance = 1e30f;
        return true;
    }

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int mask, QueryTriggerInteraction q, IRaycastFilter? filter = null)
    {
        hit = default;
        if (!IsFinite(origin) || !BeginQuery(ref direction, ref maxDistance, mask, q)) return false;
        // A filter may cast rays of its own.
        var outer = _rayFilter;
        _rayFilter = filter;
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        // The restore sits in a finally so that a filter that throws does not stay in force for
        // later rays.
        try { found = _world.DynamicTree.RayCast(origin, direction, maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda); }
        finally { _rayFilter = outer; }
        if (!found) return false;
        if (proxy is not RigidBodyShape s || !_shapeOwners.TryGetValue(s.ShapeId, out var c)) return false;
        hit = new RaycastHit { Point = origin + direction * lambda, Normal = normal, Distance = lambda, Collider = c };
        return true;
    }

    internal RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction q)
    {
        CollectRayHits(origin, direction, maxDistance, mask, q);
        return _hits.ToArray();
    }

    /// <summary>
    /// Fills the array from the sorted hits, so when it is too short the nearest are kept: five
    /// hits and three slots give the three closest and a return of 3. Slots past the returned count
    /// keep their old contents.
    /// </summary>
    internal int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance, int mask, QueryTriggerInteraction q)
    {
        if (results is null) return 0;
        CollectRayHits(origin, direction, maxDistance, mask, q);
        int n = Math.Min(results.Length, _hits.Count);
        for (int i = 0; i < n; i++) results[i] = _hits[i];
        return n;
    }

    /// <summary>
    /// Leaves in _hits one entry for each accepted shape the ray meets, nearest first. The list is
    /// cleared before the input checks, so bad input gives no hits rather than the previous
    /// query's. It calls Accept directly, so no IRaycastFilter is consulted.
    /// </summary>
    private void CollectRayHits(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction q)
    {
        _hits.Clear();
        if (!IsFinite(origin) || !BeginQuery(ref direction, ref maxDistance, mask, q)) return;
        _candidates.Clear();
        JVector o = origin, d = direction;
        _world.DynamicTree.Query(_candidates, in o, in d);
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (!Accept(_candidates[i], out var c)) continue;
            var s = (RigidBodyShape)_candidates[i];
            // The tree query and this exact test are given no length, so hits beyond maxDistance
            // must be dropped here.
            if (!s.RayCast(in o, in d, out var normal, out float lambda) || !ValidHit(normal) || lambda > maxDistance) continue;
            _hits.Add(new RaycastHit { Point = origin + direction * lambda, Normal = normal, Distance = lambda, Collider = c });
        }
        _candidates.Clear();
        _hits.Sort(NearestFirst);
    }

    /// <summary>
    /// Distance is how far the sphere's centre travels, not how far Point is from the origin: a
    /// sphere of radius 0.5 sent straight at a wall 10 units away reports 9.5. The radius must be
    /// above zero.
    /// </summary>
    internal bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int mask, QueryTriggerInteraction q)
    {
        hit = default;
        if (!IsFinite(origin) || !float.IsFinite(radius) || radius <= 0f) return false;
        if (!BeginQuery(ref direction, ref maxDistance, mask, q)) return false;
        JVector o = origin, d = direction;
        if (!_world.DynamicTree.SweepCastSphere(radius, in o, in d, maxDistance, _sweepPre, _sweepPost,
                out var proxy, out _, out var pointB, out var normal, out float lambda)) return false;
        if (proxy is not RigidBodyShape s || !_shapeOwners.TryGetValue(s.ShapeId, out var c)) return false;
        Vector3 n = normal;
        // The reported normal is the surface's, facing back along the sweep.
        if (Vector3.Dot(n, direction) > 0f) n = -n;
        hit = new RaycastHit { Point = pointB, Normal = Mathf.NormalizedOrZero(n), Distance = lambda, Collider = c };
        return true;
    }

    internal Collider[] OverlapSphere(Vector3 centre, float radius, int mask, QueryTriggerInteraction q)
    {
        CollectOverlaps(centre, radius, mask, q, stopAtFirst: false);
        return _overlaps.ToArray();
    }

    /// <summary>
    /// Overlaps are not sorted, so a short array keeps the first ones found, not necessarily the
    /// nearest.
    /// </summary>
    internal int OverlapSphereNonAlloc(Vector3 centre, float radius, Collider[] results, int mask, QueryTriggerInteraction q)
    {
        if (results is null) return 0;
        CollectOverlaps(centre, radius, mask, q, stopAtFirst: false);
        int n = Math.Min(results.Length, _overlaps.Count);
        for (int i = 0; i < n; i++) results[i] = _overlaps[i];
        return n;
    }

    internal bool CheckSphere(Vector3 centre, float radius, int mask, QueryTriggerInteraction q)
    {
        CollectOverlaps(centre, radius, mask, q, stopAtFirst: true);
        return _overlaps.Count > 0;
    }

    /// <summary>
    /// Describes a sphere to the narrow phase by its farthest point in a given direction. It is
    /// centred on zero, and the real centre is passed to Overlap separately.
    /// </summary>
    private readonly struct SphereSupport : ISupportMappable
    {
        private readonly float _radius;
        public SphereSupport(float radius) { _radius = radius; }

        public void SupportMap(in JVector direction, out JVector result)
        {
            float len = direction.Length();
            // Scales the direction to the radius: radius 2 and direction (0, 0, 4) give (0, 0, 2).
            // A near-zero direction has no farthest point, so a fixed surface point avoids
            // dividing by zero.
            result = len > 1e-12f ? direction * (_radius / len) : new JVector(_radius, 0f, 0f);
        }

        public void GetCenter(out JVector point) => point = JVector.Zero;
    }

    /// <summary>
    /// Finds candidates by the sphere's bounding box, then tests each shape exactly, because a
    /// shape near a corner of the box can miss the sphere. With stopAtFirst it ends at the first
    /// overlap, which is enough for a yes or no.
    /// </summary>
    private void CollectOverlaps(Vector3 centre, float radius, int mask, QueryTriggerInteraction q, bool stopAtFirst)
    {
        _overlaps.Clear();
        if (_disposed || !IsFinite(centre) || !float.IsFinite(radius) || radius < 0f) return;
        // An overlap has no direction or length; these stand in so that BeginQuery's checks pass
        // and its sync and settings still happen.
        var dummy = Vector3.UnitY;
        float max = 1f;
        if (!BeginQuery(ref dummy, ref max, mask, q)) return;
        var box = new JBoundingBox(centre - new Vector3(radius), centre + new Vector3(radius));
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, in box);
        // A radius of zero is allowed and tests a tiny sphere, in effect a point.
        var sphere = new SphereSupport(MathF.Max(radius, 1e-4f));
        JQuaternion identity = JQuaternion.Identity;
        JVector c0 = centre;
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (!Accept(_candidates[i], out var c)) continue;
            var s = (RigidBodyShape)_candidates[i];
            var j = c.State.Body!.J;
            if (!NarrowPhase.Overlap(sphere, s, identity, j.Orientation, c0, j.Position)) continue;
            _overlaps.Add(c);
            if (stopAtFirst) break;
        }
        _candidates.Clear();
    }

    /// <summary>
    /// An axis-aligned box centred on zero, given by its half extents. The sign of each component
    /// picks the corner: half (1, 2, 3) and direction (-1, 0, 5) give (-1, 2, 3).
    /// </summary>
    internal readonly struct BoxSupport : ISupportMappable
    {
        private readonly Vector3 _half;
        public BoxSupport(Vector3 half) { _half = half; }
        public void SupportMap(in JVector d, out JVector r) =>
            r = new JVector(d.X >= 0 ? _half.X : -_half.X, d.Y >= 0 ? _half.Y : -_half.Y, d.Z >= 0 ? _half.Z : -_half.Z);
        public void GetCenter(out JVector p) => p = JVector.Zero;
    }

    /// <summary>
    /// Writes into <paramref name="results"/> the static, solid colliders on <paramref name="mask"/> whose
    /// shape overlaps the world box from <paramref name="min"/> to <paramref name="max"/>: what the city
    /// itself puts there, without bodies, triggers or anything moved by code.
    /// </summary>
    internal void OverlapStaticBox(Vector3 min, Vector3 max, int mask, List<Collider> results)
    {
        results.Clear();
        if (_disposed || !IsFinite(min) || !IsFinite(max)) return;
        // Must come before the static test below: the sync turns a body without a Rigidbody
        // kinematic once code has moved it, which then excludes it.
        SyncTransforms();
        var box = new JBoundingBox(min, max);
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, in box);
        // Splits the box into half size and centre: (0, 0, 0) to (4, 10, 2) gives (2, 5, 1) for
        // both. Each min component must not exceed its max.
        var column = new BoxSupport((max - min) * 0.5f);
        JVector centre = (min + max) * 0.5f;
        JQuaternion identity = JQuaternion.Identity;
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (_candidates[i] is not RigidBodyShape shape || !_shapeOwners.TryGetValue(shape.ShapeId, out var c)) continue;
            if (c.IsTrigger || (mask & (1 << c.GameObject.Layer)) == 0) continue;
            var j = c.State.Body!.J;
            if (j.MotionType != MotionType.Static) continue;
            if (NarrowPhase.Overlap(column, shape, identity, j.Orientation, centre, j.Position)) results.Add(c);
        }
        _candidates.Clear();
    }

    /// <summary>The shapes over an area (X and Z), indexed for many queries while nothing moves.</summary>
    internal ShapeColumns Columns(Vector3 min, Vector3 max)
    {
        // A new list for each call, since the returned index is used after this method ends.
        // Triggers and all layers are included, and a disposed world gives an empty index.
        var shapes = new List<(RigidBodyShape, Collider)>();
        if (!_disposed)
        {
            SyncTransforms();
            // The height range is opened wide so that only X and Z limit what is found.
            var area = new JBoundingBox(new JVector(min.X, -1e7f, min.Z), new JVector(max.X, 1e7f, max.Z));
            _candidates.Clear();
            _world.DynamicTree.Query(_candidates, in area);
            foreach (var proxy in _candidates)
                if (proxy is RigidBodyShape s && _shapeOwners.TryGetValue(s.ShapeId, out var c)) shapes.Add((s, c));
            _candidates.Clear();
        }
        return new ShapeColumns(min, max, shapes);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
