using System.Numerics;

namespace Duoform.Engine;

/// <summary>
/// A convex collider given by a point set in the object's own frame (its convex hull collides), used
/// for trigger volumes such as the sonar's cone. Set <see cref="Points"/> or use <see cref="SetCone"/>.
/// A point set that spans no volume falls back to a small sphere, with a warning.
/// </summary>
public sealed class MeshCollider : Collider
{
    [SerializeField] private Vector3[] points = Array.Empty<Vector3>();

    /// <summary>The hull points in the object's own frame. Assigning takes effect at once.</summary>
    public Vector3[] Points
    {
        get => points;
        set { points = value ?? Array.Empty<Vector3>(); ShapeChanged(); }
    }

    /// <summary>Always convex; kept for familiarity with other engines.</summary>
    public bool Convex => true;

    /// <summary>
    /// A cone with its apex at the object's origin opening along +Z: <paramref name="length"/> long,
    /// <paramref name="radius"/> wide at the base, the base circle approximated by <paramref name="segments"/> points.
    /// </summary>
    public void SetCone(float length, float radius, int segments = 16) => Points = Cone(length, radius, segments);

    /// <summary>The points of a cone (see <see cref="SetCone"/>).</summary>
    public static Vector3[] Cone(float length, float radius, int segments = 16)
    {
        segments = Math.Clamp(segments, 3, 256);
        var result = new Vector3[segments + 1];
        result[0] = Vector3.Zero;
        for (int i = 0; i < segments; i++)
        {
            float a = MathF.Tau * i / segments;
            result[i + 1] = new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, length);
        }
        return result;
    }

    /// <summary>
    /// Writes the hull points in world space, as simulated, into <paramref name="result"/> (for debug
    /// views; <see cref="ColliderShape.Center"/> of a convex shape is the object's origin).
    /// </summary>
    public void GetWorldPoints(List<Vector3> result)
    {
        ArgumentNullException.ThrowIfNull(result);
        result.Clear();
        var shape = WorldShape;
        if (shape.Kind != ColliderShapeKind.Convex) return;
        var scale = State.BuiltScale;
        foreach (var p in points) result.Add(shape.Center + Vector3.Transform(Finite(p) * scale, shape.Rotation));
    }

    internal override Vector3 LocalCenter => Vector3.Zero;

    internal override Vector3 LocalSize
    {
        get
        {
            if (points.Length == 0) return Vector3.Zero;
            Vector3 min = points[0], max = points[0];
            foreach (var p in points) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
            return max - min;
        }
    }

    internal Vector3 LocalBoundsCenter
    {
        get
        {
            if (points.Length == 0) return Vector3.Zero;
            Vector3 min = points[0], max = points[0];
            foreach (var p in points) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
            return (min + max) * 0.5f;
        }
    }
}
