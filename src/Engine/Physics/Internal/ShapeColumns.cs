using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Duoform.Engine;

/// <summary>
/// The world's shapes over an area, bucketed on X and Z by their own boxes, for many small queries
/// while nothing moves (the walk grid's bake). A query through Jitter's tree walks its enlarged
/// boxes and costs microseconds; a bucket holds a handful of shapes. The answers are those of
/// <see cref="PhysicsWorld.Raycast"/> straight down and of <see cref="PhysicsWorld.OverlapStaticBox"/>.
/// </summary>
internal sealed class ShapeColumns
{
    private const float BucketSize = 4f;
    // Buckets a side at the most: a vast area gets larger buckets, not a vast table.
    private const int MaxBucketsASide = 512;
    // Well above the exact tests' tolerance: a shape is left out only where it clearly misses.
    private const float Margin = 0.01f;

    private readonly record struct Entry(RigidBodyShape Shape, Collider Collider, RigidBody Body, JBoundingBox Box);

    private readonly Entry[] _entries;
    private readonly int[] _first;
    private readonly int[] _items;
    private readonly int[] _seen;
    private readonly float _minX, _minZ, _size;
    private readonly int _nx, _nz;
    private int _stamp;

    /// <param name="shapes">The world's shapes with their colliders, as the tree's queries over the area find them.</param>
    public ShapeColumns(Vector3 min, Vector3 max, List<(RigidBodyShape Shape, Collider Collider)> shapes)
    {
        _minX = min.X;
        _minZ = min.Z;
        _size = MathF.Max(BucketSize, MathF.Max(max.X - min.X, max.Z - min.Z) / MaxBucketsASide);
        _nx = Math.Clamp((int)MathF.Ceiling((max.X - min.X) / _size), 1, MaxBucketsASide);
        _nz = Math.Clamp((int)MathF.Ceiling((max.Z - min.Z) / _size), 1, MaxBucketsASide);
        _entries = new Entry[shapes.Count];
        for (int i = 0; i < shapes.Count; i++)
        {
            var (shape, c) = shapes[i];
            _entries[i] = new Entry(shape, c, c.State.Body!.J, shape.WorldBoundingBox);
        }
        _seen = new int[_entries.Length];
        // Counted, then filled: one flat array of shape indices, a run per bucket.
        _first = new int[_nx * _nz + 1];
        ForEachBucket((_, k) => _first[k + 1]++);
        for (int k = 0; k < _nx * _nz; k++) _first[k + 1] += _first[k];
        _items = new int[_first[^1]];
        var next = (int[])_first.Clone();
        ForEachBucket((i, k) => _items[next[k]++] = i);
    }

    private void ForEachBucket(Action<int, int> visit)
    {
        for (int i = 0; i < _entries.Length; i++)
        {
            var b = _entries[i].Box;
            Span(b.Min.X - Margin, b.Max.X + Margin, _minX, _nx, out int x0, out int x1);
            Span(b.Min.Z - Margin, b.Max.Z + Margin, _minZ, _nz, out int z0, out int z1);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++) visit(i, z * _nx + x);
        }
    }

    private void Span(float lo, float hi, float origin, int count, out int first, out int last)
    {
        first = Math.Clamp((int)MathF.Floor((lo - origin) / _size), 0, count - 1);
        last = Math.Clamp((int)MathF.Floor((hi - origin) / _size), 0, count - 1);
    }

    /// <summary>
    /// The first solid shape (triggers ignored) on <paramref name="mask"/>'s layers straight below
    /// <paramref name="top"/>, within <paramref name="maxDistance"/>; its height in <paramref name="y"/>.
    /// </summary>
    public bool Down(Vector3 top, float maxDistance, int mask, out float y)
    {
        y = 0f;
        if (float.IsNaN(maxDistance) || maxDistance <= 0f) return false;
        Span(top.X, top.X, _minX, _nx, out int bx, out _);
        Span(top.Z, top.Z, _minZ, _nz, out int bz, out _);
        int k = bz * _nx + bx;
        JVector origin = top, down = -JVector.UnitY;
        float best = MathF.Min(maxDistance, 1e30f);
        bool hit = false;
        for (int n = _first[k]; n < _first[k + 1]; n++)
        {
            ref readonly var e = ref _entries[_items[n]];
            var c = e.Collider;
            if ((mask & (1 << c.GameObject.Layer)) == 0 || c.IsTrigger) continue;
            var b = e.Box;
            if (top.X < b.Min.X - Margin || top.X > b.Max.X + Margin || top.Z < b.Min.Z - Margin || top.Z > b.Max.Z + Margin) continue;
            // A ray that starts inside a shape comes back with a zero normal: that shape is not hit.
            if (!e.Shape.RayCast(origin, down, out var normal, out float lambda) || lambda >= best) continue;
            if (normal.X == 0f && normal.Y == 0f && normal.Z == 0f) continue;
            best = lambda;
            hit = true;
        }
        if (hit) y = (top + -Vector3.UnitY * best).Y;
        return hit;
    }

    /// <summary>The static solid colliders on <paramref name="mask"/>'s layers that overlap the box, into <paramref name="results"/>.</summary>
    public void OverlapStatic(Vector3 min, Vector3 max, int mask, List<Collider> results)
    {
        results.Clear();
        Span(min.X - Margin, max.X + Margin, _minX, _nx, out int x0, out int x1);
        Span(min.Z - Margin, max.Z + Margin, _minZ, _nz, out int z0, out int z1);
        var column = new PhysicsWorld.BoxSupport((max - min) * 0.5f);
        JVector centre = (min + max) * 0.5f;
        JQuaternion identity = JQuaternion.Identity;
        var box = new JBoundingBox(min, max);
        int stamp = ++_stamp;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int k = z * _nx + x;
                for (int n = _first[k]; n < _first[k + 1]; n++)
                {
                    int i = _items[n];
                    if (_seen[i] == stamp) continue;
                    _seen[i] = stamp;
                    ref readonly var e = ref _entries[i];
                    var c = e.Collider;
                    if (c.IsTrigger || (mask & (1 << c.GameObject.Layer)) == 0 || e.Body.MotionType != MotionType.Static) continue;
                    // The tree's own test of a shape against the box, so touching counts as it does there.
                    if (JBoundingBox.Disjoint(e.Box, box)) continue;
                    if (NarrowPhase.Overlap(column, e.Shape, identity, e.Body.Orientation, centre, e.Body.Position)) results.Add(c);
                }
            }
    }
}
