using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Duoform.Engine;

/// <summary>Builds the Jitter shape of a collider in its own frame, sizes multiplied by the object's scale (each one a <see cref="IFatBounds"/>).</summary>
internal static class ShapeBuilder
{
    public static RigidBodyShape Create(Collider c, Vector3 scale) => c switch
    {
        BoxCollider b => Box(b, scale),
        SphereCollider s => Sphere(s, scale),
        CapsuleCollider k => Capsule(k, scale),
        MeshCollider m => Convex(m, scale),
        _ => throw new NotSupportedException($"No shape for {c.GetType().Name}."),
    };

    // Kept for debug views (the collider's world shape).
    private static void Built(Collider c, ColliderShapeKind kind, Vector3 half) { c.State.BuiltKind = kind; c.State.BuiltHalf = half; }

    private static RigidBodyShape Box(BoxCollider c, Vector3 scale)
    {
        var s = Vector3.Max(Vector3.Abs(c.Size * scale), new Vector3(PhysicsWorld.MinExtent));
        Built(c, ColliderShapeKind.Box, s * 0.5f);
        return new ColliderBox(s.X, s.Y, s.Z);
    }

    private static RigidBodyShape Sphere(SphereCollider c, Vector3 scale)
    {
        var a = Vector3.Abs(scale);
        float r = MathF.Max(c.Radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z)), PhysicsWorld.MinExtent);
        Built(c, ColliderShapeKind.Sphere, new Vector3(r));
        return new ColliderSphere(r);
    }

    private static RigidBodyShape Capsule(CapsuleCollider c, Vector3 scale)
    {
        var a = Vector3.Abs(scale);
        float r = MathF.Max(c.Radius * MathF.Max(a.X, a.Z), PhysicsWorld.MinExtent);
        float h = c.Height * a.Y;
        float cylinder = h - 2f * r;
        if (cylinder <= PhysicsWorld.MinExtent)
        {
            Built(c, ColliderShapeKind.Sphere, new Vector3(r));
            return new ColliderSphere(r);
        }
        Built(c, ColliderShapeKind.Capsule, new Vector3(r, h * 0.5f, r));
        return new ColliderCapsule(r, cylinder);
    }

    private static RigidBodyShape Convex(MeshCollider c, Vector3 scale)
    {
        var points = c.Points;
        if (points.Length >= 4)
        {
            var scaled = new JVector[points.Length];
            for (int i = 0; i < points.Length; i++) scaled[i] = Collider.Finite(points[i]) * scale;
            try
            {
                var shape = new ColliderPointCloud(scaled);
                Vector3 min = scaled[0], max = scaled[0];
                foreach (var p in scaled) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
                Built(c, ColliderShapeKind.Convex, (max - min) * 0.5f);
                return shape;
            }
            catch (InvalidOperationException) { }
            catch (ArgumentException) { }
        }
        Log.Warning($"MeshCollider on '{c.Name}' has {points.Length} points that span no volume; using a small sphere.");
        Built(c, ColliderShapeKind.Sphere, new Vector3(0.05f));
        return new ColliderSphere(MathF.Max(PhysicsWorld.MinExtent, 0.05f));
    }
}

/// <summary>
/// A Jitter shape that knows the collider it was built for (the broad phase's filters read it
/// straight off the shape), and whose bounding box can be grown for the moment it goes into the
/// broad-phase tree (<see cref="Fat"/>): the tree then holds a box with room to move in while the
/// shape keeps its tight box for contacts. Jitter sizes that room for the bodies it moves by their
/// velocity; a body walked by code has none.
/// </summary>
internal interface IColliderShape
{
    Collider? Owner { get; set; }

    /// <summary>Metres added on every side of the bounding box; 0 except while the shape is put into the tree.</summary>
    float Fat { get; set; }
}

internal static class FatBounds
{
    public static void Grow(ref JBoundingBox box, float fat)
    {
        if (!(fat > 0f)) return;
        box.Min -= new JVector(fat);
        box.Max += new JVector(fat);
    }
}

internal sealed class ColliderBox(float x, float y, float z) : BoxShape(x, y, z), IColliderShape
{
    public Collider? Owner { get; set; }
    public float Fat { get; set; }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(orientation, position, out box);
        FatBounds.Grow(ref box, Fat);
    }
}

internal sealed class ColliderSphere(float radius) : SphereShape(radius), IColliderShape
{
    public Collider? Owner { get; set; }
    public float Fat { get; set; }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(orientation, position, out box);
        FatBounds.Grow(ref box, Fat);
    }
}

internal sealed class ColliderCapsule(float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider? Owner { get; set; }
    public float Fat { get; set; }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(orientation, position, out box);
        FatBounds.Grow(ref box, Fat);
    }
}

internal sealed class ColliderPointCloud(JVector[] points) : PointCloudShape(points), IColliderShape
{
    public Collider? Owner { get; set; }
    public float Fat { get; set; }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(orientation, position, out box);
        FatBounds.Grow(ref box, Fat);
    }
}

internal sealed class ColliderTransformed : TransformedShape, IColliderShape
{
    public ColliderTransformed(RigidBodyShape shape, JVector translation, JMatrix transform) : base(shape, translation, transform) { }
    public ColliderTransformed(RigidBodyShape shape, JVector translation) : base(shape, translation) { }
    public Collider? Owner { get; set; }
    public float Fat { get; set; }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(orientation, position, out box);
        FatBounds.Grow(ref box, Fat);
    }
}
