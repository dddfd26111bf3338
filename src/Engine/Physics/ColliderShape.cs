using System.Numerics;

namespace Duoform.Engine;

/// <summary>The kind of solid a collider is simulated as (a capsule shorter than its width is a sphere).</summary>
public enum ColliderShapeKind { None, Box, Sphere, Capsule, Convex }

/// <summary>
/// A collider's shape where the physics world holds it, in world space, with the object's scale
/// applied: what a debug view draws. <see cref="HalfExtents"/> is the box's half size, a sphere's
/// radius on every axis, or a capsule's radius and half its full height along its local Y.
/// </summary>
public readonly struct ColliderShape
{
    internal ColliderShape(ColliderShapeKind kind, Vector3 center, Quaternion rotation, Vector3 halfExtents)
    {
        Kind = kind;
        Center = center;
        Rotation = rotation;
        HalfExtents = halfExtents;
    }

    public ColliderShapeKind Kind { get; }
    public Vector3 Center { get; }
    public Quaternion Rotation { get; }
    public Vector3 HalfExtents { get; }

    public float Radius => Kind switch
    {
        ColliderShapeKind.Sphere or ColliderShapeKind.Capsule => HalfExtents.X,
        _ => 0f,
    };

    /// <summary>Full height of a capsule including its caps (a sphere's diameter).</summary>
    public float Height => HalfExtents.Y * 2f;

    /// <summary>The unit cube (−0.5..0.5) mapped onto the shape's box: scale, turn, place.</summary>
    public Matrix4x4 BoxMatrix => Matrix4x4.CreateScale(HalfExtents * 2f) * Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Center);
}
